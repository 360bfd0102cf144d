using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

/// <summary>
/// What the actions that move the root unit share: the unit, looked up on the first trigger and kept; its attack
/// speed; the watch on its contacts that sets <see cref="HasCollided"/> when it touches something on the
/// collision layers; and the lunge layer holds. The watch is counted, so overlapping triggers share one
/// subscription and the last one to end drops it; the layer holds go through <see cref="LungeLayer"/>.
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
    internal bool HoldLayer(UnitManager unit, string? layerName)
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
    internal void ReleaseLayer(bool all = false)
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
    protected abstract void EndAll();

    private void CheckCollision(Collision collision)
    {
        if (Layers.Contains(CollisionMask, collision.SceneObject.Layer))
        {
            HasCollided = true;
        }
    }
}

/// <summary>What a lunge's waits read of their action.</summary>
internal interface ILunge
{
    bool HasCollided { get; }

    float AttackSpeed(SceneObject? root);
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
