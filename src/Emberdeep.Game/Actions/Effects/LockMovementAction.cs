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
public sealed class LockMovementAction : ActionComponent<LockMovementActionParameters>
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Lock.Start(this, root);

    /// <summary>Gives the unit this action served its movement and turning back.</summary>
    public override void Terminate()
    {
        var motor = _unitManager.Exists() ? _unitManager!.Motor : null;
        if (motor.Exists())
        {
            motor!.SetMovementEnabled(true);
            motor.TurningEnabled = true;
        }
    }

    /// <summary>The lock: movement and turning off, the duration waited out, then both back.</summary>
    private sealed class Lock : ActionRoutine<Lock>
    {
        private LockMovementAction? _action;
        private SceneObject? _root;
        private bool _locked;

        public static Lock Start(LockMovementAction action, SceneObject? root)
        {
            var body = Rent();
            body._action = action;
            body._root = root;
            body._locked = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!_locked)
            {
                _locked = true;
                var motor = UnitLookup.Cached(ref action._unitManager, _root)?.Motor;
                if (motor.Exists())
                {
                    motor!.SetMovementEnabled(!action.Parameters.LockMovement);
                    motor.TurningEnabled = !action.Parameters.LockTurning;
                }

                wait = Wait.Seconds(action.Parameters.Duration);
                return true;
            }

            action.Terminate();
            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _root = null;
        }
    }
}
