/*
 * Checks how an enemy's input turns paths into movement: when it asks for one, how it follows it,
 * when it counts as arrived, and what it does when none comes. Each test sets up its own AiRoom;
 * walls go in before ScanGrid, which supplies the path finder, and then come the hero and the
 * enemies. Most tests move the hero or the enemy by hand and read the outcome from the enemy's
 * input. Others let the enemies walk to see the whole approach up to the strike. Answers come on a
 * later frame than the request, so checks follow a few steps.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Navigation;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Control.AI.AiRoom;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>How an enemy gets to the hero: paths, their timing, arriving, and what happens when there is no path.</summary>
public class EnemyPathTests
{
    /// <summary>
    /// Requests are found by watching LastRepathTime after each frame: a value that differs from
    /// the last one recorded is a new request. The first reading is recorded whatever it is, to
    /// give the later ones something to compare with.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void Paths_are_asked_for_at_most_once_per_repath_interval(float rate)
    {
        using var room = new AiRoom();
        room.ScanGrid();
        var hero = room.Hero(new Vector3(0f, 0f, 5f));
        var enemy = room.Enemy(new Vector3(0f, 0f, -5f), ai => ai.RepathRate = rate);
        var requests = new List<float>();

        while (room.Now < 3f)
        {
            // The hero keeps moving, so every request is worth making.
            hero.Transform.Position = new Vector3(MathF.Sin(room.Now * 3f) * 4f, 0f, 5f);
            room.Step();
            float last = EnemyInput(enemy).LastRepathTime;
            if (requests.Count == 0 || last != requests[^1])
            {
                requests.Add(last);
            }
        }

        for (int i = 1; i < requests.Count; i++)
        {
            Assert.True(requests[i] - requests[i - 1] > rate, $"requests at {requests[i - 1]} and {requests[i]}");
        }

        // Up to one frame may be lost on each interval, because a request can only be made on a
        // frame, and this gives the lower bound. The upper bound counts whole intervals plus the
        // first request: a rate of 0.5 allows 3 / 0.5 + 1 = 7.
        Assert.InRange(requests.Count, (int)(3f / (rate + (float)Frame)), (int)(3f / rate) + 1);
        Assert.True(EnemyInput(enemy).HasPath && !EnemyInput(enemy).PathFailed);
    }

    [Fact]
    public void An_enemy_at_the_end_of_its_path_stands_facing_the_hero_and_sets_off_again_when_the_hero_moves()
    {
        using var room = new AiRoom();
        room.ScanGrid();
        var hero = room.Hero(Vector3.Zero);

        // Reach short of the waypoint distance: only arriving stops this enemy.
        var enemy = room.Enemy(new Vector3(1f, 0f, -1f), ai =>
        {
            ai.NextWaypointDistance = 2f;
            ai.AttackRange = 0.5f;
        });
        var input = EnemyInput(enemy);

        room.Step(3);

        Assert.True(input.ReachedEndOfPath);
        Assert.False(input.HasPath);
        Assert.Equal(Vector3.Zero, input.MoveVector);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1f, 0f, 1f)), input.TurnDirection) < 1e-3f, "facing " + input.TurnDirection);
        Assert.False(input.GetButton("Attack"));

        // Now 9 units straight ahead along +Z, far beyond the waypoint distance, so the enemy has
        // to drop its arrival and ask again.
        hero.Transform.Position = new Vector3(1f, 0f, 8f);
        room.StepTo(room.Now + 0.6f);

        Assert.False(input.ReachedEndOfPath);
        Assert.True(input.MoveVector.Z > 0.9f, "moving " + input.MoveVector);
    }

    public static TheoryData<string> NoPath => new() { "there is no path finder", "the hero is off the grid", "the hero is walled in" };

    /// <summary>
    /// The three causes must lead to the same fallback: the failure is flagged and the enemy moves
    /// along the flat direction to the hero. From (3, 0, -5) to a hero at (0, 0, 5) that is (-3, 0,
    /// 10), normalized to about (-0.29, 0, 0.96).
    /// </summary>
    [Theory]
    [MemberData(nameof(NoPath))]
    public void Without_a_path_the_enemy_heads_straight_for_the_hero_and_counts_as_arrived_near_it(string why)
    {
        using var room = new AiRoom();
        var heroAt = why == "the hero is off the grid" ? new Vector3(0f, 0f, 25f) : new Vector3(0f, 0f, 5f);
        if (why == "the hero is walled in")
        {
            // The four walls stand 1.5 from the hero and are 3.5 long, so they overlap at the
            // corners and leave no gap for a path.
            Wall(heroAt + new Vector3(0f, 0f, 1.5f), new Vector3(3.5f, 3f, 0.5f));
            Wall(heroAt + new Vector3(0f, 0f, -1.5f), new Vector3(3.5f, 3f, 0.5f));
            Wall(heroAt + new Vector3(1.5f, 0f, 0f), new Vector3(0.5f, 3f, 3.5f));
            Wall(heroAt + new Vector3(-1.5f, 0f, 0f), new Vector3(0.5f, 3f, 3.5f));
        }

        if (why != "there is no path finder")
        {
            room.ScanGrid();
        }

        var hero = room.Hero(heroAt);
        var enemy = room.Enemy(new Vector3(3f, 0f, -5f), ai => ai.NextWaypointDistance = 1f);
        var input = EnemyInput(enemy);

        room.Step(3);

        Assert.True(input.PathFailed);
        var expected = Vector3.Normalize(new Vector3(heroAt.X - 3f, 0f, heroAt.Z + 5f));
        Assert.True(Vector3.Distance(expected, input.MoveVector) < 1e-3f, "moving " + input.MoveVector);

        // The offset has a length of about 0.85, under the waypoint distance of 1. Without a path
        // there is no last waypoint to reach, so nearness to the hero itself has to count as
        // arriving.
        enemy.Transform.Position = heroAt + new Vector3(0.3f, 0f, -0.8f);
        hero.Owner.GetComponent<Engine.Physics.CapsuleCollider>()!.Enabled = false;
        room.Step(2);
        Assert.True(input.ReachedEndOfPath);
        Assert.Equal(Vector3.Zero, input.MoveVector);
    }

    /// <summary>
    /// An enemy that went on waiting for the lost answer would stand still for good. It has to ask
    /// again after its interval, and has to use the path finder that is current by then rather than
    /// the disposed one.
    /// </summary>
    [Fact]
    public void A_request_lost_with_its_path_finder_is_asked_again_of_the_next_one()
    {
        using var room = new AiRoom();
        var first = room.ScanGrid();
        room.Hero(new Vector3(0f, 0f, 5f));
        var enemy = room.Enemy(new Vector3(0f, 0f, -5f));
        var input = EnemyInput(enemy);
        room.Step();

        // The floor goes away with the request in flight: it is never answered.
        first.Dispose();
        room.Step(3);
        Assert.False(input.HasPath);

        var second = room.ScanGrid();
        room.StepTo(room.Now + 0.6f);

        Assert.NotSame(first, second);
        Assert.True(input.HasPath);
        Assert.False(input.PathFailed);
        Assert.True(input.MoveVector.Z > 0.9f, "moving " + input.MoveVector);
    }

    /// <summary>
    /// The interval of 5 seconds makes the reset visible. If the time of the last request still
    /// counted after the return from the pool, no new request could fall within the two frames
    /// stepped at the end.
    /// </summary>
    [Fact]
    public void An_enemy_handed_out_again_by_its_pool_starts_fresh_and_asks_for_a_path_at_once()
    {
        using var room = new AiRoom();
        room.ScanGrid();
        room.Hero(new Vector3(0f, 0f, 5f));
        var enemy = room.Enemy(new Vector3(0f, 0f, -5f), ai => ai.RepathRate = 5f);
        enemy.IsActive = true;
        var input = EnemyInput(enemy);
        room.Step(3);
        float firstRequest = input.LastRepathTime;

        enemy.IsActive = false;
        Assert.False(enemy.Owner.ActiveSelf);
        enemy.Transform.Position = new Vector3(5f, 0f, 5f);
        enemy.IsActive = true;
        // Checked before any step: activation itself must have cleared the old path and input, or
        // the enemy could act for a frame on those of its earlier life.
        Assert.False(input.HasPath);
        Assert.Equal(string.Empty, input.ActiveInput);
        Assert.Equal(Vector3.Zero, input.MoveVector);

        room.Step(2);

        Assert.True(input.LastRepathTime > firstRequest);
        Assert.True(input.HasPath);
        Assert.True(input.MoveVector.X < -0.9f, "moving " + input.MoveVector);
    }

    [Fact]
    public void Enemies_asking_for_paths_round_a_wall_allocate_nothing_once_warm()
    {
        using var room = new AiRoom();
        Wall(Vector3.Zero, new Vector3(8f, 3f, 0.5f));
        room.ScanGrid();
        var hero = room.Hero(new Vector3(0f, 0f, 6f));
        var enemies = new[]
        {
            room.Enemy(new Vector3(-3f, 0f, -6f), ai => ai.RepathRate = 0.1f),
            room.Enemy(new Vector3(0f, 0f, -5f), ai => ai.RepathRate = 0.1f),
            room.Enemy(new Vector3(4f, 0f, -7f), ai => ai.RepathRate = 0.1f),
        };
        room.Log.Capacity = 10_000;
        float angle = 0f;

        // The hero paces behind the wall, so every answer is a new path round it.
        void Pace()
        {
            for (int i = 0; i < 60; i++)
            {
                angle += 0.05f;
                hero.Transform.Position = new Vector3(MathF.Sin(angle) * 4f, 0f, 6f);
                room.Step();
            }
        }

        // Five rounds of 60 frames warm everything up before the measurement, so buffers that grow
        // with use have reached their size.
        for (int i = 0; i < 5; i++)
        {
            Pace();
        }

        long bytes = SteadyState.MinAllocatedBytes(Pace);

        Assert.Equal(0, bytes);
        // Guards against an empty success: the enemies must still have paths and have asked within
        // the last 0.2 seconds, or zero bytes would only show that they had stopped asking.
        Assert.All(enemies, e =>
        {
            Assert.True(EnemyInput(e).HasPath && !EnemyInput(e).PathFailed);
            Assert.InRange(room.Now - EnemyInput(e).LastRepathTime, 0f, 0.2f);
        });
    }

    /// <summary>
    /// The wall covers x -4 to 4 between the two units, so the straight way is closed. The strike
    /// must come from within the attack range of 1.5 with the enemy standing still, yet no nearer
    /// than 0.7.
    /// </summary>
    [Fact]
    public void An_enemy_walks_round_a_wall_to_the_hero_stops_in_reach_and_strikes()
    {
        using var room = new AiRoom();
        Wall(new Vector3(0f, 0f, 0f), new Vector3(8f, 3f, 0.5f));
        room.ScanGrid();
        var hero = room.Hero(new Vector3(0f, 0f, 4f));
        var enemy = room.Enemy(new Vector3(0f, 0f, -4f), ai =>
        {
            ai.AttackRange = 1.5f;
            ai.NextWaypointDistance = 0.5f;
        }, moves: true);

        Assert.True(room.StepUntil(() => room.Log.Contains("attack"), 600), "the enemy never struck");

        float distance = Vector3.Distance(Flat(enemy.Transform.Position), Flat(hero.Transform.Position));
        Assert.InRange(distance, 0.7f, 1.5f);
        Assert.Equal(Vector3.Zero, EnemyInput(enemy).MoveVector);
        Assert.True(MathF.Abs(enemy.Transform.Position.X) > 3.5f || enemy.Transform.Position.Z > 0.3f, "went through the wall? " + enemy.Transform.Position);
    }

    /// <summary>
    /// Uses the game's own unit templates instead of the room's tuned enemies, so the distances
    /// under test are those of the real content. The content is installed and the templates
    /// registered before the catalogue is asked for them.
    /// </summary>
    [Fact]
    public void Each_enemy_family_fights_at_its_own_distance_archers_hold_back_and_brutes_close_in()
    {
        using var room = new AiRoom();
        GameContent.Install(room.Host.Runtime);
        UnitTemplates.Register(room.Host.Runtime);
        room.ScanGrid();
        var catalogue = room.Host.Runtime.Service<AssetCatalogue>();
        var hero = Runtime.Current.Service<GlobalPool>().GetElement(catalogue.GetTemplate(UnitTemplates.HeroPath), new Vector3(0f, 0f, 8f), Quaternion.Identity)!.GetComponent<UnitManager>()!;
        GameRules.SetPlayerUnit(hero, false);
        var archer = Spawn(UnitType.GoblinBow, new Vector3(-3f, 0f, -8f));
        var caster = Spawn(UnitType.FireMage, new Vector3(0f, 0f, -8f));
        var brute = Spawn(UnitType.Ogre, new Vector3(4f, 0f, -8f));
        var shots = new Dictionary<UnitManager, float>();

        while (room.Now < 8f)
        {
            room.Step();
            foreach (var enemy in new[] { archer, caster, brute })
            {
                if (EnemyInput(enemy).GetButton("Attack"))
                {
                    // Overwritten on every frame that attack is held, so the last such distance is
                    // the one judged. An enemy that never attacks has no entry, and looking it up
                    // below then throws and fails the test.
                    shots[enemy] = Distance(enemy);
                }
            }
        }

        Assert.InRange(shots[archer], 5.5f, 7f);
        Assert.InRange(shots[caster], 3.5f, 5f);
        Assert.InRange(shots[brute], 1f, 2.2f);
        // Compares where the three stand at the end of the eight seconds, not where they attacked
        // from.
        Assert.True(Distance(archer) > Distance(caster) && Distance(caster) > Distance(brute));

        UnitManager Spawn(UnitType kind, Vector3 at)
            => Runtime.Current.Service<GlobalPool>().GetElement(catalogue.GetTemplate(UnitTemplates.EnemyPath(kind)), at, Quaternion.Identity)!.GetComponent<UnitManager>()!;

        float Distance(UnitManager enemy) => Vector3.Distance(Flat(enemy.Transform.Position), Flat(hero.Transform.Position));
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground even if the units' origins differ
    /// in y.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
