using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Run;

/// <summary>
/// A wave of 100 enemies taken from a warm pool in one frame (each handed out resets its stats, health and
/// parts and puts its capsule body back in the world), then given back for the next round.
/// </summary>
[MemoryDiagnoser]
public class UnitSpawnBenchmarks
{
    private const int Count = 100;
    private readonly UnitManager[] _spawned = new UnitManager[Count];
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameContent.Install(_host.Runtime);
        UnitTemplates.Register(_host.Runtime);
        _template = _host.Runtime.Service<AssetCatalogue>().GetTemplate(UnitTemplates.EnemyPath(UnitType.GoblinBow));
        Runtime.Current.Service<GlobalPool>().Preinstantiate(_template, Count);
        SpawnHundred();
        _host.Step();
        GiveBack();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int SpawnHundredFromThePool()
    {
        SpawnHundred();
        GiveBack();
        return Count;
    }

    private void SpawnHundred()
    {
        for (int i = 0; i < Count; i++)
        {
            var position = new Vector3((i % 10) * 2f, 0f, (i / 10) * 2f);
            _spawned[i] = Runtime.Current.Service<GlobalPool>().GetElement(_template, position, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        }
    }

    private void GiveBack()
    {
        for (int i = 0; i < Count; i++)
        {
            _spawned[i].IsActive = false;
        }
    }
}
