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

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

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
        EndAll();
        Unit?.Animator?.ForcePlay(IdleAnimation, -1, 0f, IdleCrossfade);
    }

    public virtual void Validate(ContentValidator validator, string field)
        => LungeChecks.RequireLayer(validator, Parameters.ChangeLayerName, field + ".ChangeLayerName");

    /// <summary>
    /// The leap: after the movement start time, on the lunge layer, the unit is pushed along its forward at
    /// <paramref name="moveSpeed"/> until it has covered <paramref name="distance"/> or collided. A speed that is
    /// not a finite positive amount covers what is left in the next frame that has time in it.
    /// </summary>
    protected virtual IEnumerator MoveRoutine(float distance, float moveSpeed) => Move.Start(this, Unit!, distance, moveSpeed);

    protected override void EndAll() => EndHold(watched: true, all: true);

    private void EndHold(bool watched, bool all)
    {
        var unit = Unit;
        if (unit is null)
        {
            return;
        }

        if (unit.Motor is { } motor)
        {
            motor.SetMovementEnabled(true);
            motor.TurningEnabled = true;
        }

        if (watched)
        {
            Unwatch(all);
            HasCollided = false;
        }

        if (all)
        {
            ReleaseLayer(all: true);
        }
    }

    private sealed class Leap : ActionRoutine<Leap>
    {
        private const int Starting = 0;
        private const int Swinging = 1;
        private const int Leaping = 2;
        private const int Hitting = 3;
        private const int Done = 4;

        private JumpToTargetForwardAction? _action;
        private ActionContext _context;
        private Routine? _swing;
        private Routine? _move;
        private Routine? _hit;
        private int _phase;
        private bool _watched;
        private bool _stopped;

        public static Leap Start(JumpToTargetForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._phase = Starting;
            body._watched = false;
            body._stopped = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!action.IsAlive)
            {
                return false;
            }

            var parameters = action.Parameters;
            switch (_phase)
            {
                case Starting:
                    if (!Begin(action, parameters))
                    {
                        action.EndHold(watched: false, all: false);
                        return false;
                    }

                    _phase = Swinging;
                    goto case Swinging;
                case Swinging:
                    if (_swing is { IsFinished: false })
                    {
                        wait = Wait.For(_swing.Value);
                        return true;
                    }

                    _phase = Leaping;
                    goto case Leaping;
                case Leaping:
                    if (_move is { IsFinished: false })
                    {
                        wait = Wait.For(_move.Value);
                        return true;
                    }

                    if (!_stopped && parameters.StopTime > 0f)
                    {
                        _stopped = true;
                        wait = Wait.Seconds(parameters.StopTime);
                        return true;
                    }

                    _phase = Hitting;
                    goto case Hitting;
                case Hitting:
                    if (_hit is { IsFinished: false })
                    {
                        wait = Wait.For(_hit.Value);
                        return true;
                    }

                    action.EndHold(_watched, all: false);
                    _phase = Done;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
            _swing = null;
            _move = null;
            _hit = null;
        }

        private bool Begin(JumpToTargetForwardAction action, JumpToTargetForwardActionParameters parameters)
        {
            var root = _context.Root;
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

            if (parameters.StopOnCollision)
            {
                action.Watch(unit);
                _watched = true;
            }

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
            _hit = action.StartRoutine(Hit.Start(action, _context));
            return true;
        }
    }

    private sealed class Move : ActionRoutine<Move>
    {
        private JumpToTargetForwardAction? _action;
        private UnitManager? _unit;
        private float _distance;
        private float _speed;
        private float _moved;
        private bool _delayed;
        private bool _moving;
        private bool _holdsLayer;

        public static Move Start(JumpToTargetForwardAction action, UnitManager unit, float distance, float moveSpeed)
        {
            var body = Rent();
            body._action = action;
            body._unit = unit;
            body._distance = distance;
            body._speed = moveSpeed;
            body._moved = 0f;
            body._delayed = false;
            body._moving = false;
            body._holdsLayer = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            var parameters = action.Parameters;
            if (!_delayed)
            {
                _delayed = true;
                if (parameters.MovementStartTime > 0f)
                {
                    wait = Wait.Seconds(parameters.MovementStartTime);
                    return true;
                }
            }

            var unit = _unit!;
            if (!_moving)
            {
                _moving = true;
                _holdsLayer = action.HoldLayer(unit, parameters.ChangeLayerName);
            }

            var motor = unit.Motor;
            if (_moved < _distance && !action.HasCollided && motor is not null && unit.IsAlive)
            {
                float dt = action.Owner.Runtime.Time.DeltaTime;
                float speed = MathF.Abs(_speed);
                if (!(speed > 0f) || !float.IsFinite(speed))
                {
                    // An instant leap: what is left, in this frame. A frame without time (paused) moves nothing.
                    if (dt > 0f)
                    {
                        motor.ForceMove(unit.Transform.Forward * ((_distance - _moved) / dt));
                        _moved = _distance;
                    }

                    return true;
                }

                float velocity = LungeChecks.LastStep(_speed, _distance - _moved, dt);
                motor.ForceMove(unit.Transform.Forward * velocity);
                _moved += MathF.Abs(velocity) * dt;
                return true;
            }

            if (_holdsLayer)
            {
                _holdsLayer = false;
                action.ReleaseLayer();
            }

            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _unit = null;
        }
    }

    private sealed class Hit : ActionRoutine<Hit>
    {
        private JumpToTargetForwardAction? _action;
        private ActionContext _context;
        private int _phase;
        private int _next;

        public static Hit Start(JumpToTargetForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._phase = 0;
            body._next = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            var parameters = action.Parameters;
            if (_phase == 0)
            {
                _phase = 1;
                NestedCalls.TriggerAll(action.OnStartActions, _context);
                wait = LungeWait.Start(action, _context.Root, parameters.Delay, exitOnCollision: true, followSpeed: false);
                return true;
            }

            if (_phase == 1)
            {
                _phase = 2;
                if (!parameters.DontTriggerAttackerActions)
                {
                    LungeChecks.StartAttackActions(action, action.Unit);
                }

                if (action.HasCollided && !parameters.TriggerOnCollision)
                {
                    wait = null;
                    return false;
                }
            }

            return NestedCalls.NextInline(action.NestedMonoActions, ref _next, _context, out wait);
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
        }
    }
}
