/*
 * Tests ForwardAction, a swing that holds the unit, plays its attack animation, lunges it forward
 * and fires the nested hit once its delay is over. Most tests run it through TriggerAsync and the
 * rig's Run, so that the end of the routine can be timed as well as the hit. They cover scaling by
 * attack speed, the waits before and after the lunge, collision, cancelling, pre-targeting and a
 * lunge without speed. Nearly all finish by checking where the unit stands, and many that its
 * motor is free to move and turn again.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Movement;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Movement;

public sealed class SwingTests : IDisposable
{
    private const float OneFrame = (float)CombatRig.Frame;

    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    public void A_default_swing_hits_and_ends_after_half_a_second_at_attack_speed_one_and_lunges_one_unit(float attackSpeed, float expected)
    {
        var unit = _rig.Unit(attackSpeed: attackSpeed);
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        var hit = ActionGraph.Add(swing, new Probe());
        float start = _rig.Time;

        var run = _rig.Run(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        // No step has run yet, so the swing must hold the unit from the moment it starts.
        bool held = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        _rig.StepFor(1);

        Assert.True(held);
        // Half a second divided by the attack speed: 0.5 / 2 = 0.25 s. The routine may end a frame
        // after the hit.
        Assert.InRange(hit.Calls.Single().At - start, expected - OneFrame, expected + OneFrame);
        Assert.InRange(run.EndedAt!.Value - start, expected - OneFrame, expected + (2 * OneFrame));
        // Attack speed shortens the swing but not the lunge, which covers one unit in both cases.
        Assert.Equal(1f, unit.Position.Z, 3);
        Assert.Equal(0f, unit.Position.X, 4);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
        Assert.Equal(["Attack01"], unit.Animator.Played.Select(p => p.Name));
        Assert.Same(swing.Owner, hit.Calls[0].Origin);
        Assert.Same(unit.Object, hit.Calls[0].Target);
    }

    /// <summary>
    /// Half the swing is left when the speed changes at 0.25 s. Going from 1 to 2 halves the rest,
    /// 0.25 + 0.125 = 0.375 s; going from 2 to 1 doubles it, 0.25 + 0.5 = 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.375f)]
    [InlineData(2f, 1f, 0.75f)]
    public void A_change_of_attack_speed_during_the_swing_rescales_what_is_left(float before, float after, float expected)
    {
        var unit = _rig.Unit(attackSpeed: before);
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        // Multiplying by the starting speed makes the unchanged swing last 0.5 s in both cases, so
        // the change comes exactly halfway.
        swing.Parameters.Duration = 0.5f * before;
        swing.Parameters.Delay = 0.5f * before;
        var hit = ActionGraph.Add(swing, new Probe());
        float start = _rig.Time;

        var run = _rig.Run(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        _rig.StepTo(start + 0.25);
        unit.AttackSpeed = after;
        _rig.StepFor(1);

        // The speed change and the hit each fall on a frame, hence two frames of slack, with a
        // little more for float rounding.
        float tolerance = (2 * OneFrame) + 1e-4f;
        Assert.InRange(hit.Calls.Single().At - start, expected - tolerance, expected + tolerance);
        Assert.InRange(run.EndedAt!.Value - start, expected - tolerance, expected + tolerance);
    }

    /// <summary>
    /// The stop time is divided by the attack speed: 0.5 + 0.5 = 1 s at speed 1, and 0.25 + 0.25 =
    /// 0.5 s at speed 2. The start time is not: in the last case the lunge begins at 0.3 s, after
    /// the 0.25 s swing is over, and its own end at 0.4 s sets the end of the run.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f)]
    [InlineData(2f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0.3f, 0f, 0.4f)]
    public void The_lunge_waits_its_start_time_and_the_stop_time_holds_the_unit_after_the_swing(
        float attackSpeed, float movementStartTime, float stopTime, float expectedEnd)
    {
        var unit = _rig.Unit(attackSpeed: attackSpeed);
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.MovementStartTime = movementStartTime;
        swing.Parameters.StopTime = stopTime;
        float start = _rig.Time;

        var run = _rig.Run(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        // With a start time of zero this moment lies before the swing, so only the last case
        // really tests the wait.
        _rig.StepTo(start + movementStartTime - OneFrame);
        float beforeStart = unit.Position.Z;
        _rig.StepTo(start + expectedEnd - (2 * OneFrame));
        bool heldNearEnd = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        _rig.StepFor(1);

        Assert.Equal(0f, beforeStart, 4);
        Assert.True(heldNearEnd);
        // A wait ends on the first frame past it, so the lunge after one may start up to a frame late.
        Assert.InRange(run.EndedAt!.Value - start, expectedEnd - OneFrame, expectedEnd + (3 * OneFrame));
        Assert.Equal(1f, unit.Position.Z, 3);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_collision_stops_the_lunge_ends_the_waits_at_once_and_fires_the_hit_only_when_asked(bool triggerOnCollision, int hits)
    {
        // The floor is on a layer outside the collision mask, so standing on it doesn't count as a
        // collision.
        CombatRig.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Layers.Floor);
        var unit = _rig.Unit(body: true);
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.StopOnCollision = true;
        swing.Parameters.CollisionMask = 1 << Layers.Walls;
        swing.Parameters.TriggerOnCollision = triggerOnCollision;
        swing.Parameters.MovementDistance = 3f;
        // Duration and delay both run far past 0.3 s, so an end or a hit soon after the gate drops
        // can only come from the collision.
        swing.Parameters.Duration = 1f;
        swing.Parameters.Delay = 0.8f;
        var hit = ActionGraph.Add(swing, new Probe());
        var onAttack = ActionGraph.Add(unit.Object, new Probe());
        unit.Attack.OnAttackActions.Add(onAttack);
        float start = _rig.Time;

        var run = _rig.Run(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        _rig.StepTo(start + 0.2);

        // A gate drops in front of the lunging unit.
        CombatRig.Box("gate", unit.Position + new Vector3(0f, 1.5f, 0.8f), new Vector3(4f, 3f, 1f), Layers.Walls);
        float atGate = unit.Position.Z;
        _rig.StepTo(start + 1.5);

        Assert.Equal(hits, hit.Calls.Count);
        // The unit's on-attack actions run once in both cases, whether or not the collision fires
        // the hit.
        Assert.Single(onAttack.Calls);
        Assert.InRange(run.EndedAt!.Value - start, 0.2f, 0.3f);
        // The gate is 1 deep and centred 0.8 ahead, so its near face is 0.3 from the unit's
        // position. The unit may creep up to it but not pass.
        Assert.InRange(unit.Position.Z, atGate - 0.1f, atGate + 0.2f);
        Assert.Equal("Idle", unit.Animator.Played[^1].Name);
        // The flag must be down again once the swing is over, or it would still report a collision
        // from a finished run.
        Assert.False(swing.HasCollided);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    [Fact]
    public void Cancelling_a_swing_lets_the_unit_go_and_returns_it_to_idle()
    {
        var unit = _rig.Unit();
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.MovementDistance = 3f;
        var hit = ActionGraph.Add(swing, new Probe());
        float start = _rig.Time;

        swing.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 0.2);
        ActionComponent.CancelActions(unit.Object, new List<ActionComponent>(), attackCancel: true);
        float atCancel = unit.Position.Z;
        _rig.StepFor(1);

        // The cancel came at 0.2 s, before the hit was due at 0.5 s. A second later the hit must
        // still not have fired.
        Assert.Empty(hit.Calls);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
        Assert.Equal(["Attack01", "Idle"], unit.Animator.Played.Select(p => p.Name));
        // What was asked for in the frames since the last physics step still arrives.
        Assert.InRange(unit.Position.Z, atCancel, atCancel + 0.2f);
    }

    [Fact]
    public void With_pre_targeting_the_unit_faces_its_target_and_lunges_at_the_angle_from_there()
    {
        var unit = _rig.Unit();
        var enemy = _rig.Unit("enemy", new Vector3(5f, 0f, 0f));
        unit.Targeting.SetTarget(enemy.Object);
        // Facing the enemy turns the unit from +Z to +X, and -90 degrees from there points the
        // lunge back along +Z. Without the turn first, the same angle would send it along -X. The
        // unit itself keeps facing the enemy.
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.PreTarget = true;
        swing.Parameters.Angle = -90f;
        swing.Parameters.MovementDistance = 2f;

        swing.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepFor(1);

        Assert.Equal(1f, unit.Unit.Transform.Forward.X, 3);
        Assert.Equal(2f, unit.Position.Z, 1);
        Assert.Equal(0f, unit.Position.X, 1);
    }

    [Fact]
    public void A_lunge_speed_of_zero_does_not_hold_the_unit_forever()
    {
        var unit = _rig.Unit();
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.MovementSpeed = 0f;
        float start = _rig.Time;

        var run = _rig.Run(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        _rig.StepFor(1);

        // At speed zero the lunge can't cover its distance, so waiting for that would never
        // finish. The swing's own 0.5 s has to end the run.
        Assert.InRange(run.EndedAt!.Value - start, 0.5f - OneFrame, 0.5f + (2 * OneFrame));
        Assert.Equal(Vector3.Zero, unit.Position);
    }
}
