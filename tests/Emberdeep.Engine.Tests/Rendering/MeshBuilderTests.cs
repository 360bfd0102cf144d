/*
 * Checks the meshes MeshBuilder makes, both its ready primitives and those merged, mirrored,
 * chunked or lit through a builder. The theories pass shape names, which Shape turns into meshes
 * of fixed sizes, and compare them with tables of volumes and bounds worked out from those sizes.
 * MeshGeometry does the measuring: winding normals, enclosed volume and unpaired edges. Beneath it
 * all lies one convention, that triangles run clockwise seen from the front, so a mesh with
 * reversed winding shows a negative volume or normals that disagree.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static readonly Vector4 s_white = Vector4.One;

    /// <summary>Closed primitives with their exact (smooth) volume; the low-poly volume is a bit smaller.</summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI },
        { "capsule", (MathF.PI * 0.25f * 2f) + (4f / 3f * MathF.PI * 0.125f) },
        { "cylinder", MathF.PI * 0.25f * 2f },
        { "cone", MathF.PI * 0.5f * 0.5f * 1.5f / 3f },
        { "wedge", 2f * 1f * 3f / 2f },
        { "torus", 2f * MathF.PI * MathF.PI * 1.5f * 0.25f * 0.25f },
    };

    /// <summary>
    /// These enclose no volume, so they are left out of the sealed-surface test and checked for
    /// facing up instead.
    /// </summary>
    public static TheoryData<string> OpenShapes => new() { "plane", "disc", "ring" };

    public static TheoryData<string> AllShapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "wedge", "torus", "plane", "disc", "ring" };

    /// <summary>
    /// Sizes here must stay in step with ClosedShapes and ExpectedBounds. The capsule's 3, for
    /// example, is its full height: two caps of radius 0.5 leave a cylinder 2 long, which is what
    /// the volume formula uses, and the bounds reach 1.5 up and down.
    /// </summary>
    internal static Mesh Shape(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 3f, 4f), s_white),
        "sphere" => MeshBuilder.Sphere(1f, s_white, 10, 7),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, s_white, 10),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, s_white, 12),
        "cone" => MeshBuilder.Cone(0.5f, 1.5f, s_white, 12),
        "wedge" => MeshBuilder.Wedge(new Vector3(2f, 1f, 3f), s_white),
        "torus" => MeshBuilder.Torus(1.5f, 0.25f, s_white, 20, 8),
        "plane" => MeshBuilder.Plane(3f, 2f, s_white, 3, 2),
        "disc" => MeshBuilder.Disc(1f, s_white, 12),
        "ring" => MeshBuilder.Ring(0.8f, 1f, s_white, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Faces are flat shaded: all three corners carry their own triangle's normal, so triangles at
    /// an angle to each other cannot share vertices.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_vertex_normal_is_the_unit_front_normal_of_its_triangle(string shape)
    {
        var mesh = Shape(shape);

        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var winding = MeshGeometry.WindingNormal(mesh, t);
            // The cross product's length is twice the triangle's area. It is checked before
            // normalizing, because a zero vector would turn into NaN.
            Assert.True(winding.Length() > 1e-6f, $"{shape}: triangle {t} has no area");
            var expected = Vector3.Normalize(winding);
            for (int k = 0; k < 3; k++)
            {
                var normal = mesh.Normals[mesh.Indices[(3 * t) + k]];
                Assert.InRange(normal.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(normal, expected) > 0.999f, $"{shape}: triangle {t} normal {normal} disagrees with winding {expected}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_sealed_and_wound_clockwise_from_outside(string shape, float smoothVolume)
    {
        var mesh = Shape(shape);

        // This comes first because the signed volume below only means something for a closed,
        // consistently wound surface.
        Assert.Equal(0, MeshGeometry.UnpairedEdges(mesh));

        // Consistent winding plus positive volume means every face points outwards.
        float volume = MeshGeometry.SignedVolume(mesh);
        // The upper limit leaves a sliver for rounding, since the box and wedge match their
        // formula exactly; the lower one allows for what flat facets cut off round shapes.
        Assert.InRange(volume, smoothVolume * 0.8f, smoothVolume * 1.0001f);
    }

    [Theory]
    [MemberData(nameof(OpenShapes))]
    public void Flat_ground_shapes_face_up(string shape)
    {
        var mesh = Shape(shape);

        foreach (var normal in mesh.Normals)
        {
            Assert.Equal(Vector3.UnitY, normal);
        }

        // Exactly zero height: every vertex must lie in one horizontal plane.
        Assert.Equal(0f, mesh.Bounds.Size.Y);
    }

    [Fact]
    public void Faces_turned_to_the_camera_appear_clockwise_on_screen()
    {
        // The GPU keeps clockwise triangles; check the convention survives our own view and projection.
        var camera = new Camera { Position = new Vector3(3f, 6f, -5f), Target = Vector3.Zero };
        var view = CameraView.Create(camera, 1280, 720);
        var mesh = MeshBuilder.Box(Vector3.One, s_white);
        int facing = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = MeshGeometry.Corner(mesh, t, 0);
            var b = MeshGeometry.Corner(mesh, t, 1);
            var c = MeshGeometry.Corner(mesh, t, 2);
            var toEye = camera.Position - ((a + b + c) / 3f);
            // Triangles turned away from the eye are skipped, as they would rightly appear
            // counter-clockwise. One corner's normal is enough because all three are the same.
            if (Vector3.Dot(mesh.Normals[mesh.Indices[3 * t]], toEye) <= 0f)
            {
                continue;
            }

            // The single & evaluates all three projections, so pa, pb and pc are definitely
            // assigned for the lines below; with && the compiler would reject their use.
            Assert.True(view.TryProject(a, out var pa, out _) & view.TryProject(b, out var pb, out _) & view.TryProject(c, out var pc, out _));

            // Pixels run right and down, so a positive cross here is a clockwise turn as displayed.
            float turn = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pb.Y - pa.Y) * (pc.X - pa.X));
            Assert.True(turn > 0f, $"triangle {t} is counter-clockwise on screen");
            facing++;
        }

        // The eye lies beyond the cube on +x, +y and -z, so three faces of two triangles each are
        // seen. The count also keeps the loop from passing by skipping everything.
        Assert.Equal(6, facing);
    }

    /// <summary>
    /// Each shape is centred on the origin, so its limits are plus and minus half its size; the
    /// torus reaches 1.5 + 0.25 = 1.75 sideways.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ExpectedBounds => new()
    {
        { "box", new Vector3(-1f, -1.5f, -2f), new Vector3(1f, 1.5f, 2f) },
        { "sphere", new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f) },
        { "capsule", new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "cone", new Vector3(-0.5f, -0.75f, -0.5f), new Vector3(0.5f, 0.75f, 0.5f) },
        { "wedge", new Vector3(-1f, -0.5f, -1.5f), new Vector3(1f, 0.5f, 1.5f) },
        { "torus", new Vector3(-1.75f, -0.25f, -1.75f), new Vector3(1.75f, 0.25f, 1.75f) },
        { "plane", new Vector3(-1.5f, 0f, -1f), new Vector3(1.5f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ExpectedBounds))]
    public void Bounds_hold_every_vertex_and_reach_the_shape_extremes_on_the_vertical(string shape, Vector3 min, Vector3 max)
    {
        var mesh = Shape(shape);

        foreach (var p in mesh.Positions)
        {
            Assert.True(mesh.Bounds.Contains(p));
        }

        // Round shapes are polygons, so they may fall a little short sideways but never overshoot.
        Assert.Equal(min.Y, mesh.Bounds.Min.Y, 4);
        Assert.Equal(max.Y, mesh.Bounds.Max.Y, 4);
        // The minimum is negative, so multiplying by 0.9 gives the upper end of the range: for
        // -0.5 the mesh may stop anywhere from -0.5 to -0.45.
        Assert.InRange(mesh.Bounds.Min.X, min.X - 1e-4f, (min.X * 0.9f) + 1e-4f);
        Assert.InRange(mesh.Bounds.Max.Z, (max.Z * 0.9f) - 1e-4f, max.Z + 1e-4f);
    }

    /// <summary>
    /// Mirroring x gives a negative determinant, which turns triangles inside out unless their
    /// winding is flipped. Mirroring both y and z cancels out (1 × -2 × -1 = 2), so no flip is
    /// wanted there. The squash scales unevenly, which tilts slanted faces and makes their old
    /// normals wrong.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "mirror x", Matrix4x4.CreateScale(-1f, 1f, 1f) },
        { "mirror y and z", Matrix4x4.CreateScale(1f, -2f, -1f) },
        { "turn and move", Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4f, 1f, -2f) },
        { "squash", Matrix4x4.CreateScale(3f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Merged_parts_stay_outward_and_flat_under_any_placement(string placement, Matrix4x4 transform)
    {
        // The name only labels the case in the test results.
        _ = placement;
        var builder = new MeshBuilder();
        var part = MeshBuilder.Capsule(0.4f, 1.8f, s_white);
        builder.AddMesh(part, transform, s_white);
        var merged = builder.Build("merged");

        Assert.Equal(0, MeshGeometry.UnpairedEdges(merged));
        // Volume scales by the determinant. Its absolute value is used because the merged part
        // must still face outwards, with positive volume, after a mirror.
        float expectedVolume = MeshGeometry.SignedVolume(part) * MathF.Abs(transform.GetDeterminant());
        Assert.Equal(expectedVolume, MeshGeometry.SignedVolume(merged), 2);
        for (int t = 0; t < merged.TriangleCount; t++)
        {
            var expected = Vector3.Normalize(MeshGeometry.WindingNormal(merged, t));
            Assert.True(Vector3.Dot(merged.Normals[merged.Indices[3 * t]], expected) > 0.999f);
        }
    }

    /// <summary>
    /// The wedge fills half its box, 2 × 1 × 3 / 2 = 3, and a missed winding flip would give -3.
    /// Its lowest point is 2 - 0.5 = 1.5, as the transform's move lifts it by 2.
    /// </summary>
    [Fact]
    public void Mirrored_builder_transform_keeps_primitives_outward()
    {
        var builder = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 2f, 0f) };
        builder.AddWedge(Vector3.Zero, new Vector3(2f, 1f, 3f), s_white);
        var mesh = builder.Build("mirrored wedge");

        Assert.Equal(3f, MeshGeometry.SignedVolume(mesh), 3);
        Assert.Equal(1.5f, mesh.Bounds.Min.Y, 4);
    }

    [Fact]
    public void Merging_keeps_every_vertex_and_triangle_and_colours_each_part()
    {
        var builder = new MeshBuilder();
        var box = MeshBuilder.Box(Vector3.One, s_white);
        var sphere = MeshBuilder.Sphere(0.5f, new Vector4(1f, 0.5f, 1f, 1f));
        var red = new Vector4(1f, 0f, 0f, 1f);
        var blue = new Vector4(0f, 0f, 1f, 1f);
        builder.AddMesh(box, Matrix4x4.CreateTranslation(-2f, 0f, 0f), red);
        builder.AddMesh(sphere, Matrix4x4.CreateTranslation(2f, 0f, 0f), blue);
        builder.AddMesh(box, Matrix4x4.CreateTranslation(0f, 0f, 5f), Vector4.One);
        var merged = builder.Build("room");

        // Vertex counts add up exactly, so merging must not weld vertices that coincide.
        Assert.Equal((2 * box.VertexCount) + sphere.VertexCount, merged.VertexCount);
        Assert.Equal((2 * box.TriangleCount) + sphere.TriangleCount, merged.TriangleCount);
        Assert.Equal(red, merged.Colors[0]);
        // Parts are stored in the order added, so the sphere's vertices start right after the
        // first box's.
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), merged.Colors[box.VertexCount]);
        Assert.Equal(Vector4.One, merged.Colors[merged.VertexCount - 1]);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.Bounds.Min);
        // The sphere's own bounds are used for x because its facets may stop short of the full 0.5
        // radius.
        Assert.Equal(new Vector3(2f + sphere.Bounds.Max.X, 0.5f, 5.5f), merged.Bounds.Max);
    }

    [Fact]
    public void Large_merges_split_into_chunks_without_losing_or_cutting_triangles()
    {
        var builder = new MeshBuilder();
        var tile = MeshBuilder.Plane(1f, 1f, s_white, 4, 4);
        for (int i = 0; i < 300; i++)
        {
            // Tiles of one square unit fill 15 rows of 20, so they do not overlap and their total
            // area is 300.
            builder.AddMesh(tile, Matrix4x4.CreateTranslation(i % 20, 0f, i / 20), s_white);
        }

        var chunks = new List<Mesh>();
        int made = builder.BuildChunks("floor", chunks, 1000);

        Assert.Equal(chunks.Count, made);
        // A lower bound only: chunks may be left partly full, because a triangle's corners must
        // all go into the same chunk.
        Assert.True(made >= builder.VertexCount / 1000);
        int triangles = 0;
        var area = 0f;
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.VertexCount, 3, 1000);
            triangles += chunk.TriangleCount;
            for (int t = 0; t < chunk.TriangleCount; t++)
            {
                area += MeshGeometry.WindingNormal(chunk, t).Length() * 0.5f;
            }
        }

        Assert.Equal(builder.TriangleCount, triangles);
        // Area catches what the triangle count cannot: a chunk whose indices point at the wrong
        // vertices.
        Assert.Equal(300f, area, 2);
    }

    /// <summary>
    /// The grid has 131 × 131 = 17,161 distinct corners, which would fit, so the overflow relies on
    /// cells having their own vertices: at four each, 130 × 130 cells need 67,600. The message must
    /// name chunks to steer callers to BuildChunks.
    /// </summary>
    [Fact]
    public void Build_refuses_more_vertices_than_16_bit_indices_reach()
    {
        var builder = new MeshBuilder();
        builder.AddPlane(Vector3.Zero, 10f, 10f, s_white, 130, 130);

        var error = Assert.Throws<InvalidOperationException>(() => builder.Build("too big"));
        Assert.Contains("chunks", error.Message);
    }

    /// <summary>
    /// The count is read without calling Build, so faces have to be dropped as they are added.
    /// </summary>
    [Fact]
    public void Zero_area_faces_are_dropped()
    {
        var builder = new MeshBuilder();
        builder.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, s_white);
        builder.AddBox(Vector3.Zero, new Vector3(1f, 0f, 1f), s_white);

        // The flat box keeps only its top and bottom; the collinear triangle and the four slivers go.
        Assert.Equal(4, builder.TriangleCount);
    }

    /// <summary>
    /// Vertices beyond the torch's range of 6 get only the floor level, 0.5 × 0.4 = 0.2 per
    /// channel, with alpha left at 1. The torch hangs over one end of a 20 unit plane, so both lit
    /// and unlit vertices exist.
    /// </summary>
    [Fact]
    public void Baked_torch_light_warms_near_vertices_and_leaves_far_ones_at_the_floor_level()
    {
        var builder = new MeshBuilder();
        builder.AddPlane(Vector3.Zero, 20f, 1f, new Vector4(0.5f, 0.5f, 0.5f, 1f), 20, 1);
        var torch = new PointLight(new Vector3(-10f, 1f, 0f), new Vector3(1f, 0.6f, 0.2f), 6f);
        builder.BakePointLights([torch], new Vector3(0.4f));
        var mesh = builder.Build("lit floor");

        float nearest = float.MaxValue;
        Vector4 near = default;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            float d = Vector3.Distance(mesh.Positions[i], torch.Position);
            if (d < nearest)
            {
                nearest = d;
                near = mesh.Colors[i];
            }

            if (d >= torch.Range)
            {
                Assert.Equal(new Vector4(0.2f, 0.2f, 0.2f, 1f), mesh.Colors[i]);
            }
        }

        Assert.True(near.X > near.Y && near.Y > near.Z, "torch light is warm");
        // Well above the unlit 0.2, so the torch has to add real brightness and not just a tint.
        Assert.True(near.X > 0.45f);
    }

    /// <summary>
    /// Each call breaks one rule and keeps the others: two normals for three positions, index 3
    /// where the last vertex is 2, and an index count that is not a multiple of three.
    /// Assert.Throws wants exactly ArgumentException, so a derived type would fail.
    /// </summary>
    [Fact]
    public void Mesh_refuses_inconsistent_data()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var c = new[] { s_white, s_white, s_white };

        Assert.Throws<ArgumentException>(() => new Mesh("short normals", p, n[..2], c, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", p, n, c, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("half triangle", p, n, c, [0, 1]));
    }
}
