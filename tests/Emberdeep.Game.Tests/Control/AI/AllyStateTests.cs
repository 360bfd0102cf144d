/*
 * Drives an ally's input component frame by frame in a test room and checks its state, its spot
 * and when it holds attack. Each test builds its own AiRoom with a hero and gets a tuned ally from
 * BoundAlly; where a fight is needed, the enemy is handed over through Next on the ally's
 * targeting. The tests then move units by writing their transforms, step the room and read the
 * result from the input or the room's log. An ally must be bound to a hero before it acts, and
 * moved units are noticed only on a later step, while broadcast messages switch the state at once.
 */
using System.Numerics;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Control.AI.AiRoom;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>
/// The ally's state machine with spot slack 2, chase 6, engage 8 and attack distance 1.5: an ally bound behind
/// the hero (its spot at the origin) and an enemy put where each case needs it.
/// </summary>
public class AllyStateTests
{
    /// <summary>
    /// The offset passed to Initialize is the start position minus the hero's, so the ally's first
    /// spot is exactly where it was put. With the hero at (0, 0, -3) and the ally at the origin the
    /// offset is (0, 0, 3). With moves left false the ally changes place only when a test writes
    /// its transform.
    /// </summary>
    private static UnitManager BoundAlly(AiRoom room, UnitManager hero, Vector3 at, bool moves = false, Action<UnitInputAllyAI>? configure = null)
    {
        var ally = room.Ally(at, ai =>
        {
            ai.SpotMaxDistance = 2f;
            ai.SpotMinDistance = 0.5f;
            ai.ChaseDistance = 6f;
            ai.EngageDistance = 8f;
            ai.AttackDistance = 1.5f;
            // Runs after the shared settings, so a test can override any of them as well as set
            // others.
            configure?.Invoke(ai);
        }, moves);
        // One frame runs before the binding, so the frames a test counts begin with an ally that
        // has already been stepped once.
        room.Step();
        AllyInput(ally).Initialize(hero.Transform, at - hero.Transform.Position);
        return ally;
    }

    /// <summary>
    /// The limit is 2 + 6 + 1.5 = 9.5 from the spot, so 9 starts a chase and 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9f, AllyStateKind.ChaseEnemy)]
    [InlineData(10f, AllyStateKind.Idle)]
    public void An_idle_ally_chases_an_enemy_nearer_its_spot_than_slack_chase_and_attack_distance_together(float distance, AllyStateKind expected)
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        // The factors 0.6 and 0.8 form a 3-4-5 triangle, so the enemy is exactly the given
        // distance away but off both axes: 10 becomes (6, 0, 8). A check along a single axis would
        // take 10 for 8 and wrongly chase.
        var enemy = room.Dummy(new Vector3(distance * 0.6f, 0f, distance * 0.8f));
        TargetingOf(ally).Next = enemy.Owner;

        room.Step(2);

        Assert.Equal(expected, AllyInput(ally).State);
    }

    /// <summary>
    /// The limit here is 2 + 6 = 8 from the spot, without the attack distance: 7.5 keeps the chase
    /// and 8.5 ends it.
    /// </summary>
    [Theory]
    [InlineData(7.5f, AllyStateKind.ChaseEnemy)]
    [InlineData(8.5f, AllyStateKind.FollowLeader)]
    public void A_chase_is_given_up_beyond_slack_and_chase_distance_from_the_spot(float fromSpot, AllyStateKind expected)
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        // At 9 from the spot the enemy is inside the 9.5 at which an idle ally sets off, so the
        // chase is certain to begin before the ally is moved.
        var enemy = room.Dummy(new Vector3(0f, 0f, 9f));
        TargetingOf(ally).Next = enemy.Owner;
        room.Step(2);
        Assert.Equal(AllyStateKind.ChaseEnemy, AllyInput(ally).State);

        // Off to the side of the spot, far from the enemy: only the distance from the spot decides.
        ally.Transform.Position = new Vector3(-fromSpot, 0f, 0f);
        room.Step();

        Assert.Equal(expected, AllyInput(ally).State);
    }

    /// <summary>
    /// An attack is held on to for longer than a chase: the limit is 2 + 8 = 10 from the spot, so
    /// 9.5 goes on attacking and 10.5 gives up.
    /// </summary>
    [Theory]
    [InlineData(9.5f, AllyStateKind.AttackEnemy, false)]
    [InlineData(10.5f, AllyStateKind.FollowLeader, true)]
    public void An_ally_dragged_beyond_slack_and_engage_distance_cancels_its_attack_and_walks_back(float fromSpot, AllyStateKind expected, bool cancelled)
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        var enemy = room.Dummy(new Vector3(0f, 0f, 1.2f));
        TargetingOf(ally).Next = enemy.Owner;
        room.Step(3);
        Assert.Equal(AllyStateKind.AttackEnemy, AllyInput(ally).State);
        // An attack has to be under way for the ally to have something to cancel. The log is then
        // cleared, so a "cancel" found later can only come from the step after the move.
        AttackOf(ally).StartAttack(new Attack());
        room.Log.Clear();

        ally.Transform.Position = new Vector3(0f, 0f, fromSpot);
        // The enemy moves along and stays 1.2 away, inside the attack distance of 1.5. Losing
        // reach therefore can't explain the change of state; only the distance from the spot can.
        enemy.Transform.Position = new Vector3(0f, 0f, fromSpot + 1.2f);
        room.Step();

        Assert.Equal(expected, AllyInput(ally).State);
        Assert.Equal(cancelled, room.Log.Contains("cancel"));
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with the change made to the enemy at (0, 0,
    /// 1.2). Stepping out of reach puts it at 3, twice the attack distance. The wall spans z 0.6 to
    /// 0.8, between the two units, so the enemy stays in reach but out of sight.
    /// </summary>
    public static TheoryData<string, Action<UnitManager>> TargetEnds => new()
    {
        { "dies", enemy => enemy.SetDead() },
        { "goes back to its pool", enemy => enemy.Owner.SetActive(false) },
        { "steps out of reach", enemy => enemy.Transform.Position = new Vector3(0f, 0f, 3f) },
        { "goes behind a wall", _ => Wall(new Vector3(0f, 0f, 0.7f), new Vector3(4f, 3f, 0.2f)) },
    };

    [Theory]
    [MemberData(nameof(TargetEnds))]
    public void An_attacking_ally_whose_enemy_is_gone_or_out_of_reach_or_sight_chases_again(string how, Action<UnitManager> change)
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        var enemy = room.Dummy(new Vector3(0f, 0f, 1.2f));
        TargetingOf(ally).Next = enemy.Owner;
        room.Step(3);
        Assert.Equal(AllyStateKind.AttackEnemy, AllyInput(ally).State);

        change(enemy);
        room.Step(2);

        // Both states are accepted because two frames have passed: an ally that has dropped its
        // attack may already have given up the chase as well and turned back to its leader.
        Assert.True(AllyInput(ally).State is AllyStateKind.ChaseEnemy or AllyStateKind.FollowLeader, how + ": " + AllyInput(ally).State);
        Assert.False(AllyInput(ally).AttackHeld);
    }

    /// <summary>
    /// The enemy stands straight ahead along +Z, so the ally's yaw is also its aiming error in
    /// degrees. Starts of 10 and -25 must show frames spent turning, one to each side, while 2 is
    /// already within the three degrees and must show none.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(-25f)]
    [InlineData(2f)]
    public void An_ally_turns_to_its_enemy_first_and_holds_attack_only_when_facing_it_within_three_degrees(float offAngle)
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero, moves: true);
        ally.Transform.Rotation = Facing(offAngle);
        var enemy = room.Dummy(new Vector3(0f, 0f, 1.2f));
        TargetingOf(ally).Next = enemy.Owner;
        var input = AllyInput(ally);
        int aimingFrames = 0;

        while (!input.AttackHeld)
        {
            // Bounds the loop by game time, so an ally that never attacks fails the test instead
            // of hanging it.
            Assert.True(room.Now < 2f, "never attacked");
            float before = Yaw(ally.Transform);
            // Read before the step, so a frame counts as aiming only if the ally was already in
            // the attack state when it began. The frame that brings it into that state is left
            // out.
            bool attacking = input.State == AllyStateKind.AttackEnemy;
            room.Step();
            if (attacking && !input.AttackHeld)
            {
                aimingFrames++;
                // The yaw is checked on both sides of the step because the ally may turn and
                // decide within the same frame. Holding back is wrong only if it faced the enemy
                // within three degrees both before and after.
                Assert.True(MathF.Abs(before) > 3f || MathF.Abs(Yaw(ally.Transform)) > 3f, "facing " + Yaw(ally.Transform) + " without attacking");
            }
        }

        Assert.InRange(MathF.Abs(Yaw(ally.Transform)), 0f, 3.01f);
        Assert.Equal(MathF.Abs(offAngle) > 6f, aimingFrames > 0);

        // The unit root strikes and the button is let go once the attack has really started.
        Assert.Contains("attack", room.Log);
        AttackOf(ally).StartAttack(new Attack());
        room.Step();
        Assert.False(input.AttackHeld);
    }

    /// <summary>
    /// The test plays the part of the attack itself: it starts one, lets the input notice it for a
    /// frame, then ends it by hand. What remains before the next press is the wait alone.
    /// </summary>
    [Fact]
    public void After_an_attack_has_started_the_next_waits_the_time_between_attacks()
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero, configure: ai => ai.TimeBetweenAttacks = 0.8f);
        var enemy = room.Dummy(new Vector3(0f, 0f, 1.2f));
        TargetingOf(ally).Next = enemy.Owner;
        var input = AllyInput(ally);
        Assert.True(room.StepUntil(() => input.AttackHeld, 20));
        AttackOf(ally).StartAttack(new Attack());
        room.Step();
        float started = room.Now;
        AttackOf(ally).Attacking = false;

        Assert.True(room.StepUntil(() => input.AttackHeld, 100));

        // The wait can only end on a frame, so the press may come up to one frame after 0.8
        // seconds. The thousandth on either side absorbs float rounding.
        Assert.InRange(room.Now - started, 0.8f - 1e-3f, 0.8f + (float)Frame + 1e-3f);
    }

    /// <summary>
    /// The hero is handed over as the target from 3 units away, well inside the 9.5 that starts a
    /// chase, so distance can't be what keeps the ally idle.
    /// </summary>
    [Fact]
    public void The_hero_itself_is_never_the_allys_enemy()
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        TargetingOf(ally).Next = hero.Owner;

        room.Step(10);

        Assert.Equal(AllyStateKind.Idle, AllyInput(ally).State);
        Assert.False(AllyInput(ally).AttackHeld);
    }

    public static TheoryData<string, float, float, float, bool> SpotRules => new()
    {
        // case, how far the hero walks, where along x the ally stands, seconds after binding, new spot
        { "the hero walked on and the ally is out beyond its slot", 2f, 0f, 0.6f, true },
        { "the hero walked less than a unit", 0.8f, 0f, 0.6f, false },
        { "the ally is nearer the hero than its slot is", 2f, 1.5f, 0.6f, false },
        { "half a second has not passed since the last choice", 2f, 0f, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(SpotRules))]
    public void A_new_spot_is_chosen_only_when_the_hero_walked_on_and_the_ally_is_out_beyond_its_slot(string scenario, float walk, float allyX, float after, bool changes)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        // The slack of 10 replaces the usual 2. The moved ally is at most about 2.1 from the old
        // or the new spot, so it stays well within its slack while the choice of spot is tested.
        var ally = BoundAlly(room, hero, new Vector3(0f, 0f, -3f), configure: ai => ai.SpotMaxDistance = 10f);
        var input = AllyInput(ally);
        var spot = input.CurrentSpot;
        float bound = room.Now;

        // The slot is 3 from the hero. With a walk of 2 and the ally at x 0 the distance is the
        // root of 4 + 6.25, about 3.2, which is beyond the slot; at x 1.5 it is about 2.55, which
        // is nearer.
        ally.Transform.Position = new Vector3(allyX, 0f, -2.5f);
        hero.Transform.Position = new Vector3(walk, 0f, 0f);
        room.StepTo(bound + after);

        // Compares exactly, with no tolerance: a spot that was not chosen anew must be the very
        // same value.
        Assert.True(changes == (input.CurrentSpot != spot), scenario + ": spot " + spot + " -> " + input.CurrentSpot);
        if (changes)
        {
            // The new spot keeps the offset from the binding and applies it to the hero's new
            // place: a walk of 2 gives (2, 0, -3).
            Assert.True(Vector3.Distance(input.CurrentSpot, new Vector3(walk, 0f, -3f)) < 0.5f, "new spot " + input.CurrentSpot);
        }
    }

    public static TheoryData<string, AllyStateKind> Messages => new()
    {
        { "an area starts", AllyStateKind.FollowLeader },
        { "the level is completed", AllyStateKind.Hold },
        { "a level starts", AllyStateKind.Idle },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Level_and_area_messages_switch_the_state(string message, AllyStateKind expected)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var ally = BoundAlly(room, hero, new Vector3(0f, 0f, -3f));
        var level = Level();
        // Starts from a state that no case expects, so each message has to cause a real change.
        AllyInput(ally).ChangeState(AllyStateKind.ChaseEnemy);

        switch (message)
        {
            case "an area starts":
                Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
                break;
            case "the level is completed":
                Messenger.Broadcast(MessageTypes.Level.LevelCompleted, level);
                break;
            default:
                Messenger.Broadcast(MessageTypes.Level.LevelStarted, level);
                break;
        }

        // Checked before any step, so the listener must switch the state during the broadcast
        // itself.
        Assert.Equal(expected, AllyInput(ally).State);
        room.Step(3);
        // Hold has to last through later frames without movement. The other two states may move on
        // by their own rules, so they are checked only at the moment of the message.
        if (expected == AllyStateKind.Hold)
        {
            Assert.Equal(AllyStateKind.Hold, AllyInput(ally).State);
            Assert.Equal(Vector3.Zero, AllyInput(ally).MoveAxis);
        }
    }

    /// <summary>
    /// The state is the same before and after the second message, so only the spot shows that it
    /// was entered again. If a change to the current state were ignored, the spot would stay near
    /// (4, 0, -3), 8 units from the expected one.
    /// </summary>
    [Fact]
    public void A_second_area_start_while_following_enters_following_again_with_a_new_spot()
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var ally = BoundAlly(room, hero, new Vector3(0f, 0f, -3f));
        var input = AllyInput(ally);
        hero.Transform.Position = new Vector3(4f, 0f, 0f);
        room.Step();
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        room.Step();
        Assert.Equal(AllyStateKind.FollowLeader, input.State);
        var first = input.CurrentSpot;
        Assert.True(Vector3.Distance(first, new Vector3(4f, 0f, -3f)) < 0.5f, "spot " + first);

        hero.Transform.Position = new Vector3(-4f, 0f, 0f);
        room.Step();
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());

        Assert.Equal(AllyStateKind.FollowLeader, input.State);
        Assert.True(Vector3.Distance(input.CurrentSpot, new Vector3(-4f, 0f, -3f)) < 0.5f, "spot " + first + " -> " + input.CurrentSpot);
    }

    [Fact]
    public void A_following_ally_walks_round_a_wall_to_its_spot_behind_the_hero_and_stands()
    {
        using var room = new AiRoom();
        // The wall reaches from x -4 to 4 across the straight way and has to stand before the grid
        // is scanned, or the paths would lead through it.
        Wall(new Vector3(0f, 0f, 3f), new Vector3(8f, 3f, 0.5f));
        room.ScanGrid();
        var hero = room.Hero(new Vector3(0f, 0f, 9f));
        var ally = BoundAlly(room, hero, new Vector3(0f, 0f, -1f), moves: true);
        var input = AllyInput(ally);

        // The hero's slot for it is 3 behind the hero, on the far side of the wall.
        input.Initialize(hero.Transform, new Vector3(0f, 0f, -3f));
        input.ChangeState(AllyStateKind.FollowLeader);
        Assert.True(room.StepUntil(() => input.State == AllyStateKind.Idle, 800), "still " + input.State + " at " + ally.Transform.Position);

        Assert.True(Vector3.Distance(ally.Transform.Position, input.CurrentSpot) <= 0.6f);
        Assert.True(Vector3.Distance(input.CurrentSpot, new Vector3(0f, 0f, 6f)) < 0.5f, "spot " + input.CurrentSpot);
        room.Step(5);
        Assert.Equal(Vector3.Zero, input.MoveAxis);
    }

    [Fact]
    public void A_jammed_ally_steps_aside_and_then_heads_for_its_spot_again()
    {
        using var room = new AiRoom();
        room.ScanGrid();
        var hero = room.Hero(new Vector3(0f, 0f, 6f));
        // The interval of 0.5 seconds sets the rhythm of the test: each wait of 0.6 below is long
        // enough for one more path decision and too short for two.
        var ally = BoundAlly(room, hero, Vector3.Zero, configure: ai => ai.RepathRate = 0.5f);
        var input = AllyInput(ally);

        // A unit stands on the straight way to the spot 3 behind the hero; the ally (its motor a stand-in) does not get by.
        room.Dummy(new Vector3(0f, 0f, 1.5f));
        input.Initialize(hero.Transform, new Vector3(0f, 0f, -3f));
        input.ChangeState(AllyStateKind.FollowLeader);
        float entered = room.Now;
        room.Step(2);
        Assert.True(input.HasPath);
        Assert.Equal(input.CurrentSpot, input.TargetPosition);

        room.StepTo(entered + 0.6f);

        var side = input.TargetPosition;
        Assert.NotEqual(input.CurrentSpot, side);
        // The ally has stayed at the origin, so the target's coordinates are its offset from the
        // ally: clearly to one side on x, and on z not forward into the unit in the way.
        Assert.InRange(MathF.Abs(side.X), 0.39f, 1.5f);
        Assert.True(side.Z <= 0.01f, "side step " + side);

        room.StepTo(room.Now + 0.6f);
        Assert.Equal(input.CurrentSpot, input.TargetPosition);
    }

    /// <summary>
    /// The enemy is 5 from the bound ally's spot, near enough to be chased by a living one. The
    /// dead ally keeps the Idle state, while the unbound one has no state at all, hence the null.
    /// </summary>
    [Fact]
    public void A_dead_or_unbound_ally_does_nothing()
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var unbound = room.Ally(new Vector3(5f, 0f, 0f));
        var ally = BoundAlly(room, hero, Vector3.Zero);
        var enemy = room.Dummy(new Vector3(0f, 0f, 5f));
        TargetingOf(ally).Next = enemy.Owner;
        TargetingOf(unbound).Next = enemy.Owner;
        ally.SetDead();

        room.Step(10);

        Assert.Equal(AllyStateKind.Idle, AllyInput(ally).State);
        Assert.Null(AllyInput(unbound).State);
        Assert.Equal(Vector3.Zero, AllyInput(unbound).MoveAxis);
    }

    [Fact]
    public void Idle_and_attacking_frames_allocate_nothing()
    {
        using var room = new AiRoom();
        var hero = room.Hero(new Vector3(0f, 0f, -3f));
        var idle = BoundAlly(room, hero, new Vector3(3f, 0f, 0f));
        var fighter = BoundAlly(room, hero, Vector3.Zero);
        var enemy = room.Dummy(new Vector3(0f, 0f, 1.2f));
        TargetingOf(fighter).Next = enemy.Owner;
        room.Step(300);
        Assert.Equal(AllyStateKind.AttackEnemy, AllyInput(fighter).State);
        // Reserves room for the log up front, so that growth of the list is not counted as an
        // allocation of the allies.
        room.Log.Capacity = 10_000;

        long bytes = SteadyState.MinAllocatedBytes(() => room.Step(60));

        Assert.Equal(0, bytes);
        Assert.Equal(AllyStateKind.Idle, AllyInput(idle).State);
    }
}
