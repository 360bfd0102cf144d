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

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Push.Start(this, new ActionContext(root, Owner, target, extraData));

    /// <summary>Gives the unit its movement and turning back and ends the watch on its contacts.</summary>
    public override void Terminate() => EndAll();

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
    }

    private sealed class Push : ActionRoutine<Push>
    {
        private MoveForwardAction? _action;
        private ActionContext _context;
        private Routine? _move;
        private Routine? _hit;
        private bool _started;
        private bool _watched;

        public static Push Start(MoveForwardAction action, in ActionContext context)
        {
            var body = Rent();
            body._action = action;
            body._context = context;
            body._started = false;
            body._watched = false;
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

            if (!_started)
            {
                _started = true;
                var parameters = action.Parameters;
                var unit = action.CacheUnit(_context.Root);
                if (unit is not null && parameters.StopOnCollision)
                {
                    action.Watch(unit);
                    _watched = true;
                }

                action._isMoving = true;
                if (unit?.Motor is { } motor)
                {
                    motor.SetMovementEnabled(!parameters.LockMovement);
                    motor.TurningEnabled = !parameters.LockTurning;
                }

                _move = action.StartRoutine(Move.Start(action, unit, _context.Root));
                _hit = action.StartRoutine(Hit.Start(action, _context));
            }

            if (_move is { IsFinished: false })
            {
                wait = Wait.For(_move.Value);
                return true;
            }

            if (_hit is { IsFinished: false })
            {
                wait = Wait.For(_hit.Value);
                return true;
            }

            action.EndHold(_watched, all: false);
            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _context = default;
            _move = null;
            _hit = null;
        }
    }

    private sealed class Move : ActionRoutine<Move>
    {
        private MoveForwardAction? _action;
        private UnitManager? _unit;
        private SceneObject? _root;
        private float _speed;
        private float _moved;
        private bool _started;

        public static Move Start(MoveForwardAction action, UnitManager? unit, SceneObject? root)
        {
            var body = Rent();
            body._action = action;
            body._unit = unit;
            body._root = root;
            body._moved = 0f;
            body._started = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!_started)
            {
                _started = true;
                _speed = action.Parameters.MovementSpeed * action.AttackSpeed(_root);
            }

            var unit = _unit;
            float step = MathF.Abs(_speed);
            var motor = unit.Exists() ? unit.Motor : null;
            if (_moved < action.Parameters.MovementDistance && !action.HasCollided && step > 0f && float.IsFinite(step) && motor is not null)
            {
                float dt = action.Owner.Runtime.Time.DeltaTime;
                float velocity = LungeChecks.LastStep(_speed, action.Parameters.MovementDistance - _moved, dt);
                motor.ForceMove(unit!.Transform.Forward * velocity);
                _moved += MathF.Abs(velocity) * dt;
                return true;
            }

            action._isMoving = false;
            return false;
        }

        protected override void Clear()
        {
            _action = null;
            _unit = null;
            _root = null;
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
