/*
 * Checks what KeyValueStore does when it cannot use what stands at the save's path. The file, or
 * even a folder, is moved to a name ending in ".corrupt-" and a UTC time, RecoveredFrom holds that
 * name, and a working store takes its place. Damage prepares a broken file and returns its bytes,
 * so that a test can show the moved file is unchanged. The clock is set by hand, which makes the
 * new names predictable. The last test marks the limit of this: single bad rows in a sound table
 * are skipped, and the file stays.
 */
using System.Text;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Emberdeep.Engine.Time;
using Microsoft.Data.Sqlite;

namespace Emberdeep.Engine.Tests.Storage;

public sealed class StoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Used to aim at one whole page of the database, so it has to equal the page size of the files
    /// the store writes.
    /// </summary>
    private const int PageSize = 4096;
    /// <summary>
    /// The time stamp in the expected file names is this moment in UTC. It has no milliseconds,
    /// which the test with two damaged files relies on.
    /// </summary>
    private static readonly DateTime s_moment = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Utc);

    private readonly TempDirectory _dir = new();
    private readonly LogRecorder _log = new();
    private readonly ManualWallClock _clock = new(s_moment);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Damage has to know each of these names, and it throws for one it does not. The last three
    /// are valid SQLite files whose kv has a shape the store cannot work with.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "garbage header",
        "text file",
        "truncated file",
        "garbage page",
        "table of another shape",
        "kv table without its primary key",
        "kv as a view",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_untouched_and_the_game_starts_fresh(string damage)
    {
        // The bytes are kept from before the open, so the comparison below would show any write to
        // the damaged file.
        byte[] damaged = Damage(damage, seed: 1);

        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock))
        {
            string expected = _dir.Combine("save.db.corrupt-20250314T092653Z");
            Assert.Equal(expected, store.RecoveredFrom);
            Assert.Equal(damaged, File.ReadAllBytes(expected));
            Assert.Contains(_log.At(LogLevel.Warning), m => m.Contains(expected, StringComparison.Ordinal));
            // A successful recovery is reported as a warning, not as an error.
            Assert.Empty(_log.At(LogLevel.Error));

            Assert.Equal(0, store.Count);
            store.SetInt("CURRENT_LEVEL", 4);
            Assert.True(store.Save());
        }

        // The first recorder already holds the recovery warning. A new one shows that the second
        // open has nothing to report.
        var quiet = new LogRecorder();
        using var reopened = KeyValueStore.Open(_dir.StorePath, quiet.Log, _clock);
        Assert.Null(reopened.RecoveredFrom);
        Assert.Equal(4, reopened.GetInt("CURRENT_LEVEL"));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void A_folder_where_the_save_file_belongs_is_moved_aside_and_saving_works()
    {
        Directory.CreateDirectory(_dir.StorePath);
        // The folder has content, so the test can prove that it is moved as a whole and not
        // deleted or replaced.
        File.WriteAllText(Path.Combine(_dir.StorePath, "note.txt"), "kept");

        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock))
        {
            string expected = _dir.Combine("save.db.corrupt-20250314T092653Z");
            Assert.Equal(expected, store.RecoveredFrom);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(expected, "note.txt")));
            store.SetInt("CURRENT_LEVEL", 2);
            Assert.True(store.Save());
            Assert.Null(store.SavingOffReason);
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log, _clock);
        Assert.Equal(2, reopened.GetInt("CURRENT_LEVEL"));
    }

    [Fact]
    public void The_write_ahead_companions_move_with_the_damaged_file()
    {
        // Companion files left behind would sit beside the new database under the names SQLite
        // looks for, although they belong to the old one.
        Damage("text file", seed: 2);
        byte[] wal = Encoding.ASCII.GetBytes("left over log");
        File.WriteAllBytes(_dir.StorePath + "-wal", wal);
        File.WriteAllText(_dir.StorePath + "-shm", "left over index");

        using var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock);

        Assert.NotNull(store.RecoveredFrom);
        // The suffix comes after the time stamp, so the moved files still match by name and SQLite
        // can find them as one set.
        Assert.Equal(wal, File.ReadAllBytes(store.RecoveredFrom + "-wal"));

        // The shared-memory index is rebuilt by whoever opens the set, so only its presence is kept.
        Assert.True(File.Exists(store.RecoveredFrom + "-shm"));
        Assert.Equal(0, store.Count);
        Assert.True(store.Save());
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first()
    {
        byte[] first = Damage("garbage header", seed: 3);
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock))
        {
            Assert.EndsWith("save.db.corrupt-20250314T092653Z", store.RecoveredFrom);
        }

        // A different kind of damage than the first, so the two files have different bytes and a
        // mix-up would be noticed.
        byte[] second = Damage("text file", seed: 4);
        // 900 milliseconds later it is still the same second, so the time stamp is the same and
        // the second file needs the "-2" to get a name of its own.
        _clock.Advance(TimeSpan.FromMilliseconds(900));
        using var again = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock);

        Assert.Equal(_dir.Combine("save.db.corrupt-20250314T092653Z-2"), again.RecoveredFrom);
        Assert.Equal(first, File.ReadAllBytes(_dir.Combine("save.db.corrupt-20250314T092653Z")));
        Assert.Equal(second, File.ReadAllBytes(again.RecoveredFrom!));
    }

    [Fact]
    public void A_damaged_file_met_by_a_later_save_is_moved_aside_and_the_progress_in_memory_is_kept()
    {
        // The path cannot be created at open (a file stands where its folder belongs), so the store plays from memory...
        string folder = _dir.Combine("data");
        string path = Path.Combine(folder, "save.db");
        File.WriteAllText(folder, "a file where the data folder should be");
        using var store = KeyValueStore.Open(path, _log.Log, _clock);
        store.SetInt("CurrentCampLevel", 3);
        store.SetString("PassiveSkillsSerialized", "{\"levels\":[1,2]}");

        // ...and by the time it can save, something unreadable sits there.
        File.Delete(folder);
        // The blocking file had this very name, so it had to be deleted before the folder could be
        // created.
        Directory.CreateDirectory(folder);
        byte[] damaged = Encoding.UTF8.GetBytes("this is not a save file");
        File.WriteAllBytes(path, damaged);
        // This one call has to move the unreadable file aside, create a new database and write
        // both entries.
        Assert.True(store.Save());

        Assert.Equal(path + ".corrupt-20250314T092653Z", store.RecoveredFrom);
        Assert.Equal(damaged, File.ReadAllBytes(store.RecoveredFrom!));
        // Nothing had been loaded from the damaged file, so the values in memory are the player's
        // own progress and must outlive the recovery.
        Assert.Equal(3, store.GetInt("CurrentCampLevel"));
        using var reopened = KeyValueStore.Open(path, new LogRecorder().Log, _clock);
        Assert.Equal(3, reopened.GetInt("CurrentCampLevel"));
        Assert.Equal("{\"levels\":[1,2]}", reopened.GetString("PassiveSkillsSerialized"));
    }

    [Fact]
    public void A_file_that_fails_part_way_through_loading_is_moved_aside_and_nothing_it_held_is_kept()
    {
        // A table of an older or foreign making, without the NOT NULL on its key: the first row reads, the
        // second cannot be a key at all.
        using (var raw = new SqliteConnection($"Data Source={_dir.StorePath};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // The order of the rows matters: "gold" is read before the NULL key stops the loading,
            // so the store already holds an entry that it must throw away again.
            command.CommandText = "CREATE TABLE kv (key TEXT, kind INTEGER, value); "
                + "INSERT INTO kv (key, kind, value) VALUES ('gold', 1, 120), (NULL, 1, 5), ('level', 1, 4)";
            command.ExecuteNonQuery();
        }

        byte[] original = File.ReadAllBytes(_dir.StorePath);

        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock))
        {
            Assert.Equal(_dir.Combine("save.db.corrupt-20250314T092653Z"), store.RecoveredFrom);
            Assert.Equal(original, File.ReadAllBytes(store.RecoveredFrom!));
            Assert.Equal(0, store.Count);
            Assert.False(store.HasKey("gold"));
            // Dropping the half-loaded entries does not count as a change that needs saving.
            Assert.False(store.IsDirty);

            store.SetInt("level", 1);
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log, _clock);
        Assert.Null(reopened.RecoveredFrom);
        Assert.Equal(1, reopened.Count);
        Assert.Equal(1, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("gold"));
    }

    [Fact]
    public void A_single_unreadable_entry_is_skipped_and_the_rest_load()
    {
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock))
        {
            store.SetInt("good", 1);
            store.SetString("also-good", "yes");
            Assert.True(store.Save());
        }

        // Written through plain SQL, because the typed setters of the store could not produce such
        // rows.
        using (var raw = new SqliteConnection($"Data Source={_dir.StorePath};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // The three rows hold a text where the form calls for a number, a number above
            // int.MaxValue (2147483647), and no value at all.
            command.CommandText = "INSERT INTO kv (key, kind, value) VALUES ('bad-int', 1, 'text'), ('huge-int', 1, 9000000000), ('no-value', 3, NULL)";
            command.ExecuteNonQuery();
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, _log.Log, _clock);
        Assert.Null(reopened.RecoveredFrom);
        // The two sound entries are left. The bad rows neither count as entries nor cause the file
        // to be moved.
        Assert.Equal(2, reopened.Count);
        Assert.Equal(1, reopened.GetInt("good"));
        // The entry is treated as absent. Cutting 9000000000 down to 32 bits would have given
        // 410065408 instead of the default.
        Assert.Equal(-1, reopened.GetInt("huge-int", -1));
        // One warning for each skipped row.
        Assert.Equal(3, _log.At(LogLevel.Warning).Count);
    }

    /// <summary>Writes a damaged save file of the given kind and returns its bytes.</summary>
    private byte[] Damage(string damage, int seed)
    {
        // The fixed seed makes the random damage the same in every run. It matters for the garbage
        // header and the garbage page; the other kinds do not use it.
        var random = new Random(seed);
        if (damage == "text file")
        {
            File.WriteAllText(_dir.StorePath, "gold=120\nlevel=4\n");
            return File.ReadAllBytes(_dir.StorePath);
        }

        // Null means that the damage is done to the bytes of a healthy store further down, not by
        // creating a different schema.
        string? otherSchema = damage switch
        {
            "table of another shape" => "CREATE TABLE kv (name TEXT, payload BLOB); INSERT INTO kv VALUES ('x', x'00')",

            // Each of these reads back fine, then refuses every save: ON CONFLICT (key) needs the key to be unique.
            "kv table without its primary key" => "CREATE TABLE kv (key TEXT, kind INTEGER, value ANY); INSERT INTO kv VALUES ('CURRENT_LEVEL', 0, 3)",
            "kv as a view" => "CREATE TABLE data (key TEXT PRIMARY KEY, kind INTEGER, value ANY); CREATE VIEW kv AS SELECT key, kind, value FROM data",
            _ => null,
        };
        if (otherSchema is not null)
        {
            // Starts from no file, so that the CREATE statements cannot collide with tables
            // already there.
            File.Delete(_dir.StorePath);
            using var other = new SqliteConnection($"Data Source={_dir.StorePath};Pooling=False");
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = otherSchema;
            command.ExecuteNonQuery();
            // Closed before the file is read, so the returned bytes are those of a finished
            // database.
            other.Close();
            return File.ReadAllBytes(_dir.StorePath);
        }

        WriteHealthyStore();
        byte[] bytes = File.ReadAllBytes(_dir.StorePath);
        // Makes sure the damage below lands inside the file: the garbage page needs at least three
        // pages, and half the file must still hold more than four.
        Assert.True(bytes.Length > 8 * PageSize);
        switch (damage)
        {
            case "garbage header":
                // The first 100 bytes are SQLite's database header, so the file is no longer
                // recognised as a database.
                random.NextBytes(bytes.AsSpan(0, 100));
                break;
            case "truncated file":
                // The header stays intact but describes a file twice as long as what is left.
                bytes = bytes.AsSpan(0, bytes.Length / 2).ToArray();
                break;
            case "garbage page":
                // Overwrites the third page, bytes 8192 to 12287. The header and the first two
                // pages stay valid, so the start of the file gives no sign of the damage.
                random.NextBytes(bytes.AsSpan(2 * PageSize, PageSize));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        File.WriteAllBytes(_dir.StorePath, bytes);
        return bytes;
    }

    /// <summary>
    /// Writes 800 entries. The 400 texts of 200 characters alone come to 80,000 bytes, well above
    /// the 8 * 4096 = 32,768 that Damage asks for.
    /// </summary>
    private void WriteHealthyStore()
    {
        File.Delete(_dir.StorePath);
        using var store = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log, _clock);
        for (int i = 0; i < 400; i++)
        {
            store.SetString("entry-" + i, new string((char)('a' + (i % 26)), 200));
            store.SetInt("count-" + i, i);
        }

        Assert.True(store.Save());
    }
}
