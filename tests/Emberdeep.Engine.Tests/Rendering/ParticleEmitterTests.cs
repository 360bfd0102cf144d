/*
 * Runs ParticleEmitter on a HeadlessHost with fixed frame times, so particle counts and states can
 * be predicted. A test first creates the host, then adds an emitter to a SceneObject, often
 * through Burst(), and moves time on with host.Step. It then reads LiveCount, Particles and the
 * playing flags. Covered are ageing, the emission rate and cap, pausing, early ends, seeded
 * repeatability and copying.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// With no jitter, no spread and no steady rate, the particles of a burst move alike, so tests
    /// can expect exact values from any one of them.
    /// </summary>
    private static ParticleEmitter Burst(int count, float lifetime = 1f, bool looping = false) =>
        new SceneObject("fx").AddComponent(new ParticleEmitter
        {
            Burst = count,
            RatePerSecond = 0f,
            Looping = looping,
            Duration = 0.5f,
            StartLifetime = lifetime,
            Jitter = 0f,
            StartSpeed = 2f,
            Direction = Vector3.UnitY,
            SpreadDegrees = 0f,
            StartSize = 0.4f,
            EndSize = 0f,
            MaxParticles = 64,
        });

    [Fact]
    public void A_burst_flies_fades_and_dies_at_the_end_of_its_life()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var fx = Burst(10);

        // The burst is emitted as soon as the component is added, before any step.
        Assert.Equal(10, fx.LiveCount);
        host.Step(5);

        var p = fx.Particles[0];
        // Five steps make 0.5 s, half the lifetime: height 2 × 0.5 = 1, size halfway from 0.4 to
        // 0, and opacity 0.5. Emission ends with the 0.5 s duration, but the emitter counts as
        // playing while particles live.
        Assert.Equal(1f, p.Position.Y, 3);
        Assert.Equal(0.2f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.W, 3);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);

        // Six steps rather than five take the age to 1.1 s, clear of rounding at exactly 1 s.
        host.Step(6);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Emission_follows_the_rate_and_never_exceeds_the_cap()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var fx = new SceneObject("smoke").AddComponent(new ParticleEmitter { RatePerSecond = 30f, StartLifetime = 10f, MaxParticles = 50, Duration = 100f });

        host.Step(10);
        // About 30 after one second, with one either way for rounding of fractional emission.
        // Nothing dies within the 10 s lifetime, so three seconds would give 90 without the cap of
        // 50.
        Assert.InRange(fx.LiveCount, 29, 31);

        host.Step(20);
        Assert.Equal(50, fx.LiveCount);
    }

    [Fact]
    public void Paused_game_time_freezes_particles()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var fx = Burst(3);
        host.Step();
        var before = fx.Particles[0].Position;

        host.Runtime.Time.TimeScale = 0f;
        host.Step(20);

        Assert.Equal(before, fx.Particles[0].Position);
        Assert.Equal(3, fx.LiveCount);
    }

    [Fact]
    public void Stop_with_clear_and_cut_lifetimes_end_particles_early()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var fx = Burst(5, lifetime: 10f);

        // The remaining life is shorter than one 0.1 s frame, so a single step ends the particles;
        // Stop with clear needs no step.
        fx.SetRemainingLifetime(0.01f);
        host.Step();
        Assert.Equal(0, fx.LiveCount);

        fx.Play();
        Assert.Equal(5, fx.LiveCount);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run disposes its host before the next begins, so only the seed can make the two
        // positions agree.
        Vector3 Run()
        {
            using var host = new HeadlessHost(seed: 42, frameSeconds: 0.05);
            var fx = new SceneObject("sparks").AddComponent(new ParticleEmitter { RatePerSecond = 40f, SpreadDegrees = 90f, ShapeRadius = 0.5f });
            host.Step(10);
            return fx.Particles[fx.LiveCount - 1].Position;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_disabled_emitter_draws_nothing_and_a_copy_starts_fresh()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var fx = Burst(8, lifetime: 5f);
        host.Step();

        var copy = SceneObject.Instantiate(fx.Owner).GetComponent<ParticleEmitter>()!;
        fx.Owner.SetActive(false);

        Assert.Equal(0, fx.LiveCount);
        Assert.Equal(8, copy.LiveCount);
        // The original has already risen by 0.2 when it is copied, so a height of 0 shows that the
        // copy takes the settings but emits its own burst.
        Assert.Equal(0f, copy.Particles[0].Position.Y, 3);
    }
}
