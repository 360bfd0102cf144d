/*
 * Checks that a RenderFrame can be refilled frame after frame without new allocations or
 * leftovers. A frame is opened with Begin, filled through the Add methods and then sorted by a
 * DrawSorter using the frame's view. The first test repeats a mixed scene and measures allocation;
 * the second fills a frame, begins again and expects it empty.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class RenderFrameTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var frame = new RenderFrame();
        var sorter = new DrawSorter();
        var body = MeshBuilder.Capsule(0.35f, 1.8f, Vector4.One);
        var material = new Material { RimStrength = 0.5f, SeeThrough = true };
        var glass = new Material { BaseColor = new Vector4(1f, 1f, 1f, 0.5f) };
        var particles = new Particle[300];
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i] = new Particle(new Vector3(i * 0.05f, 1f, 0f), 0.2f, Vector4.One);
        }

        Vector3[] trail = [Vector3.Zero, Vector3.UnitX, new(2f, 0f, 1f)];
        var text = "1,235";

        // Meshes, materials, arrays and the text are created outside, so an allocation measured
        // here comes from the frame or the sorter.
        void BuildFrame()
        {
            frame.Camera.Position = new Vector3(0f, 14f, 10f);
            frame.Begin(1280, 720);
            for (int i = 0; i < 200; i++)
            {
                var world = Matrix4x4.CreateTranslation((i % 20) - 10f, 0.9f, (i / 20) - 5f);
                // Every tenth mesh is half transparent, so both the opaque and the transparent
                // paths of the sorter are used.
                frame.AddMesh(body, i % 10 == 0 ? glass : material, world);
                frame.AddBlobShadow(world.Translation with { Y = 0f }, 0.5f);
            }

            frame.AddGroundSprite(GroundSprite.Create(SpriteShape.Telegraph, Vector3.Zero, 2f, Vector4.One));
            frame.AddParticles(particles, BlendMode.Additive);
            frame.AddTrail(trail, new TrailStyle(0.3f, 0f, Vector4.One, Vector4.Zero));
            frame.AddText(text, Vector3.UnitY, Vector4.One);
            sorter.Sort(frame.Draws, frame.View);
        }

        // These two calls let the reused buffers grow to their working size before measuring.
        BuildFrame();
        BuildFrame();
        Assert.Equal(0, SteadyState.MinAllocatedBytes(BuildFrame));
        Assert.Equal(200, frame.Draws.Count);
        // Only meshes count as draws, and each must land in exactly one of the three groups,
        // culled ones included.
        Assert.Equal(200, sorter.OpaqueCount + sorter.TransparentCount + sorter.CulledCount);
    }

    [Fact]
    public void Begin_clears_the_previous_frame()
    {
        var frame = new RenderFrame();
        frame.Begin(640, 360);
        frame.AddMesh(MeshBuilder.Box(Vector3.One, Vector4.One), new Material(), Matrix4x4.Identity);
        frame.AddBlobShadow(Vector3.Zero, 1f);
        frame.AddText("7", Vector3.Zero, Vector4.One);

        frame.Begin(640, 360);

        Assert.Equal(0, frame.Draws.Count);
        // The blob shadow is stored as vertices in the Ground batch, so that must be emptied along
        // with the draw and text lists.
        Assert.Equal(0, frame.Ground.VertexCount);
        Assert.Equal(0, frame.Texts.Count);
    }
}
