/*
 * Tests the timed afflictions a unit can carry, damage over time and freeze, and the lease through
 * which they hold a pooled visual effect. A test creates a unit with chosen stats, calls Apply on
 * a controller, steps simulated time and then reads hits, health, states, stats and the pool. The
 * same rules recur for both afflictions: bad values are refused, a running controller is taken
 * over only by a stronger or longer one, and an ending controller gives its effect back without
 * destroying it. FreezeTests and PooledEffectTests borrow their helpers from DamageOverTimeTests.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class DamageOverTimeTests
{
    /// <summary>
    /// Collects the components into a list so that tests can prove how many controllers a unit has;
    /// GetComponent would hide a second one.
    /// </summary>
    internal static List<T> All<T>(SceneObject obj)
        where T : class
    {
        var list = new List<T>();
        obj.GetComponents(list);
        return list;
    }

    // Frames of 1/32 s keep every time exact.
    private const double Frame = 1.0 / 32.0;

    /// <summary>
    /// The template needs a PoolableComponent, since its IsActive flag tells whether an instance is
    /// handed out. It is switched off so that only instances taken from the pool show as running
    /// effects.
    /// </summary>
    internal static SceneObject EffectTemplate(UnitFixture f)
    {
        var template = new SceneObject("burning");
        template.AddComponent<PoolableComponent>();
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// Resistance is subtracted from each hit, with a floor of 1: 5 - 2 = 3, while 5 - 10 would be
    /// negative and still deals 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(2f, 3f)]
    [InlineData(10f, 1f)]
    public void Five_a_tick_every_second_for_two_and_a_half_seconds_hits_three_times_from_one_second_on(float resistance, float perHit)
    {
        using var f = Create(new[] { Set(StatType.Health, 100f), Set(StatType.FireRes, resistance) }, null, frameSeconds: Frame);
        var hits = new List<(float Time, float Amount)>();
        f.Unit.OnDamageTaken += (a, _) => hits.Add((f.Host.Runtime.Time.Time, a));
        float start = f.Host.Runtime.Time.Time;

        DamageOverTimeController.Apply(f.Unit, 5f, 1f, 2.5f, DamageType.Fire, null);
        f.StepTo(start + 5f);

        // 2.5 s at one tick a second rounds up to three hits. The first comes after a full
        // interval, so the last lands at 3 s, past the nominal duration. Times can be compared
        // exactly because a second is a whole number of frames.
        Assert.Equal(new[] { (start + 1f, perHit), (start + 2f, perHit), (start + 3f, perHit) }, hits);
        Assert.Equal(100f - (3f * perHit), f.Health.CurrentHealth);
        Assert.Null(f.Unit.GetComponent<DamageOverTimeController>());
    }

    /// <summary>
    /// The rows with 0.1 guard against rounding: as floats, 0.3 / 0.1 is a hair above 3 in exact
    /// arithmetic, and a bare rounding up could make it 4. A duration of 0.1 s with a 1 s interval
    /// still gives one tick, and a duration of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 3)]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.7f, 0.1f, 7)]
    [InlineData(0.1f, 1f, 1)]
    [InlineData(0f, 1f, 0)]
    public void The_number_of_ticks_is_the_duration_over_the_interval_rounded_up(float duration, float tick, int ticks)
    {
        using var f = Create(new[] { Set(StatType.Health, 1000f) }, null, frameSeconds: Frame);
        int hits = 0;
        f.Unit.OnDamageTaken += (_, _) => hits++;

        DamageOverTimeController.Apply(f.Unit, 1f, tick, duration, DamageType.Poison, null);
        // The last tick may fall almost a whole interval after the duration ends, so the wait
        // covers both and a second more, in which surplus ticks would show.
        f.StepTo(f.Host.Runtime.Time.Time + duration + tick + 1f);

        Assert.Equal(ticks, hits);
    }

    /// <summary>
    /// NaN has a row of its own because each ordering comparison with it is false, so a plain "less
    /// than or equal to zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tick_interval_of_zero_or_less_is_refused_at_run_time_and_ends_at_once(float tick)
    {
        var errors = new List<string>();
        using var f = Create(Set(StatType.Health, 100f));
        f.Host.Runtime.Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });

        Assert.Null(DamageOverTimeController.Apply(f.Unit, 5f, tick, 3f, DamageType.Fire, null));
        // Adding the component by hand goes round Apply, so Initialize has to refuse the interval
        // itself and end the controller.
        var direct = f.Unit.Owner.AddComponent<DamageOverTimeController>();
        direct.Initialize(5f, tick, 3f, DamageType.Fire, null);
        f.Host.Step(10);

        Assert.Equal(100f, f.Health.CurrentHealth);
        Assert.False(direct.IsAlive);
        // One error comes from Apply and one from the direct Initialize.
        Assert.Equal(2, errors.Count(e => e.Contains("damage over time refused")));
    }

    /// <summary>
    /// Loading is stricter than running: a duration of 0 merely gives no ticks at run time, but
    /// here it is an error. The field in the exception is the prefix "burn" plus the name of the
    /// bad value.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, "burn.tickTime")]
    [InlineData(-0.5f, 2f, "burn.tickTime")]
    [InlineData(1f, 0f, "burn.duration")]
    public void A_tick_interval_or_duration_of_zero_or_less_is_refused_at_load(float tick, float duration, string field)
    {
        var error = Assert.Throws<ContentException>(() => DamageOverTimeController.Validate(new ContentValidator("Skills/Fire.json"), tick, duration, "burn"));
        Assert.Equal(field, error.Field);
    }

    [Theory]
    [InlineData(5f, 2f, false)]
    [InlineData(5f, 3f, true)]
    public void A_new_burn_replaces_the_running_one_only_when_it_deals_more_than_is_left(float damage, float duration, bool replaced)
    {
        using var f = Create(Set(StatType.Health, 1000f));
        // This burn has 4 x 3 = 12 damage left. The new one offers 5 x 2 = 10 in the first row and
        // is refused, and 5 x 3 = 15 in the second and wins.
        var running = DamageOverTimeController.Apply(f.Unit, 4f, 1f, 3f, DamageType.Fire, null)!;

        var result = DamageOverTimeController.Apply(f.Unit, damage, 1f, duration, DamageType.Fire, null);

        Assert.Equal(replaced, result is not null);
        Assert.Single(All<DamageOverTimeController>(f.Unit.Owner));
        // A replacement rewrites the running controller rather than adding another, so the old
        // reference shows the new values.
        Assert.Equal(replaced ? damage : 4f, running.DamagePerTick);
        Assert.Equal(replaced ? duration : 3f, running.Duration);
    }

    [Fact]
    public void Each_damage_type_has_its_own_controller()
    {
        using var f = Create(Set(StatType.Health, 1000f));
        var fire = DamageOverTimeController.Apply(f.Unit, 4f, 1f, 3f, DamageType.Fire, null);
        // The poison deals 3 in all against the fire's 12. Compared across types it would be
        // refused, so getting a controller shows that only burns of the same type compete.
        var poison = DamageOverTimeController.Apply(f.Unit, 1f, 1f, 3f, DamageType.Poison, null);

        Assert.NotSame(fire, poison);
        Assert.Equal(2, All<DamageOverTimeController>(f.Unit.Owner).Count);
    }

    [Fact]
    public void The_effect_is_taken_from_the_pool_under_the_unit_and_given_back_once_never_destroyed()
    {
        using var f = Create(new[] { Set(StatType.Health, 1000f) }, null, frameSeconds: Frame);
        var template = EffectTemplate(f);
        var controller = DamageOverTimeController.Apply(f.Unit, 1f, 1f, 2f, DamageType.Fire, template)!;
        var instance = controller.VfxInstance!;
        Assert.Same(f.Unit.Transform, instance.Transform.Parent);
        Assert.True(instance.ActiveSelf);

        // 9 x 2 = 18 beats the 2 of the running burn, so the burn is taken over. The effect
        // already attached must be kept instead of drawing a second one from the pool.
        DamageOverTimeController.Apply(f.Unit, 9f, 1f, 2f, DamageType.Fire, template);
        Assert.Same(instance, controller.VfxInstance);
        f.StepTo(f.Host.Runtime.Time.Time + 4f);

        Assert.True(instance.IsAlive);
        Assert.False(instance.ActiveSelf);
        Assert.Single(Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList);
        // The pool hands out the same instance again, which proves that it was really given back
        // and not just hidden.
        Assert.Same(instance, Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>Takes the freed effect for someone else in the frame its controller ends, before the controller is removed.</summary>
    private sealed class Thief : Component
    {
        public SceneObject? Template { get; set; }

        public SceneObject? Stolen { get; private set; }

        protected override void LateUpdate()
        {
            // Acts once, in the first frame where the pool's first element is no longer active;
            // the null check on Stolen stops later frames from taking another.
            if (Stolen is null && Template is not null && Runtime.Current.Service<GlobalPool>().GetPool(Template)?.PoolList is { Count: > 0 } list && !list[0].IsActive)
            {
                Stolen = Runtime.Current.Service<GlobalPool>().GetElement(Template, Vector3.Zero, Quaternion.Identity);
            }
        }
    }

    [Fact]
    public void An_effect_handed_to_someone_else_is_not_taken_back_when_the_old_controller_goes()
    {
        using var f = Create(new[] { Set(StatType.Health, 1000f) }, null, frameSeconds: Frame);
        var template = EffectTemplate(f);
        var thief = new SceneObject("other").AddComponent<Thief>();
        var controller = DamageOverTimeController.Apply(f.Unit, 1f, 1f, 1f, DamageType.Fire, template)!;
        var instance = controller.VfxInstance;
        thief.Template = template;

        f.StepTo(f.Host.Runtime.Time.Time + 2f);

        Assert.False(controller.IsAlive);
        Assert.Same(instance, thief.Stolen);
        // By now the old controller has been removed and its clean-up has run. Had it released the
        // effect a second time, the new holder's instance would be off.
        Assert.True(thief.Stolen!.ActiveSelf);
        Assert.True(thief.Stolen.GetComponent<PoolableComponent>()!.IsActive);
    }

    [Fact]
    public void Switching_the_unit_off_ends_its_damage_and_gives_the_effect_back()
    {
        using var f = Create(new[] { Set(StatType.Health, 1000f) }, null, frameSeconds: Frame);
        var template = EffectTemplate(f);
        int hits = 0;
        f.Unit.OnDamageTaken += (_, _) => hits++;
        var controller = DamageOverTimeController.Apply(f.Unit, 1f, 0.5f, 10f, DamageType.Fire, template)!;
        var instance = controller.VfxInstance!;
        // At one tick per half second, 1.1 s brings the hits at 0.5 s and 1 s.
        f.StepTo(f.Host.Runtime.Time.Time + 1.1f);

        f.Unit.Owner.SetActive(false);
        f.Host.Step();
        f.Unit.Owner.SetActive(true);
        // If the burn had survived the switch, these 3 s would add about six hits to the two
        // already counted.
        f.StepTo(f.Host.Runtime.Time.Time + 3f);

        Assert.Equal(2, hits);
        Assert.False(controller.IsAlive);
        Assert.True(instance.IsAlive);
        Assert.False(instance.GetComponent<PoolableComponent>()!.IsActive);
    }
}

public class PooledEffectTests
{
    /// <summary>
    /// The rows are: the lease still holds its effect, someone else has released it, and it was
    /// released and then handed to a new holder.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_lease_gives_back_only_the_hand_out_it_took(bool releasedByOther, bool handedOnAgain)
    {
        using var f = Create(Set(StatType.Health, 10f));
        var template = DamageOverTimeTests.EffectTemplate(f);
        var lease = new PooledEffect();
        var instance = lease.Take(template, f.Unit)!;
        var poolable = instance.GetComponent<PoolableComponent>()!;
        SceneObject? other = null;
        if (releasedByOther)
        {
            poolable.IsActive = false;
        }

        if (handedOnAgain)
        {
            other = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity);
            Assert.Same(instance, other);
        }

        lease.Release();
        // The second call must do nothing, so that a holder may release both when it ends and when
        // it is removed.
        lease.Release();

        // Only in the last row is the effect still active, because that hand-out belongs to
        // someone else and the lease must leave it alone.
        Assert.Equal(handedOnAgain, poolable.IsActive);
        Assert.True(instance.IsAlive);
        Assert.Null(lease.Instance);
    }
}

public class FreezeTests
{
    private static List<T> All<T>(SceneObject obj)
        where T : class => DamageOverTimeTests.All<T>(obj);

    private const double Frame = 1.0 / 32.0;

    private static StatModifier Slow() => new(StatType.MovSpeed, StatModifierOperation.Multiply, 0.5f);

    /// <summary>
    /// With a speed of 4, one Slow reads as 2 and its removal as 4 again, so the stat shows whether
    /// the modifier is on.
    /// </summary>
    private static UnitFixture Target() => Create(new[] { Set(StatType.Health, 100f), Set(StatType.MovSpeed, 4f) }, null, frameSeconds: Frame);

    [Fact]
    public void A_freeze_holds_its_state_and_modifiers_for_its_duration_then_thaws_away()
    {
        using var f = Target();
        var template = DamageOverTimeTests.EffectTemplate(f);
        float start = f.Host.Runtime.Time.Time;

        var freeze = FreezeController.Apply(f.Unit, 3f, template, new[] { Slow() })!;
        var instance = freeze.VfxInstance!;
        Assert.True(f.States.HasState(UnitState.Freeze));
        Assert.Equal(2f, f.Stats.MovSpeed);
        Assert.Contains("anim.freeze 3", f.Log);

        f.StepTo(start + 2.5f);
        // Duration counts down and holds what is left: 3 - 2.5 = 0.5, with some room for whole
        // frames.
        Assert.InRange(freeze.Duration, 0.4f, 0.6f);
        Assert.True(f.States.HasState(UnitState.Freeze));
        f.StepTo(start + 3.1f);
        Assert.False(f.States.HasState(UnitState.Freeze));
        Assert.Equal(4f, f.Stats.MovSpeed);
        // The freeze has ended in state and speed, yet the controller and its effect stay on for
        // the thaw, with Duration below zero. Both are gone by the check at 5.2 s.
        Assert.True(freeze.Duration < 0f);
        Assert.True(instance.ActiveSelf);

        f.StepTo(start + 5.2f);
        Assert.False(freeze.IsAlive);
        Assert.True(instance.IsAlive);
        Assert.False(instance.GetComponent<PoolableComponent>()!.IsActive);
    }

    /// <summary>
    /// An equal length is not enough: 5 against 5 is refused, 6 is taken. In the last row the first
    /// freeze ended half a second earlier and its controller is still thawing, so even 0.5 s is
    /// longer than what is left.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 3f, false)]
    [InlineData(5f, 0f, 5f, false)]
    [InlineData(5f, 0f, 6f, true)]
    [InlineData(2f, 2.5f, 0.5f, true)]
    public void A_new_freeze_replaces_the_running_one_only_when_longer_than_what_is_left(float first, float after, float second, bool replaced)
    {
        using var f = Target();
        var firstSlow = Slow();
        var running = FreezeController.Apply(f.Unit, first, null, new[] { firstSlow })!;
        f.StepTo(f.Host.Runtime.Time.Time + after);
        var secondSlow = new StatModifier(StatType.MovSpeed, StatModifierOperation.Multiply, 0.25f);

        var result = FreezeController.Apply(f.Unit, second, null, new[] { secondSlow });

        Assert.Equal(replaced, result is not null);
        Assert.Single(All<FreezeController>(f.Unit.Owner));
        // A replacement swaps the modifiers. The old slow has to go as the new one comes, or the
        // two would multiply to an eighth of the speed.
        Assert.Equal(!replaced && after < first, f.Stats.HasModifier(firstSlow));
        Assert.Equal(replaced, f.Stats.HasModifier(secondSlow));
        Assert.Equal(replaced || after < first, f.States.HasState(UnitState.Freeze));
        if (replaced)
        {
            // The running controller is reused and its time set anew, even when it was already
            // thawing.
            Assert.Same(running, result);
            Assert.Equal(second, running.Duration);
        }
    }

    /// <summary>
    /// Infinity is refused along with zero and negative values, as such a freeze would never run
    /// out. At run time the refusal is a null result that leaves no controller behind; at load it
    /// is an exception.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.PositiveInfinity)]
    public void A_freeze_of_no_positive_duration_is_refused_at_run_time_and_at_load(float duration)
    {
        using var f = Target();

        Assert.Null(FreezeController.Apply(f.Unit, duration, null, new[] { Slow() }));
        f.Host.Step();

        Assert.Empty(All<FreezeController>(f.Unit.Owner));
        Assert.False(f.States.HasState(UnitState.Freeze));
        Assert.Throws<ContentException>(() => FreezeController.Validate(new ContentValidator("Skills/FrostNova.json"), duration, "freeze.duration"));
    }

    [Fact]
    public void Switching_the_unit_off_ends_the_freeze_and_takes_its_effects_off()
    {
        using var f = Target();
        var template = DamageOverTimeTests.EffectTemplate(f);
        var freeze = FreezeController.Apply(f.Unit, 5f, template, new[] { Slow() })!;
        var instance = freeze.VfxInstance!;
        f.Host.Step(3);

        // The unit goes off and on again with no frame in between, so the freeze must end through
        // the switch itself and cannot rely on a later update seeing the unit off.
        f.Unit.Owner.SetActive(false);
        f.Unit.Owner.SetActive(true);
        f.Host.Step();

        Assert.False(freeze.IsAlive);
        Assert.False(f.States.HasState(UnitState.Freeze));
        Assert.Equal(4f, f.Stats.MovSpeed);
        Assert.False(instance.GetComponent<PoolableComponent>()!.IsActive);
        // The old freeze had nearly 5 s left. If any of it remained, this 1 s freeze would be
        // refused as the shorter one.
        Assert.NotNull(FreezeController.Apply(f.Unit, 1f, null, new[] { Slow() }));
    }

    [Fact]
    public void The_frozen_units_death_cuts_the_ice_shards_short_and_the_ice_speed_follows_the_length()
    {
        using var f = Target();
        var template = DamageOverTimeTests.EffectTemplate(f);
        var cold = template.AddComponent<ColdFX>();
        var ice = new SceneObject("ice", template.Transform).AddComponent<ParticleEmitter>();
        var shards = new SceneObject("shards", template.Transform).AddComponent<ParticleEmitter>();
        // One burst of 30 particles that live for 10 s: in the few frames of this test they cannot
        // die of age, so a count of 0 can only mean they were cut short.
        shards.Burst = 30;
        shards.RatePerSecond = 0f;
        shards.Looping = false;
        shards.Duration = 0.01f;
        shards.StartLifetime = 10f;
        cold.ScaledParticleSystems.Add(ice);
        cold.DeathParticleSystems.Add(shards);

        var freeze = FreezeController.Apply(f.Unit, 3f, template, new[] { Slow() })!;
        var effect = freeze.VfxInstance!.GetComponent<ColdFX>()!;
        f.Host.Step(4);
        // A freeze of 3 s is expected to run the ice at 1 / 0.6, about 1.6667, compared to four
        // decimals.
        Assert.Equal(1f / 0.6f, effect.SimulationSpeed, 4);
        Assert.Equal(30, effect.DeathParticleSystems[0].LiveCount);

        // 1000 damage against 100 health kills the unit while the freeze is still running; the
        // shards must be gone one frame later.
        f.Unit.TakeDamage(1000f, DamageType.Physical);
        f.Host.Step();

        Assert.Equal(0, effect.DeathParticleSystems[0].LiveCount);
    }
}
