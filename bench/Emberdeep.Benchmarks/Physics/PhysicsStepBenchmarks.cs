using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberdeep.Benchmarks.Physics;

/// <summary>
/// One physics step of 300 walking unit capsules in a walled room: through the engine (position moves,
/// transform sync, trigger zones, contact callbacks) against bare Jitter2 bodies walked by velocity.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Rigidbody[] _units = null!;
    private World _raw = null!;
    private RigidBody[] _rawUnits = null!;
    private int _step;
    private int _rawStep;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _world, _units) = WalledRoom.BuildEngine(MultiThreaded);
        (_raw, _rawUnits) = WalledRoom.BuildRaw();

        // Past the first few hundred steps, where tiered compilation and pool growth dominate.
        for (int i = 0; i < 500; i++)
        {
            Engine();
            Raw();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Raw()
    {
        int step = _rawStep++;
        for (int i = 0; i < _rawUnits.Length; i++)
        {
            var body = _rawUnits[i];
            var heading = WalledRoom.Heading(i, step) * WalledRoom.Speed;
            body.Velocity = new JVector(heading.X, body.Velocity.Y, heading.Z);
        }

        _raw.Step(WalledRoom.Step, MultiThreaded);
    }

    [Benchmark]
    public void Engine()
    {
        int step = _step++;
        for (int i = 0; i < _units.Length; i++)
        {
            var body = _units[i];
            body.MovePosition(body.Position + (WalledRoom.Heading(i, step) * (WalledRoom.Speed * WalledRoom.Step)));
        }

        _world.FixedStep(WalledRoom.Step);
    }
}
