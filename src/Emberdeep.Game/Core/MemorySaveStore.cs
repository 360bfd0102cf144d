namespace Emberdeep.Game.Core;

/// <summary>
/// A store kept in memory. What <see cref="Save"/> wrote is what <see cref="Reopen"/> reads back, so a test
/// can tell a flushed value from one that would be lost if the process ended.
/// </summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, object> _entries;
    private readonly Dictionary<string, object> _written;

    public MemorySaveStore()
        : this(new Dictionary<string, object>(StringComparer.Ordinal))
    {
    }

    private MemorySaveStore(Dictionary<string, object> written)
    {
        _written = written;
        _entries = new Dictionary<string, object>(written, StringComparer.Ordinal);
    }

    /// <summary>How many times the store was written.</summary>
    public int SaveCount { get; private set; }

    /// <summary>A fresh store over what was last saved, as the next launch would find it.</summary>
    public MemorySaveStore Reopen() => new(new Dictionary<string, object>(_written, StringComparer.Ordinal));

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => _entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _entries[key] = value;

    public float GetFloat(string key, float defaultValue) => _entries.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => _entries[key] = value;

    public string GetString(string key, string defaultValue) => _entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _entries[key] = value;

    public void DeleteKey(string key) => _entries.Remove(key);

    public void Save()
    {
        _written.Clear();
        foreach (var (key, value) in _entries)
        {
            _written[key] = value;
        }

        SaveCount++;
    }
}
