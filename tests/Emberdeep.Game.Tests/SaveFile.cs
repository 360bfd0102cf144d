using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;

namespace Emberdeep.Game.Tests;

/// <summary>A save file in a folder of its own, removed with it; <see cref="Reopen"/> reads what a later launch would find.</summary>
internal sealed class SaveFile : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("emberdeep-save-").FullName;

    public SaveFile(Action<KeyValueStore>? seed = null)
    {
        if (seed is null)
        {
            return;
        }

        using var store = Open();
        seed(store);
        store.Save();
    }

    public string Path => System.IO.Path.Combine(_directory, DataDirectory.StoreFileName);

    public KeyValueStore Open(Logger? log = null) => KeyValueStore.Open(Path, log ?? new Logger { WritesToConsole = false });

    /// <summary>Opens the file as the next launch would; the caller disposes it.</summary>
    public KeyValueStore Reopen() => Open();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_directory, true);
        }
        catch (IOException)
        {
            // A store still open elsewhere keeps its files; the temp folder is cleaned by the system.
        }
    }
}
