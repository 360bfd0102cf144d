/*
 * Tests camera blending and shaking over simulated frames of fixed length, so the progress
 * expected is simply frames times frame time. The blend tests build a MixingCamera with MakeMix
 * and check its weights through AssertWeightsValid. The shake tests compare a RenderCamera's Pose,
 * which stays unshaken, with its FinalPose, which carries the shake. Each test creates its
 * HeadlessHost before any scene object.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Gives the first child the full weight, so blends start from camera 0; at least one child is
    /// therefore needed. The cameras are parented to the mix, which is how they become its
    /// children.
    /// </summary>
    private static MixingCamera MakeMix(int children)
    {
        var mix = new SceneObject("mix").AddComponent<MixingCamera>();
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject("cam" + i, mix.Transform);
            child.Transform.Position = new Vector3(i * 10, 10, 0);
            child.AddComponent<VirtualCamera>();
        }

        mix.SetWeight(0, 1f);
        return mix;
    }

    /// <summary>
    /// Single weights only have to lie between 0 and 1; it is the normalised set that has to add up
    /// to one.
    /// </summary>
    private static void AssertWeightsValid(MixingCamera mix)
    {
        Span<float> w = stackalloc float[mix.ChildCount];
        mix.NormalisedWeights(w);
        float sum = 0f;
        for (int i = 0; i < w.Length; i++)
        {
            Assert.InRange(mix.GetWeight(i), 0f, 1f);
            sum += w[i];
        }

        Assert.Equal(1f, sum, 4);
    }

    /// <summary>
    /// Frames last 0.1 seconds, so five of them are half of a one second blend and give a weight of
    /// 0.5. A blend time of zero or less has to be finished after a single frame.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 5, 0.5f)]
    [InlineData(0f, 1, 1f)]
    [InlineData(-2f, 1, 1f)]
    public void Blends_keep_weights_in_range_and_summing_to_one(float blendTime, int frames, float expectedTarget)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var mix = MakeMix(3);
        mix.BlendTo(1, blendTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            AssertWeightsValid(mix);
        }

        Assert.Equal(expectedTarget, mix.GetWeight(1), 3);
    }

    [Fact]
    public void An_interrupted_blend_starts_from_the_current_mix()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var mix = MakeMix(3);
        mix.BlendTo(1, 1f);
        host.Step(5);
        float before = mix.GetWeight(1);
        mix.BlendTo(2, 1f);
        // Checked before any step: starting the second blend must not itself move a weight, or the
        // picture would jump.
        Assert.Equal(before, mix.GetWeight(1), 3);
        host.Step(5);
        AssertWeightsValid(mix);
        Assert.Equal(0.5f, mix.GetWeight(2), 2);
        host.Step(10);
        // The second blend has now run 1.5 seconds against its length of 1. The comparison is
        // exact, so the weights have to land on 0 and 1 and not merely come close.
        Assert.Equal((0f, 0f, 1f), (mix.GetWeight(0), mix.GetWeight(1), mix.GetWeight(2)));
    }

    [Fact]
    public void The_render_camera_follows_the_highest_priority_source_and_shakes_fade_out()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var hero = new SceneObject("hero");
        var render = new SceneObject("Main Camera").AddComponent<RenderCamera>();
        // Without damping the camera reaches its place within the first frame, which allows the
        // exact position check below.
        var follow = new SceneObject("follow").AddComponent(new VirtualCamera { Follow = hero.Transform, Damping = 0f });
        host.Step();
        Assert.Same(follow, render.ActiveSource);
        Assert.Equal(hero.Transform.Position + follow.FollowOffset, render.Pose.Position);

        var shake = render.Shakes.Play(new CameraShakeTemplate("hit", new Vector3(0.3f), new Vector3(2f), 20f, 0.3f));
        // Two frames are 0.1 seconds into a 0.3 second shake. The six that follow bring it to 0.4,
        // past its end.
        host.Step(2);
        Assert.NotEqual(render.Pose.Position, render.FinalPose.Position);
        host.Step(6);
        Assert.True(shake.IsFinished);
        Assert.Equal(0, render.Shakes.Count);
        Assert.Equal(render.Pose.Position, render.FinalPose.Position);
    }

    [Fact]
    public void Shakes_nobody_holds_are_reused_once_finished_so_shaking_on_every_blow_allocates_nothing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var render = new SceneObject("Main Camera").AddComponent<RenderCamera>();
        new SceneObject("follow").AddComponent(new VirtualCamera { Damping = 0f });
        var jolt = new CameraShakeTemplate("jolt", new Vector3(0.3f), new Vector3(2f), 20f, 0.1f);

        // A blow every other frame; each jolt lasts two frames, so two run at once at most.
        void Blows()
        {
            for (int i = 0; i < 20; i++)
            {
                render.Shakes.Shake(jolt);
                host.Step(2);
            }
        }

        // A first round outside the measurement lets the shakes that are later reused be created,
        // so that only the repeated rounds are measured.
        Blows();
        long allocated = SteadyState.MinAllocatedBytes(Blows);
        render.Shakes.Shake(jolt);
        host.Step();
        // Taken one frame into a two frame jolt and kept in a local, because the next three frames
        // let the shake end before the assertions run.
        bool shaking = render.Pose.Position != render.FinalPose.Position;
        host.Step(3);

        Assert.Equal(0, allocated);
        Assert.True(shaking, "a reused shake shakes again");
        Assert.Equal(0, render.Shakes.Count);
        Assert.Equal(render.Pose.Position, render.FinalPose.Position);
    }
}
