using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;

namespace Emberdeep.Benchmarks.Run;

/// <summary>
/// Loading a dungeon floor until it announces its start: the floor scene replaces the last one, the layout is
/// generated and built with its colliders, the path grid is sized and scanned, "GameCore" loads beside it and
/// the hero is placed. The hero and the run manager survive from one load to the next, as in a run.
/// </summary>
[MemoryDiagnoser]
public class FloorLoadBenchmarks
{
    private HeadlessHost _host = null!;
    private KeyValueStore _store = null!;
    private bool _started;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _store = KeyValueStore.InMemory();
        _store.SetInt(SaveDataKeys.FIRST_GAME_PLAYED, 1);
        SaveData.UseStore(_store);
        GameContent.Install(_host.Runtime);
        GameScenes.Register(_host.Runtime);
        GameScenes.Start(_host.Runtime);
        _host.Step();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, _ => _started = true);
        LoadFloor();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _store.Dispose();
    }

    [Benchmark]
    public int LoadFloor()
    {
        _started = false;
        _host.Runtime.LoadScene("GoblinWarrens_Floor3");
        int frames = 0;
        while (!_started && frames < 600)
        {
            _host.Step();
            frames++;
        }

        return frames;
    }
}
