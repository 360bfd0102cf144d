/*
 * Checks how SaveData maps typed values onto a KeyValueStore: a bool becomes the integer 1 or 0,
 * and a long becomes decimal text. Each test opens a host and passes a store to UseStore before
 * the first read or write. Most then work on one side, SaveData or the raw store, and check the
 * other, which fixes the stored format as well as the round trip. The last test uses a real file
 * to show when data reaches it.
 */
using System.Globalization;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class SaveDataTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_bool_is_true_only_for_a_stored_one(int stored, bool expected)
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        SaveData.UseStore(store);
        store.SetInt("flag", stored);

        // The default is true, so the false rows prove that a stored 0, 2 or -1 was read and did
        // not fall back to the default.
        Assert.Equal(expected, SaveData.GetBool("flag", true));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_bool_is_written_as_one_or_zero(bool value, int stored)
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        SaveData.UseStore(store);

        SaveData.SetBool("flag", value);

        // The fallback of 99 would show up if the key had never been written.
        Assert.Equal(stored, store.GetInt("flag", 99));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_absent_key_reads_the_callers_default(bool defaultValue)
    {
        using var host = new HeadlessHost();
        SaveData.UseStore(KeyValueStore.InMemory());

        Assert.Equal(defaultValue, SaveData.GetBool("absent", defaultValue));
        Assert.Equal(-7, SaveData.GetInt("absent", -7));
        Assert.Equal(2.5f, SaveData.GetFloat("absent", 2.5f));
        Assert.Equal("fallback", SaveData.GetString("absent", "fallback"));
        // The lowest long is a valid default, so no value is reserved to mean "absent".
        Assert.Equal(long.MinValue, SaveData.GetLong("absent", long.MinValue));
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1767268800L, "1767268800")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_long_is_stored_as_invariant_decimal_digits_and_reads_back(long value, string text)
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        SaveData.UseStore(store);
        var culture = CultureInfo.CurrentCulture;

        // This culture writes its minus sign as U+2212; the store must not.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        // The current culture outlives the method on this thread, so it is put back even when a
        // check fails; otherwise later tests could format numbers differently.
        try
        {
            SaveData.SetLong("stamp", value);

            Assert.Equal(text, store.GetString("stamp", string.Empty));
            // The default differs from every row's value, so a failed parse could not pass for a
            // successful read.
            Assert.Equal(value, SaveData.GetLong("stamp", 12345));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Among the damaged texts are a fraction, a number of twenty nines that exceeds the range of a
    /// long, and a minus sign written as U+2212, which the invariant format does not accept.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("\u221242")]
    public void A_long_that_does_not_parse_reads_the_default_and_is_reported_once(string damaged)
    {
        var warnings = new List<string>();
        var log = new Logger { WritesToConsole = false };
        // Only warnings are collected, so lines of other levels cannot upset the count.
        log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(line);
            }
        });
        using var host = new HeadlessHost(log: log);
        var store = KeyValueStore.InMemory();
        SaveData.UseStore(store);
        store.SetString("stamp", damaged);

        Assert.Equal(77L, SaveData.GetLong("stamp", 77));
        // The second read returns its own default, not the 77 from the first, yet adds no warning:
        // a key is reported once, however often it is read.
        Assert.Equal(-3L, SaveData.GetLong("stamp", -3));

        var warning = Assert.Single(warnings);
        Assert.Contains("'stamp'", warning);
    }

    /// <summary>
    /// Each row holds a label, a reader, the key and the default. The reader is a function so that
    /// the property is read inside the test, after the store is attached, and not while the table
    /// is built.
    /// </summary>
    public static TheoryData<string, Func<object>, string, object> TypedProperties => new()
    {
        { nameof(SaveData.Rated), () => SaveData.Rated, SaveDataKeys.RATED, false },
        { nameof(SaveData.UnlockedChallenge), () => SaveData.UnlockedChallenge, SaveDataKeys.UNLOCKED_CHALLENGE, -1 },
        { nameof(SaveData.NotifiedChallenge), () => SaveData.NotifiedChallenge, SaveDataKeys.NOTIFIED_CHALLENGE, -1 },
        { nameof(SaveData.FirstGamePlayed), () => SaveData.FirstGamePlayed, SaveDataKeys.FIRST_GAME_PLAYED, false },
        { nameof(SaveData.CurrentDungeonLevel), () => SaveData.CurrentDungeonLevel, SaveDataKeys.CURRENT_LEVEL, 0 },
        { nameof(SaveData.PlayerExperiencePersistent), () => SaveData.PlayerExperiencePersistent, SaveDataKeys.PLAYER_EXPERIENCE_PERSISTENT, 0 },
    };

    [Theory]
    [MemberData(nameof(TypedProperties))]
    public void Typed_properties_read_their_key_on_every_access(string _, Func<object> read, string key, object defaultValue)
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.InMemory();
        SaveData.UseStore(store);

        Assert.Equal(defaultValue, read());
        // Writing 1 straight to the store suits both kinds of property, since a bool reads it as
        // true and an int as 1. The changed result shows that the first read was not cached.
        store.SetInt(key, 1);
        Assert.Equal(defaultValue is bool ? true : 1, read());
    }

    [Fact]
    public void Setters_change_memory_only_until_saved()
    {
        using var host = new HeadlessHost();
        using var file = new SaveFile();
        using var store = file.Open();
        SaveData.UseStore(store);

        SaveData.CurrentDungeonLevel = 5;
        SaveData.SetLong("stamp", -9);
        // Reopening reads what is in the file, not what the open store holds in memory, so the key
        // is still missing before Save.
        using (var before = file.Reopen())
        {
            Assert.False(before.HasKey(SaveDataKeys.CURRENT_LEVEL));
        }

        SaveData.Save();
        using var after = file.Reopen();
        Assert.Equal(5, after.GetInt(SaveDataKeys.CURRENT_LEVEL, 0));
        // The long appears as text here because that is its stored form.
        Assert.Equal("-9", after.GetString("stamp", string.Empty));
    }
}
