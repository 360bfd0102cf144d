using System.Collections;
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
    protected override int CollisionMask => Parameters.CollisionMask;

    protected override bool IdlesAfterCollision => true;

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Swing.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>Ends the action's hold on the unit, whatever is running, and returns it to "Idle".</summary>
    public override void Terminate()
    {
        base.Terminate();
        PlayIdle();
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
    protected virtual IEnumerator MoveRoutine(UnitManager unit)
    {
        var parameters = Parameters;
        return PushRoutine(
            unit,
            parameters.MovementDistance,
            parameters.MovementSpeed,
            parameters.MovementStartTime,
            parameters.ChangeLayerName,
            parameters.Angle,
            byAttackSpeed: true,
            speedRoot: unit.Owner);
    }

    private sealed class Swing : LungeRun<Swing, ForwardAction>
    {
        private Routine? _swing;
        private Routine? _lunge;
        private Routine? _hit;
        private LungeCountdown _stop;
        private bool _stopping;

        public static Swing Start(ForwardAction action, in ActionContext context)
        {
            var body = Rent(action, context);
            body._stopping = false;
            return body;
        }

        protected override bool Begin()
        {
            var action = Action;
            var parameters = action.Parameters;
            var root = Context.Root;
            var unit = action.CacheUnit(root);
            if (unit is not null)
            {
                Watched = action.WatchIf(parameters.StopOnCollision, unit);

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
            _hit = action.StartRoutine(Hit.Start(action, Context));
            return true;
        }

        protected override bool Run(out object? wait)
        {
            var action = Action;
            if (!_stopping)
            {
                if (RoutineWaits.Pending(ref _swing, out wait) || RoutineWaits.Pending(ref _lunge, out wait) || RoutineWaits.Pending(ref _hit, out wait))
                {
                    return true;
                }

                _stopping = true;
                _stop.Begin(action, Context.Root, action.Parameters.StopTime, exitOnCollision: false, followSpeed: true);
            }

            wait = null;
            return _stop.Tick(action, Context.Root);
        }

        protected override void Clear()
        {
            base.Clear();
            _swing = null;
            _lunge = null;
            _hit = null;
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
    public static void StartAttackActions(ActionComponent action, UnitManager? unit)
    {
        var attacker = unit is not null && unit.Attacker.Exists() ? unit.Attacker : null;
        if (attacker is not null && attacker.OnAttackActions.Count > 0)
        {
            action.StartRoutine(attacker.TriggerAttackActions());
        }
    }
}
