/*
 * Tests where RandomPositionAction lets its nested actions run, using a Probe below it that
 * records each call with its time, objects and data. The first theory covers the plain floor
 * requirement and a position handed in by the caller. The second turns on CheckFloorCollision and
 * pins the random range to one point, so each Spot gives a fixed outcome. Both step the host once
 * after building the scene, then trigger and step half a second more before counting calls.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Targeting;

public sealed class RandomPositionTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void A_spot_over_the_floor_is_delivered_at_once_and_without_floor_nothing_runs(bool floor, bool handedIn, bool delivered)
    {
        if (floor)
        {
            CombatRig.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Layers.Floor);
        }

        var caster = new SceneObject("caster");
        caster.Transform.Position = new Vector3(1f, 0f, 2f);
        var pick = ActionGraph.Add<RandomPositionAction>(caster);
        var probe = ActionGraph.Add(pick, new Probe());
        _rig.Host.Step();
        // The handed-in point (-3, 0, 4) lies over the 20 by 20 floor, whose top is at height 0.
        var data = handedIn ? ExtraData.Position(new Vector3(-3f, 0f, 4f)) : ExtraData.Empty;
        float start = _rig.Time;

        pick.Trigger(caster, caster, caster, data);
        // Half a second is left for a late or repeated call to show up; the recorded time must
        // still equal the start.
        _rig.StepFor(0.5);

        Assert.Equal(delivered ? 1 : 0, probe.Calls.Count);
        if (delivered)
        {
            // With no position handed in and the range left at its defaults, the action's own
            // position is the expected spot.
            var expected = handedIn ? new Vector3(-3f, 0f, 4f) : pick.Transform.Position;
            Assert.Equal(new ProbeCall(start, caster, pick.Owner, caster, ExtraData.Position(expected)), probe.Calls[0]);
        }
    }

    public enum Spot
    {
        HomeRoom,
        OtherRoom,
        Excluded,
        Blocked,
    }

    [Theory]
    [InlineData(Spot.HomeRoom, true)]
    [InlineData(Spot.OtherRoom, false)]
    [InlineData(Spot.Excluded, false)]
    [InlineData(Spot.Blocked, true)]
    public void The_strict_test_keeps_to_the_casters_room_and_away_from_excluded_layers(Spot spot, bool delivered)
    {
        var home = new SceneObject("room A");
        var other = new SceneObject("room B");
        RoomFloor(home, new Vector3(0f, -0.5f, 0f));
        RoomFloor(other, new Vector3(10f, -0.5f, 0f));
        // The tiles are 6 wide, so room A spans x from -3 to 3 and room B from 7 to 13. An offset
        // of 2 stays in the caster's room, and 10 lands in the other.
        var offset = spot == Spot.OtherRoom ? new Vector3(10f, 0f, 0f) : new Vector3(2f, 0f, 0f);
        if (spot is Spot.Excluded or Spot.Blocked)
        {
            // The pillar covers the chosen spot in both cases. Only the Obstacle layer is in
            // ExclusionMask, so the same pillar on Walls does not stop delivery.
            CombatRig.Box("pillar", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 1f), spot == Spot.Excluded ? Layers.Obstacle : Layers.Walls);
        }

        var caster = new SceneObject("caster");
        var pick = ActionGraph.Add<RandomPositionAction>(caster);
        // Equal minimum and maximum leave the random pick a single possible result.
        pick.Parameters.MinValues = offset;
        pick.Parameters.MaxValues = offset;
        pick.Parameters.CheckFloorCollision = true;
        pick.Parameters.Radius = 0.4f;
        pick.Parameters.ExclusionMask = 1 << Layers.Obstacle;
        var probe = ActionGraph.Add(pick, new Probe());
        _rig.Host.Step();

        pick.Trigger(caster, caster, caster);
        _rig.StepFor(0.5);

        Assert.Equal(delivered ? 1 : 0, probe.Calls.Count);
    }

    private static void RoomFloor(SceneObject room, Vector3 at)
    {
        var tile = CombatRig.Box("tile", at, new Vector3(6f, 1f, 6f), Layers.Floor);
        // The room object stands at the origin, so the tile stays in place while gaining the room
        // as its parent.
        tile.Transform.SetParent(room.Transform, true);
    }
}
