using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Physics;

namespace Emberdeep.Benchmarks.Run;

/// <summary>
/// One 60 Hz frame of a full fight (<see cref="FightRoom"/>): 150 Goblin Warrens enemies and 10 allies around the
/// invulnerable hero, every unit from its shipped template with its real AI, weapons and attacks, about 100 arrows
/// and bolts in the air, the fallen replaced from the pools. The path searches run on the path finder's worker;
/// what is timed is the main thread's frame, physics included, with the physics step on one thread as the game
/// runs it today and, for comparison, spread over the physics engine's workers.
/// </summary>
[MemoryDiagnoser]
public class FightFrameBenchmark
{
    private const int Enemies = 150;
    private const int Allies = 10;
    private const int VolleysPerSecond = 45;

    private FightRoom _room = null!;

    [Params(false, true)]
    public bool MultiThreadedPhysics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _room = new FightRoom(Enemies, Allies, VolleysPerSecond);
        _room.Host.Runtime.Service<PhysicsWorld>().MultiThreaded = MultiThreadedPhysics;

        // Past tiered compilation, the first kills and respawns, and every pool's and list's growth.
        for (int i = 0; i < 1800; i++)
        {
            _room.Frame();
        }

        // What the measured frames look like, for the record.
        long projectiles = 0;
        int enemies = 0;
        int allies = 0;
        int kills = _room.Kills;
        const int sampled = 600;
        for (int i = 0; i < sampled; i++)
        {
            _room.Frame();
            projectiles += _room.LiveProjectiles;
            enemies += _room.LiveEnemies;
            allies += _room.LiveAllies;
        }

        Console.WriteLine(
            "// per frame on average: " + (enemies / sampled) + " enemies, " + (allies / (float)sampled).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
            + " allies standing, " + (projectiles / sampled) + " projectiles in flight; " + (_room.Kills - kills) + " kills in " + (sampled / 60) + " s");
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark]
    public void Frame() => _room.Frame();
}
