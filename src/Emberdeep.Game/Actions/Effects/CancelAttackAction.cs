using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class CancelAttackActionParameters : IActionParameters
{
    /// <summary>Seconds the cancelled unit stays held.</summary>
    public float Duration;

    /// <summary>Animation state forced on the cancelled unit; empty plays none.</summary>
    public string Animation = string.Empty;
}

/// <summary>
/// Interrupts the root unit's attack or skill when the running one is cancelable: the unit's actions are
/// cancelled (this one excepted), and the unit is held for <see cref="CancelAttackActionParameters.Duration"/>
/// seconds: it counts as attacking, so it starts nothing new, and it neither moves nor turns. Terminating the
/// action (the unit's death cancels it like any other) ends a hold at once.
/// </summary>
public sealed class CancelAttackAction : ActionComponent<CancelAttackActionParameters>, IHeldEffect
{
    private const float AnimationCrossfade = 0.1f;

    [NotCopied]
    private UnitManager? _unitManager;

    [NotCopied]
    private int _holds;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    /// <summary>The cancel it performs must not cancel itself.</summary>
    public override bool KeptOnAttackCancel => true;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // Nothing to cancel starts no routine.
        if (Cancelable(root) is not null)
        {
            StartOwnRoutine(root, origin, target, extraData);
        }
    }

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => HeldEffectRoutine.Start(this, root);

    /// <summary>Ends a hold that is still on: movement and turning come back and the unit may attack again.</summary>
    public override void Terminate()
    {
        if (_holds > 0)
        {
            Release();
        }
    }

    private UnitAttack? Cancelable(SceneObject? root)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root)?.Attacker;
        if (!attacker.Exists())
        {
            return null;
        }

        bool cancelable = attacker.CurrentAttack is { Cancelable: true } || attacker.CurrentSkill is { Cancelable: true };
        return cancelable ? attacker : null;
    }

    float IHeldEffect.HoldSeconds(SceneObject? root) => Parameters.Duration;

    void IHeldEffect.End() => Release();

    /// <summary>Cancels the unit's attack and holds it; false when there was nothing to cancel.</summary>
    bool IHeldEffect.Begin(SceneObject? root)
    {
        var attacker = Cancelable(root);
        if (attacker is null)
        {
            return false;
        }

        attacker.CancelAttack();
        attacker.Attacking = true;
        var unit = _unitManager!;
        if (unit.Motor is { } motor)
        {
            motor.SetMovementEnabled(false);
            motor.TurningEnabled = false;
        }

        string animation = Parameters.Animation;
        if (!string.IsNullOrEmpty(animation) && unit.Animator.Exists())
        {
            unit.Animator.ForcePlay(animation, -1, 0f, AnimationCrossfade);
        }

        _holds++;
        return true;
    }

    private void Release()
    {
        // Like a lock, the first end of overlapping holds lifts it for all of them.
        _holds = 0;
        var unit = _unitManager;
        if (!unit.Exists())
        {
            return;
        }

        if (unit.Motor is { } motor)
        {
            motor.SetMovementEnabled(true);
            motor.TurningEnabled = true;
        }

        if (unit.Attacker.Exists())
        {
            unit.Attacker.Attacking = false;
        }
    }
}
