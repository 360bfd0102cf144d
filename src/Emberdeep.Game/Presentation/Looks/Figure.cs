using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>How a part of a figure is shaded.</summary>
internal enum Surface
{
    /// <summary>Skin, cloth, leather, wood, stone.</summary>
    Matte,

    /// <summary>Armour and blades: a sharper highlight.</summary>
    Metal,

    /// <summary>Eyes, runes, cores: unlit, full colour.</summary>
    Glow,
}

/// <summary>One merged mesh of a figure: everything of one surface that one bone carries, in the bone's space.</summary>
internal readonly record struct FigurePart(string Bone, Surface Surface, Mesh Mesh);

/// <summary>
/// The scratch of one figure being built: the bones made so far and, unless the meshes come from the
/// cache, one mesh builder per bone and surface. Figure code describes bones and shapes in one pass;
/// when the geometry is already cached the shape calls do nothing.
/// </summary>
internal sealed class Figure
{
    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Bone, Surface Surface), MeshBuilder>? _builders;
    private readonly List<(string Bone, Surface Surface)> _order = new();

    public Figure(Transform root, bool buildGeometry)
    {
        Root = root;
        _builders = buildGeometry ? new() : null;
    }

    /// <summary>The scaled object every bone hangs under.</summary>
    public Transform Root { get; }

    public bool BuildsGeometry => _builders is not null;

    public Transform Bone(string name) => _bones.TryGetValue(name, out var bone)
        ? bone
        : throw new InvalidOperationException($"Figure has no bone '{name}'.");

    /// <summary>Makes a bone under <paramref name="parent"/> (the root when null) at a rest pose.</summary>
    public Transform AddBone(string name, string? parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var bone = new SceneObject(name, parent is null ? Root : Bone(parent)).Transform;
        bone.LocalPosition = localPosition;
        if (localRotation is { } rotation)
        {
            bone.LocalRotation = rotation;
        }

        _bones.Add(name, bone);
        return bone;
    }

    /// <summary>Registers a bone made elsewhere (the engine's humanoid rig).</summary>
    public void AdoptBone(Transform bone) => _bones.Add(bone.SceneObject.Name, bone);

    public void Box(string bone, Surface surface, Vector3 centre, Vector3 size, Vector4 color, Matrix4x4? turn = null)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddBox(Vector3.Zero, size, color);
    }

    public void Sphere(string bone, Surface surface, Vector3 centre, float radius, Vector4 color, int segments = 8, int rings = 5, Vector3? stretch = null, Matrix4x4? turn = null)
    {
        var b = Place(bone, surface, centre, Stretch(stretch, turn));
        b?.AddSphere(Vector3.Zero, radius, color, segments, rings);
    }

    public void Capsule(string bone, Surface surface, Vector3 centre, float radius, float height, Vector4 color, Matrix4x4? turn = null, int segments = 8)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddCapsule(Vector3.Zero, radius, height, color, segments);
    }

    public void Cylinder(string bone, Surface surface, Vector3 centre, float radius, float height, Vector4 color, Matrix4x4? turn = null, int segments = 8)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddCylinder(Vector3.Zero, radius, height, color, segments);
    }

    public void Cone(string bone, Surface surface, Vector3 centre, float radius, float height, Vector4 color, Matrix4x4? turn = null, int segments = 6)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddCone(Vector3.Zero, radius, height, color, segments);
    }

    public void Frustum(string bone, Surface surface, Vector3 centre, float bottomRadius, float topRadius, float height, Vector4 color, Matrix4x4? turn = null, int segments = 8)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddFrustum(Vector3.Zero, bottomRadius, topRadius, height, color, segments);
    }

    public void Torus(string bone, Surface surface, Vector3 centre, float major, float minor, Vector4 color, Matrix4x4? turn = null, int majorSegments = 12, int minorSegments = 5)
    {
        var b = Place(bone, surface, centre, turn);
        b?.AddTorus(Vector3.Zero, major, minor, color, majorSegments, minorSegments);
    }

    /// <summary>A square bar of <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/> (limbs, hafts, struts).</summary>
    public void Strut(string bone, Surface surface, Vector3 from, Vector3 to, float thickness, Vector4 color, float endThickness = -1f)
    {
        var b = Geometry(bone, surface);
        if (b is null)
        {
            return;
        }

        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f)
        {
            return;
        }

        b.Transform = Matrix4x4.CreateFromQuaternion(FromUp(axis / length)) * Matrix4x4.CreateTranslation(from);
        float end = endThickness < 0f ? thickness : endThickness;
        if (MathF.Abs(end - thickness) < 1e-5f)
        {
            b.AddBox(new Vector3(0f, length * 0.5f, 0f), new Vector3(thickness, length, thickness), color);
        }
        else
        {
            b.AddFrustum(new Vector3(0f, length * 0.5f, 0f), thickness * 0.5f, end * 0.5f, length, color, 4);
        }
    }

    /// <summary>A flat membrane seen from both sides (wings, hoods), as a fan from the first corner.</summary>
    public void Membrane(string bone, Surface surface, Vector4 color, ReadOnlySpan<Vector3> outline)
    {
        var b = Geometry(bone, surface);
        if (b is null || outline.Length < 3)
        {
            return;
        }

        b.Transform = Matrix4x4.Identity;
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            var n = Vector3.Cross(outline[i] - outline[0], outline[i + 1] - outline[0]);
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }

            b.AddTriangleFacing(outline[0], outline[i], outline[i + 1], n, color);
            b.AddTriangleFacing(outline[0], outline[i], outline[i + 1], -n, color * 0.8f + new Vector4(0f, 0f, 0f, 0.2f));
        }
    }

    /// <summary>The merged meshes, in the order their bone and surface were first used.</summary>
    public List<FigurePart> BuildParts(string name)
    {
        var parts = new List<FigurePart>();
        if (_builders is null)
        {
            return parts;
        }

        foreach (var key in _order)
        {
            var builder = _builders[key];
            if (builder.TriangleCount > 0)
            {
                parts.Add(new FigurePart(key.Bone, key.Surface, builder.Build($"{name} {key.Bone} {key.Surface}")));
            }
        }

        return parts;
    }

    /// <summary>The rotation that turns +Y onto <paramref name="direction"/>.</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, direction);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(up, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    public static Matrix4x4 Turn(float xDegrees, float yDegrees = 0f, float zDegrees = 0f) =>
        Matrix4x4.CreateFromYawPitchRoll(yDegrees * MathUtil.Deg2Rad, xDegrees * MathUtil.Deg2Rad, zDegrees * MathUtil.Deg2Rad);

    private static Matrix4x4? Stretch(Vector3? stretch, Matrix4x4? turn)
    {
        if (stretch is not { } s)
        {
            return turn;
        }

        return Matrix4x4.CreateScale(s) * (turn ?? Matrix4x4.Identity);
    }

    private MeshBuilder? Place(string bone, Surface surface, Vector3 centre, Matrix4x4? turn)
    {
        var b = Geometry(bone, surface);
        if (b is not null)
        {
            b.Transform = (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre);
        }

        return b;
    }

    private MeshBuilder? Geometry(string bone, Surface surface)
    {
        if (_builders is null)
        {
            return null;
        }

        if (!_bones.ContainsKey(bone))
        {
            throw new InvalidOperationException($"Figure has no bone '{bone}' to add a shape to.");
        }

        var key = (bone, surface);
        if (!_builders.TryGetValue(key, out var builder))
        {
            builder = new MeshBuilder();
            _builders.Add(key, builder);
            _order.Add(key);
        }

        return builder;
    }
}
