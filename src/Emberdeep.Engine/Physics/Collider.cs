using System.Numerics;
using Emberdeep.Engine.Scene;
using Jitter2.Collision.Shapes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// Base of every collider component. While it is enabled on an active object it is part of its runtime's
/// physics world: attached to the nearest <see cref="Rigidbody"/> on its object or an ancestor, or static
/// otherwise. A static collider follows its transform at every physics step. Disabling, deactivating or
/// destroying it takes it out of the world; its open trigger and contact pairs then report their exit at
/// the next physics step. Coming back opens new pairs and allocates nothing unless its geometry or its
/// object's scale changed meanwhile.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    [NotCopied]
    internal PhysicsWorld? _world;

    [NotCopied]
    internal ColliderShape? _shape;

    /// <summary>The shape this collider last had in the world, kept while it is out for its next return.</summary>
    [NotCopied]
    internal ColliderShape? _spareShape;

    [NotCopied]
    internal Rigidbody? _attached;

    [NotCopied]
    internal JitterBody? _staticBody;

    [NotCopied]
    internal int _staticIndex = -1;

    [NotCopied]
    internal int _triggerIndex = -1;

    [NotCopied]
    internal Matrix4x4 _syncedPose;

    [NotCopied]
    internal int _listenerVersion = -1;

    [NotCopied]
    internal PhysicsHooks _listeners;

    [NotCopied]
    internal List<Collider>? _ignored;

    /// <summary>
    /// A trigger is reported through OnTriggerEnter/Stay/Exit and never pushes anything. Changing it on a
    /// collider in the world rebuilds its shape, which ends its open pairs.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider or one outside the world.</summary>
    public Rigidbody? AttachedRigidbody => _attached;

    /// <summary>True while the collider takes part in physics and queries.</summary>
    public bool IsInWorld => _shape is not null;

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => Owner.Layer;

    /// <summary>
    /// World axis-aligned bounds: those the physics world tracks while in the world, otherwise computed from the
    /// current transform.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            if (_shape is not null)
            {
                var box = _shape.WorldBoundingBox;
                return Bounds.FromMinMax(box.Min, box.Max);
            }

            return ComputeBounds();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    internal abstract Vector3 LocalCentre { get; }

    /// <summary>Builds the primitive at the object's world scale, centred on the origin.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Half extents of the unrotated primitive at the given scale, for bounds outside the world.</summary>
    internal abstract Vector3 HalfExtents(Vector3 scale);

    protected internal sealed override void OnEnable() => Owner.Runtime.Service<PhysicsWorld>().AddCollider(this);

    protected internal sealed override void OnDisable() => _world?.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => _world?.ReleaseCollider(this);

    /// <summary>
    /// Called by a setter that changes the shape; a collider in the world is rebuilt at once, one out of it
    /// builds its shape afresh when it returns.
    /// </summary>
    protected void GeometryChanged()
    {
        _spareShape = null;
        _world?.RebuildCollider(this);
    }

    protected static float CheckLength(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, "A collider dimension must be finite and not negative.");
        }

        return value;
    }

    protected static Vector3 CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, "A collider vector must be finite.");
        }

        return value;
    }

    private Bounds ComputeBounds()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var rotation = Transform.Rotation;
        var centre = Transform.TransformPoint(LocalCentre);
        var half = HalfExtents(scale);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return new Bounds(centre, extent * 2f);
    }
}

/// <summary>
/// What a contact callback receives. The instance is reused for every callback of a physics step, so copy
/// what you keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>A world point where the two touch.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal pointing out of the other collider toward the receiver.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The receiver's velocity minus the other's at the time of the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.Owner;

    public Transform Transform => Collider.Transform;
}
