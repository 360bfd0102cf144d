using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class LockMovementActionParameters : IActionParameters
{
    /// <summary>Seconds the lock lasts.</summary>
    public float Duration = 0.5f;

    public bool LockMovement = true;

    public bool LockTurning = true;
}

/// <summary>
/// Stops the root unit's steering movement and turning for a while. A second trigger during the wait restarts
/// nothing: the first one's end lifts the lock for both. Cancelling the unit's actions lifts it at once.
/// </summary>
public sealed class LockMovementAction : ActionComponent<LockMovementActionParameters>, IHeldEffect
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => HeldEffectRoutine.Start(this, root);

    float IHeldEffect.HoldSeconds(SceneObject? root) => Parameters.Duration;

    void IHeldEffect.End() => Terminate();

    bool IHeldEffect.Begin(SceneObject? root)
    {
        var motor = UnitLookup.Cached(ref _unitManager, root)?.Motor;
        if (motor.Exists())
        {
            motor.SetMovementEnabled(!Parameters.LockMovement);
            motor.TurningEnabled = !Parameters.LockTurning;
        }

        return true;
    }

    /// <summary>Gives the unit this action served its movement and turning back.</summary>
    public override void Terminate()
    {
        var motor = _unitManager.Exists() ? _unitManager.Motor : null;
        if (motor.Exists())
        {
            motor.SetMovementEnabled(true);
            motor.TurningEnabled = true;
        }
    }
}
