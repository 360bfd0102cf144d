/*
 * Measures a live scene's frame on the CPU: stepping the runtime, collecting what is visible into
 * a render frame, and sorting its draws. Setup fills the scene with units, emitters, a floor and a
 * camera, then steps it until the load is steady. The frame, collector and sorter are reused
 * between invocations, so their buffers need not be rebuilt for each frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Benchmarks.Rendering;

/// <summary>
/// The renderer's CPU frame from a live scene: 200 animated humanoids (9 posed parts each, walking and
/// attacking), a merged 6-room floor, 500 particles from emitters, then collecting everything into a
/// render frame and sorting it. The GPU submit is not part of it. Steady-state frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimatedSceneBenchmarks
{
    private readonly RenderFrame _frame = new();
    private readonly SceneRenderCollector _collector = new();
    private readonly DrawSorter _sorter = new();
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // One mesh and one material serve all 1,800 unit parts (200 units of 9).
        var part = MeshBuilder.Capsule(0.12f, 0.5f, Vector4.One);
        var material = new Material("unit") { SeeThrough = true };
        // A fixed seed places the units alike in every run, which keeps results comparable.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var unit = new SceneObject("unit" + i);
            unit.Transform.Position = new Vector3((float)(random.NextDouble() * 40) - 20f, 0f, (float)(random.NextDouble() * 40) - 20f);
            var model = new SceneObject("Model", unit.Transform);
            var rig = RigBuilder.BuildHumanoid(model.Transform, new HumanoidProportions());
            foreach (var bone in new[] { rig.Body, rig.Head, rig.ArmLeft, rig.ArmRight, rig.LegLeft, rig.LegRight, rig.WeaponSocket, rig.ShieldSocket, rig.BackSocket })
            {
                new SceneObject("mesh", bone).AddComponent(new MeshRenderer { Mesh = part, Material = material });
            }

            unit.AddComponent(new BlobShadow());
            var animator = model.AddComponent(new Animator { Controller = StandardAnimations.HumanoidController, Clips = StandardAnimations.HumanoidClips });
            // Every third unit, 67 of the 200, gets speed 0 and is faded into an attack; the other
            // 133 get speed 1. Since 3 and 4 share no factor, i % 4 still reaches all four
            // attacks.
            animator.SetFloat("speed", i % 3 == 0 ? 0f : 1f);
            if (i % 3 == 0)
            {
                animator.CrossFade(StandardAnimations.Attacks[i % 4], 0.1f);
            }
        }

        for (int i = 0; i < 10; i++)
        {
            // Ten emitters at 50 particles a second, each living one second, level off at about
            // 500 particles.
            var emitter = new SceneObject("fx" + i).AddComponent(new ParticleEmitter { RatePerSecond = 50f, StartLifetime = 1f });
            emitter.Play();
        }

        // Equal minimum and maximum pin the room count to six.
        var layout = DungeonLayoutGenerator.Generate(new DungeonLayoutSettings { MinRooms = 6, MaxRooms = 6 }, 1, 5).Layout!;
        var floor = new MeshBuilder();
        foreach (var room in layout.Rooms)
        {
            var b = room.InteriorBounds;
            // Each slab is 0.2 thick and centred at -0.1, so its top lies at Y 0, where the units
            // stand.
            floor.AddBox(new Vector3(b.Center.X, -0.1f, b.Center.Z), new Vector3(b.Size.X, 0.2f, b.Size.Z), new Vector4(0.5f, 0.48f, 0.42f, 1f));
        }

        new SceneObject("floor").AddComponent(new MeshRenderer { Mesh = floor.Build("floor"), Material = new Material("floor") });
        new SceneObject("camera").AddComponent<RenderCamera>();
        // Runs the scene in before timing, so that the emitters fill up and buffers grow outside
        // the measurement.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int SimulateAndCollect()
    {
        _host.Runtime.Step(1.0 / 60.0);
        _collector.Collect(_host.Runtime, _frame, 1280, 720);
        // Must follow Collect, which fills the draws that are sorted here.
        _sorter.Sort(_frame.Draws, _frame.View);
        return _frame.Draws.Items.Length;
    }
}
