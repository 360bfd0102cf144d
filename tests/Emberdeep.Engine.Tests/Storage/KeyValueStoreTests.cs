/*
 * Checks the contract of KeyValueStore: int, float and string entries live in memory, reach an
 * SQLite file when Save is called, and come back unchanged from a later Open. Tests about the file
 * open a second store on the same path to see what was really written, while those about types and
 * defaults use InMemory. Put, Read and AssertSame let one theory run over all three forms. The
 * recorded log shows whether trouble was reported, because a failed Save returns false and does
 * not throw.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Emberdeep.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no two cases share a
    /// folder or a log.
    /// </summary>
    private readonly TempDirectory _dir = new();
    private readonly LogRecorder _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The boxed type picks the form that is stored: 0 is written as an int and 0f as a float.
    /// Among the hard cases are negative zero, a NaN with its own bit pattern, text with a nul
    /// character in it, and a text of over 20,000 characters.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0,
        1,
        -1,
        int.MinValue,
        int.MaxValue,
        0f,
        -0f,
        -123.456f,
        1e-30f,
        float.Epsilon,
        float.MaxValue,
        float.MinValue,
        float.NaN,
        BitConverter.Int32BitsToSingle(0x7FC0_1234),
        float.PositiveInfinity,
        float.NegativeInfinity,
        string.Empty,
        "plain",
        "Ærø ünïcødé 火の剣 😀🗡",
        "nul\0inside",
        "{\"items\":[" + new string('x', 20_000) + "]}",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_reads_back_exactly_after_a_reopen(object value)
    {
        // The first store is closed before the second opens, so the second read can only be served
        // from the file.
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log))
        {
            Put(store, "entry", value);
            AssertSame(value, Read(store, "entry", value));
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, _log.Log);
        AssertSame(value, Read(reopened, "entry", value));
        // A normal round trip must not log anything, at any level.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// These are the six ways to pair a stored form with a different one for reading.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void An_entry_read_as_another_form_reads_the_callers_default(string storedAs, string readAs)
    {
        using var store = KeyValueStore.InMemory();
        switch (storedAs)
        {
            // All three forms hold the same number, 7. A store that converted between forms would
            // return 7, and the defaults -5 and "fallback" would show the difference.
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7f); break;
            default: store.SetString("k", "7"); break;
        }

        // The key does exist, so the defaults below come from the mismatch of form and not from a
        // missing entry.
        Assert.True(store.HasKey("k"));
        switch (readAs)
        {
            case "int":
                Assert.Equal(-5, store.GetInt("k", -5));
                Assert.False(store.TryGetInt("k", out _));
                break;
            case "float":
                Assert.Equal(-5f, store.GetFloat("k", -5f));
                Assert.False(store.TryGetFloat("k", out _));
                break;
            default:
                Assert.Equal("fallback", store.GetString("k", "fallback"));
                Assert.False(store.TryGetString("k", out _));
                break;
        }
    }

    [Fact]
    public void Absent_keys_read_the_callers_default()
    {
        using var store = KeyValueStore.InMemory();

        Assert.Equal(-1, store.GetInt("UNLOCKED_CHALLENGE", -1));
        Assert.Equal(0.25f, store.GetFloat("CurrentChance", 0.25f));
        Assert.Equal("InvalidJson", store.GetString("InventorySerialized", "InvalidJson"));
        Assert.False(store.HasKey("UNLOCKED_CHALLENGE"));
    }

    [Fact]
    public void Nothing_reaches_the_file_before_save()
    {
        using var writer = KeyValueStore.Open(_dir.StorePath, _log.Log);
        writer.SetInt("CurrentCampGold", 120);

        // Opened while the writer still holds its change, so this store sees the file as the next
        // start of the game would see it after a crash.
        using (var early = KeyValueStore.Open(_dir.StorePath, _log.Log))
        {
            Assert.False(early.HasKey("CurrentCampGold"));
        }

        Assert.True(writer.Save());
        using var late = KeyValueStore.Open(_dir.StorePath, _log.Log);
        Assert.Equal(120, late.GetInt("CurrentCampGold"));
    }

    [Fact]
    public void Dirty_tracks_real_changes_only()
    {
        using var store = KeyValueStore.Open(_dir.StorePath, _log.Log);
        Assert.False(store.IsDirty);

        store.SetInt("CURRENT_LEVEL", 3);
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        // Writing the value an entry already has, or deleting a key that does not exist, leaves
        // nothing to save.
        store.SetInt("CURRENT_LEVEL", 3);
        store.DeleteKey("never-written");
        Assert.False(store.IsDirty);

        // The number is the same but the form changes from int to float, and that counts as a
        // change.
        store.SetFloat("CURRENT_LEVEL", 3f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_reopen()
    {
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log))
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.SetFloat("c", 3f);
            // Saved once with all three entries, so the delete has to remove a row from the file
            // and not merely cancel a pending write.
            Assert.True(store.Save());

            store.DeleteKey("b");
            Assert.False(store.HasKey("b"));
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, _log.Log);
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(3f, reopened.GetFloat("c"));
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void Delete_all_empties_the_file_and_later_writes_survive()
    {
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            Assert.True(store.Save());

            store.DeleteAll();
            // Set again between DeleteAll and Save. The file must lose its old rows before the new
            // ones go in; the other way round, b = 20 and c would be lost.
            store.SetInt("b", 20);
            store.SetString("c", "three");
            Assert.Equal(2, store.Count);
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, _log.Log);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(20, reopened.GetInt("b"));
        Assert.Equal("three", reopened.GetString("c"));
    }

    // The lone surrogate is passed as a number: attribute strings cannot carry one.
    [Theory]
    [InlineData("x", 0xD800, "y")]
    [InlineData("", 0xDC00, "")]
    [InlineData("tail", 0xD83D, "")]
    [InlineData("", 0xDE00, "\uD83D")]
    public void Text_that_would_not_read_back_the_same_is_refused(string before, int lone, string after)
    {
        // Builds text with half of a surrogate pair in it. UTF-8 has no form for such a character,
        // so it would come back as a replacement character; the store has to refuse it in values
        // and in keys.
        string text = before + (char)lone + after;
        using var store = KeyValueStore.InMemory();

        Assert.Throws<ArgumentException>(() => store.SetString("k", text));
        Assert.Throws<ArgumentException>(() => store.SetInt(text, 1));
        // A refused call must not leave anything behind for a later save.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Keys_and_values_with_quotes_are_stored_as_data()
    {
        // Pasted into a statement, this text would end the string and drop the table. It has to
        // come back as both key and value, and the other entry must survive beside it.
        const string hostile = "'); DROP TABLE kv; --";
        using (var store = KeyValueStore.Open(_dir.StorePath, _log.Log))
        {
            store.SetString(hostile, hostile);
            store.SetInt("other", 5);
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_dir.StorePath, _log.Log);
        Assert.Equal(hostile, reopened.GetString(hostile));
        Assert.Equal(5, reopened.GetInt("other"));
    }

    // A folder at the save's own path is moved aside instead (see the recovery tests).
    public static TheoryData<string> Blockers => new() { "parent is a file" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void An_unwritable_location_fails_the_save_quietly_and_a_later_save_catches_up(string blocker)
    {
        string blockerPath;
        string storePath;
        if (blocker == "parent is a file")
        {
            // With a file where the folder belongs, neither the folder nor the database can be
            // created.
            blockerPath = _dir.Combine("data");
            File.WriteAllText(blockerPath, "a file where the data directory should be");
            storePath = Path.Combine(blockerPath, "save.db");
        }
        else
        {
            storePath = _dir.StorePath;
            blockerPath = storePath;
            Directory.CreateDirectory(blockerPath);
        }

        // Open does not throw here. It logs an error that names the path and returns a store that
        // works from memory.
        using var store = KeyValueStore.Open(storePath, _log.Log);
        Assert.Contains(_log.At(LogLevel.Error), m => m.Contains(storePath, StringComparison.Ordinal));

        store.SetInt("CurrentEnergy", 12);
        Assert.Equal(12, store.GetInt("CurrentEnergy"));
        // Open has already logged an error, so the count is taken here to prove that the failed
        // save reports one of its own.
        int errorsBefore = _log.At(LogLevel.Error).Count;
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.True(_log.At(LogLevel.Error).Count > errorsBefore);

        // Removes the obstacle and nothing more. The store has to create the missing folder and
        // file by itself at the next save.
        if (blocker == "parent is a file")
        {
            File.Delete(blockerPath);
        }
        else
        {
            Directory.Delete(blockerPath);
        }

        // The next save must write this entry and also the one from before the failure, so both
        // are checked after the reopen.
        store.SetString("InventorySerialized", "{}");
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        using var reopened = KeyValueStore.Open(storePath, new LogRecorder().Log);
        Assert.Equal(12, reopened.GetInt("CurrentEnergy"));
        Assert.Equal("{}", reopened.GetString("InventorySerialized"));
    }

    [Fact]
    public void A_save_that_fails_midway_writes_nothing_and_keeps_every_change_for_the_retry()
    {
        using var store = KeyValueStore.Open(_dir.StorePath, _log.Log);
        store.SetInt("before", 1);
        store.SetInt("poison", 2);
        store.SetInt("after", 3);

        // Another connection makes one write in the middle of the batch fail, as a full disk would.
        using var saboteur = new SqliteConnection($"Data Source={_dir.StorePath};Pooling=False");
        saboteur.Open();
        // The table already exists before the first save, or this trigger could not be created.
        // RAISE(ABORT) undoes the one failing insert but leaves the transaction open, so the store
        // has to roll back the other rows itself.
        Execute(saboteur, "CREATE TRIGGER fail BEFORE INSERT ON kv WHEN NEW.key = 'poison' BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");

        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Contains(_log.At(LogLevel.Error), m => m.Contains("disk is full", StringComparison.Ordinal));
        using (var reader = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log))
        {
            // A count of 0 shows that neither "before" nor "after" slipped through around the
            // failing row.
            Assert.Equal(0, reader.Count);
        }

        // With the trigger gone, the retry must write all three entries, not just the one that
        // failed.
        Execute(saboteur, "DROP TRIGGER fail");
        Assert.True(store.Save());
        using var reopened = KeyValueStore.Open(_dir.StorePath, new LogRecorder().Log);
        Assert.Equal(3, reopened.Count);
        Assert.Equal(2, reopened.GetInt("poison"));
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value; whatever is neither int nor float
    /// is cast to string.
    /// </summary>
    private static void Put(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Uses the type of the expected value to pick the getter. A missing entry, or one of another
    /// form, gives null, so a comparison with a value fails instead of passing on a default.
    /// </summary>
    private static object? Read(KeyValueStore store, string key, object like) => like switch
    {
        int => store.TryGetInt(key, out int i) ? i : null,
        float => store.TryGetFloat(key, out float f) ? f : null,
        _ => store.TryGetString(key, out string? s) ? s : null,
    };

    /// <summary>
    /// Floats are compared by their bits. Ordinary equality takes 0f and -0f as equal, and Equals
    /// treats every NaN alike, so it would miss a lost sign or a changed NaN pattern.
    /// </summary>
    private static void AssertSame(object expected, object? actual)
    {
        if (expected is float f)
        {
            Assert.IsType<float>(actual);
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }
}
