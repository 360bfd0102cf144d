using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

public sealed class MoveForwardActionParameters : IActionParameters
{
    /// <summary>How far the unit is pushed.</summary>
    public float MovementDistance = 1f;

    /// <summary>Speed at attack speed 1.</summary>
    public float MovementSpeed = 5f;

    /// <summary>Carried with the authored data; not read.</summary>
    public bool RelativeSpeed;

    public bool LockMovement = true;

    public bool LockTurning = true;

    public bool StopOnCollision;

    public int CollisionMask;

    /// <summary>Still fire the hit when a collision stopped the push.</summary>
    public bool TriggerOnCollision = true;
}

/// <summary>
/// A plain push of the root unit along its forward, at the movement speed times its attack speed (read once),
/// for the movement distance or until it collides. The hit (its nested actions, with this action's object as
/// origin) fires when the push ends, unless a collision stopped it and
/// <see cref="MoveForwardActionParameters.TriggerOnCollision"/> is off. Then the unit moves and turns again.
/// </summary>
public sealed class MoveForwardAction : LungeAction<MoveForwardActionParameters>
{
    [NotCopied]
    private bool _isMoving;

    /// <summary>Whether a push of this action is under way.</summary>
    public bool IsMoving => _isMoving;

    protected override int CollisionMask => Parameters.CollisionMask;

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Push.Start(this, new ActionContext(root, Owner, target, extraData));

    protected override void PushEnded() => _isMoving = false;

    private sealed class Push : LungeRun<Push, MoveForwardAction>
    {
        private Routine? _move;
        private Routine? _hit;

        public static Push Start(MoveForwardAction action, in ActionContext context) => Rent(action, context);

        protected override bool Begin()
        {
            var action = Action;
            var parameters = action.Parameters;
            var unit = action.CacheUnit(Context.Root);
            Watched = unit is not null && action.WatchIf(parameters.StopOnCollision, unit);
            action._isMoving = true;
            if (unit?.Motor is { } motor)
            {
                motor.SetMovementEnabled(!parameters.LockMovement);
                motor.TurningEnabled = !parameters.LockTurning;
            }

            _move = action.StartRoutine(action.PushRoutine(
                unit, parameters.MovementDistance, parameters.MovementSpeed, byAttackSpeed: true, speedRoot: Context.Root));
            _hit = action.StartRoutine(Hit.Start(action, Context));
            return true;
        }

        /// <summary>The push, then the hit.</summary>
        protected override bool Run(out object? wait)
            => RoutineWaits.Pending(ref _move, out wait) || RoutineWaits.Pending(ref _hit, out wait);

        protected override void Clear()
        {
            base.Clear();
            _move = null;
            _hit = null;
        }
    }

    private sealed class Hit : ActionRoutine<Hit>
    {
        private MoveForwardAction? _action;
        private ActionContext _context;

        public static Hit Start(MoveForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!action.HasCollided && action._isMoving)
            {
                return true;
            }

            // A push stopped by a collision ends in the same frame as the collision is seen, so the collision
            // alone decides: the push has always ended by the time this looks.
            if (!action.HasCollided || action.Parameters.TriggerOnCollision)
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
