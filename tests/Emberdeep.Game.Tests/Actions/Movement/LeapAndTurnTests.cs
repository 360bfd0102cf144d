/*
 * Tests the actions that move or turn a unit: the lunge of ForwardAction, the leap of
 * JumpToTargetForwardAction, the push of MoveForwardAction and the turn of RotationAction. Each
 * test places units in a CombatRig, starts an action with Trigger, or with TriggerAsync through
 * the rig's Run, and steps the clock. It then reads the unit's position, facing, layer or motor
 * flags, and often a Probe nested under the action. Times are taken relative to the clock at the
 * start of the action.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Movement;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Movement;

public sealed class LeapAndTurnTests : IDisposable
{
    private const float OneFrame = (float)CombatRig.Frame;

    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Pairings in which a second move starts while the first has the unit on a temporary layer.
    /// They cover one action restarted, two separate actions, and two different kinds of action.
    /// </summary>
    public enum Lunge
    {
        OneActionTwice,
        TwoActions,
        LeapAndSwing,
    }

    [Theory]
    [InlineData(Lunge.OneActionTwice)]
    [InlineData(Lunge.TwoActions)]
    [InlineData(Lunge.LeapAndSwing)]
    public void Overlapping_lunges_leave_the_unit_on_its_own_layer(Lunge kind)
    {
        var unit = _rig.Unit(layer: Layers.Allies);
        var enemy = _rig.Unit("enemy", new Vector3(0f, 0f, 12f));
        unit.Targeting.SetTarget(enemy.Object);
        // The cast gives both branches a common type, as Leap and Swing return different classes.
        var first = kind == Lunge.LeapAndSwing ? (ActionComponent)Leap(unit, "Projectiles") : Swing(unit, "Projectiles");
        var second = kind == Lunge.OneActionTwice ? first : Swing(unit, "Triggers");
        float start = _rig.Time;

        first.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 0.1);
        int during = unit.Object.Layer;
        // The first move still has the unit on Projectiles here. If the second took that for the
        // layer to restore, the unit would be left there instead of on Allies.
        second.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 0.3);
        int overlapping = unit.Object.Layer;
        _rig.StepFor(2);

        Assert.Equal(Layers.Projectiles, during);
        Assert.NotEqual(Layers.Allies, overlapping);
        Assert.Equal(Layers.Allies, unit.Object.Layer);
        Assert.Equal(Layers.Allies, unit.Unit.Layer);
    }

    [Fact]
    public void A_lunge_cancelled_or_switched_off_midway_gives_the_unit_its_layer_back_at_once()
    {
        var unit = _rig.Unit(layer: Layers.Allies);
        var swing = Swing(unit, "Projectiles");
        float start = _rig.Time;

        swing.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 0.1);
        // The layer is read straight after the cancel, and again straight after the switch-off
        // below, with no step between. Restoring it on a later frame would fail.
        ActionComponent.CancelActions(unit.Object, new List<ActionComponent>());
        int afterCancel = unit.Object.Layer;
        swing.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 0.2);
        unit.Object.SetActive(false);

        Assert.Equal(Layers.Allies, afterCancel);
        Assert.Equal(Layers.Allies, unit.Object.Layer);
    }

    /// <summary>
    /// A target at 3 is too near to leap at. One at 8 is reached in 0.5 s, or within the first two
    /// frames when the duration is zero or negative.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 0f, 0f)]
    [InlineData(8f, 0.5f, 8f, 0.5f)]
    [InlineData(8f, 0f, 8f, 0f)]
    [InlineData(8f, -1f, 8f, 0f)]
    public void A_leap_covers_the_distance_to_a_far_target_in_its_movement_time_or_at_once_and_skips_a_near_one(
        float targetAt, float movementDuration, float leapt, float takes)
    {
        var unit = _rig.Unit(attackSpeed: 2f);
        var enemy = _rig.Unit("enemy", new Vector3(0f, 0f, targetAt));
        unit.Targeting.SetTarget(enemy.Object);
        var leap = Leap(unit, string.Empty);
        leap.Parameters.MovementDuration = movementDuration;
        var hit = ActionGraph.Add(leap, new Probe());
        var onStart = leap.AddOnStart(new Probe());
        float start = _rig.Time;

        leap.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + takes + (2 * OneFrame));
        var soon = unit.Position;
        _rig.StepFor(2);

        // Dividing the distance by a duration of zero would give an infinite or NaN position, so
        // this is ruled out before the values are compared.
        Assert.True(float.IsFinite(soon.Z));
        Assert.Equal(leapt, soon.Z, 1);
        Assert.Equal(leapt, unit.Position.Z, 3);
        // A leapt distance of zero marks the skipped case, in which neither the start action nor
        // the hit fires and no animation plays.
        Assert.Equal(leapt > 0f ? 1 : 0, hit.Calls.Count);
        Assert.Equal(leapt > 0f ? 1 : 0, onStart.Calls.Count);
        Assert.Equal(leapt > 0f ? ["Attack01"] : [], unit.Animator.Played.Select(p => p.Name));
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    [Fact]
    public void A_leap_waits_its_start_time_and_then_holds_the_unit_for_the_stop_time_whatever_the_attack_speed()
    {
        // At attack speed 2, scaled times would halve and the run would end near 0.5 s instead of
        // 1 s.
        var unit = _rig.Unit(attackSpeed: 2f);
        var enemy = _rig.Unit("enemy", new Vector3(0f, 0f, 8f));
        unit.Targeting.SetTarget(enemy.Object);
        var leap = Leap(unit, string.Empty);
        leap.Parameters.MovementStartTime = 0.2f;
        leap.Parameters.StopTime = 0.3f;
        float start = _rig.Time;

        // It takes off at 0.2 s, lands 0.5 s later and stands 0.3 s more.
        var run = _rig.Run(leap.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        _rig.StepTo(start + 0.2 - OneFrame);
        float beforeStart = unit.Position.Z;
        // Landing is due at 0.2 + 0.5 = 0.7 s. Two frames later the unit is down but still inside
        // its 0.3 s stop time, so it must be held.
        _rig.StepTo(start + 0.7 + (2 * OneFrame));
        float landed = unit.Position.Z;
        bool held = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        _rig.StepFor(1);

        Assert.Equal(0f, beforeStart, 4);
        Assert.Equal(8f, landed, 1);
        Assert.True(held);
        // The three phases add up to 0.2 + 0.5 + 0.3 = 1 s. The upper bound leaves three frames,
        // because a wait ends on the first frame past its time.
        Assert.InRange(run.EndedAt!.Value - start, 1f - OneFrame, 1f + (3 * OneFrame));
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    [Fact]
    public void A_leap_needs_a_unit_as_its_target()
    {
        var unit = _rig.Unit();
        // The crate stands 8 units off, far enough for a leap at a unit, so distance can't be what
        // keeps the leaper in place.
        var crate = CombatRig.Prop("crate", new Vector3(0f, 0f, 8f), Vector3.One);
        unit.Targeting.SetTarget(crate.Owner);
        var leap = Leap(unit, string.Empty);

        leap.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepFor(1);

        Assert.Equal(Vector3.Zero, unit.Position);
    }

    [Fact]
    public void A_push_fires_its_hit_when_it_has_ended_and_then_lets_the_unit_go()
    {
        var unit = _rig.Unit();
        var push = ActionGraph.Add<MoveForwardAction>(unit.Object);
        var hit = ActionGraph.Add(push, new Probe());
        float start = _rig.Time;

        var run = _rig.Run(push.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        // Read before any step, so the push must take hold of the unit as soon as its routine
        // starts.
        bool held = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled && push.IsMoving;
        _rig.StepFor(1);

        Assert.True(held);
        // A default push lasts 0.2 s and covers one unit, and the hit comes at its end. The
        // routine gets one more frame than the hit to finish.
        Assert.InRange(hit.Calls.Single().At - start, 0.2f - OneFrame, 0.2f + OneFrame);
        Assert.InRange(run.EndedAt!.Value - start, 0.2f - OneFrame, 0.2f + (2 * OneFrame));
        Assert.Equal(1f, unit.Position.Z, 3);
        Assert.False(push.IsMoving);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    /// <summary>
    /// The unit starts out facing +Z, so a half turn gives a forward Z of -1. The plain form leaves
    /// it at 1, yet the nested action must still run once.
    /// </summary>
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void A_turn_faces_the_unit_about_only_in_the_routine_form_and_passes_control_on_either_way(bool routineForm, float facingZ)
    {
        var unit = _rig.Unit();
        var turn = ActionGraph.Add<RotationAction>(unit.Object);
        turn.Parameters.Angle = 180f;
        var next = ActionGraph.Add(turn, new Probe());

        if (routineForm)
        {
            _rig.Run(turn.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));
        }
        else
        {
            turn.Trigger(unit.Object, unit.Object, unit.Object);
        }

        _rig.StepFor(0.1);

        Assert.Equal(facingZ, unit.Unit.Transform.Forward.Z, 3);
        Assert.Same(turn.Owner, next.Calls.Single().Origin);
    }

    /// <summary>
    /// Builds a lunge of two units and leaves its timing at the defaults, which end a swing after
    /// 0.5 s at attack speed one.
    /// </summary>
    private static ForwardAction Swing(Fighter unit, string layer)
    {
        var swing = ActionGraph.Add<ForwardAction>(unit.Object);
        swing.Parameters.ChangeLayerName = layer;
        swing.Parameters.MovementDistance = 2f;
        return swing;
    }

    /// <summary>
    /// The movement time stays at its default of 0.5 s, which the landing times in these tests rely
    /// on.
    /// </summary>
    private static JumpToTargetForwardAction Leap(Fighter unit, string layer)
    {
        var leap = ActionGraph.Add<JumpToTargetForwardAction>(unit.Object);
        leap.Parameters.ChangeLayerName = layer;
        return leap;
    }
}
