/*
 * Tests the bridge between a unit and its animated model: parameters sent to the state machine,
 * and materials shown for hits, freezes and death. AnimatedUnit builds the unit with a two-part
 * model and runs one frame, so tests begin with the model already in its character look. They then
 * hit, freeze, move or reset the unit, step to chosen times and compare what the parts show with
 * materials looked up from the same material manager. Times are chosen just before and just after
 * an effect should end, in multiples of the 1/32 s frame.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A unit with a real motor, stats and animator bridge over a model of two parts and the standard state
/// machine. Frames of 1/32 s keep every time exact.
/// </summary>
internal sealed class AnimatedUnit : IDisposable
{
    public const double Frame = 1.0 / 32.0;
    /// <summary>
    /// Used both as the movement stat and as the bridge's reference speed, so full input gives a
    /// "speed" parameter of exactly 1.
    /// </summary>
    public const float MoveSpeed = 4f;
    public static readonly Vector4 PhysicalFlash = new(1f, 0.9f, 0.8f, 1f);

    private AnimatedUnit(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public UnitManager Unit { get; private set; } = null!;

    public UnitAnimator Bridge => (UnitAnimator)Unit.Animator!;

    public Animator Model { get; private set; } = null!;

    public ScriptedInput Input => (ScriptedInput)Unit.Input!;

    /// <summary>
    /// Runs parallel to Plain: index i in both belongs to the same part, so they must be filled and
    /// cleared together.
    /// </summary>
    public List<MeshRenderer> Renderers { get; } = new();

    public List<Material> Plain { get; } = new();

    public float Now => Host.Runtime.Time.Time;

    public VFXMaterialManager Materials => Host.Runtime.Service<VFXMaterialManager>();

    /// <summary>
    /// With the default damping of 0 the speed parameter follows the velocity without delay.
    /// </summary>
    public static AnimatedUnit Create(float damping = 0f)
    {
        var f = new AnimatedUnit(new HeadlessHost(frameSeconds: Frame));
        f.Host.Runtime.Service<AssetCatalogue>().AddEmbeddedResources(typeof(ColorConfig).Assembly);
        f.Unit = UnitBuilder.Named()
            .Stats(Set(StatType.Health, 100f), Set(StatType.MovSpeed, MoveSpeed), Set(StatType.AtkSpeed, 1.25f))
            .With<UnitHealth>()
            .With<UnitStates>()
            .With<UnitMotor>()
            .With(new ScriptedInput(new List<string>()))
            .Then(obj =>
            {
                // The model is a child of the unit, so it can sink below the unit's own position.
                var model = new SceneObject("Model", obj.Transform);
                f.Model = model.AddComponent(new Animator { Controller = StandardAnimations.HumanoidController, Clips = StandardAnimations.HumanoidClips });
                model.AddComponent<BlobShadow>();
                f.AddPart(model.Transform, "matte");
                f.AddPart(model.Transform, "metal");
            })
            .With(new UnitAnimator { BaseSpeedReference = MoveSpeed, SpeedParamDamping = damping, OnHitColor = PhysicalFlash })
            .Build(f.Host.Runtime);
        // Tests that read Now right after this start from the end of the first frame.
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Records the plain material right as it is assigned, before the bridge has a chance to
    /// replace it.
    /// </summary>
    public MeshRenderer AddPart(Transform parent, string name)
    {
        var renderer = new SceneObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Material = new Material(name);
        Renderers.Add(renderer);
        Plain.Add(renderer.Material);
        return renderer;
    }

    /// <summary>Steps whole frames until game time reaches <paramref name="time"/>.</summary>
    public void StepTo(float time)
    {
        // The small slack keeps a rounding error in the time from causing one frame too many.
        while (Now < time - 1e-4f)
        {
            Host.Step();
        }
    }

    /// <summary>What every part shows now, by what it was derived from.</summary>
    public void AssertLook(Func<Material, Material> expected, string when)
    {
        for (int i = 0; i < Renderers.Count; i++)
        {
            // Compares by reference, so the manager must return the same material instance for the
            // same plain material and colour.
            Assert.True(ReferenceEquals(expected(Plain[i]), Renderers[i].Material), $"{when}: part {i} shows {Renderers[i].Material}");
        }
    }

    public Material Character(Material plain) => Materials.GetCharacterMaterial(plain, plain.SeeThroughColor);

    public Material Flash(Material plain, Vector4 color) => Materials.GetHitFlashMaterial(plain, color);

    /// <summary>
    /// The freeze tint is the configured colour of cold damage.
    /// </summary>
    public Material Frozen(Material plain) => Materials.GetFreezeMaterial(plain, ColorConfig.Instance.GetDamageTypeColor(DamageType.Cold));

    public void Dispose() => Host.Dispose();
}

public class UnitAnimatorSpeedTests
{
    /// <summary>
    /// The change per frame is at most 1/32 divided by the damping: 0.125 for a damping of 0.25, so
    /// four frames reach 0.5 and twenty stop at the target. Zero or negative damping jumps to the
    /// target in one frame.
    /// </summary>
    public static TheoryData<float, float, int, float> Damping => new()
    {
        // damping (s), input, frames, expected "speed"
        { 1f, 1f, 1, 1f / 32f },
        { 1f, 1f, 8, 0.25f },
        { 0.25f, 1f, 4, 0.5f },
        { 0.25f, 1f, 20, 1f },
        { 0.25f, 0.5f, 20, 0.5f },
        { 0f, 1f, 1, 1f },
        { -1f, 0.5f, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Damping))]
    public void Speed_moves_toward_the_velocity_by_at_most_a_frame_over_the_damping(float damping, float input, int frames, float expected)
    {
        using var f = AnimatedUnit.Create(damping);
        f.Input.Axes[UnitInput.Horizontal] = input;
        f.Host.Step(frames);

        Assert.Equal(expected, f.Bridge.CurrentSpeedParam, 4);
        // The bridge's own value and the one the model received must agree.
        Assert.Equal(expected, f.Model.GetFloat(UnitAnimator.SpeedParameter), 4);
    }

    [Fact]
    public void Stopping_brings_speed_down_at_the_same_rate_and_the_model_back_to_idle()
    {
        using var f = AnimatedUnit.Create(damping: 0.25f);
        f.Input.Axes[UnitInput.Horizontal] = 1f;
        f.Host.Step(20);
        Assert.Equal(StandardAnimations.Move, f.Model.CurrentStateName);

        f.Input.Axes[UnitInput.Horizontal] = 0f;
        f.Host.Step(4);
        // Down from 1 by four frames of 0.125.
        Assert.Equal(0.5f, f.Model.GetFloat(UnitAnimator.SpeedParameter), 4);
        // Zero is reached after four of these frames; the others leave time for the change back to
        // idle.
        f.Host.Step(8);
        Assert.Equal(0f, f.Model.GetFloat(UnitAnimator.SpeedParameter));
        Assert.False(f.Bridge.IsMoving);
        Assert.Equal(StandardAnimations.Idle, f.Model.CurrentStateName);
    }

    [Fact]
    public void Each_start_of_movement_draws_a_new_random_and_moving_on_keeps_it()
    {
        using var f = AnimatedUnit.Create();
        var drawn = new List<float>();
        for (int start = 0; start < 3; start++)
        {
            f.Input.Axes[UnitInput.Horizontal] = 1f;
            f.Host.Step();
            float value = f.Model.GetFloat(UnitAnimator.RandomParameter);
            // Ten more frames of the same movement must not draw again.
            f.Host.Step(10);
            Assert.Equal(value, f.Model.GetFloat(UnitAnimator.RandomParameter));
            drawn.Add(value);

            f.Input.Axes[UnitInput.Horizontal] = 0f;
            // With no damping one frame is enough to stop, which makes the next input a new start.
            f.Host.Step();
            Assert.False(f.Bridge.IsMoving);
        }

        Assert.All(drawn, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(3, drawn.Distinct().Count());
    }

    [Fact]
    public void Attack_speed_follows_the_stat()
    {
        using var f = AnimatedUnit.Create();
        Assert.Equal(1.25f, f.Model.GetFloat(UnitAnimator.AttackSpeedParameter));

        var slow = new StatModifier(StatType.AtkSpeed, StatModifierOperation.Multiply, 0.5f);
        f.Unit.Stats!.AddModifier(slow);
        // No frame is stepped after the modifier is added, so the parameter has to follow the stat
        // change itself: 1.25 × 0.5 = 0.625.
        Assert.Equal(0.625f, f.Model.GetFloat(UnitAnimator.AttackSpeedParameter));
        f.Unit.Stats.RemoveModifier(slow);
        Assert.Equal(1.25f, f.Model.GetFloat(UnitAnimator.AttackSpeedParameter));
    }

    [Fact]
    public void Dead_is_sent_when_it_changes_and_only_then()
    {
        using var f = AnimatedUnit.Create();
        f.Unit.TakeDamage(1000f, DamageType.Physical);
        // One second, enough for the state machine to arrive in the dead state.
        f.Host.Step(32);
        Assert.True(f.Model.GetBool(UnitAnimator.DeadParameter));
        Assert.Equal(StandardAnimations.Dead, f.Model.CurrentStateName);

        // Someone else's write stands: the bridge does not send an unchanged value again.
        f.Model.SetBool(UnitAnimator.DeadParameter, false);
        f.Host.Step(4);
        Assert.False(f.Model.GetBool(UnitAnimator.DeadParameter));

        f.Unit.Revive();
        f.Host.Step();
        Assert.False(f.Model.GetBool(UnitAnimator.DeadParameter));
        Assert.NotEqual(StandardAnimations.Dead, f.Model.CurrentStateName);
    }

    [Fact]
    public void Force_play_cross_fades_by_name_and_triggers_reach_the_state_machine()
    {
        using var f = AnimatedUnit.Create();
        f.Bridge.ForcePlay("Attack02", -1, 0f, 0.1f);
        // The target is already reported as the current state while the cross-fade is still
        // running.
        Assert.Equal("Attack02", f.Model.CurrentStateName);
        Assert.True(f.Model.IsInTransition);

        f.Bridge.ForcePlay(StandardAnimations.Idle, -1, 0f, 0f);
        f.Bridge.TakeDamage();
        // The trigger only takes effect when the state machine is updated, hence the step.
        f.Host.Step();
        Assert.Equal(StandardAnimations.Damaged, f.Model.CurrentStateName);
    }

    [Fact]
    public void A_runtime_controller_replaces_the_clips_until_it_is_taken_away()
    {
        using var f = AnimatedUnit.Create();
        var own = f.Model.Clips;
        // The replacement clip lasts 2 s, so its length shows that it is the one being played.
        var swings = StandardAnimations.HumanoidClips.Override("Axe", new AnimationClip("Attack01", 2f, false));

        f.Bridge.SetRuntimeController(swings);
        f.Bridge.ForcePlay("Attack01", -1, 0f, 0f);
        Assert.Same(swings, f.Model.Clips);
        Assert.Equal(2f, f.Model.CurrentClipLength);

        // Null gives back the very clip set the model had before, not a copy.
        f.Bridge.SetRuntimeController(null);
        Assert.Same(own, f.Model.Clips);
    }
}

public class UnitAnimatorLookTests
{
    [Fact]
    public void The_model_wears_its_character_look_and_shows_a_silhouette_behind_walls()
    {
        using var f = AnimatedUnit.Create();
        f.AssertLook(f.Character, "after the first frame");
        Assert.All(f.Renderers, r => Assert.True(r.Material!.SeeThrough));
        Assert.Equal(2, f.Bridge.Parts.Count);
    }

    public static TheoryData<DamageType> HitTypes => new() { DamageType.Physical, DamageType.Fire, DamageType.Poison };

    [Theory]
    [MemberData(nameof(HitTypes))]
    public void A_hit_flashes_for_0_15_s_in_its_colour(DamageType type)
    {
        using var f = AnimatedUnit.Create();
        // Physical hits use the colour set on the bridge; other damage types use the configured
        // colour of their type.
        var color = type == DamageType.Physical ? AnimatedUnit.PhysicalFlash : ColorConfig.Instance.GetDamageTypeColor(type);
        float t0 = f.Now;
        f.Unit.TakeDamage(5f, type);

        // No frame is stepped after the hit, so the flash has to show immediately.
        f.AssertLook(p => f.Flash(p, color), "at the hit");
        Assert.All(f.Renderers, r => Assert.Equal(new Vector3(color.X, color.Y, color.Z), r.Material!.FlashColor));
        // Four frames are 0.125 s and five are 0.15625 s, the two frame times on either side of
        // 0.15.
        f.StepTo(t0 + 0.125f);
        f.AssertLook(p => f.Flash(p, color), "just before 0.15 s");
        f.StepTo(t0 + 0.15625f);
        f.AssertLook(f.Character, "just after 0.15 s");
    }

    [Fact]
    public void A_second_hit_within_the_flash_restarts_it()
    {
        using var f = AnimatedUnit.Create();
        float t0 = f.Now;
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.StepTo(t0 + 0.125f);
        f.Unit.TakeDamage(5f, DamageType.Fire);

        var fire = ColorConfig.Instance.GetDamageTypeColor(DamageType.Fire);
        // The first flash alone would have ended at 0.15 s; restarted at 0.125 s it lasts until
        // 0.275 s, between the two times checked here.
        f.StepTo(t0 + 0.25f);
        f.AssertLook(p => f.Flash(p, fire), "0.125 s after the second hit");
        f.StepTo(t0 + 0.28125f);
        f.AssertLook(f.Character, "past 0.15 s after the second hit");
    }

    [Fact]
    public void A_hit_during_a_freeze_returns_to_the_freeze_tint_and_the_thaw_to_the_character_look()
    {
        using var f = AnimatedUnit.Create();
        float t0 = f.Now;
        f.Bridge.PlayFreeze(1f);
        f.AssertLook(f.Frozen, "frozen");
        Assert.True(f.Bridge.IsFrozen);

        f.StepTo(t0 + 0.5f);
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.AssertLook(p => f.Flash(p, AnimatedUnit.PhysicalFlash), "hit while frozen");
        // The flash from 0.5 s ends at 0.65 s, and the freeze must show again, not the character
        // look.
        f.StepTo(t0 + 0.6875f);
        f.AssertLook(f.Frozen, "after the flash");

        // One frame before the full second; the thaw on the next frame shows that the hit did not
        // lengthen the freeze.
        f.StepTo(t0 + 0.96875f);
        f.AssertLook(f.Frozen, "just before the thaw");
        f.StepTo(t0 + 1f);
        f.AssertLook(f.Character, "thawed");
        Assert.False(f.Bridge.IsFrozen);
    }

    [Fact]
    public void A_freeze_that_starts_during_a_flash_shows_once_the_flash_is_over()
    {
        using var f = AnimatedUnit.Create();
        float t0 = f.Now;
        f.Unit.TakeDamage(5f, DamageType.Cold);
        // The freeze is running but hidden, because the flash takes precedence while it lasts.
        f.Bridge.PlayFreeze(2f);
        f.AssertLook(p => f.Flash(p, ColorConfig.Instance.GetDamageTypeColor(DamageType.Cold)), "the cold hit");
        f.StepTo(t0 + 0.15625f);
        f.AssertLook(f.Frozen, "after the flash");
    }

    [Fact]
    public void Stopping_the_damage_animations_puts_the_character_look_back_at_once()
    {
        using var f = AnimatedUnit.Create();
        f.Bridge.PlayFreeze(5f);
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.Bridge.StopDamageAnimations();
        f.AssertLook(f.Character, "stopped");

        // Nothing left running brings a tint back.
        f.Host.Step(200);
        // 200 frames are 6.25 s, longer than the 5 s freeze, so a timer left running would have
        // shown itself.
        f.AssertLook(f.Character, "later");
    }

    [Fact]
    public void Repeated_flashes_and_freezes_allocate_nothing_once_warm()
    {
        using var f = AnimatedUnit.Create();
        void Round()
        {
            for (int i = 0; i < 10; i++)
            {
                f.Bridge.PlayDamage(DamageType.Fire);
                f.Host.Step(2);
                f.Bridge.PlayDamage(DamageType.Physical);
                f.Bridge.PlayFreeze(0.25f);
                // 12 frames are 0.375 s, longer than the flash and the 0.25 s freeze, so each pass
                // ends with no effect running.
                f.Host.Step(12);
            }
        }

        // The first round may create and cache materials; only later rounds are measured.
        Round();
        long allocated = SteadyState.MinAllocatedBytes(Round);

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Rebinding_after_the_model_was_dressed_anew_records_the_new_parts_and_keeps_the_old_plain_materials()
    {
        using var f = AnimatedUnit.Create();
        f.Unit.TakeDamage(5f, DamageType.Physical);
        var model = f.Model.Transform;

        // A weapon joins the model while the flash shows.
        f.AddPart(model, "blade");
        f.Bridge.Rebind();
        Assert.Equal(3, f.Bridge.Parts.Count);
        for (int i = 0; i < 2; i++)
        {
            // The parts wore the flash material during the rebind, which must not be recorded as
            // their plain one.
            Assert.Same(f.Plain[i], f.Bridge.Parts[i].PlainMaterial);
        }

        f.Host.Step(8);
        f.AssertLook(f.Character, "after the flash");

        // Same number of parts, but new ones: a new figure replaced the old.
        for (int i = 0; i < f.Renderers.Count; i++)
        {
            f.Renderers[i].Owner.Transform.SetParent(null);
        }

        f.Renderers.Clear();
        f.Plain.Clear();
        for (int i = 0; i < 3; i++)
        {
            f.AddPart(model, "new part " + i);
        }

        // The part count is unchanged at three, so a rebind that only compared counts would keep
        // the detached parts.
        f.Bridge.Rebind();
        // The rebind itself must dress the new parts, as no frame is stepped in between.
        f.AssertLook(f.Character, "the new figure");
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.AssertLook(p => f.Flash(p, AnimatedUnit.PhysicalFlash), "the new figure hit");
    }
}

public class UnitAnimatorDeathTests
{
    public static TheoryData<bool, float> Burials => new()
    {
        { true, -2f },
        { false, 0f },
    };

    [Theory]
    [MemberData(nameof(Burials))]
    public void A_corpse_sinks_two_units_after_three_seconds_then_shows_its_plain_materials(bool buryOnDead, float finalHeight)
    {
        using var f = AnimatedUnit.Create();
        f.Bridge.BuryOnDead = buryOnDead;
        var model = f.Model.Transform;
        float t0 = f.Now;
        f.Unit.TakeDamage(1000f, DamageType.Physical);

        // The last frame before the three seconds are up; the flash of the fatal hit has long
        // ended by then.
        f.StepTo(t0 + 3f - (float)AnimatedUnit.Frame);
        Assert.Equal(0f, model.LocalPosition.Y);
        f.AssertLook(f.Character, "before three seconds");

        var shadow = model.SceneObject.GetComponent<BlobShadow>()!;
        float opacity = shadow.Opacity;
        // Two seconds into a sink that takes four, so the depth should be near 1 of 2 units.
        f.StepTo(t0 + 5f);
        if (buryOnDead)
        {
            // Halfway down, its shadow on the floor half gone.
            Assert.InRange(model.LocalPosition.Y, -1.1f, -0.9f);
            Assert.InRange(shadow.Opacity, opacity * 0.45f, opacity * 0.55f);
        }

        f.StepTo(t0 + 3f + 4f);
        Assert.Equal(finalHeight, model.LocalPosition.Y, 5);
        // Two more seconds show that the corpse stays at its final height instead of sinking on.
        f.Host.Step(64);
        Assert.Equal(finalHeight, model.LocalPosition.Y, 5);
        if (buryOnDead)
        {
            // The plain materials themselves are expected, not ones derived from them.
            f.AssertLook(p => p, "buried");
            Assert.False(shadow.Enabled);
            Assert.True(f.Bridge.IsBuried);
        }
        else
        {
            f.AssertLook(f.Character, "left lying");
            Assert.True(shadow.Enabled && shadow.Opacity == opacity);
        }
    }

    [Fact]
    public void Reset_puts_the_model_back_standing_in_its_character_look()
    {
        using var f = AnimatedUnit.Create();
        f.Input.Axes[UnitInput.Horizontal] = 1f;
        f.Host.Step(4);
        f.Input.Axes[UnitInput.Horizontal] = 0f;
        var shadow = f.Model.Owner.GetComponent<BlobShadow>()!;
        float opacity = shadow.Opacity;
        f.Unit.TakeDamage(1000f, DamageType.Physical);
        // Eight seconds, one more than the three of waiting and four of sinking.
        f.Host.Step(32 * 8);
        Assert.True(f.Bridge.IsBuried);

        // The checks below run without a frame in between, so the reset has to restore position,
        // shadow, look and parameters itself.
        f.Unit.OnPoolActivate();

        var model = f.Model.Transform;
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.True(shadow.Enabled);
        Assert.Equal(opacity, shadow.Opacity);
        f.AssertLook(f.Character, "reset");
        Assert.Equal(0f, f.Bridge.CurrentSpeedParam);
        Assert.Equal(StandardAnimations.Idle, f.Model.CurrentStateName);
        Assert.False(f.Model.GetBool(UnitAnimator.DeadParameter));
        // The attack speed must be set again too, although the stat did not change.
        Assert.Equal(1.25f, f.Model.GetFloat(UnitAnimator.AttackSpeedParameter));

        // Alive again, it flashes and sinks as before.
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.AssertLook(p => f.Flash(p, AnimatedUnit.PhysicalFlash), "hit after reset");
    }

    [Fact]
    public void Reset_during_a_freeze_and_a_flash_ends_both()
    {
        using var f = AnimatedUnit.Create();
        f.Bridge.PlayFreeze(5f);
        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.Unit.Revive();
        f.AssertLook(f.Character, "revived");
        // Only one second of the 5 s freeze has passed, so a freeze that survived the revival
        // would still be visible.
        f.Host.Step(32);
        f.AssertLook(f.Character, "a second later");
    }
}
