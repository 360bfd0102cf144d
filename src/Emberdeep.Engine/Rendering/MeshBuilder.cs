using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Accumulates flat-shaded triangles and turns them into <see cref="Mesh"/>es. Every face gets its own
/// vertices, so each carries the face normal and the light breaks at edges (the low-poly look). Shapes are
/// given in local coordinates and moved by <see cref="Transform"/>; a mirroring transform keeps faces
/// wound clockwise seen from outside. Faces of zero area are dropped. A builder is reusable after
/// <see cref="Clear"/>; building a mesh copies the data out, so the builder may keep going.
/// </summary>
public sealed class MeshBuilder
{
    private const float DegenerateAreaSquared = 1e-14f;

    private Vector3[] _positions = new Vector3[256];
    private Vector3[] _normals = new Vector3[256];
    private Vector4[] _colors = new Vector4[256];
    private int[] _indices = new int[384];
    private int _vertexCount;
    private int _indexCount;
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrors;

    /// <summary>Applied to every shape added after it is set (identity by default).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirrors = value.GetDeterminant() < 0f;
        }
    }

    public int VertexCount => _vertexCount;

    public int TriangleCount => _indexCount / 3;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        Transform = Matrix4x4.Identity;
    }

    /// <summary>One triangle, its corners clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        if (_mirrors)
        {
            (b, c) = (c, b);
        }

        var cross = FrontCross(a, b, c);
        if (cross.LengthSquared() < DegenerateAreaSquared)
        {
            return;
        }

        var normal = Vector3.Normalize(cross);
        int first = _vertexCount;
        EnsureCapacity(3, 3);
        PutVertex(a, normal, color);
        PutVertex(b, normal, color);
        PutVertex(c, normal, color);
        PutIndex(first);
        PutIndex(first + 1);
        PutIndex(first + 2);
    }

    /// <summary>A planar quad, its corners in clockwise order seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        d = Vector3.Transform(d, _transform);
        if (_mirrors)
        {
            (b, d) = (d, b);
        }

        var first = FrontCross(a, b, c);
        var second = FrontCross(a, c, d);
        bool firstOk = first.LengthSquared() >= DegenerateAreaSquared;
        bool secondOk = second.LengthSquared() >= DegenerateAreaSquared;
        if (!firstOk && !secondOk)
        {
            return;
        }

        var normal = Vector3.Normalize(first + second);
        int v = _vertexCount;
        EnsureCapacity(4, 6);
        PutVertex(a, normal, color);
        PutVertex(b, normal, color);
        PutVertex(c, normal, color);
        PutVertex(d, normal, color);
        if (firstOk)
        {
            PutIndex(v);
            PutIndex(v + 1);
            PutIndex(v + 2);
        }

        if (secondOk)
        {
            PutIndex(v);
            PutIndex(v + 2);
            PutIndex(v + 3);
        }
    }

    /// <summary>A quad whose front is the side <paramref name="outward"/> points to, whatever order the corners come in around it.</summary>
    public void AddQuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector4 color)
    {
        if (Vector3.Dot(FrontCross(a, b, c) + FrontCross(a, c, d), outward) < 0f)
        {
            AddQuad(a, d, c, b, color);
        }
        else
        {
            AddQuad(a, b, c, d, color);
        }
    }

    /// <summary>A triangle whose front is the side <paramref name="outward"/> points to.</summary>
    public void AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector4 color)
    {
        if (Vector3.Dot(FrontCross(a, b, c), outward) < 0f)
        {
            AddTriangle(a, c, b, color);
        }
        else
        {
            AddTriangle(a, b, c, color);
        }
    }

    public void AddBox(Vector3 center, Vector3 size, Vector4 color)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var faceCenter = center + (n * Component(h, axis));
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                AddQuadFacing(faceCenter - du - dv, faceCenter + du - dv, faceCenter + du + dv, faceCenter - du + dv, n, color);
            }
        }
    }

    /// <summary>A low-poly globe: <paramref name="segments"/> around, <paramref name="rings"/> bands from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, Vector4 color, int segments = 8, int rings = 5)
    {
        rings = Math.Max(2, rings);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(phi) * radius, MathF.Cos(phi) * radius);
        }

        AddRevolution(center, profile, segments, color);
    }

    /// <summary>An upright capsule of the given total height (at least one diameter) centred on <paramref name="center"/>.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, Vector4 color, int segments = 8, int capRings = 2)
    {
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        Span<Vector2> profile = stackalloc Vector2[(2 * capRings) + 2];
        int n = 0;
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            profile[n++] = new Vector2(MathF.Sin(phi) * radius, half + (MathF.Cos(phi) * radius));
        }

        for (int i = 0; i <= capRings; i++)
        {
            float phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capRings);
            profile[n++] = new Vector2(MathF.Sin(phi) * radius, -half + (MathF.Cos(phi) * radius));
        }

        AddRevolution(center, profile[..n], segments, color);
    }

    public void AddCylinder(Vector3 center, float radius, float height, Vector4 color, int segments = 8)
        => AddFrustum(center, radius, radius, height, color, segments);

    /// <summary>An upright cone, base on the bottom, apex on top.</summary>
    public void AddCone(Vector3 center, float radius, float height, Vector4 color, int segments = 8)
        => AddFrustum(center, radius, 0f, height, color, segments);

    /// <summary>An upright closed frustum with flat caps (a cylinder or a cone at the extremes).</summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, Vector4 color, int segments = 8)
    {
        float h = height * 0.5f;
        Span<Vector2> profile = stackalloc Vector2[4];
        int n = 0;
        if (topRadius > 0f)
        {
            profile[n++] = new Vector2(0f, h);
        }

        profile[n++] = new Vector2(topRadius, h);
        profile[n++] = new Vector2(bottomRadius, -h);
        if (bottomRadius > 0f)
        {
            profile[n++] = new Vector2(0f, -h);
        }

        AddRevolution(center, profile[..n], segments, color);
    }

    /// <summary>
    /// A ramp: a box of <paramref name="size"/> cut diagonally, full height at −Z falling to nothing at +Z.
    /// </summary>
    public void AddWedge(Vector3 center, Vector3 size, Vector4 color)
    {
        var h = size * 0.5f;
        var b0 = center + new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        var b2 = center + new Vector3(h.X, -h.Y, h.Z);
        var b3 = center + new Vector3(-h.X, -h.Y, h.Z);
        var t0 = center + new Vector3(-h.X, h.Y, -h.Z);
        var t1 = center + new Vector3(h.X, h.Y, -h.Z);
        AddQuadFacing(b0, b1, b2, b3, -Vector3.UnitY, color);
        AddQuadFacing(b0, b1, t1, t0, -Vector3.UnitZ, color);
        AddQuadFacing(t0, t1, b2, b3, new Vector3(0f, size.Z, size.Y), color);
        AddTriangleFacing(b0, t0, b3, -Vector3.UnitX, color);
        AddTriangleFacing(b1, t1, b2, Vector3.UnitX, color);
    }

    /// <summary>A one-sided horizontal rectangle facing +Y, split into a grid (more vertices for baked light).</summary>
    public void AddPlane(Vector3 center, float width, float depth, Vector4 color, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        var origin = center - new Vector3(width * 0.5f, 0f, depth * 0.5f);
        float dx = width / divisionsX;
        float dz = depth / divisionsZ;
        for (int z = 0; z < divisionsZ; z++)
        {
            for (int x = 0; x < divisionsX; x++)
            {
                var p = origin + new Vector3(x * dx, 0f, z * dz);
                AddQuadFacing(p, p + new Vector3(dx, 0f, 0f), p + new Vector3(dx, 0f, dz), p + new Vector3(0f, 0f, dz), Vector3.UnitY, color);
            }
        }
    }

    /// <summary>A one-sided flat disc facing +Y.</summary>
    public void AddDisc(Vector3 center, float radius, Vector4 color, int segments = 16)
    {
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            var a = center + OnCircle(radius, i, segments);
            var b = center + OnCircle(radius, i + 1, segments);
            AddTriangleFacing(center, a, b, Vector3.UnitY, color);
        }
    }

    /// <summary>A one-sided flat annulus facing +Y (ground rings, target markers).</summary>
    public void AddRing(Vector3 center, float innerRadius, float outerRadius, Vector4 color, int segments = 24)
    {
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            AddQuadFacing(
                center + OnCircle(innerRadius, i, segments),
                center + OnCircle(outerRadius, i, segments),
                center + OnCircle(outerRadius, i + 1, segments),
                center + OnCircle(innerRadius, i + 1, segments),
                Vector3.UnitY,
                color);
        }
    }

    /// <summary>A doughnut lying flat: a tube of <paramref name="minorRadius"/> around a circle of <paramref name="majorRadius"/>.</summary>
    public void AddTorus(Vector3 center, float majorRadius, float minorRadius, Vector4 color, int majorSegments = 16, int minorSegments = 6)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        for (int i = 0; i < majorSegments; i++)
        {
            for (int j = 0; j < minorSegments; j++)
            {
                var a = TorusPoint(majorRadius, minorRadius, i, j, majorSegments, minorSegments);
                var b = TorusPoint(majorRadius, minorRadius, i + 1, j, majorSegments, minorSegments);
                var c = TorusPoint(majorRadius, minorRadius, i + 1, j + 1, majorSegments, minorSegments);
                var d = TorusPoint(majorRadius, minorRadius, i, j + 1, majorSegments, minorSegments);
                var mid = (a + b + c + d) * 0.25f;
                var flat = new Vector2(mid.X, mid.Z);
                var onCircle = flat.LengthSquared() > 0f ? Vector2.Normalize(flat) * majorRadius : Vector2.Zero;
                var outward = mid - new Vector3(onCircle.X, 0f, onCircle.Y);
                AddQuadFacing(center + a, center + b, center + c, center + d, outward, color);
            }
        }
    }

    /// <summary>
    /// Appends another mesh moved by <paramref name="transform"/> (on top of <see cref="Transform"/>),
    /// its vertex colours multiplied by <paramref name="tint"/>. Used to merge static level pieces and
    /// multi-coloured props into one mesh.
    /// </summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Vector4 tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var m = transform * _transform;
        float det = m.GetDeterminant();
        if (MathF.Abs(det) < 1e-12f || !Matrix4x4.Invert(m, out var inverse))
        {
            return;
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrors = det < 0f;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        int first = _vertexCount;
        EnsureCapacity(positions.Length, indices.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            PutVertex(Vector3.Transform(positions[i], m), len > 0f ? n / len : n, colors[i] * tint);
        }

        for (int i = 0; i < indices.Length; i += 3)
        {
            PutIndex(first + indices[i]);
            PutIndex(first + indices[mirrors ? i + 2 : i + 1]);
            PutIndex(first + indices[mirrors ? i + 1 : i + 2]);
        }
    }

    /// <summary>
    /// Bakes point lights into the vertex colours added so far: each colour is multiplied by
    /// <paramref name="floor"/> plus every light that reaches the vertex (smooth fall-off to its range,
    /// facing term from the normal), clamped to 1. Static level geometry uses it for pools of torch light
    /// the directional lights cannot give.
    /// </summary>
    public void BakePointLights(ReadOnlySpan<PointLight> lights, Vector3 floor)
    {
        for (int v = 0; v < _vertexCount; v++)
        {
            var light = floor;
            var p = _positions[v];
            var n = _normals[v];
            for (int i = 0; i < lights.Length; i++)
            {
                ref readonly var l = ref lights[i];
                var toLight = l.Position - p;
                float distance = toLight.Length();
                if (!(l.Range > 0f) || distance >= l.Range)
                {
                    continue;
                }

                float fade = 1f - (distance / l.Range);
                float facing = distance > 1e-5f ? MathF.Max(0f, Vector3.Dot(n, toLight / distance)) : 1f;

                // Half the light arrives regardless of facing so walls beside a torch still warm up.
                light += l.Color * (fade * fade * (0.5f + (0.5f * facing)));
            }

            var c = _colors[v];
            var lit = Vector3.Min(new Vector3(c.X, c.Y, c.Z) * light, Vector3.One);
            _colors[v] = new Vector4(lit, c.W);
        }
    }

    /// <summary>Copies the geometry into a new mesh; throws when it exceeds <see cref="Mesh.MaxVertices"/> (use <see cref="BuildChunks"/>).</summary>
    public Mesh Build(string name)
    {
        if (_vertexCount > Mesh.MaxVertices)
        {
            throw new InvalidOperationException($"Mesh '{name}' has {_vertexCount} vertices, more than {Mesh.MaxVertices}; build it in chunks.");
        }

        var indices = new ushort[_indexCount];
        for (int i = 0; i < _indexCount; i++)
        {
            indices[i] = (ushort)_indices[i];
        }

        return new Mesh(name, _positions.AsSpan(0, _vertexCount).ToArray(), _normals.AsSpan(0, _vertexCount).ToArray(), _colors.AsSpan(0, _vertexCount).ToArray(), indices);
    }

    /// <summary>
    /// Splits the geometry, in the order it was added, into meshes of at most <paramref name="maxVertices"/>
    /// vertices each and appends them to <paramref name="results"/>. No triangle is split or lost.
    /// Returns how many meshes were added.
    /// </summary>
    public int BuildChunks(string name, List<Mesh> results, int maxVertices = Mesh.MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(results);
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices);
        var remap = new int[_vertexCount];
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Vector4>();
        var indices = new List<ushort>();
        int stamp = 0;
        var stamps = new int[_vertexCount];
        int added = 0;
        stamp++;
        for (int t = 0; t < _indexCount; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (stamps[_indices[t + k]] != stamp)
                {
                    fresh++;
                }
            }

            if (positions.Count + fresh > maxVertices)
            {
                results.Add(new Mesh($"{name}#{added}", positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray()));
                added++;
                positions.Clear();
                normals.Clear();
                colors.Clear();
                indices.Clear();
                stamp++;
            }

            for (int k = 0; k < 3; k++)
            {
                int source = _indices[t + k];
                if (stamps[source] != stamp)
                {
                    stamps[source] = stamp;
                    remap[source] = positions.Count;
                    positions.Add(_positions[source]);
                    normals.Add(_normals[source]);
                    colors.Add(_colors[source]);
                }

                indices.Add((ushort)remap[source]);
            }
        }

        if (indices.Count > 0)
        {
            results.Add(new Mesh(added == 0 ? name : $"{name}#{added}", positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray()));
            added++;
        }

        return added;
    }

    public static Mesh Box(Vector3 size, Vector4 color, string name = "Box") => Single(name, b => b.AddBox(Vector3.Zero, size, color));

    public static Mesh Sphere(float radius, Vector4 color, int segments = 8, int rings = 5, string name = "Sphere")
        => Single(name, b => b.AddSphere(Vector3.Zero, radius, color, segments, rings));

    public static Mesh Capsule(float radius, float height, Vector4 color, int segments = 8, string name = "Capsule")
        => Single(name, b => b.AddCapsule(Vector3.Zero, radius, height, color, segments));

    public static Mesh Cylinder(float radius, float height, Vector4 color, int segments = 8, string name = "Cylinder")
        => Single(name, b => b.AddCylinder(Vector3.Zero, radius, height, color, segments));

    public static Mesh Cone(float radius, float height, Vector4 color, int segments = 8, string name = "Cone")
        => Single(name, b => b.AddCone(Vector3.Zero, radius, height, color, segments));

    public static Mesh Wedge(Vector3 size, Vector4 color, string name = "Wedge") => Single(name, b => b.AddWedge(Vector3.Zero, size, color));

    public static Mesh Plane(float width, float depth, Vector4 color, int divisionsX = 1, int divisionsZ = 1, string name = "Plane")
        => Single(name, b => b.AddPlane(Vector3.Zero, width, depth, color, divisionsX, divisionsZ));

    public static Mesh Disc(float radius, Vector4 color, int segments = 16, string name = "Disc")
        => Single(name, b => b.AddDisc(Vector3.Zero, radius, color, segments));

    public static Mesh Ring(float innerRadius, float outerRadius, Vector4 color, int segments = 24, string name = "Ring")
        => Single(name, b => b.AddRing(Vector3.Zero, innerRadius, outerRadius, color, segments));

    public static Mesh Torus(float majorRadius, float minorRadius, Vector4 color, int majorSegments = 16, int minorSegments = 6, string name = "Torus")
        => Single(name, b => b.AddTorus(Vector3.Zero, majorRadius, minorRadius, color, majorSegments, minorSegments));

    /// <summary>
    /// The un-normalised front normal of a triangle. The world is left-handed (+X right, +Y up, +Z
    /// forward), so corners that run clockwise seen from the front give (b − a) × (c − a) towards the viewer.
    /// </summary>
    internal static Vector3 FrontCross(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    private static Mesh Single(string name, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        return builder.Build(name);
    }

    /// <summary>
    /// Sweeps a profile of (radius, height) points, top to bottom, around the Y axis. Bands that touch
    /// the axis become triangle fans; the others are planar quads.
    /// </summary>
    private void AddRevolution(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, Vector4 color)
    {
        segments = Math.Max(3, segments);
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var upper = profile[p];
            var lower = profile[p + 1];
            for (int i = 0; i < segments; i++)
            {
                var a = center + Ring3(upper, i, segments);
                var b = center + Ring3(upper, i + 1, segments);
                var c = center + Ring3(lower, i + 1, segments);
                var d = center + Ring3(lower, i, segments);

                // Increasing angle turns from +X towards +Z, which is counter-clockwise seen from above in a
                // left-handed world, so upper-i, upper-i+1, lower-i+1, lower-i is clockwise from outside.
                if (upper.X <= 0f)
                {
                    AddTriangle(a, c, d, color);
                }
                else if (lower.X <= 0f)
                {
                    AddTriangle(a, b, d, color);
                }
                else
                {
                    AddQuad(a, b, c, d, color);
                }
            }
        }
    }

    private static Vector3 Ring3(Vector2 radiusHeight, int i, int segments)
    {
        var p = OnCircle(radiusHeight.X, i, segments);
        return new Vector3(p.X, radiusHeight.Y, p.Z);
    }

    private static Vector3 OnCircle(float radius, int i, int segments)
    {
        // Exact closure: the last segment reuses angle 0 rather than 2π, so seams meet bit for bit.
        int k = i % segments;
        float angle = MathF.Tau * k / segments;
        return new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    private static Vector3 TorusPoint(float major, float minor, int i, int j, int majorSegments, int minorSegments)
    {
        float u = MathF.Tau * (i % majorSegments) / majorSegments;
        float v = MathF.Tau * (j % minorSegments) / minorSegments;
        float r = major + (minor * MathF.Cos(v));
        return new Vector3(r * MathF.Cos(u), minor * MathF.Sin(v), r * MathF.Sin(u));
    }

    private static Vector3 Axis(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_vertexCount + vertices > _positions.Length)
        {
            int size = Math.Max(_positions.Length * 2, _vertexCount + vertices);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colors, size);
        }

        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        }
    }

    private void PutVertex(Vector3 position, Vector3 normal, Vector4 color)
    {
        _positions[_vertexCount] = position;
        _normals[_vertexCount] = normal;
        _colors[_vertexCount] = color;
        _vertexCount++;
    }

    private void PutIndex(int index) => _indices[_indexCount++] = index;
}
