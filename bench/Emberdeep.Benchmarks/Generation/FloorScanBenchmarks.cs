/*
 * Times the path from a seed to a scanned grid: generate a layout, build its scene objects, then
 * scan the physics world they populate. The finished floor stays in _root until the iteration
 * cleanup destroys it outside the timed region. Only the latest root is kept, so this relies on
 * BenchmarkDotNet running one invocation per iteration when an iteration cleanup exists.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Generation;

/// <summary>A 6-room floor generated, built with its colliders and scanned into a 0.5-unit path grid.</summary>
[MemoryDiagnoser]
public class FloorScanBenchmarks
{
    private static readonly DungeonLayoutSettings s_settings = new() { MinRooms = 6, MaxRooms = 6, HasShrineRoom = true, HasBossRoom = true };
    private HeadlessHost _host = null!;
    private SceneObject? _root;
    private int _seed;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationCleanup]
    public void Teardown()
    {
        SceneObject.Destroy(_root);
        _host.Step();
    }

    [Benchmark]
    public int GenerateBuildAndScan()
    {
        // The seed advances on each call, starting at 1, so successive iterations measure
        // different floors.
        var layout = DungeonLayoutGenerator.Generate(s_settings, 2, ++_seed).Layout!;
        _root = new SceneObject("Level");
        DungeonGenerator.Build(_root, layout);
        var size = layout.Bounds.Size;
        // Rounds up so a partial node still covers the edge: 10.2 units gives 21 nodes.
        var grid = new GridGraph(new Vector3(layout.Bounds.Center.X, 0f, layout.Bounds.Center.Z), (int)MathF.Ceiling(size.X / 0.5f), (int)MathF.Ceiling(size.Z / 0.5f))
        {
            ScanSettings = new GridScanSettings { FloorMask = (uint)Layers.GetMask("Floor"), ObstacleMask = (uint)Layers.GetMask("Walls", "Obstacle") },
        };
        grid.Scan(new PhysicsGridProbe(Runtime.Current.Service<PhysicsWorld>()));
        return grid.NodeCount;
    }
}
