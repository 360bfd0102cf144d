using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

/// <summary>
/// What the actions that move the root unit share: the unit, looked up on the first trigger and kept; its attack
/// speed; the watch on its contacts that sets <see cref="HasCollided"/> when it touches something on the
/// collision layers; the lunge layer holds; the push itself (<see cref="PushRoutine"/>); and letting the unit go
/// when a lunge ends. The watch is counted, so overlapping triggers share one subscription and the last one to
/// end drops it; the layer holds go through <see cref="LungeLayer"/>. Triggering starts the action's own routine.
/// </summary>
public abstract class LungeAction<TParameters> : CompositeAction<TParameters>, ILunge
    where TParameters : class, IActionParameters, new()
{
    /// <summary>The state a lunge returns the unit to when it ends.</summary>
    protected const string IdleAnimation = "Idle";

    protected const float IdleCrossfade = 0.1f;

    [NotCopied]
    private UnitManager? _unitManager;

    [NotCopied]
    private AttackSpeedReader _attackSpeed;

    [NotCopied]
    private Action<Collision>? _collisionCheck;

    [NotCopied]
    private UnitManager? _watched;

    [NotCopied]
    private int _watchers;

    [NotCopied]
    private int _layerHolds;

    /// <summary>Set when the unit touched something on the collision layers while watched; cleared when a lunge ends.</summary>
    public bool HasCollided { get; protected set; }

    /// <summary>The unit this action moves, once a trigger found one.</summary>
    protected UnitManager? Unit => _unitManager.Exists() ? _unitManager : null;

    /// <summary>Layers whose contact counts as a collision.</summary>
    protected abstract int CollisionMask { get; }

    /// <summary>Whether the end of a lunge that collided returns the unit to "Idle".</summary>
    protected virtual bool IdlesAfterCollision => false;

    public sealed override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    /// <summary>Ends the action's hold on the unit, whatever is running.</summary>
    public override void Terminate() => EndAll();

    protected UnitManager? CacheUnit(SceneObject? root) => UnitLookup.Cached(ref _unitManager, root);

    /// <summary>The unit's attack speed as a divisor of waits: 1 when it is 0 or less, or there is no unit (logged once).</summary>
    public float AttackSpeed(SceneObject? root) => _attackSpeed.Divisor(this, root);

    /// <summary>Starts (or joins) the watch on the unit's contacts.</summary>
    protected void Watch(UnitManager unit)
    {
        if (_watchers++ > 0)
        {
            return;
        }

        _collisionCheck ??= CheckCollision;
        _watched = unit;
        unit.CollisionEntered += _collisionCheck;
        unit.CollisionStayed += _collisionCheck;
    }

    /// <summary>Starts (or joins) the watch when <paramref name="stopOnCollision"/> asks for it; true when it did.</summary>
    protected bool WatchIf(bool stopOnCollision, UnitManager unit)
    {
        if (stopOnCollision)
        {
            Watch(unit);
        }

        return stopOnCollision;
    }

    /// <summary>Leaves the watch; the last one to leave ends it. With <paramref name="all"/>, ends it whoever is still in.</summary>
    protected void Unwatch(bool all = false)
    {
        if (_watchers == 0)
        {
            return;
        }

        _watchers = all ? 0 : _watchers - 1;
        if (_watchers == 0 && _watched is not null)
        {
            _watched.CollisionEntered -= _collisionCheck;
            _watched.CollisionStayed -= _collisionCheck;
            _watched = null;
        }
    }

    /// <summary>Puts the unit on the named layer for a lunge; false (and nothing changes) for an empty or unknown name.</summary>
    private bool HoldLayer(UnitManager unit, string? layerName)
    {
        int layer = string.IsNullOrEmpty(layerName) ? -1 : Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            return false;
        }

        _layerHolds++;
        LungeLayer.Hold(unit, layer);
        return true;
    }

    /// <summary>Lets go of one layer hold of this action, or of every one with <paramref name="all"/>.</summary>
    private void ReleaseLayer(bool all = false)
    {
        var unit = Unit;
        while (_layerHolds > 0)
        {
            _layerHolds--;
            if (unit is not null)
            {
                LungeLayer.Release(unit);
            }

            if (!all)
            {
                return;
            }
        }
    }

    /// <summary>A switched-off or destroyed action lets go of everything it holds, as <see cref="EndAll"/> does.</summary>
    protected override void OnDisable() => EndAll();

    protected override void OnDestroy() => EndAll();

    /// <summary>Ends every lunge of this action at once: what a cancel's termination and a switch-off do.</summary>
    protected void EndAll() => EndHold(watched: true, all: true);

    /// <summary>
    /// The end of one lunge (<paramref name="all"/> false) or of every one: the unit moves and turns again, and a
    /// lunge that <paramref name="watched"/> the unit's contacts leaves the watch and forgets its collision.
    /// </summary>
    protected void EndHold(bool watched, bool all)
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

        // A lunge's own push has let go of its layer already; ending all, a push may have been stopped midway.
        if (all)
        {
            ReleaseLayer(all: true);
        }

        if (watched)
        {
            Unwatch(all);
            if (IdlesAfterCollision && HasCollided)
            {
                PlayIdle();
            }

            HasCollided = false;
        }
    }

    protected void PlayIdle() => Unit?.Animator?.ForcePlay(IdleAnimation, -1, 0f, IdleCrossfade);

    /// <summary>
    /// The push of a lunge as a routine: after <paramref name="startDelay"/> seconds of game time, on the layer
    /// <paramref name="layerName"/> (when it names one), <paramref name="unit"/> is pushed along its forward turned
    /// by <paramref name="angle"/> degrees about the vertical axis, until it has covered <paramref name="distance"/>
    /// (exactly: the last frame goes only as far as is left), has collided, or is gone. With
    /// <paramref name="byAttackSpeed"/>, <paramref name="speed"/> is multiplied by the attack speed of
    /// <paramref name="speedRoot"/>, read once as the push starts. A speed that is not a finite positive amount
    /// does not push, or with <paramref name="instantWhenUnbounded"/> covers what is left in the next frame that
    /// has time in it.
    /// </summary>
    protected IEnumerator PushRoutine(
        UnitManager? unit,
        float distance,
        float speed,
        float startDelay = 0f,
        string? layerName = null,
        float angle = 0f,
        bool byAttackSpeed = false,
        SceneObject? speedRoot = null,
        bool instantWhenUnbounded = false)
        => LungePush.Start(this, unit, distance, speed, startDelay, layerName, angle, byAttackSpeed, speedRoot, instantWhenUnbounded);

    /// <summary>A push of this action has covered its distance, collided or lost its unit.</summary>
    protected virtual void PushEnded()
    {
    }

    bool ILunge.HoldLayer(UnitManager unit, string? layerName) => HoldLayer(unit, layerName);

    void ILunge.ReleaseLayer() => ReleaseLayer();

    void ILunge.PushEnded() => PushEnded();

    void ILunge.EndHold(bool watched, bool all) => EndHold(watched, all);

    private void CheckCollision(Collision collision)
    {
        if (Layers.Contains(CollisionMask, collision.SceneObject.Layer))
        {
            HasCollided = true;
        }
    }
}

/// <summary>What a lunge's waits and push use of their action.</summary>
internal interface ILunge
{
    bool HasCollided { get; }

    float AttackSpeed(SceneObject? root);

    bool HoldLayer(UnitManager unit, string? layerName);

    void ReleaseLayer();

    void PushEnded();

    void EndHold(bool watched, bool all);
}

/// <summary>
/// The main routine of a lunge: it begins (takes hold of the unit, starts the routines it waits for), runs until
/// what it started is over, then lets the unit go. A lunge that does not begin lets the unit go at once; one whose
/// action was destroyed ends without a word, as the destruction already let the unit go.
/// </summary>
internal abstract class LungeRun<TSelf, TAction> : ActionRoutine<TSelf>
    where TSelf : LungeRun<TSelf, TAction>, new()
    where TAction : Component, ILunge
{
    private TAction? _action;
    private ActionContext _context;
    private bool _begun;

    protected TAction Action => _action!;

    /// <summary>The context the action's hit gets: its own object as origin.</summary>
    protected ActionContext Context => _context;

    /// <summary>Set by <see cref="Begin"/> when this lunge watches the unit's contacts.</summary>
    protected bool Watched { get; set; }

    protected static TSelf Rent(TAction action, in ActionContext context)
    {
        var body = Rent();
        body._action = action;
        body._context = context;
        body._begun = false;
        body.Watched = false;
        return body;
    }

    /// <summary>The first step: false when there is nothing to lunge at.</summary>
    protected abstract bool Begin();

    /// <summary>Every step from the first on: true with what to wait on while the lunge goes on.</summary>
    protected abstract bool Run(out object? wait);

    protected sealed override bool Step(out object? wait)
    {
        wait = null;
        var action = Action;
        if (!action.IsAlive)
        {
            return false;
        }

        if (!_begun)
        {
            _begun = true;
            if (!Begin())
            {
                action.EndHold(watched: false, all: false);
                return false;
            }
        }

        if (Run(out wait))
        {
            return true;
        }

        action.EndHold(Watched, all: false);
        return false;
    }

    protected override void Clear()
    {
        _action = null;
        _context = default;
    }
}

/// <summary>
/// A wait of a lunge: <c>seconds</c> at attack speed 1, divided by the unit's attack speed. Counting starts in
/// the first step and takes each frame's game delta time; it ends once the time is used up, or at once when
/// exiting on a collision and the action has collided. Following the speed, a change from s to s' scales what
/// is left by s / s'; otherwise the speed is read once at the start.
/// </summary>
internal struct LungeCountdown
{
    private float _remaining;
    private float _speed;
    private bool _exitOnCollision;
    private bool _followSpeed;

    public void Begin(ILunge action, SceneObject? root, float seconds, bool exitOnCollision, bool followSpeed)
    {
        _speed = action.AttackSpeed(root);
        _remaining = seconds / _speed;
        _exitOnCollision = exitOnCollision;
        _followSpeed = followSpeed;
    }

    /// <summary>One frame of the wait: true while it goes on (wait a frame and call again), false once it is over.</summary>
    public bool Tick(ILunge action, SceneObject? root)
    {
        if ((_exitOnCollision && action.HasCollided) || !(_remaining > 0f))
        {
            return false;
        }

        _remaining -= ((Component)action).Owner.Runtime.Time.DeltaTime;
        if (_followSpeed)
        {
            float speed = action.AttackSpeed(root);
            if (speed != _speed)
            {
                _remaining *= _speed / speed;
                _speed = speed;
            }
        }

        return true;
    }
}

/// <summary>A <see cref="LungeCountdown"/> as a routine of its own.</summary>
internal sealed class LungeWait : ActionRoutine<LungeWait>
{
    private ILunge? _action;
    private SceneObject? _root;
    private LungeCountdown _countdown;

    public static LungeWait Start(ILunge action, SceneObject? root, float seconds, bool exitOnCollision, bool followSpeed)
    {
        var body = Rent();
        body._action = action;
        body._root = root;
        body._countdown.Begin(action, root, seconds, exitOnCollision, followSpeed);
        return body;
    }

    protected override bool Step(out object? wait)
    {
        wait = null;
        return _countdown.Tick(_action!, _root);
    }

    protected override void Clear()
    {
        _action = null;
        _root = null;
    }
}

/// <summary>The body of <see cref="LungeAction{TParameters}.PushRoutine"/>.</summary>
internal sealed class LungePush : ActionRoutine<LungePush>
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private ILunge? _action;
    private UnitManager? _unit;
    private SceneObject? _speedRoot;
    private string? _layerName;
    private float _distance;
    private float _speed;
    private float _startDelay;
    private float _angle;
    private float _moved;
    private bool _byAttackSpeed;
    private bool _instantWhenUnbounded;
    private bool _delayed;
    private bool _moving;
    private bool _holdsLayer;

    public static LungePush Start(
        ILunge action,
        UnitManager? unit,
        float distance,
        float speed,
        float startDelay,
        string? layerName,
        float angle,
        bool byAttackSpeed,
        SceneObject? speedRoot,
        bool instantWhenUnbounded)
    {
        var body = Rent();
        body._action = action;
        body._unit = unit;
        body._distance = distance;
        body._speed = speed;
        body._startDelay = startDelay;
        body._layerName = layerName;
        body._angle = angle;
        body._byAttackSpeed = byAttackSpeed;
        body._speedRoot = speedRoot;
        body._instantWhenUnbounded = instantWhenUnbounded;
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
        if (!_delayed)
        {
            _delayed = true;
            if (_startDelay > 0f)
            {
                wait = Wait.Seconds(_startDelay);
                return true;
            }
        }

        var unit = _unit;
        if (!_moving)
        {
            _moving = true;
            _holdsLayer = unit is not null && action.HoldLayer(unit, _layerName);
            if (_byAttackSpeed)
            {
                _speed *= action.AttackSpeed(_speedRoot);
            }
        }

        var motor = unit.Exists() ? unit!.Motor : null;
        if (_moved < _distance && !action.HasCollided && motor is not null)
        {
            float dt = ((Component)action).Owner.Runtime.Time.DeltaTime;
            float step = MathF.Abs(_speed);
            if (step > 0f && float.IsFinite(step))
            {
                float velocity = LastStep(_speed, _distance - _moved, dt);
                motor.ForceMove(Direction(unit!) * velocity);
                _moved += MathF.Abs(velocity) * dt;
                return true;
            }

            if (_instantWhenUnbounded)
            {
                // What is left, in this frame. A frame without time (paused) moves nothing.
                if (dt > 0f)
                {
                    motor.ForceMove(Direction(unit!) * ((_distance - _moved) / dt));
                    _moved = _distance;
                }

                return true;
            }
        }

        if (_holdsLayer)
        {
            _holdsLayer = false;
            action.ReleaseLayer();
        }

        action.PushEnded();
        return false;
    }

    protected override void Clear()
    {
        _action = null;
        _unit = null;
        _speedRoot = null;
        _layerName = null;
    }

    /// <summary>
    /// The speed for this frame: <paramref name="speed"/>, or in the frame that reaches the distance just what is
    /// <paramref name="left"/>, so a lunge covers its distance exactly at any frame rate.
    /// </summary>
    private static float LastStep(float speed, float left, float dt)
    {
        float step = MathF.Abs(speed) * dt;
        return step > left && dt > 0f ? MathF.CopySign(left / dt, speed) : speed;
    }

    /// <summary>Read every frame: the unit may turn while it lunges.</summary>
    private Vector3 Direction(UnitManager unit)
    {
        var forward = unit.Transform.Forward;
        return _angle == 0f ? forward : Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * DegreesToRadians));
    }
}
