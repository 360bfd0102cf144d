using System.Globalization;
using Emberdeep.Engine;
using Emberdeep.Engine.Storage;

namespace Emberdeep.Game.Core;

/// <summary>
/// Typed access to the persistent store of the current runtime. Setters change the in-memory store only;
/// <see cref="Save"/> writes it to the device. A bool is an integer entry (1 true, 0 false) and reads true
/// only for exactly 1; a long is a text entry of invariant decimal digits. The typed properties read and
/// write the store on every access; nothing is cached here.
/// </summary>
public static class SaveData
{
    public static bool Rated
    {
        get => GetBool(SaveDataKeys.RATED, false);
        set => SetBool(SaveDataKeys.RATED, value);
    }

    public static int UnlockedChallenge
    {
        get => GetInt(SaveDataKeys.UNLOCKED_CHALLENGE, -1);
        set => SetInt(SaveDataKeys.UNLOCKED_CHALLENGE, value);
    }

    public static int NotifiedChallenge
    {
        get => GetInt(SaveDataKeys.NOTIFIED_CHALLENGE, -1);
        set => SetInt(SaveDataKeys.NOTIFIED_CHALLENGE, value);
    }

    public static bool FirstGamePlayed
    {
        get => GetBool(SaveDataKeys.FIRST_GAME_PLAYED, false);
        set => SetBool(SaveDataKeys.FIRST_GAME_PLAYED, value);
    }

    /// <summary>First level number of the dungeon selected in the menus.</summary>
    public static int CurrentDungeonLevel
    {
        get => GetInt(SaveDataKeys.CURRENT_LEVEL, 0);
        set => SetInt(SaveDataKeys.CURRENT_LEVEL, value);
    }

    public static int PlayerExperiencePersistent
    {
        get => GetInt(SaveDataKeys.PLAYER_EXPERIENCE_PERSISTENT, 0);
        set => SetInt(SaveDataKeys.PLAYER_EXPERIENCE_PERSISTENT, value);
    }

    /// <summary>
    /// The store of the current runtime: its <see cref="KeyValueStore"/> service, which the host opens on the
    /// device; a runtime without one gets a store that lives in memory only.
    /// </summary>
    public static KeyValueStore Store
    {
        get
        {
            var runtime = Runtime.Current;
            var store = runtime.FindService<KeyValueStore>();
            if (store is null)
            {
                store = KeyValueStore.InMemory();
                runtime.SetService(store);
            }

            return store;
        }
    }

    /// <summary>Installs the store the current runtime reads and writes from now on; the caller keeps ownership of it.</summary>
    public static void UseStore(KeyValueStore store) => UseStore(Runtime.Current, store);

    /// <summary>Installs the store <paramref name="runtime"/> reads and writes from now on; the caller keeps ownership of it.</summary>
    public static void UseStore(Runtime runtime, KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        runtime.SetService(store);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>
    /// The 64-bit value stored as text under <paramref name="key"/>. An entry that is not a decimal integer is
    /// damaged data: it reads as <paramref name="defaultValue"/> and is reported once per key, so a bad save
    /// never stops a launch.
    /// </summary>
    public static long GetLong(string key, long defaultValue)
    {
        var store = Store;
        if (!store.HasKey(key))
        {
            return defaultValue;
        }

        string text = store.GetString(key, string.Empty);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return value;
        }

        var runtime = Runtime.Current;
        if (runtime.Service<DamagedLongs>().Keys.Add(key))
        {
            runtime.Log.Warning($"Saved value of '{key}' is not a whole number; using {defaultValue.ToString(CultureInfo.InvariantCulture)} instead.");
        }

        return defaultValue;
    }

    public static void SetLong(string key, long value) => Store.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Writes every change to the device in one transaction; a failed write is logged by the store and retried by the next save.</summary>
    public static void Save() => Store.Save();

    /// <summary>Keys whose damaged long value was already reported in this runtime.</summary>
    internal sealed class DamagedLongs
    {
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
    }
}
