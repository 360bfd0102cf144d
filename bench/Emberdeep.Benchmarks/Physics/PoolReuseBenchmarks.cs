using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Physics;

/// <summary>
/// Units of the walled room going back to their pool and out again, as waves do: fifty a time are put away for
/// one physics step and taken again. Each unit is back in use every six rounds, so the room stays awake and most
/// of the time goes to the two steps; the allocation column is the cost of the round trips themselves.
/// </summary>
[MemoryDiagnoser]
public class PoolReuseBenchmarks
{
    private const int Cycled = 50;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private SceneObject[] _units = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _world, var bodies) = WalledRoom.BuildEngine(multiThreaded: false);
        _units = new SceneObject[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            _units[i] = bodies[i].Owner;
        }

        // Every unit has been away once, and tiered compilation has settled.
        for (int i = 0; i < 300; i++)
        {
            Cycle();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Cycle()
    {
        int first = _next;
        _next = (_next + Cycled) % _units.Length;
        for (int i = 0; i < Cycled; i++)
        {
            _units[(first + i) % _units.Length].SetActive(false);
        }

        _world.FixedStep(WalledRoom.Step);
        for (int i = 0; i < Cycled; i++)
        {
            _units[(first + i) % _units.Length].SetActive(true);
        }

        _world.FixedStep(WalledRoom.Step);
    }
}
