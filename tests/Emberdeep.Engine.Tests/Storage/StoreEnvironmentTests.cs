/*
 * Puts KeyValueStore through real faults of the file system: a write lock held by another SQLite
 * connection, a folder mounted read-only, and a full disk. Each test first writes a sound save,
 * then causes the fault, and at the end lifts it and reads the file through a new store. The two
 * folder tests get a small tmpfs from MountedFolder, which notes it in _mount so that Dispose can
 * take it down again.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Emberdeep.Tests;
using Microsoft.Data.Sqlite;

namespace Emberdeep.Engine.Tests.Storage;

/// <summary>
/// A sound save on a machine that misbehaves: a file another program holds, a read-only folder, a full disk.
/// None of these may cost the player the save or move it aside as if it were damaged.
/// </summary>
public sealed class StoreEnvironmentTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Null until MountedFolder has run. It remembers one mount, so a test may call that method
    /// once.
    /// </summary>
    private string? _mount;

    public void Dispose()
    {
        // The mount has to go before the temporary folder is deleted, because a folder that is
        // still a mount point cannot be removed.
        if (_mount is not null)
        {
            // Lazily: a failed assertion may leave a file of the test open until the collector closes it.
            Shell.Run("umount", "-l", _mount);
        }

        _dir.Dispose();
    }

    [Fact]
    public void A_file_held_by_another_program_keeps_the_changes_for_a_later_save_and_says_so_once()
    {
        using var store = KeyValueStore.Open(_dir.StorePath, _log.Log);
        store.SetInt("CurrentEnergy", 5);
        Assert.True(store.Save());

        // Without pooling, disposing really closes the connection and with it any lock it still
        // holds.
        using (var other = new SqliteConnection($"Data Source={_dir.StorePath};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // Takes SQLite's write lock at once without changing any data, so the store's own
            // attempts to write must fail.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            store.SetInt("CurrentEnergy", 4);
            Assert.False(store.Save());
            store.SetInt("CurrentCampLevel", 2);
            Assert.False(store.Save());
            Assert.True(store.IsDirty);
            // Two saves have failed by now, but the error is logged once, so that repeated saves
            // do not flood the log.
            Assert.Single(_log.At(LogLevel.Error));

            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        Assert.True(store.Save());
        // The count in the message matches the two failed saves above.
        Assert.Contains(_log.At(LogLevel.Info), m => m.Contains("again after 2 failed save(s)", StringComparison.Ordinal));
        using var reopened = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log);
        // Both changes made during the lock reach the file with the one save that succeeds.
        Assert.Equal(4, reopened.GetInt("CurrentEnergy"));
        Assert.Equal(2, reopened.GetInt("CurrentCampLevel"));
    }

    [RealFolderFact]
    public void A_read_only_folder_loads_the_save_as_it_is_and_plays_with_saving_off()
    {
        string folder = MountedFolder("size=4m");
        string path = Path.Combine(folder, "save.db");
        WriteSave(path, level: 4);
        // The store that wrote the save is closed by now, so the next one meets a read-only folder
        // from its first access.
        Shell.Run("mount", "-o", "remount,ro", folder);

        using (var store = KeyValueStore.Open(path, _log.Log))
        {
            Assert.Equal(4, store.GetInt("CURRENT_LEVEL"));
            // A save that can be read but not written is not damaged, so it stays in place and its
            // values load.
            Assert.Null(store.RecoveredFrom);
            Assert.Equal("the data folder is read-only", store.SavingOffReason);
            Assert.Contains(_log.At(LogLevel.Warning), m => m.Contains("read-only", StringComparison.Ordinal));

            store.SetInt("CURRENT_LEVEL", 5);
            Assert.False(store.Save());
        }

        Shell.Run("mount", "-o", "remount,rw", folder);
        // The folder must hold the save alone: no journal or log file, and no copy moved aside.
        Assert.Equal(new[] { "save.db" }, Directory.GetFiles(folder).Select(Path.GetFileName).ToArray());
        using var reopened = KeyValueStore.Open(path, new LogRecorder().Log);
        // Still 4: the 5 stayed in memory, and the failed save left no trace in the file.
        Assert.Equal(4, reopened.GetInt("CURRENT_LEVEL"));
    }

    [RealFolderFact]
    public void A_full_disk_keeps_the_save_where_it_is_and_a_save_after_space_is_freed_writes_it()
    {
        string folder = MountedFolder("size=1m");
        string path = Path.Combine(folder, "save.db");
        WriteSave(path, level: 3);
        string filler = Path.Combine(folder, "filler");
        // The disk is filled after the save is written, so that there is a sound file to protect.
        FillDisk(filler);

        using var store = KeyValueStore.Open(path, _log.Log);
        Assert.Equal(3, store.GetInt("CURRENT_LEVEL"));
        Assert.Null(store.RecoveredFrom);
        // Unlike a read-only folder, a full disk does not turn saving off, since space may be
        // freed while the game runs.
        Assert.Null(store.SavingOffReason);
        store.SetInt("CURRENT_LEVEL", 4);
        Assert.False(store.Save());
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".corrupt-", StringComparison.Ordinal));

        File.Delete(filler);
        Assert.True(store.Save());
        using var reopened = KeyValueStore.Open(path, new LogRecorder().Log);
        Assert.Equal(4, reopened.GetInt("CURRENT_LEVEL"));
    }

    private static void WriteSave(string path, int level)
    {
        // Uses a recorder of its own, so that messages from the preparation do not mix with those
        // the test examines.
        using var store = KeyValueStore.Open(path, new LogRecorder().Log);
        store.SetInt("CURRENT_LEVEL", level);
        store.SetString("InventorySerialized", new string('x', 2000));
        Assert.True(store.Save());
    }

    private static void FillDisk(string path)
    {
        using var file = new FileStream(path, FileMode.Create);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                file.Write(block);
                // Pushes the bytes out to the system within the try block, so a full disk shows up
                // here and not when the stream is closed.
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>A small file system of its own, so it can be filled up or made read-only for real.</summary>
    private string MountedFolder(string options)
    {
        string folder = _dir.Combine("mounted");
        // The mount point must exist before mount is called.
        Directory.CreateDirectory(folder);
        Shell.Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder);
        _mount = folder;
        return folder;
    }
}
