using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// The shape a collider puts into the physics world: its primitive placed in the frame of the body that
/// carries it, with a back reference so filters and queries reach the collider without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly PrimitiveKind _kind;
    private readonly Vector3 _halfExtents;
    private readonly float _radius;
    private readonly float _halfSegment;
    private Vector3 _offset;
    private Quaternion _inverseRotation;
    private bool _rotated;

    public ColliderShape(Collider collider, RigidBodyShape primitive, Vector3 offset, Quaternion rotation)
        : base(primitive, (JVector)offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
        switch (primitive)
        {
            case SphereShape sphere:
                _kind = PrimitiveKind.Sphere;
                _radius = sphere.Radius;
                break;
            case CapsuleShape capsule:
                _kind = PrimitiveKind.Capsule;
                _radius = capsule.Radius;
                _halfSegment = capsule.Length * 0.5f;
                break;
            case BoxShape box:
                _kind = PrimitiveKind.Box;
                _halfExtents = (Vector3)box.Size * 0.5f;
                break;
            default:
                _kind = PrimitiveKind.Other;
                break;
        }

        SetPlacement(offset, rotation);
    }

    internal enum PrimitiveKind : byte
    {
        Other,
        Sphere,
        Capsule,
        Box,
    }

    public Collider Collider { get; }

    /// <summary>Read by the narrow-phase filter on worker threads; a change of the flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>
    /// Unique per stay in the world, so a collider that leaves and comes back in the same frame still ends its
    /// old pairs and opens new ones.
    /// </summary>
    public ulong ActivationId { get; set; }

    /// <summary>Moves the primitive within its body's frame (a child collider that moved relative to its body).</summary>
    public void SetPlacement(Vector3 offset, Quaternion rotation)
    {
        Translation = offset;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        _offset = offset;
        _rotated = rotation != Quaternion.Identity;
        _inverseRotation = Quaternion.Conjugate(rotation);
    }

    /// <summary>
    /// The primitive in world space. Sphere: <paramref name="a"/> is the centre. Capsule: <paramref name="a"/>
    /// and <paramref name="b"/> end its core segment. Box: <paramref name="a"/> is the centre,
    /// <paramref name="b"/> the half extents and <paramref name="inverseRotation"/> turns world into box axes.
    /// </summary>
    public void GetWorldPrimitive(out PrimitiveKind kind, out Vector3 a, out Vector3 b, out float radius, out Quaternion inverseRotation)
    {
        var body = RigidBody;
        Quaternion orientation = body.Orientation;
        Vector3 position = body.Position;
        var rotation = _rotated ? orientation * Quaternion.Conjugate(_inverseRotation) : orientation;
        var centre = position + Vector3.Transform(_offset, orientation);
        kind = _kind;
        radius = _radius;
        inverseRotation = Quaternion.Conjugate(rotation);
        switch (_kind)
        {
            case PrimitiveKind.Capsule:
                {
                    var axis = Vector3.Transform(new Vector3(0f, _halfSegment, 0f), rotation);
                    a = centre - axis;
                    b = centre + axis;
                    break;
                }

            case PrimitiveKind.Box:
                a = centre;
                b = _halfExtents;
                break;
            default:
                a = centre;
                b = centre;
                break;
        }
    }

    /// <summary>Exact sphere test for the primitives, in closed form; the general convex test for anything else.</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var body = RigidBody;
        Quaternion orientation = body.Orientation;
        Vector3 position = body.Position;
        var local = Vector3.Transform(center - position, Quaternion.Conjugate(orientation)) - _offset;
        if (_rotated)
        {
            local = Vector3.Transform(local, _inverseRotation);
        }

        switch (_kind)
        {
            case PrimitiveKind.Sphere:
                {
                    float reach = _radius + radius;
                    return local.LengthSquared() <= reach * reach;
                }

            case PrimitiveKind.Capsule:
                {
                    float reach = _radius + radius;
                    local.Y -= Math.Clamp(local.Y, -_halfSegment, _halfSegment);
                    return local.LengthSquared() <= reach * reach;
                }

            case PrimitiveKind.Box:
                {
                    var outside = local - Vector3.Clamp(local, -_halfExtents, _halfExtents);
                    return outside.LengthSquared() <= radius * radius;
                }

            default:
                {
                    var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
                    var identity = JQuaternion.Identity;
                    JVector c = center;
                    var o = body.Orientation;
                    var p = body.Position;
                    var self = this;
                    return Jitter2.Collision.NarrowPhase.Overlap(in sphere, in self, in identity, in o, in c, in p);
                }
        }
    }
}
