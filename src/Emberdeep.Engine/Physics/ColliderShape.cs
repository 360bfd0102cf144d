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

    /// <summary>
    /// Ray test in the body's frame, in closed form for the primitives (queries ask it for hundreds of probes a
    /// step); the general convex test for anything else. A ray that starts inside or on the shape reports it at
    /// lambda 0 with a zero normal, as the general test does.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (_kind == PrimitiveKind.Other)
        {
            return base.LocalRayCast(in origin, in direction, out normal, out lambda);
        }

        var p = (Vector3)origin - _offset;
        var d = (Vector3)direction;
        if (_rotated)
        {
            p = Vector3.Transform(p, _inverseRotation);
            d = Vector3.Transform(d, _inverseRotation);
        }

        bool hit = _kind switch
        {
            PrimitiveKind.Sphere => RaySphere(p, d, Vector3.Zero, _radius, out lambda, out var n) ? Accept(n, out normal) : Miss(out normal),
            PrimitiveKind.Capsule => RayCapsule(p, d, out lambda, out var n) ? Accept(n, out normal) : Miss(out normal),
            _ => RayBox(p, d, out lambda, out var n) ? Accept(n, out normal) : Miss(out normal),
        };
        if (!hit)
        {
            lambda = 0f;
        }

        return hit;
    }

    private bool Accept(Vector3 primitiveNormal, out JVector normal)
    {
        normal = _rotated ? Vector3.Transform(primitiveNormal, Quaternion.Conjugate(_inverseRotation)) : primitiveNormal;
        return true;
    }

    private static bool Miss(out JVector normal)
    {
        normal = JVector.Zero;
        return false;
    }

    /// <summary>First entry of p + t·d (t ≥ 0) into the sphere; an origin inside gives t = 0 and a zero normal.</summary>
    private static bool RaySphere(Vector3 p, Vector3 d, Vector3 centre, float radius, out float t, out Vector3 normal)
    {
        var m = p - centre;
        float c = m.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            t = 0f;
            normal = Vector3.Zero;
            return true;
        }

        float a = d.LengthSquared();
        float b = Vector3.Dot(m, d);
        float disc = (b * b) - (a * c);
        if (b >= 0f || disc < 0f || !(a > 0f))
        {
            t = 0f;
            normal = Vector3.Zero;
            return false;
        }

        t = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(m + (t * d));
        return true;
    }

    /// <summary>The capsule is its core cylinder and two end spheres: the ray's first entry is the earliest entry into any of them.</summary>
    private bool RayCapsule(Vector3 p, Vector3 d, out float t, out Vector3 normal)
    {
        float r = _radius;
        float h = _halfSegment;
        var nearest = new Vector3(0f, Math.Clamp(p.Y, -h, h), 0f);
        if ((p - nearest).LengthSquared() <= r * r)
        {
            t = 0f;
            normal = Vector3.Zero;
            return true;
        }

        bool found = false;
        t = float.PositiveInfinity;
        normal = Vector3.Zero;

        float a = (d.X * d.X) + (d.Z * d.Z);
        if (a > 0f)
        {
            float b = (p.X * d.X) + (p.Z * d.Z);
            float c = (p.X * p.X) + (p.Z * p.Z) - (r * r);
            float disc = (b * b) - (a * c);
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                float y = p.Y + (tc * d.Y);
                if (tc >= 0f && y >= -h && y <= h)
                {
                    found = true;
                    t = tc;
                    normal = Vector3.Normalize(new Vector3(p.X + (tc * d.X), 0f, p.Z + (tc * d.Z)));
                }
            }
        }

        for (int end = -1; end <= 1; end += 2)
        {
            if (RaySphere(p, d, new Vector3(0f, end * h, 0f), r, out float ts, out var ns) && ts < t)
            {
                found = true;
                t = ts;
                normal = ns;
            }
        }

        if (!found)
        {
            t = 0f;
        }

        return found;
    }

    /// <summary>Slab test against the box around the origin of its own axes.</summary>
    private bool RayBox(Vector3 p, Vector3 d, out float t, out Vector3 normal)
    {
        var e = _halfExtents;
        t = 0f;
        normal = Vector3.Zero;
        if (MathF.Abs(p.X) <= e.X && MathF.Abs(p.Y) <= e.Y && MathF.Abs(p.Z) <= e.Z)
        {
            return true;
        }

        float enter = 0f;
        float exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float pi = i == 0 ? p.X : i == 1 ? p.Y : p.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            if (di == 0f)
            {
                if (MathF.Abs(pi) > ei)
                {
                    return false;
                }

                continue;
            }

            float t0 = (-ei - pi) / di;
            float t1 = (ei - pi) / di;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            if (t0 > enter)
            {
                enter = t0;
                axis = i;
            }

            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }

        if (axis < 0)
        {
            return false;
        }

        t = enter;
        float sign = -MathF.Sign(axis == 0 ? d.X : axis == 1 ? d.Y : d.Z);
        normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return true;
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
