using System.Globalization;

namespace Emberdeep.Engine.Storage;

/// <summary>Moves an unreadable save file out of the way without ever deleting or overwriting anything.</summary>
internal static class DamagedSaveFile
{
    private const string WalSuffix = "-wal";
    private const string ShmSuffix = "-shm";

    /// <summary>
    /// Renames <paramref name="path"/> to <c>path.corrupt-yyyyMMddTHHmmssZ</c> (with <c>-2</c>, <c>-3</c>, … when that
    /// name is taken) and its -wal/-shm companions alongside, and returns the new path. Throws an
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file stays where it was.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = path + ".corrupt-" + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string target = attempt == 1 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (IsTaken(target))
            {
                continue;
            }

            if (TryMoveSet(path, target))
            {
                return target;
            }
        }

        throw new IOException($"No free name to move the damaged save file '{path}' aside.");
    }

    private static bool IsTaken(string target)
        => Path.Exists(target) || Path.Exists(target + WalSuffix) || Path.Exists(target + ShmSuffix);

    /// <summary>False when another file took <paramref name="target"/> in the meantime; the caller tries the next name.</summary>
    private static bool TryMoveSet(string path, string target)
    {
        // The companions go first: a write-ahead log left behind next to a fresh, empty save file would be replayed
        // into it and bring the damage back.
        bool walMoved = false;
        bool shmMoved = false;
        try
        {
            walMoved = MoveIfPresent(path + WalSuffix, target + WalSuffix);
            shmMoved = MoveIfPresent(path + ShmSuffix, target + ShmSuffix);
            if (Directory.Exists(path))
            {
                // A folder where the save file belongs (made by hand or by another program): out of the way too.
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target, overwrite: false);
            }

            return true;
        }
        catch (IOException) when (IsTaken(target) && Path.Exists(path))
        {
            PutBack(target, path, walMoved, shmMoved);
            return false;
        }
        catch
        {
            PutBack(target, path, walMoved, shmMoved);
            throw;
        }
    }

    private static bool MoveIfPresent(string from, string to)
    {
        if (!File.Exists(from))
        {
            return false;
        }

        File.Move(from, to, overwrite: false);
        return true;
    }

    private static void PutBack(string target, string path, bool walMoved, bool shmMoved)
    {
        // Best effort: the set stays together under its old name so a later attempt finds it whole.
        try
        {
            if (walMoved)
            {
                File.Move(target + WalSuffix, path + WalSuffix, overwrite: false);
            }

            if (shmMoved)
            {
                File.Move(target + ShmSuffix, path + ShmSuffix, overwrite: false);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
