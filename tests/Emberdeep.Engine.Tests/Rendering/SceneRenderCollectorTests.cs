/*
 * Checks what SceneRenderCollector puts into a RenderFrame: mesh draws, labels, particle geometry,
 * the camera and the lighting. SceneObject constructors are not told which host they belong to, so
 * each test opens a HeadlessHost before it creates any object. The usual path is to build a scene,
 * step the host, and then read the frame filled by Collect; the ground sprite test instead
 * converts one component directly. Renderer supplies drawable objects that share one cube mesh but
 * have a material of their own.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Rendering;

public class SceneRenderCollectorTests
{
    private static readonly Mesh s_cube = MeshBuilder.Box(Vector3.One, Vector4.One);

    /// <summary>
    /// Position is the world position and is set after the parent is attached, so the object lands
    /// on the given point wherever the parent stands. The new material lets a test tell which
    /// object a draw came from.
    /// </summary>
    private static MeshRenderer Renderer(string name, Vector3 position, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = s_cube;
        renderer.Material = new Material(name);
        return renderer;
    }

    /// <summary>
    /// Collects into a new frame, so nothing from an earlier call can be counted. The camera test
    /// relies on the size given here: the middle of 1280 by 720 is pixel (640, 360).
    /// </summary>
    private static RenderFrame Collect(HeadlessHost host, SceneRenderCollector? collector = null)
    {
        var frame = new RenderFrame();
        (collector ?? new SceneRenderCollector()).Collect(host.Runtime, frame, 1280, 720);
        return frame;
    }

    /// <summary>
    /// These names must match the switch in the test below. A name without a case there would hide
    /// nothing, and the test would fail with two draws.
    /// </summary>
    public static TheoryData<string> HiddenWays => new() { "object inactive", "parent inactive", "component disabled", "object destroyed", "no material" };

    [Theory]
    [MemberData(nameof(HiddenWays))]
    public void Only_active_enabled_renderers_are_drawn(string way)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var shown = Renderer("shown", Vector3.Zero);
        var hidden = Renderer("hidden", Vector3.UnitX, parent.Transform);
        // One step with both renderers live, so the test covers a renderer that drops out of a
        // running scene and not one that was hidden from the start.
        host.Step();

        switch (way)
        {
            case "object inactive": hidden.Owner.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "component disabled": hidden.Enabled = false; break;
            case "object destroyed": SceneObject.Destroy(hidden.Owner); break;
            case "no material": hidden.Material = null; break;
        }

        host.Step();
        var frame = Collect(host);

        Assert.Equal(1, frame.Draws.Count);
        // The count alone would also pass if the wrong renderer were left. The mesh is shared, so
        // the material is what tells the two apart.
        Assert.Same(shown.Material, frame.Draws[0].Material);
    }

    [Fact]
    public void A_renderer_shown_again_is_drawn_again_once()
    {
        using var host = new HeadlessHost();
        var renderer = Renderer("unit", Vector3.Zero);
        host.Step();

        renderer.Owner.SetActive(false);
        host.Step();
        renderer.Owner.SetActive(true);
        // Nothing turned Enabled off, so this sets the value it already has. Together with the
        // reactivation it must still lead to one draw, not two.
        renderer.Enabled = true;
        host.Step();

        Assert.Equal(1, Collect(host).Draws.Count);
    }

    [Fact]
    public void Draws_use_the_world_placement_of_nested_parts_and_copies_share_the_mesh()
    {
        using var host = new HeadlessHost();
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(10f, 0f, 0f);
        // A quarter turn about Y carries local +Z to world +X. The head's offset (0, 1.6, 1)
        // becomes (1, 1.6, 0), and with the unit at (10, 0, 0) it is drawn at (11, 1.6, 0).
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var head = Renderer("head", Vector3.Zero, unit.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 1f);
        // The copy has no rotation, so the same offset is simply added: (-5, 0, 0) gives (-5, 1.6,
        // 1).
        var copy = SceneObject.Instantiate(unit, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        host.Step();

        var frame = Collect(host);

        Assert.Equal(2, frame.Draws.Count);
        // Both positions are searched for, so the test does not depend on the order of the draws.
        var positions = new[] { frame.Draws[0].World.Translation, frame.Draws[1].World.Translation };
        Assert.Contains(positions, p => Vector3.Distance(p, new Vector3(11f, 1.6f, 0f)) < 1e-4f);
        Assert.Contains(positions, p => Vector3.Distance(p, new Vector3(-5f, 1.6f, 1f)) < 1e-4f);
        Assert.Same(frame.Draws[0].Mesh, frame.Draws[1].Mesh);
        Assert.NotNull(copy.GetComponentInChildren<MeshRenderer>());
    }

    [Fact]
    public void The_frame_looks_through_the_rendering_camera()
    {
        using var host = new HeadlessHost();
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(3f, 0f, 4f);
        // The camera belongs at the hero plus the offset: (3, 0, 4) + (0, 11, -8.5) = (3, 11,
        // -4.5). With Damping at 0 the test can ask for that exact point after two steps.
        new SceneObject("rig").AddComponent(new VirtualCamera { Follow = hero.Transform, Damping = 0f, FollowOffset = new Vector3(0f, 11f, -8.5f), FieldOfView = 38f });
        new SceneObject("main camera").AddComponent<RenderCamera>();
        host.Step(2);

        var frame = Collect(host);

        Assert.Equal(new Vector3(3f, 11f, -4.5f), frame.Camera.Position);
        Assert.Equal(38f, frame.Camera.FieldOfViewDegrees);
        // A point 0.8 above the hero's origin must land in the middle of the picture, which proves
        // where the camera aims and not just where it stands.
        Assert.True(frame.View.TryProject(new Vector3(3f, 0.8f, 4f), out var pixel, out _));
        Assert.Equal(640f, pixel.X, 1);
        Assert.Equal(360f, pixel.Y, 1);
    }

    [Fact]
    public void The_latest_environment_lighting_lights_the_frame()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("cellar").AddComponent<EnvironmentLighting>();
        first.Lighting.FogEnd = 20f;
        var second = new SceneObject("warrens").AddComponent<EnvironmentLighting>();
        second.Lighting.FogEnd = 33f;
        host.Step();

        Assert.Equal(33f, Collect(host).Lighting.FogEnd);
        second.Enabled = false;
        // There is no step between disabling and collecting, so the collector has to notice the
        // change by itself and fall back to the first lighting.
        Assert.Equal(20f, Collect(host).Lighting.FogEnd);
    }

    [Fact]
    public void Ground_sprites_grow_with_their_object_and_turn_with_it()
    {
        using var host = new HeadlessHost();
        var marker = new SceneObject("target ring");
        marker.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        marker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var sprite = marker.AddComponent(new WorldSprite { Shape = SpriteShape.Arrow, Radius = 0.5f, Alpha = 0.5f, Color = new Vector4(1f, 1f, 1f, 0.8f) });

        // The radius is scaled by the object, 0.5 * 3 = 1.5, and the two opacities multiply, 0.8 *
        // 0.5 = 0.4. No step is needed, because the values are read straight from the component
        // and its transform.
        var drawn = sprite.ToGroundSprite();

        Assert.Equal(1.5f, drawn.Radius, 4);
        Assert.Equal(MathF.PI / 2f, drawn.Yaw, 4);
        Assert.Equal(0.4f, drawn.Color.W, 4);
    }

    [Fact]
    public void Collecting_a_busy_scene_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        new SceneObject("main camera").AddComponent<RenderCamera>();
        // Integer division lays the units out in rows of ten: x runs from 0 to 9 and z from 0 to
        // 4. Every unit has one mesh and one label, hence the 50 draws and 50 texts expected
        // below.
        for (int i = 0; i < 50; i++)
        {
            var unit = Renderer("unit" + i, new Vector3(i % 10, 0f, i / 10));
            unit.Owner.AddComponent<BlobShadow>();
            unit.Owner.AddComponent(new WorldLabel { Text = "12" });
        }

        var fx = new SceneObject("sparks").AddComponent(new ParticleEmitter { RatePerSecond = 200f, MaxParticles = 300 });
        var blade = new SceneObject("blade");
        blade.AddComponent<TrailRenderer>();
        new SceneObject("ring").AddComponent<WorldSprite>();
        // The same collector and frame serve the warm-up and the measurement. New ones inside the
        // measured call would count their own allocations.
        var collector = new SceneRenderCollector();
        var frame = new RenderFrame();
        // Warm-up: buffers may grow during these rounds. The blade moves along a circle so that
        // its trail has a path to draw, and the emitter gets time to fill.
        for (int i = 0; i < 30; i++)
        {
            blade.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), 1f, MathF.Cos(i * 0.3f));
            host.Step();
            collector.Collect(host.Runtime, frame, 1280, 720);
        }

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => collector.Collect(host.Runtime, frame, 1280, 720)));
        Assert.Equal(50, frame.Draws.Count);
        Assert.Equal(50, frame.Texts.Count);
        // Guards against an empty result: a scene without live particles would make the zero
        // allocation above prove little.
        Assert.True(fx.LiveCount > 0);
        // A lower bound of four vertices for each live particle, which leaves room for other
        // geometry in the same buffer.
        Assert.True(frame.Effects.VertexCount >= fx.LiveCount * 4);
    }
}
