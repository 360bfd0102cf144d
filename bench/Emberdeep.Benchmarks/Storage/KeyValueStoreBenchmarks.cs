/*
 * Times a save to a store opened under a temporary directory when 50 of its entries have changed.
 * Setup writes 500 filler entries and saves them, so they are never among the changes being timed.
 * Each invocation then sets the same 50 keys to values that differ from the round before and saves
 * once; the first one adds those keys, bringing the store to 550 entries.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;

namespace Emberdeep.Benchmarks.Storage;

/// <summary>The cost of the saves the game makes after a change (camp gold, energy) and on pause: target 5 ms for 50.</summary>
[MemoryDiagnoser]
public class KeyValueStoreBenchmarks
{
    private const int ChangedEntries = 50;
    private const int StoredEntries = 500;

    private readonly string[] _keys = new string[ChangedEntries];
    private readonly string[][] _texts = { new string[ChangedEntries], new string[ChangedEntries] };
    private string _directory = string.Empty;
    private Logger _log = null!;
    private KeyValueStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "emberdeep-bench", Guid.NewGuid().ToString("N"));
        _log = new Logger { WritesToConsole = false };
        _store = KeyValueStore.Open(DataDirectory.StorePath(_directory), _log);
        for (int i = 0; i < StoredEntries; i++)
        {
            _store.SetString("filler-" + i.ToString(CultureInfo.InvariantCulture), new string('f', 64));
        }

        for (int i = 0; i < ChangedEntries; i++)
        {
            _keys[i] = "entry-" + i.ToString(CultureInfo.InvariantCulture);
            _texts[0][i] = "{\"slot\":" + i.ToString(CultureInfo.InvariantCulture) + ",\"even\":true}";
            _texts[1][i] = "{\"slot\":" + i.ToString(CultureInfo.InvariantCulture) + ",\"even\":false}";
        }

        if (!_store.Save())
        {
            throw new InvalidOperationException("The benchmark store could not be written.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store and log are disposed before the delete, which can fail on Windows while a file
        // inside is open.
        _store.Dispose();
        _log.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>Fifty entries of all three forms changed, then one save.</summary>
    [Benchmark]
    public bool SaveFiftyChangedEntries()
    {
        // The round number changes the ints and floats, and its low bit alternates the texts:
        // round 1 takes the "even":false set, round 2 the "even":true set.
        int round = ++_round;
        string[] texts = _texts[round & 1];
        for (int i = 0; i < ChangedEntries; i++)
        {
            // Over 50 keys this gives 17 ints, 17 floats and 16 strings, and each key keeps its
            // form in every round.
            switch (i % 3)
            {
                case 0: _store.SetInt(_keys[i], round); break;
                case 1: _store.SetFloat(_keys[i], round * 0.5f); break;
                default: _store.SetString(_keys[i], texts[i]); break;
            }
        }

        return _store.Save();
    }
}
