using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

public sealed class ForwardActionParameters : IActionParameters
{
    /// <summary>Animation state forced on the unit.</summary>
    public string AnimationName = "Attack01";

    /// <summary>Normalised start time of that state.</summary>
    public float AnimationStartTime;

    /// <summary>Seconds of cross-fade into it.</summary>
    public float AnimationCrossfadeTime = 0.25f;

    /// <summary>Seconds before the hit, at attack speed 1.</summary>
    public float Delay = 0.5f;

    /// <summary>Seconds of game time before the lunge starts; not scaled by the attack speed.</summary>
    public float MovementStartTime;

    /// <summary>Length of the swing in seconds, at attack speed 1.</summary>
    public float Duration = 0.5f;

    /// <summary>Extra hold after the swing in seconds, at attack speed 1.</summary>
    public float StopTime;

    /// <summary>How far the unit lunges.</summary>
    public float MovementDistance = 1f;

    /// <summary>Lunge speed at attack speed 1.</summary>
    public float MovementSpeed = 5f;

    /// <summary>No steering movement during the action.</summary>
    public bool LockMovement = true;

    /// <summary>No turning during the action.</summary>
    public bool LockTurning = true;

    /// <summary>Watch the unit's contacts: touching <see cref="CollisionMask"/> stops the lunge and ends the waits.</summary>
    public bool StopOnCollision;

    /// <summary>Layers whose contact counts as a collision.</summary>
    public int CollisionMask;

    /// <summary>Still fire the hit after a collision.</summary>
    public bool TriggerOnCollision = true;

    /// <summary>Layer the unit takes while lunging; empty keeps its own.</summary>
    public string ChangeLayerName = string.Empty;

    /// <summary>Face the unit's current target at the start.</summary>
    public bool PreTarget;

    /// <summary>Do not run the unit's on-attack actions with the hit.</summary>
    public bool DontTriggerAttackerActions;

    /// <summary>Lunge direction in degrees about the vertical axis from the unit's forward.</summary>
    public float Angle;
}

/// <summary>
/// The melee swing of most attacks, timed by the root unit's attack speed: it plays the attack animation,
/// holds the unit (no steering, no turning) while it lasts, lunges forward, and fires the hit (its nested
/// actions, triggered with this action's object as origin) after <see cref="ForwardActionParameters.Delay"/>.
/// It ends when the swing, the lunge and the hit are all over, plus the stop time; then the unit moves and turns
/// again. Three routines of this action run the swing, the lunge (<see cref="MoveRoutine"/>) and the hit. With
/// the defaults it lasts 0.5 s at attack speed 1 and 0.25 s at attack speed 2; a change of the attack speed
/// during a wait rescales what is left of it.
/// <para>
/// With <see cref="ForwardActionParameters.StopOnCollision"/>, touching something on the collision layers stops
/// the lunge and ends the swing and the delay at once; the unit's on-attack actions still run, the hit fires only
/// with <see cref="ForwardActionParameters.TriggerOnCollision"/>, and the unit plays "Idle" at the end.
/// </para>
/// </summary>
public class ForwardAction : LungeAction<ForwardActionParameters>, IContentCheckedAction
{
    private const float DegreesToRadians = MathF.PI / 180f;

    protected override int CollisionMask => Parameters.CollisionMask;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Swing.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>Ends the action's hold on the unit, whatever is running, and returns it to "Idle".</summary>
    public override void Terminate()
    {
        EndAll();
        Unit?.Animator?.ForcePlay(IdleAnimation, -1, 0f, IdleCrossfade);
    }

    /// <summary>Refuses a lunge layer that does not exist.</summary>
    public virtual void Validate(ContentValidator validator, string field)
        => LungeChecks.RequireLayer(validator, Parameters.ChangeLayerName, field + ".ChangeLayerName");

    /// <summary>
    /// The lunge: after the movement start time, on the lunge layer, the unit is pushed along its forward turned by
    /// <see cref="ForwardActionParameters.Angle"/> at the movement speed times its attack speed (read once), until
    /// it has covered the movement distance (exactly: the last frame goes only as far as is left) or collided. A
    /// speed of 0 does not lunge.
    /// </summary>
    protected virtual IEnumerator MoveRoutine(UnitManager unit) => Lunge.Start(this, unit);

    protected override void EndAll() => EndHold(watched: true, all: true);

    /// <summary>The end of one swing (<paramref name="all"/> false) or of every one: the unit is let go.</summary>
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

        // A swing's own lunge has let go of its layer already; an ended-all swing may have been stopped mid-lunge.
        if (all)
        {
            ReleaseLayer(all: true);
        }

        if (watched)
        {
            Unwatch(all);
            if (HasCollided)
            {
                unit.Animator?.ForcePlay(IdleAnimation, -1, 0f, IdleCrossfade);
            }

            HasCollided = false;
        }
    }

    private sealed class Swing : ActionRoutine<Swing>
    {
        private const int Starting = 0;
        private const int Waiting = 1;
        private const int Stopping = 2;
        private const int Ending = 3;

        private ForwardAction? _action;
        private ActionContext _context;
        private Routine? _swing;
        private Routine? _lunge;
        private Routine? _hit;
        private LungeCountdown _stop;
        private int _phase;
        private bool _watched;

        public static Swing Start(ForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._phase = Starting;
            body._watched = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!action.IsAlive)
            {
                // Destroyed: its end already let the unit go.
                return false;
            }

            var parameters = action.Parameters;
            if (_phase == Starting)
            {
                Begin(action, parameters);
                _phase = Waiting;
            }

            if (_phase == Waiting)
            {
                if (Pending(ref _swing, out wait) || Pending(ref _lunge, out wait) || Pending(ref _hit, out wait))
                {
                    return true;
                }

                _phase = Stopping;
                _stop.Begin(action, _context.Root, parameters.StopTime, exitOnCollision: false, followSpeed: true);
            }

            if (_phase == Stopping && _stop.Tick(action, _context.Root))
            {
                return true;
            }

            action.EndHold(_watched, all: false);
            _phase = Ending;
            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
            _swing = null;
            _lunge = null;
            _hit = null;
        }

        private static bool Pending(ref Routine? routine, out object? wait)
        {
            // Waiting on the handle through Wait.For: yielding the handle itself would box it at every step.
            bool pending = routine is { IsFinished: false };
            wait = pending ? Wait.For(routine!.Value) : null;
            routine = pending ? routine : null;
            return pending;
        }

        private void Begin(ForwardAction action, ForwardActionParameters parameters)
        {
            var root = _context.Root;
            var unit = action.CacheUnit(root);
            if (unit is not null)
            {
                if (parameters.StopOnCollision)
                {
                    action.Watch(unit);
                    _watched = true;
                }

                var motor = unit.Motor;
                motor?.SetMovementEnabled(!parameters.LockMovement);
                var current = unit.Targeting.Exists() ? unit.Targeting.CurrentTarget : null;
                if (parameters.PreTarget && current.Exists())
                {
                    motor?.Turn(current.Transform.Position - unit.Transform.Position, true, false);
                }

                if (motor is not null)
                {
                    motor.TurningEnabled = !parameters.LockTurning;
                }

                unit.Animator?.ForcePlay(parameters.AnimationName, -1, parameters.AnimationStartTime, parameters.AnimationCrossfadeTime);
            }

            _swing = action.StartRoutine(LungeWait.Start(action, root, parameters.Duration, exitOnCollision: true, followSpeed: true));
            _lunge = unit is null ? null : action.StartRoutine(action.MoveRoutine(unit));
            _hit = action.StartRoutine(Hit.Start(action, _context));
        }
    }

    private sealed class Lunge : ActionRoutine<Lunge>
    {
        private ForwardAction? _action;
        private UnitManager? _unit;
        private float _moved;
        private float _speed;
        private bool _delayed;
        private bool _moving;
        private bool _holdsLayer;

        public static Lunge Start(ForwardAction action, UnitManager unit)
        {
            var body = Rent();
            body._action = action;
            body._unit = unit;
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
                _moved = 0f;
                _speed = parameters.MovementSpeed * action.AttackSpeed(unit.Owner);
            }

            var motor = unit.Motor;
            float step = MathF.Abs(_speed);
            if (_moved < parameters.MovementDistance && !action.HasCollided && step > 0f && float.IsFinite(step) && motor is not null && unit.IsAlive)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parameters.Angle * DegreesToRadians);
                float dt = action.Owner.Runtime.Time.DeltaTime;
                float velocity = LungeChecks.LastStep(_speed, parameters.MovementDistance - _moved, dt);
                motor.ForceMove(Vector3.Transform(unit.Transform.Forward, turn) * velocity);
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
        private ForwardAction? _action;
        private ActionContext _context;
        private LungeCountdown _delay;

        public static Hit Start(ForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._delay.Begin(action, context.Root, action.Parameters.Delay, exitOnCollision: true, followSpeed: true);
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (_delay.Tick(action, _context.Root))
            {
                return true;
            }

            var parameters = action.Parameters;
            if (!parameters.DontTriggerAttackerActions)
            {
                LungeChecks.StartAttackActions(action, action.Unit);
            }

            if (!action.HasCollided || parameters.TriggerOnCollision)
            {
                NestedCalls.TriggerAll(action.NestedMonoActions, _context);
            }

            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
        }
    }
}

/// <summary>Checks and calls the lunges share.</summary>
internal static class LungeChecks
{
    public static void RequireLayer(ContentValidator validator, string? layerName, string field)
    {
        if (!string.IsNullOrEmpty(layerName) && Layers.NameToLayer(layerName) < 0)
        {
            validator.Fail(field, "there is no layer called '" + layerName + "'");
        }
    }

    /// <summary>
    /// Starts the unit's on-attack actions as a routine of <paramref name="action"/>: the hit does not wait for
    /// them, and cancelling the action stops them with it.
    /// </summary>
    /// <summary>
    /// The speed for this frame: <paramref name="speed"/>, or in the frame that reaches the distance just what is
    /// <paramref name="left"/>, so a lunge covers its distance exactly at any frame rate.
    /// </summary>
    public static float LastStep(float speed, float left, float dt)
    {
        float step = MathF.Abs(speed) * dt;
        return step > left && dt > 0f ? MathF.CopySign(left / dt, speed) : speed;
    }

    public static void StartAttackActions(ActionComponent action, UnitManager? unit)
    {
        var attacker = unit is not null && unit.Attacker.Exists() ? unit.Attacker : null;
        if (attacker is not null && attacker.OnAttackActions.Count > 0)
        {
            action.StartRoutine(attacker.TriggerAttackActions());
        }
    }
}
