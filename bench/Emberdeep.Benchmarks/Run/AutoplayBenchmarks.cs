using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Content;
using Emberdeep.Tooling.Autoplay;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;

namespace Emberdeep.Benchmarks.Run;

/// <summary>
/// The headless autoplay mode on the first floor of the first dungeon: from the moment the floor has started,
/// <see cref="SimulatedSeconds"/> of play in 1/60 s frames as the --headless --autoplay host steps them (the bot
/// walking to the rooms and fighting, the enemies, physics, waves). Simulated seconds per wall second is
/// <see cref="SimulatedSeconds"/> divided by the mean.
/// </summary>
[MemoryDiagnoser]
public class AutoplayBenchmarks
{
    public const int SimulatedSeconds = 30;

    private static readonly TimeSpan s_pathWait = TimeSpan.FromSeconds(5);

    private HeadlessHost _host = null!;
    private KeyValueStore _store = null!;
    private AutoplayBot _bot = null!;

    [IterationSetup]
    public void StartFloor()
    {
        _host = new HeadlessHost(seed: 3);
        _store = KeyValueStore.InMemory();
        _store.SetInt(SaveDataKeys.FIRST_GAME_PLAYED, 1);
        _store.SetInt(EnergyManager.CurrentEnergyKey, 5);
        _store.SetString(EnergyManager.EnergyLastTickTimestampKey, "1767268800");
        SaveData.UseStore(_store);
        GameContent.Install(_host.Runtime);
        GameScenes.Register(_host.Runtime);
        GameScenes.Start(_host.Runtime);
        _bot = AutoplayBot.Create();
        for (int i = 0; i < 600 && !FloorStarted() && !_bot.IsFinished; i++)
        {
            _host.Step();
        }

        if (!FloorStarted())
        {
            throw new InvalidOperationException("The first floor did not start.");
        }
    }

    private static bool FloorStarted() => LevelManager.GetInstance() is { Loading: false, CurrentLevel: not null };

    [IterationCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _store.Dispose();
    }

    [Benchmark]
    public int PlayFirstFloor()
    {
        var runtime = _host.Runtime;
        int frames = SimulatedSeconds * 60;
        for (int i = 0; i < frames; i++)
        {
            runtime.FindService<PathFinder>()?.WaitForIdle(s_pathWait);
            runtime.Step(1.0 / 60.0);
        }

        return _bot.EnemiesKilled;
    }
}
