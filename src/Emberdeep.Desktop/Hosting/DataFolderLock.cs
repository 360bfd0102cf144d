using System.Globalization;
using Emberdeep.Engine.Diagnostics;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: a lock file held open for the life of the process. Two copies on one
/// folder would each keep their own view of the save and overwrite each other's progress (both paying energy from
/// the same five, say), so the second one is refused before it reads anything. The system drops the lock when the
/// process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "emberdeep.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="DataFolderInUseException"/> when another copy holds it. A folder
    /// where the lock file cannot be made at all (read-only, say) is not locked; the store reports that folder.
    /// </summary>
    public static DataFolderLock Acquire(string dataDirectory, Logger log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            throw new DataFolderInUseException(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The data folder cannot be locked against a second copy of the game: {e.Message}");
            return new DataFolderLock(null);
        }

        try
        {
            // Who holds it, for a person looking at the folder; nothing reads it back.
            file.SetLength(0);
            using var writer = new StreamWriter(file, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
            // A full disk leaves the file empty; the lock holds all the same.
        }

        return new DataFolderLock(file);
    }

    public void Dispose() => _file?.Dispose();

    // The system's "in use" answers: a sharing violation where locks are mandatory, a held lock elsewhere.
    private static bool IsHeldByAnother(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 or 11;
}

/// <summary>Another copy of the game is running on the same data folder.</summary>
public sealed class DataFolderInUseException(string dataDirectory)
    : IOException($"another copy of Emberdeep is already using the data folder '{dataDirectory}'. Close it first, or give this one its own folder with --data-dir.")
{
    public string DataDirectory { get; } = dataDirectory;
}
