namespace Emberdeep.Game.Core;

/// <summary>
/// The persistent key/value store under <see cref="SaveData"/>: typed entries (32-bit integer, 32-bit float,
/// text). Setters change the in-memory view only; <see cref="Save"/> writes every change to the device. A read
/// of an absent key, or of a key holding another kind of entry, yields the caller's default.
/// </summary>
public interface ISaveStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void Save();
}
