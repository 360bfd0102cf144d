/*
 * Measures sphere queries against a populated room, either on two chosen layers or on all of them.
 * Setup builds the room, steps it so the units rest in the world, and fixes the query centres, so
 * the timed loop only queries.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;

namespace Emberdeep.Benchmarks.Physics;

/// <summary>1,000 radius-6 sphere overlaps among the 300 units of the walled room, as target searches make them.</summary>
[MemoryDiagnoser]
public class OverlapBenchmarks
{
    private readonly Collider[] _results = new Collider[128];
    private readonly Vector3[] _centres = new Vector3[1000];
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private int _mask;

    [Params(false, true)]
    public bool AllLayers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _world, _) = WalledRoom.BuildEngine(multiThreaded: false);
        for (int i = 0; i < 50; i++)
        {
            _world.FixedStep(WalledRoom.Step);
        }

        // The fixed seed gives both parameter values the same centres, spread over -18 to 18 on X
        // and Z at the capsules' mid-height.
        var random = new Random(7);
        for (int i = 0; i < _centres.Length; i++)
        {
            _centres[i] = new Vector3((random.NextSingle() * 36f) - 18f, 0.9f, (random.NextSingle() * 36f) - 18f);
        }

        _mask = AllLayers ? Layers.AllMask : Layers.GetMask("Enemies", "Destructables");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// One operation is the whole loop, so the reported time covers 1,000 queries.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public int Overlap1000()
    {
        int found = 0;
        for (int i = 0; i < _centres.Length; i++)
        {
            found += _world.OverlapSphere(_centres[i], 6f, _mask, _results, QueryTriggerInteraction.Ignore);
        }

        return found;
    }
}
