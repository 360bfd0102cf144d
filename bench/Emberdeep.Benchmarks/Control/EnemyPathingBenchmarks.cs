using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Benchmarks.Navigation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Control;

/// <summary>
/// One 60 Hz frame of 200 enemies chasing the hero across a floor-sized grid (100 × 80 nodes of 0.5, rooms,
/// corridors and crates; every blocked node next to a walkable one is a wall box, so sight rays and wall probes
/// meet real geometry). Each enemy asks for a path every <see cref="RepathRate"/> seconds, walks it through its
/// motor and decides its attacks; the hero hops to another room every two seconds. The path searches run on the
/// path finder's worker; what is timed is the main thread's frame: requests, deliveries, decisions, unit roots,
/// motors and the physics step. With a repath interval of 1000 s no path is asked for after the warm-up, which
/// shows the decisions and walking alone.
/// </summary>
[MemoryDiagnoser]
public class EnemyPathingBenchmarks
{
    private const int EnemyCount = 200;

    private HeadlessHost _host = null!;
    private DungeonLayout _layout = null!;
    private UnitManager _hero = null!;
    private readonly List<Vector3> _walkable = new();
    private int _frame;

    [Params(0.5f, 1000f)]
    public float RepathRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 5, frameSeconds: 1.0 / 60.0);
        _layout = new DungeonLayout(LayoutKind.Rooms);
        var finder = new PathFinder(_host.Runtime);
        finder.AddGraph(_layout.Graph);
        _host.Runtime.SetService(finder);
        BuildWalls(_layout.Graph);

        var random = new Random(9);
        _hero = _host.Runtime.BuildBatched(() =>
        {
            var obj = new SceneObject("hero") { Layer = Layers.Player, Tag = GameRules.PlayerTag };
            obj.AddComponent<UnitStats>().BaseStats = new[] { new StatModifier(StatType.Health, StatModifierOperation.Set, 100f) };
            return obj.AddComponent<UnitManager>();
        });
        GameRules.SetPlayerUnit(_hero, false);
        _hero.Transform.Position = _walkable[random.Next(_walkable.Count)];
        for (int i = 0; i < EnemyCount; i++)
        {
            Enemy(_walkable[random.Next(_walkable.Count)]);
        }

        // Past tiered compilation, the first searches and every list's growth.
        for (int i = 0; i < 900; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        int frame = _frame++;
        if (frame % 120 == 0)
        {
            _hero.Transform.Position = _walkable[(frame * 7919) % _walkable.Count];
        }

        _host.Step();
    }

    private void BuildWalls(GridGraph grid)
    {
        for (int x = 0; x < grid.Width; x++)
        {
            for (int z = 0; z < grid.Depth; z++)
            {
                if (grid.IsWalkable(x, z))
                {
                    _walkable.Add(grid.NodePosition(x, z));
                    continue;
                }

                if (!NextToWalkable(grid, x, z))
                {
                    continue;
                }

                var wall = new SceneObject("wall") { Layer = Layers.Walls };
                wall.Transform.Position = grid.NodePosition(x, z) + new Vector3(0f, 1.5f, 0f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(grid.NodeSize, 3f, grid.NodeSize);
            }
        }
    }

    private static bool NextToWalkable(GridGraph grid, int x, int z)
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                int nx = x + dx;
                int nz = z + dz;
                if (nx >= 0 && nz >= 0 && nx < grid.Width && nz < grid.Depth && grid.IsWalkable(nx, nz))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Enemy(Vector3 at)
    {
        float rate = RepathRate;
        _host.Runtime.BuildBatched(() =>
        {
            var obj = new SceneObject("enemy") { Layer = Layers.Enemies, Tag = "Enemy" };
            obj.Transform.Position = at;
            obj.AddComponent<UnitStats>().BaseStats = new[]
            {
                new StatModifier(StatType.Health, StatModifierOperation.Set, 50f),
                new StatModifier(StatType.MovSpeed, StatModifierOperation.Set, 4f),
                new StatModifier(StatType.AtkSpeed, StatModifierOperation.Set, 1f),
            };
            obj.AddComponent<UnitMotor>();
            obj.AddComponent<IdleAttack>();
            var input = obj.AddComponent<AStarUnitInput>();
            input.RepathRate = rate;
            input.AttackRange = 1.5f;
            input.NextWaypointDistance = 0.6f;
            obj.AddComponent<UnitTargeting>();
            return obj.AddComponent<UnitManager>();
        });
    }

    /// <summary>An attack component with nothing to run: the unit root's decisions go through it and start nothing.</summary>
    private sealed class IdleAttack : UnitAttack
    {
        public override int SkillCount => 0;

        public override void TriggerAttack()
        {
        }

        public override void TriggerSkill(int skillIndex)
        {
        }

        public override void TriggerAttack(ActionComponent action, bool countCombo, bool resetCombo)
        {
        }

        public override void CancelAttack()
        {
        }

        public override void ResetCombo()
        {
        }

        public override IEnumerator TriggerAttackActions()
        {
            yield break;
        }
    }
}
