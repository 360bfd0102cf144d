/*
 * Builds render frames from prepared arrays instead of a live scene, so the stages can be timed
 * together or apart. Setup makes the meshes, materials, positions, particles and trails, places
 * the camera and builds one complete frame. The benchmarks share _frame and _sorter: the sort-only
 * and particle-only ones depend on the draws and view that an earlier build left there, so setup
 * has to end with that build.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Benchmarks.Rendering;

/// <summary>
/// The CPU side of one rendered frame in a busy fight: 200 units of 8 primitive parts each, a merged
/// floor and walls, 500 particles, 20 trails, a blob shadow per unit, a few markers and damage numbers.
/// Measures collecting the draw list, culling and sorting it, and building the particle, trail and
/// ground-sprite vertices. The GPU submit needs a graphics device and is not measured here. A frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBuildBenchmarks
{
    private const int Units = 200;
    private const int PartsPerUnit = 8;

    private readonly RenderFrame _frame = new();
    private readonly DrawSorter _sorter = new();
    private readonly List<Mesh> _level = new();
    private readonly Material _floor = new("floor");
    private readonly Material _wall = new("wall") { Occluder = OccluderKind.Wall };
    private readonly Mesh[] _parts = new Mesh[PartsPerUnit];
    private readonly Matrix4x4[] _partLocal = new Matrix4x4[PartsPerUnit];
    private readonly Material[] _unitMaterials = new Material[4];
    private readonly Vector3[] _unitPositions = new Vector3[Units];
    private readonly Particle[] _particles = new Particle[500];
    private readonly Vector3[][] _trails = new Vector3[20][];
    /// <summary>
    /// Ready-made strings, so that drawing the numbers adds no formatting allocations to the
    /// measured frame.
    /// </summary>
    private readonly string[] _numbers = ["12", "345", "1,235", "7"];

    [GlobalSetup]
    public void Setup()
    {
        var builder = new MeshBuilder();
        for (int z = -20; z < 20; z++)
        {
            for (int x = -20; x < 20; x++)
            {
                // 40 × 40 tiles, 1,600 boxes in all, each 0.94 wide on a 1-unit grid, which leaves
                // a 0.06 gap. The tops lie at Y 0.
                builder.AddBox(new Vector3(x + 0.5f, -0.05f, z + 0.5f), new Vector3(0.94f, 0.1f, 0.94f), new Vector4(0.5f, 0.48f, 0.42f, 1f));
            }
        }

        builder.BuildChunks("floor", _level);
        _parts[0] = MeshBuilder.Capsule(0.27f, 0.8f, Vector4.One);
        _parts[1] = MeshBuilder.Sphere(0.17f, Vector4.One);
        _parts[2] = MeshBuilder.Capsule(0.1f, 0.75f, Vector4.One);
        // Parts 3 and 5 reuse the meshes of parts 2 and 4, so the eight parts of a unit share six
        // meshes.
        _parts[3] = _parts[2];
        _parts[4] = MeshBuilder.Capsule(0.07f, 0.55f, Vector4.One);
        _parts[5] = _parts[4];
        _parts[6] = MeshBuilder.Box(new Vector3(0.07f, 0.02f, 0.95f), Vector4.One);
        _parts[7] = MeshBuilder.Cylinder(0.28f, 0.06f, Vector4.One);
        for (int i = 0; i < PartsPerUnit; i++)
        {
            // Each part gets its own offset, so the parts of a unit have distinct world matrices:
            // part 7 sits at (0.7, 1.4, 0).
            _partLocal[i] = Matrix4x4.CreateTranslation(0.1f * i, 0.2f * i, 0f);
        }

        for (int i = 0; i < _unitMaterials.Length; i++)
        {
            // Four separate materials give the sorter several to deal with; only the first has a
            // rim.
            _unitMaterials[i] = new Material("unit " + i) { SeeThrough = true, RimStrength = i == 0 ? 1f : 0f };
        }

        var random = new Random(7);
        for (int i = 0; i < Units; i++)
        {
            _unitPositions[i] = new Vector3((float)(random.NextDouble() * 36) - 18f, 0f, (float)(random.NextDouble() * 36) - 18f);
        }

        for (int i = 0; i < _particles.Length; i++)
        {
            // The index wraps round the 200 units, so 500 particles put three on each of the first
            // 100 units and two on each of the rest.
            _particles[i] = new Particle(_unitPositions[i % Units] + new Vector3(0f, 1f, 0f), 0.2f, new Vector4(1f, 0.7f, 0.3f, 0.8f));
        }

        for (int t = 0; t < _trails.Length; t++)
        {
            _trails[t] = new Vector3[12];
            for (int i = 0; i < 12; i++)
            {
                // Twelve points on a circle of radius 1 around the unit, 0.13 radians apart, so a
                // trail spans 11 × 0.13 = 1.43 radians.
                _trails[t][i] = _unitPositions[t] + new Vector3(MathF.Sin(i * 0.13f), 1f, MathF.Cos(i * 0.13f));
            }
        }

        _frame.Camera.Position = new Vector3(0f, 10.5f, -7.6f);
        _frame.Camera.Target = new Vector3(0f, 0.6f, 1.2f);
        // Besides growing the buffers, this leaves the draws and view that SortDraws and
        // BuildParticles read without building them.
        BuildFrame();
    }

    /// <summary>Everything: collect, cull and sort, and build the effect vertices.</summary>
    [Benchmark]
    public int BuildFrame()
    {
        // Collecting comes first because it begins the frame; the sort then reads its draws and
        // view, and the effects are added to that same frame.
        CollectDraws();
        _sorter.Sort(_frame.Draws, _frame.View);
        BuildEffects();
        return _sorter.OpaqueCount + _frame.Effects.VertexCount + _frame.Ground.VertexCount;
    }

    /// <summary>Only the mesh list: 1,600 unit parts and the merged level, with their world matrices.</summary>
    [Benchmark]
    public int CollectDraws()
    {
        _frame.Begin(1280, 720);
        for (int i = 0; i < _level.Count; i++)
        {
            _frame.AddMesh(_level[i], _floor, Matrix4x4.Identity);
        }

        for (int u = 0; u < Units; u++)
        {
            // System.Numerics multiplies row vectors, so the left factor applies first: the unit
            // turns about its own origin and is then moved into place. The part matrix below goes
            // on the left for the same reason.
            var world = Matrix4x4.CreateRotationY(u * 0.1f) * Matrix4x4.CreateTranslation(_unitPositions[u]);
            // Neighbouring units take different materials, so the draws arrive interleaved rather
            // than already grouped.
            var material = _unitMaterials[u % _unitMaterials.Length];
            for (int p = 0; p < PartsPerUnit; p++)
            {
                _frame.AddMesh(_parts[p], material, _partLocal[p] * world);
            }
        }

        return _frame.Draws.Count;
    }

    /// <summary>Only culling and sorting the collected list.</summary>
    [Benchmark]
    public int SortDraws()
    {
        _sorter.Sort(_frame.Draws, _frame.View);
        return _sorter.OpaqueCount;
    }

    /// <summary>Only the 500 camera-facing particle quads.</summary>
    [Benchmark]
    public int BuildParticles()
    {
        // Without the clear, quads would pile up from one invocation to the next, because this
        // benchmark does not begin a new frame.
        _frame.Effects.Clear();
        return ParticleBatch.Append(_frame.Effects, _particles, _frame.View, BlendMode.Additive);
    }

    private void BuildEffects()
    {
        for (int u = 0; u < Units; u++)
        {
            _frame.AddBlobShadow(_unitPositions[u], 0.5f);
        }

        for (int m = 0; m < 10; m++)
        {
            // The markers, like the trails and numbers below, reuse the first unit positions, so
            // the effects fall where units stand.
            var marker = GroundSprite.Create(SpriteShape.Telegraph, _unitPositions[m], 2f, new Vector4(1f, 0.2f, 0.1f, 0.8f));
            marker.Fill = 0.5f;
            _frame.AddGroundSprite(marker);
        }

        _frame.AddParticles(_particles, BlendMode.Additive);
        var style = new TrailStyle(0.4f, 0f, Vector4.One, Vector4.Zero);
        for (int t = 0; t < _trails.Length; t++)
        {
            _frame.AddTrail(_trails[t], style);
        }

        for (int i = 0; i < 50; i++)
        {
            // 50 labels drawn from four strings, placed 2 units above the unit's floor position.
            _frame.AddText(_numbers[i % _numbers.Length], _unitPositions[i] + new Vector3(0f, 2f, 0f), Vector4.One);
        }
    }
}
