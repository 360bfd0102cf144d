/*
 * Tests AllyManager, the component on the hero that hands out formation slots to allies. Formation
 * puts a hero at the origin and gives its manager three slots; Allies creates allies well away
 * from them, so being found near a slot afterwards proves they were placed there. ClaimPosition
 * binds an ally to the hero through its UnitInputAllyAI, and the tests then read the binding from
 * that input and from the manager's Followers and Members. Index i in Followers belongs to index i
 * in the slot list.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Control.AI.AiRoom;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>The hero's formation: three slots behind and beside it, allies claiming them, leaving them and being brought back.</summary>
public class AllyFormationTests
{
    /// <summary>
    /// Offsets in the hero's own space, with +z ahead. While the hero stands unturned at the origin
    /// they are also world positions, which lets tests compare them directly.
    /// </summary>
    private static readonly Vector3[] s_slots = { new(-1.5f, 0f, -1.5f), new(1.5f, 0f, -1.5f), new(0f, 0f, -2.5f) };

    private static AllyManager Formation(AiRoom room, out UnitManager hero)
    {
        hero = room.Hero(Vector3.Zero);
        var manager = hero.Owner.AddComponent<AllyManager>();
        manager.Positions.AddRange(s_slots);
        return manager;
    }

    /// <summary>
    /// Creates allies at x = 10, 12, 14 and so on, z = 10, each over 10 units from every slot. They
    /// are built without AllyBehaviour, so nothing but the formation and their own input acts on
    /// them.
    /// </summary>
    private static UnitManager[] Allies(AiRoom room, int count)
    {
        var allies = new UnitManager[count];
        for (int i = 0; i < count; i++)
        {
            allies[i] = room.Ally(new Vector3(10f + (2f * i), 0f, 10f));
        }

        room.Step();
        return allies;
    }

    [Fact]
    public void Allies_take_the_slots_in_order_and_are_placed_and_bound_near_them()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out var hero);
        var allies = Allies(room, 3);

        for (int i = 0; i < allies.Length; i++)
        {
            Assert.True(formation.ClaimPosition(allies[i]));
            Assert.Same(allies[i], formation.Followers[i]);
            var ai = AllyInput(allies[i]);
            Assert.Same(hero.Transform, ai.Leader);
            Assert.Equal(s_slots[i], ai.LeaderOffset);
            Assert.Equal(AllyStateKind.Idle, ai.State);
            // The offset must match exactly, but the position may be up to 1.5 off, which leaves
            // room for a landing point beside the slot. The closest two slots are about 1.8 apart.
            Assert.True(Vector3.Distance(allies[i].Transform.Position, s_slots[i]) < 1.5f, "placed at " + allies[i].Transform.Position);
        }
    }

    [Fact]
    public void With_every_slot_taken_a_claim_is_refused_and_nothing_changes()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out _);
        var allies = Allies(room, 4);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(formation.ClaimPosition(allies[i]));
        }

        // Taken just before the refused claim, so the comparison shows that the refusal did not
        // move the ally.
        var before = allies[3].Transform.Position;

        Assert.False(formation.ClaimPosition(allies[3]));

        Assert.Null(AllyInput(allies[3]).Leader);
        Assert.Equal(before, allies[3].Transform.Position);
        Assert.Equal(3, formation.Members.Count);
        Assert.False(formation.HasFreeSlot);
    }

    [Fact]
    public void A_unit_without_an_ally_input_cannot_join()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out _);
        // The dummy is a full unit but has no input component, so there is nothing to bind to a
        // leader.
        var stranger = room.Dummy(new Vector3(5f, 0f, 5f));

        Assert.False(formation.ClaimPosition(stranger));
        Assert.Empty(formation.Members);
    }

    /// <summary>
    /// Each row is a different way for an ally to leave its slot. Only the last tells the formation
    /// directly; the others act on the ally alone, so the formation has to find out by itself.
    /// </summary>
    public static TheoryData<string, Action<AllyManager, UnitManager>> Leavings => new()
    {
        { "dies", (_, ally) => ally.SetDead() },
        { "goes back to its pool", (_, ally) => ally.Owner.SetActive(false) },
        { "is destroyed", (_, ally) => SceneObject.Destroy(ally.Owner) },
        { "is released", (formation, ally) => formation.Release(ally) },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_slot_is_free_again_once_its_ally_dies_goes_back_to_its_pool_is_destroyed_or_released(string how, Action<AllyManager, UnitManager> leave)
    {
        using var room = new AiRoom();
        var formation = Formation(room, out _);
        var allies = Allies(room, 4);
        for (int i = 0; i < 3; i++)
        {
            formation.ClaimPosition(allies[i]);
        }

        // The middle ally leaves, so the newcomer must fill the gap at index 1 while 0 and 2 stay
        // taken. The frame in between allows the slot to be freed on the next update instead of at
        // once.
        leave(formation, allies[1]);
        room.Step();

        Assert.True(formation.ClaimPosition(allies[3]), how);
        Assert.Same(allies[3], formation.Followers[1]);
        Assert.Equal(s_slots[1], AllyInput(allies[3]).LeaderOffset);
    }

    /// <summary>
    /// With slot 1 still open the revived ally returns to it. When the third ally has taken it,
    /// slots 0 and 1 are both held, and the first free one is 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_revived_ally_takes_its_slot_back_or_the_first_free_one(bool slotTaken, int expectedSlot)
    {
        using var room = new AiRoom();
        var formation = Formation(room, out _);
        var allies = Allies(room, 3);
        formation.ClaimPosition(allies[0]);
        formation.ClaimPosition(allies[1]);
        allies[1].SetDead();
        if (slotTaken)
        {
            formation.ClaimPosition(allies[2]);
            Assert.Same(allies[2], formation.Followers[1]);
        }

        allies[1].Revive();
        // Without AllyBehaviour on these allies, the test has to ask for the rejoin itself.
        formation.Rejoin(AllyInput(allies[1]));

        Assert.Same(allies[1], formation.Followers[expectedSlot]);
        Assert.Equal(formation.Positions[expectedSlot], AllyInput(allies[1]).LeaderOffset);
        Assert.Equal(AllyStateKind.Idle, AllyInput(allies[1]).State);
    }

    [Fact]
    public void A_straggler_is_brought_back_within_one_check_interval_and_empty_entries_are_passed_over()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out var hero);
        var allies = Allies(room, 3);
        for (int i = 0; i < 3; i++)
        {
            formation.ClaimPosition(allies[i]);
        }

        // The first slot's ally is gone for good; the second's is stranded 60 units away.
        SceneObject.Destroy(allies[0].Owner);
        // The floor reaches only 20 units from the centre, so the ally is far outside the room and
        // cannot simply walk back.
        allies[1].Transform.Position = new Vector3(60f, 0f, 0f);
        room.Step();
        float start = room.Now;

        // The extra 0.05 seconds is two and a half frames, enough for a check that falls just
        // after the interval.
        room.StepTo(start + formation.CheckPositionInterval + 0.05f);

        Assert.True(Vector3.Distance(allies[1].Transform.Position, hero.Transform.TransformPoint(s_slots[1])) < 1.5f, "at " + allies[1].Transform.Position);
        // The destroyed ally no longer counts as a member. Its empty entry comes before the
        // straggler's, so a check that stopped there would never reach slot 1.
        Assert.Equal(2, formation.Members.Count);
    }

    [Fact]
    public void A_level_start_brings_every_ally_next_to_the_hero()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out var hero);
        var allies = Allies(room, 2);
        formation.ClaimPosition(allies[0]);
        formation.ClaimPosition(allies[1]);
        room.Step(2);

        // The turn matters as much as the move: slots rotate with the hero. Facing +x from (8, 0,
        // 8), slot 0 at (-1.5, 0, -1.5) lies at (6.5, 0, 9.5) in the world.
        hero.Transform.SetPositionAndRotation(new Vector3(8f, 0f, 8f), Facing(90f));
        room.Step();
        // No frame is stepped after the broadcast, so the allies must be placed while the message
        // is being handled.
        Messenger.Broadcast(MessageTypes.Level.LevelStarted, Level());

        for (int i = 0; i < 2; i++)
        {
            var slot = hero.Transform.TransformPoint(s_slots[i]);
            Assert.True(Vector3.Distance(allies[i].Transform.Position, slot) < 1.5f, "ally " + i + " at " + allies[i].Transform.Position + ", slot " + slot);
        }
    }

    [Fact]
    public void Allies_go_with_their_hero()
    {
        using var room = new AiRoom();
        var formation = Formation(room, out var hero);
        var allies = Allies(room, 2);
        formation.ClaimPosition(allies[0]);
        formation.ClaimPosition(allies[1]);

        // Only the hero is destroyed here; the allies are separate objects, not its children, and
        // must be removed because their leader is gone.
        SceneObject.Destroy(hero.Owner);
        room.Step();

        Assert.False(allies[0].Owner.IsAlive);
        Assert.False(allies[1].Owner.IsAlive);
    }
}
