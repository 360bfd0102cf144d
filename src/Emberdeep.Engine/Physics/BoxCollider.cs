using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Emberdeep.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckFinite(value, nameof(Center));
            GeometryChanged();
        }
    }

    /// <summary>Full edge lengths in the object's local space; each finite and not negative.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckLength(value.X, nameof(Size));
            CheckLength(value.Y, nameof(Size));
            CheckLength(value.Z, nameof(Size));
            _size = value;
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var size = Vector3.Max(_size * scale, new Vector3(ShapeLimits.MinimumLength));
        return new BoxShape(size.X, size.Y, size.Z);
    }

    internal override Vector3 HalfExtents(Vector3 scale) => _size * scale * 0.5f;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckFinite(value, nameof(Center));
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckLength(value, nameof(Radius));
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
        => new SphereShape(MathF.Max(_radius * MaxAxis(scale), ShapeLimits.MinimumLength));

    internal override Vector3 HalfExtents(Vector3 scale) => new(_radius * MaxAxis(scale));

    private static float MaxAxis(Vector3 scale) => MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}

/// <summary>
/// An upright capsule: <see cref="Height"/> is the full length along the object's Y axis including both
/// caps, <see cref="Radius"/> scales with the larger of the X and Z scales. A height below twice the radius
/// gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckFinite(value, nameof(Center));
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckLength(value, nameof(Radius));
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = CheckLength(value, nameof(Height));
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _center;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        float radius = MathF.Max(_radius * MathF.Max(scale.X, scale.Z), ShapeLimits.MinimumLength);
        float cylinder = (_height * scale.Y) - (2f * radius);
        return cylinder > ShapeLimits.MinimumLength ? new CapsuleShape(radius, cylinder) : new SphereShape(radius);
    }

    internal override Vector3 HalfExtents(Vector3 scale)
    {
        float radius = _radius * MathF.Max(scale.X, scale.Z);
        return new Vector3(radius, MathF.Max(_height * scale.Y * 0.5f, radius), radius);
    }
}

internal static class ShapeLimits
{
    /// <summary>Degenerate shapes break mass and support computations; anything thinner is raised to this.</summary>
    public const float MinimumLength = 1e-3f;
}
