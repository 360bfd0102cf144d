/*
 * Checks actions that hold a unit for a time: cancelling its attack, locking its movement and
 * making it invulnerable. A test puts the unit's TestAttack into an attacking state, triggers the
 * action, and reads the motor, state and attack flags during and after the hold. The hold ends
 * when its duration runs out or when the action is terminated, and either way the unit must get
 * its movement back.
 */
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class HoldTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// One cancelable part is enough: a cancelable skill is cancelled even when the attack is not.
    /// With neither present there is nothing to cancel, and a null here means that part is absent.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(null, null, false)]
    [InlineData(null, true, true)]
    public void Only_a_cancelable_attack_or_skill_is_cancelled(bool? attackCancelable, bool? skillCancelable, bool cancelled)
    {
        var unit = _rig.Unit();
        var swing = ActionGraph.Add(unit.Object, Probe.Lasting(5f));
        var cancel = Cancel(unit, 1f, "Stagger");
        unit.Attack.Begin(
            attackCancelable is { } a ? new Attack { Cancelable = a } : null,
            skillCancelable is { } s ? new ActiveSkill { Cancelable = s } : null);
        // The swing runs as a routine of the attack component, as in play, so that cancelling the
        // attack has a live action to terminate.
        unit.Object.GetComponent<TestAttack>()!.StartRoutine(swing.TriggerAsync(unit.Object, unit.Object, unit.Object, ExtraData.Empty));

        cancel.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(cancelled ? 1 : 0, unit.Attack.Cancels);
        Assert.Equal(cancelled ? 1 : 0, swing.Terminations);
        Assert.Equal(!cancelled, unit.Motor.MovementEnabled);
        Assert.Equal(cancelled ? ["Stagger"] : [], unit.Animator.Played.Select(p => p.Name));
        // True in every row, but for different reasons. Without a cancel the flag is left from
        // Begin; with one, CancelAttack clears it and the action sets it again, so the unit counts
        // as busy during the hold.
        Assert.True(unit.Attack.Attacking);
    }

    [Fact]
    public void A_cancel_holds_the_unit_for_its_duration_then_lets_it_go()
    {
        var unit = _rig.Unit();
        var cancel = Cancel(unit, 1f, string.Empty);
        unit.Attack.Begin(new Attack());
        float start = _rig.Time;

        cancel.Trigger(unit.Object, unit.Object, unit.Object);
        // Samples at 0.9 s and 1.1 s bracket the 1 s hold, leaving room for frame rounding on both
        // sides.
        _rig.StepTo(start + 0.9);
        bool heldAttacking = unit.Attack.Attacking;
        bool heldStill = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        _rig.StepTo(start + 1.1);

        Assert.True(heldAttacking && heldStill);
        Assert.Empty(unit.Animator.Played);
        Assert.False(unit.Attack.Attacking);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
        // CancelAttack cleared the attack, and the end of the hold must not bring it back.
        Assert.Null(unit.Attack.CurrentAttack);
    }

    public enum Lingering
    {
        Cancel,
        Lock,
        Invulnerability,
    }

    [Theory]
    [InlineData(Lingering.Cancel)]
    [InlineData(Lingering.Lock)]
    [InlineData(Lingering.Invulnerability)]
    public void Cancelling_the_units_actions_ends_a_lingering_effect_at_once(Lingering kind)
    {
        var unit = _rig.Unit();
        unit.Attack.Begin(new Attack());
        ActionComponent action = kind switch
        {
            Lingering.Cancel => Cancel(unit, 5f, string.Empty),
            Lingering.Lock => ActionGraph.Add<LockMovementAction>(unit.Object),
            _ => ActionGraph.Add<GainInvulnerabilityAction>(unit.Object),
        };
        // Duration belongs to each action's own parameters, so it is set by concrete type. At 5 s
        // it cannot run out by itself before the check at 0.5 s.
        if (action is LockMovementAction locking)
        {
            locking.Parameters.Duration = 5f;
        }
        else if (action is GainInvulnerabilityAction shield)
        {
            shield.Parameters.Duration = 5f;
        }

        action.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepFor(0.5);
        // Captured before the cancel, to prove that the effect was there to be removed.
        // Invulnerability shows as a unit state, the other two as a motor that neither moves nor
        // turns.
        bool applied = kind == Lingering.Invulnerability
            ? unit.Unit.States!.HasState(UnitState.Invulnerable)
            : !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        ActionComponent.CancelActions(unit.Object, new List<ActionComponent>());

        Assert.True(applied);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
        Assert.False(unit.Unit.States!.HasState(UnitState.Invulnerable));
        // Only the cancel action owns the attacking flag and clears it when terminated; ending a
        // lock or a shield must leave the attack running.
        Assert.Equal(kind != Lingering.Cancel, unit.Attack.Attacking);
    }

    [Fact]
    public void An_attack_cancel_leaves_a_cancel_hold_running_and_terminating_an_idle_cancel_changes_nothing()
    {
        var unit = _rig.Unit();
        var cancel = Cancel(unit, 1f, string.Empty);
        var spare = Cancel(unit, 1f, string.Empty);
        unit.Attack.Begin(new Attack());

        cancel.Trigger(unit.Object, unit.Object, unit.Object);
        unit.Attack.Begin(new Attack());
        // CancelAttack passes attackCancel: true to CancelActions, which spares cancel actions.
        // Otherwise a new cancel during a hold would free the unit early.
        unit.Attack.CancelAttack();
        // The spare action was never triggered, so terminating it must not release a motor that
        // the other action is holding.
        spare.Terminate();
        bool stillHeld = !unit.Motor.MovementEnabled && !unit.Motor.TurningEnabled;
        _rig.StepFor(1.1);

        Assert.True(stillHeld);
        Assert.True(unit.Motor.MovementEnabled && unit.Motor.TurningEnabled);
    }

    [Fact]
    public void A_second_lock_during_the_first_is_lifted_with_the_first()
    {
        var unit = _rig.Unit();
        var locking = ActionGraph.Add<LockMovementAction>(unit.Object);
        locking.Parameters.Duration = 1f;
        locking.Parameters.LockTurning = false;
        float start = _rig.Time;

        locking.Trigger(unit.Object, unit.Object, unit.Object);
        bool turning = unit.Motor.TurningEnabled;
        _rig.StepTo(start + 0.5);
        // A second lock counted separately would last until 1.5 s. The unit moves again by 1.1 s,
        // so the end of the first lock lifts both.
        locking.Trigger(unit.Object, unit.Object, unit.Object);
        _rig.StepTo(start + 1.1);

        Assert.True(turning);
        Assert.True(unit.Motor.MovementEnabled);
    }

    /// <summary>
    /// Adds a new action to the unit on each call, so one test can have an active cancel and an
    /// idle one side by side.
    /// </summary>
    private static CancelAttackAction Cancel(Fighter unit, float seconds, string animation)
    {
        var cancel = ActionGraph.Add<CancelAttackAction>(unit.Object);
        cancel.Parameters.Duration = seconds;
        cancel.Parameters.Animation = animation;
        return cancel;
    }
}
