using System.Numerics;
using Emberdeep.Engine.Scene;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// Makes its object and the colliders under it (down to the next rigid body) one moving body. Dynamic
/// bodies fall, are pushed by contacts and forces, and write their pose to the transform after every
/// physics step; kinematic ones move only by <see cref="Velocity"/>, <see cref="MovePosition"/> and their
/// transform, and push dynamic bodies without being pushed. Setting the transform of either teleports the
/// body at the next step. While the component is disabled or its object inactive the body is out of the
/// world; it comes back awake at the current transform with zero velocity and its settings as they are, and
/// moves from the first step after (as pooled objects need).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;

    [NotCopied]
    internal PhysicsWorld? _world;

    [NotCopied]
    internal JitterBody? _body;

    [NotCopied]
    internal bool _inWorld;

    [NotCopied]
    internal int _index = -1;

    [NotCopied]
    internal List<Collider>? _colliders;

    [NotCopied]
    internal bool _hasMoveTarget;

    [NotCopied]
    internal Vector3 _moveTarget;

    [NotCopied]
    internal bool _hasRotationTarget;

    [NotCopied]
    internal Quaternion _rotationTarget;

    [NotCopied]
    internal Vector3 _pendingVelocity;

    [NotCopied]
    internal Vector3 _pendingAngular;

    [NotCopied]
    internal Vector3 _injected;

    [NotCopied]
    internal Vector3 _kinematicVelocity;

    [NotCopied]
    internal bool _awakeBefore;

    /// <summary>Woken since the last step while the engine had it at rest: it is simulated from the next step on.</summary>
    [NotCopied]
    internal bool _wakePending;

    /// <summary>Awake and dynamic through the last step, so the engine tested its pairs with every other body.</summary>
    [NotCopied]
    internal bool _tested;

    // Body pose last written to or read from the transform, and the transform's values read back then: a
    // transform that differs from the latter was moved by game code.
    [NotCopied]
    internal Vector3 _bodyPosition;

    [NotCopied]
    internal Quaternion _bodyRotation;

    [NotCopied]
    internal Vector3 _syncedPosition;

    [NotCopied]
    internal Quaternion _syncedRotation;

    /// <summary>Mass in kilograms, finite and above zero; default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be finite and above zero.");
            }

            _mass = value;
            _world?.ApplyMass(this);
        }
    }

    /// <summary>
    /// Linear drag per second: without other forces the speed decays as exp(-Drag × t). Zero keeps momentum,
    /// so bodies that are only pushed around (units) want a drag to come to rest.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = CheckDrag(value);
            _world?.ApplySettings(this);
        }
    }

    /// <summary>Angular drag per second, default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = CheckDrag(value);
            _world?.ApplySettings(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            _world?.ApplySettings(this);
        }
    }

    /// <summary>Kinematic bodies ignore forces, gravity and contacts; they move by velocity and position moves only.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                _world?.ApplyMotionType(this);
            }
        }
    }

    /// <summary>
    /// An upright unit: rotation is locked (only <see cref="MoveRotation"/> and the transform turn it) and its
    /// contacts have no friction, so it slides along walls and other units instead of sticking or tipping.
    /// It is still pushed out of walls and of other bodies.
    /// </summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation != value)
            {
                _freezeRotation = value;
                _world?.ApplySettings(this);
            }
        }
    }

    /// <summary>Linear velocity in world units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => _body is not null && _inWorld ? (_isKinematic ? _kinematicVelocity : (Vector3)_body.Velocity) : Vector3.Zero;
        set
        {
            if (!IsFiniteVector(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A velocity must be finite.");
            }

            if (_body is null || !_inWorld)
            {
                return;
            }

            if (_isKinematic)
            {
                _kinematicVelocity = value;
            }

            _body.Velocity = value;
            if (value != Vector3.Zero)
            {
                PhysicsWorld.Wake(this);
            }
        }
    }

    /// <summary>Angular velocity in radians per second around world axes; always zero with <see cref="FreezeRotation"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is not null && _inWorld ? (Vector3)_body.AngularVelocity : Vector3.Zero;
        set
        {
            if (!IsFiniteVector(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An angular velocity must be finite.");
            }

            if (_body is not null && _inWorld)
            {
                _body.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    PhysicsWorld.Wake(this);
                }
            }
        }
    }

    /// <summary>The body's world position (the transform's while out of the world).</summary>
    public Vector3 Position => _body is not null && _inWorld ? _body.Position : Transform.Position;

    /// <summary>The body's world rotation (the transform's while out of the world).</summary>
    public Quaternion Rotation => _body is not null && _inWorld ? _body.Orientation : Transform.Rotation;

    /// <summary>
    /// True while the physics engine has put the body to rest; any move, force or velocity wakes it, and so does
    /// taking its object again (a body always comes back awake).
    /// </summary>
    public bool IsSleeping => _body is not null && _inWorld && !_body.IsActive && !_wakePending;

    /// <summary>The colliders that move with this body, in the order they joined.</summary>
    public int ColliderCount => _colliders?.Count ?? 0;

    /// <summary>One of the colliders counted by <see cref="ColliderCount"/>.</summary>
    public Collider GetCollider(int index) => _colliders is null ? throw new ArgumentOutOfRangeException(nameof(index)) : _colliders[index];

    /// <summary>
    /// Applies a force: <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next
    /// physics step; <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change the
    /// velocity at once. Kinematic bodies and bodies out of the world ignore it; a non-finite vector is refused.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(force) || _body is null || !_inWorld || _isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _pendingVelocity += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingVelocity += force;
                break;
            case ForceMode.Impulse:
                _body.Velocity += force / _mass;
                break;
            default:
                _body.Velocity += force;
                break;
        }

        PhysicsWorld.Wake(this);
    }

    /// <summary>Applies a torque around world axes, with the modes of <see cref="AddForce"/>; no effect with <see cref="FreezeRotation"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(torque) || _body is null || !_inWorld || _isKinematic || _freezeRotation)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _pendingAngular += PhysicsWorld.ApplyInverseInertia(_body, torque);
                break;
            case ForceMode.Acceleration:
                _pendingAngular += torque;
                break;
            case ForceMode.Impulse:
                _body.AngularVelocity += PhysicsWorld.ApplyInverseInertia(_body, torque);
                break;
            default:
                _body.AngularVelocity += torque;
                break;
        }

        PhysicsWorld.Wake(this);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. The move collides: a
    /// dynamic body is stopped by walls and pushes other bodies (and is pushed back), and the move adds no
    /// lasting velocity. A kinematic body pushes without being pushed. The last call before a step wins.
    /// Out of the world the transform is set directly.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFiniteVector(position))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A position must be finite.");
        }

        if (_body is null || !_inWorld)
        {
            Transform.Position = position;
            return;
        }

        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step (also with <see cref="FreezeRotation"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "A rotation must be finite and not zero.");
        }

        rotation = Quaternion.Normalize(rotation);
        if (_body is null || !_inWorld)
        {
            Transform.Rotation = rotation;
            return;
        }

        _rotationTarget = rotation;
        _hasRotationTarget = true;
    }

    /// <summary>Wakes a resting body: it is simulated from the next physics step on.</summary>
    public void WakeUp()
    {
        if (_body is not null && _inWorld)
        {
            PhysicsWorld.Wake(this);
        }
    }

    /// <summary>Puts the body to rest at the next step; anything that moves it wakes it again.</summary>
    public void Sleep()
    {
        if (_body is not null && _inWorld)
        {
            _body.SetActivationState(false);
        }
    }

    protected internal override void OnEnable() => Owner.Runtime.Service<PhysicsWorld>().AddRigidbody(this);

    protected internal override void OnDisable() => _world?.RemoveRigidbody(this);

    protected internal override void OnDestroy() => _world?.ReleaseRigidbody(this);

    private static float CheckDrag(float value)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A drag must be finite and not negative.");
        }

        return value;
    }

    internal static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
