using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

public sealed class JumpToTargetForwardActionParameters : IActionParameters
{
    public string AnimationName = "Attack01";

    public float AnimationStartTime;

    public float AnimationCrossfadeTime = 0.25f;

    /// <summary>Seconds before the hit, at attack speed 1.</summary>
    public float Delay = 0.5f;

    /// <summary>Seconds of game time before the leap starts; not scaled.</summary>
    public float MovementStartTime;

    /// <summary>Length of the swing in seconds, at attack speed 1.</summary>
    public float Duration = 0.5f;

    /// <summary>Extra seconds of game time after the leap; not scaled.</summary>
    public float StopTime;

    /// <summary>A target nearer than this (on the ground plane) is not leapt at.</summary>
    public float MinDistance = 5f;

    /// <summary>Seconds the leap takes, whatever the attack speed; 0 or less leaps the whole way in one frame.</summary>
    public float MovementDuration = 0.5f;

    public bool StopOnCollision;

    public int CollisionMask;

    public bool TriggerOnCollision = true;

    public string ChangeLayerName = string.Empty;

    /// <summary>Carried with the authored data; not read.</summary>
    public bool PreTarget;

    /// <summary>Carried with the authored data; not read.</summary>
    public float Angle;

    public bool DontTriggerAttackerActions;
}

/// <summary>
/// The leap onto a distant target: when the root unit's current target is a unit at least
/// <see cref="JumpToTargetForwardActionParameters.MinDistance"/> away on the ground plane, the unit faces it at
/// once, is held (no steering, no turning), plays the attack animation and leaps that distance along its forward
/// in <see cref="JumpToTargetForwardActionParameters.MovementDuration"/> seconds, or in one frame when that is 0.
/// <see cref="OnStartActions"/> are triggered as the leap starts; after the delay (divided by the attack speed
/// read once) the nested actions run inline one after another. Collisions work as for <see cref="ForwardAction"/>.
/// A target too near, missing or not a unit: no leap, and the unit is let go at once.
/// </summary>
public class JumpToTargetForwardAction : LungeAction<JumpToTargetForwardActionParameters>, IContentCheckedAction
{
    /// <summary>Triggered with the hit's context as the leap starts.</summary>
    public ActionComponent[] OnStartActions = Array.Empty<ActionComponent>();

    protected override int CollisionMask => Parameters.CollisionMask;

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Leap.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>Puts <paramref name="action"/> on a new child object and appends it to <see cref="OnStartActions"/>.</summary>
    public T AddOnStart<T>(T action, string? name = null)
        where T : ActionComponent
    {
        ActionGraph.Add(Owner, action, name);
        OnStartActions = [.. OnStartActions, action];
        return action;
    }

    /// <summary>Ends the action's hold on the unit, whatever is running, and returns it to "Idle".</summary>
    public override void Terminate()
    {
        base.Terminate();
        PlayIdle();
    }

    public virtual void Validate(ContentValidator validator, string field)
        => LungeChecks.RequireLayer(validator, Parameters.ChangeLayerName, field + ".ChangeLayerName");

    /// <summary>
    /// The leap: after the movement start time, on the lunge layer, the unit is pushed along its forward at
    /// <paramref name="moveSpeed"/> until it has covered <paramref name="distance"/> or collided. A speed that is
    /// not a finite positive amount covers what is left in the next frame that has time in it.
    /// </summary>
    protected virtual IEnumerator MoveRoutine(float distance, float moveSpeed)
        => PushRoutine(Unit, distance, moveSpeed, Parameters.MovementStartTime, Parameters.ChangeLayerName, instantWhenUnbounded: true);

    private sealed class Leap : LungeRun<Leap, JumpToTargetForwardAction>
    {
        private const int Swinging = 0;
        private const int Leaping = 1;
        private const int Hitting = 2;

        private Routine? _swing;
        private Routine? _move;
        private Routine? _hit;
        private int _phase;

        public static Leap Start(JumpToTargetForwardAction action, in ActionContext context)
        {
            var body = Rent(action, context);
            body._phase = Swinging;
            return body;
        }

        protected override bool Begin()
        {
            var action = Action;
            var parameters = action.Parameters;
            var root = Context.Root;
            var unit = action.CacheUnit(root);
            if (unit is null)
            {
                return false;
            }

            var current = unit.Targeting.Exists() ? unit.Targeting.CurrentTarget : null;
            if (!current.Exists() || current.GetComponent<UnitManager>() is null)
            {
                return false;
            }

            var offset = current.Transform.Position - unit.Transform.Position;
            float distance = new Vector2(offset.X, offset.Z).Length();
            if (!(distance >= parameters.MinDistance))
            {
                return false;
            }

            Watched = action.WatchIf(parameters.StopOnCollision, unit);

            var motor = unit.Motor;
            if (motor is not null)
            {
                motor.SetMovementEnabled(false);
                motor.Turn(offset, true, true);
                motor.TurningEnabled = false;
            }

            unit.Animator?.ForcePlay(parameters.AnimationName, -1, parameters.AnimationStartTime, parameters.AnimationCrossfadeTime);
            float speed = parameters.MovementDuration > 0f ? distance / parameters.MovementDuration : float.PositiveInfinity;
            _swing = action.StartRoutine(LungeWait.Start(action, root, parameters.Duration, exitOnCollision: true, followSpeed: false));
            _move = action.StartRoutine(action.MoveRoutine(distance, speed));
            _hit = action.StartRoutine(Hit.Start(action, Context));
            return true;
        }

        /// <summary>The swing, then the leap, then the stop time, then the hit.</summary>
        protected override bool Run(out object? wait)
        {
            if (_phase == Swinging)
            {
                if (RoutineWaits.Pending(ref _swing, out wait))
                {
                    return true;
                }

                _phase = Leaping;
            }

            if (_phase == Leaping)
            {
                if (RoutineWaits.Pending(ref _move, out wait))
                {
                    return true;
                }

                _phase = Hitting;
                float stopTime = Action.Parameters.StopTime;
                if (stopTime > 0f)
                {
                    wait = Wait.Seconds(stopTime);
                    return true;
                }
            }

            return RoutineWaits.Pending(ref _hit, out wait);
        }

        protected override void Clear()
        {
            base.Clear();
            _swing = null;
            _move = null;
            _hit = null;
        }
    }

    /// <summary>The start actions, the delay, the unit's on-attack actions, then the nested actions inline.</summary>
    private sealed class Hit : NestedInlineRoutine<Hit, JumpToTargetForwardAction>
    {
        private bool _delayed;

        public static Hit Start(JumpToTargetForwardAction action, in ActionContext context)
        {
            var body = Rent(action, context);
            body._delayed = false;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            var action = Action;
            var parameters = action.Parameters;
            if (!_delayed)
            {
                _delayed = true;
                NestedCalls.TriggerAll(action.OnStartActions, Nested);
                wait = LungeWait.Start(action, Nested.Root, parameters.Delay, exitOnCollision: true, followSpeed: false);
                return Gate.Wait;
            }

            wait = null;
            if (!parameters.DontTriggerAttackerActions)
            {
                LungeChecks.StartAttackActions(action, action.Unit);
            }

            return action.HasCollided && !parameters.TriggerOnCollision ? Gate.Closed : Gate.Open;
        }
    }
}
