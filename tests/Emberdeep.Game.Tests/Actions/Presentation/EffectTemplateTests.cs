/*
 * Tests the effects that EffectTemplates registers with the runtime: particle bursts, danger
 * markers and the swing trail. The constructor installs the game content and then the templates
 * for each test case. The tests look templates up by path, and most draw copies from the
 * GlobalPool and step the fixture's clock to watch them play, fade and go back. The last test
 * keeps sparks and warnings running and measures what repeated rounds allocate.
 */
using System.Collections;
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Presentation.PresentationRig;

namespace Emberdeep.Game.Tests.Actions.Presentation;

public sealed class EffectTemplateTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public EffectTemplateTests()
    {
        // The sparks take their colours from the colour configuration.
        GameContent.Install(_fx.Host.Runtime);
        EffectTemplates.Register(_fx.Host.Runtime);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// xUnit reads this before it constructs the test class, when no template is registered yet, so
    /// it supplies paths and leaves the lookup to the test. Taking the types from SparkTypes brings
    /// a newly added one under test by itself.
    /// </summary>
    public static TheoryData<string> ParticlePaths()
    {
        var paths = new TheoryData<string> { EffectTemplates.DustPuffPath, EffectTemplates.HealGlowPath };
        foreach (var type in EffectTemplates.SparkTypes)
        {
            paths.Add(EffectTemplates.HitSparksPath(type));
        }

        return paths;
    }

    [Theory]
    [MemberData(nameof(ParticlePaths))]
    public void Every_particle_effect_shows_particles_then_goes_back_to_its_pool_by_itself(string path)
    {
        var template = EffectTemplates.Get(path);
        var effect = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<PoolableParticleSystem>()!;
        _fx.Host.Step();

        // One system with live particles is enough, as an effect may hold several that don't all
        // emit on the first frame.
        Assert.Contains(effect.Systems, s => s.LiveCount > 0);
        _fx.StepTo(2);
        Assert.False(effect.IsActive);
    }

    [Fact]
    public void Hit_sparks_come_in_each_damage_types_colour_and_other_types_use_the_physical_ones()
    {
        var colours = new HashSet<Vector4>();
        foreach (var type in EffectTemplates.SparkTypes)
        {
            // The emitter is read from the template itself, which may be inactive, so the search
            // has to include inactive objects.
            colours.Add(EffectTemplates.Get(EffectTemplates.HitSparksPath(type)).GetComponentInChildren<ParticleEmitter>(includeInactive: true)!.StartColor);
        }

        // The set drops duplicates, so equal counts mean that no two types share a colour.
        Assert.Equal(EffectTemplates.SparkTypes.Count, colours.Count);
        Assert.Equal(EffectTemplates.HitSparksPath(DamageType.Physical), EffectTemplates.HitSparksPath(DamageType.Stun));
    }

    [Theory]
    [InlineData(EffectTemplates.DangerCirclePath)]
    [InlineData(EffectTemplates.DangerConePath)]
    [InlineData(EffectTemplates.DangerLinePath)]
    public void Danger_markers_are_hidden_until_drawn_and_fill_from_the_attacker(string path)
    {
        var marker = EffectTemplates.Marker(path);
        var drawn = Runtime.Current.Service<GlobalPool>().GetElement(marker, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(drawn.IsDanger);
        Assert.True(drawn.HasMask);
        Assert.False(IsDrawn(drawn));

        drawn.Initialice(0.35f, 1f, 0.5f, 0f, 0.5f, 0.1f, null, false);
        Assert.True(IsDrawn(drawn));
        _fx.StepTo(0.25);

        // A quarter of a second into a fill of 0.5 s gives 0.25 / 0.5 = 0.5.
        Assert.Equal(0.5f, drawn.Fill, 2);
        // A marker is drawn either by a shape or by a sprite, and only a shape has a core to
        // measure.
        if (drawn.Shape is { } shape)
        {
            // The core reaches half-way out from the apex or near end.
            var core = shape.Core!.Transform.LocalScale;
            // The cone's core grows along X and the line's along Z, so the fill is read from a
            // different axis for each.
            Assert.Equal(0.5f, shape.Outline == TelegraphOutline.Cone ? core.X : core.Z, 2);
        }

        var color = drawn.Shape?.Color ?? drawn.Sprite!.Color;
        Assert.Equal(EffectTemplates.DangerColor, color);

        _fx.StepTo(1);
        Assert.False(drawn.IsActive);
        Assert.False(IsDrawn(drawn));
    }

    [Fact]
    public void Two_cone_warnings_fade_on_their_own()
    {
        var marker = EffectTemplates.Marker(EffectTemplates.DangerConePath);
        var first = Runtime.Current.Service<GlobalPool>().GetElement(marker, Vector3.Zero, Quaternion.Identity)!;
        var second = Runtime.Current.Service<GlobalPool>().GetElement(marker, Vector3.Zero, Quaternion.Identity)!;
        first.Initialice(0f, 1f, 1f, 0f, 1f, 0f, null, false);
        second.Initialice(1f, 1f, 1f, 0f, 1f, 0f, null, false);

        _fx.StepTo(0.5);

        // The two draws differ only in their first value, 0 against 1, and halfway through the
        // first must be the more transparent. With a shared material both would show the same
        // alpha, so each needs its own.
        Assert.NotSame(first.Shape!.Area!.Material, second.Shape!.Area!.Material);
        Assert.True(first.Shape.Area.Material!.BaseColor.W < second.Shape.Area.Material!.BaseColor.W);
    }

    [Fact]
    public void The_swing_trail_waits_for_its_swing()
    {
        var trail = EffectTemplates.Get(EffectTemplates.SwingTrailPath).GetComponent<TrailRenderer>()!;

        Assert.False(trail.Emitting);
    }

    [Fact]
    public void Repeated_particle_triggers_and_marker_draws_allocate_nothing()
    {
        var caster = At("caster", new Vector3(1f, 0f, 1f));
        var sparks = ActionGraph.Add<PlayParticleAction>(caster);
        sparks.Parameters.ParticleTemplate = EffectTemplates.Get(EffectTemplates.HitSparksPath(DamageType.Fire));
        sparks.Parameters.FixedPosition = true;
        sparks.Parameters.Follow = true;
        sparks.Parameters.SetColor = true;
        sparks.Parameters.Color = new Vector4(1f, 0.5f, 0.2f, 1f);
        var warning = EffectTemplates.Telegraph(caster, EffectTemplates.DangerConePath, new Vector3(2f, 1f, 3f), windUpSeconds: 0.1f, scaleByAttackSpeed: false);
        // Short warnings make markers leave the pool and return to it again and again while
        // allocations are measured.
        warning.Parameters.PostDuration = 0.05f;

        // Warnings drawn back to back, inline in one routine, as an attack runs its graph.
        caster.AddComponent<Looper>().Begin(warning);
        float seen = 0f;
        void Round()
        {
            for (int frame = 0; frame < 64; frame++)
            {
                // The mask lets every eighth frame through, so a round of 64 frames triggers the
                // sparks 8 times.
                if ((frame & 7) == 0)
                {
                    sparks.Trigger(caster, caster, caster);
                }

                for (int i = 0; i < TelegraphMarkers.Count; i++)
                {
                    // The sum proves that warnings were active. Without it, a round in which
                    // nothing was drawn would also pass as free of allocations.
                    seen += TelegraphMarkers.GetMarker(i).SecondsLeft;
                }

                _fx.Host.Step();
            }
        }

        // Two unmeasured rounds let the pools fill and first-use allocations happen before the
        // measurement.
        Round();
        Round();

        Assert.Equal(0, SteadyState.MinAllocatedBytes(Round));
        Assert.True(seen > 0f, "the warnings should have been listed while they counted down");
    }

    /// <summary>
    /// A marker without a sprite must have a shape with an area, as the second branch relies on
    /// both.
    /// </summary>
    private static bool IsDrawn(PooleableSprite marker)
        => marker.Sprite is { } sprite ? sprite.IsActiveAndEnabled : marker.Shape!.Area!.IsActiveAndEnabled;

    /// <summary>
    /// Runs the warning in a routine on the caster, so that markers keep coming while the test
    /// steps frames.
    /// </summary>
    private sealed class Looper : Component
    {
        public void Begin(ActionComponent action) => StartRoutine(Loop(action));

        private static IEnumerator Loop(ActionComponent action)
        {
            var unit = action.Owner;
            while (true)
            {
                // Yielding waits for this warning to finish before the next begins. The loop has
                // no end of its own, and without the yield it would never give the frame back.
                yield return action.TriggerAsync(unit, unit, unit, ExtraData.Empty);
            }
        }
    }
}
