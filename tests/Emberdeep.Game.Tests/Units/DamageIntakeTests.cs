/*
 * Sends hits through TakeDamage to a unit built by UnitFixture and compares what comes out: the
 * health left, the OnDamageTaken event, the numbers handed to the IDamageNumbers service, and the
 * fixture's log of animation and sound calls. The first tests fix how much of a hit gets through,
 * the later ones the order of effects, death and revival. Each test creates its own unit and
 * disposes of it, and has to put its recorder and listeners in place before the hit.
 */
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class DamageIntakeTests
{
    /// <summary>
    /// Each resistance has a different value, so a hit reduced by the wrong one shows up as a wrong
    /// loss.
    /// </summary>
    private static UnitFixture Armoured(float health = 100f) => Create(
        Set(StatType.Health, health), Set(StatType.Defense, 12f), Set(StatType.FireRes, 4f), Set(StatType.ColdRes, 3f),
        Set(StatType.LightningRes, 2f), Set(StatType.PoisonRes, 1f));

    /// <summary>
    /// The loss is the damage less the matching resistance, but no less than 1. Physical 10 against
    /// 12 would be -2 and 12 against 12 would be 0, so both cost 1, while 20 costs 8. The type with
    /// value 9 matches no resistance and costs the full 10.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Physical, 10f, 1f)]
    [InlineData(DamageType.Physical, 12f, 1f)]
    [InlineData(DamageType.Physical, 20f, 8f)]
    [InlineData(DamageType.Fire, 10f, 6f)]
    [InlineData(DamageType.Cold, 10f, 7f)]
    [InlineData(DamageType.Lightning, 10f, 8f)]
    [InlineData(DamageType.Poison, 10f, 9f)]
    [InlineData((DamageType)9, 10f, 10f)]
    public void Resistance_is_subtracted_and_at_least_one_point_gets_through(DamageType type, float damage, float lost)
    {
        using var f = Armoured();
        var numbers = new RecordingDamageNumbers();
        f.Host.Runtime.SetService<IDamageNumbers>(numbers);
        var reported = new List<(float, DamageType)>();
        f.Unit.OnDamageTaken += (a, t) => reported.Add((a, t));

        f.Unit.TakeDamage(damage, type);

        Assert.Equal(100f - lost, f.Health.CurrentHealth);
        // The event and the shown number carry the reduced amount, not the damage passed in.
        Assert.Equal(new[] { (lost, type) }, reported);
        Assert.Equal(new[] { (lost, type, 1f) }, numbers.Shown);
    }

    [Fact]
    public void Physical_ten_against_defence_four_takes_six()
    {
        using var f = Create(Set(StatType.Health, 100f), Set(StatType.Defense, 4f));
        f.Unit.TakeDamage(10f, DamageType.Physical);
        Assert.Equal(94f, f.Health.CurrentHealth);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5000f)]
    public void Stun_damage_never_touches_health_but_reaches_the_listeners_in_full(float stun)
    {
        // With one point of health, any leak of stun into health would kill the unit. Defence is
        // 12, yet a stun of 1 is reported as 1 and 5000 as 5000, so no resistance is taken off.
        using var f = Armoured(health: 1f);
        var numbers = new RecordingDamageNumbers();
        f.Host.Runtime.SetService<IDamageNumbers>(numbers);
        var reported = new List<float>();
        f.Unit.OnDamageTaken += (a, _) => reported.Add(a);

        f.Unit.TakeDamage(stun, DamageType.Stun);

        Assert.Equal(1f, f.Health.CurrentHealth);
        Assert.False(f.Unit.Dead);
        Assert.Equal(new[] { stun }, reported);
        Assert.Empty(numbers.Shown);
        Assert.DoesNotContain(f.Log, e => e.StartsWith("anim.damage", StringComparison.Ordinal) || e == "sound.damage");
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false: a test for damage
    /// at or below zero would let it through and spoil the health value.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 0f)]
    [InlineData(false, -5f)]
    [InlineData(false, float.NaN)]
    public void An_invulnerable_unit_or_a_hit_of_nothing_changes_nothing_and_says_nothing(bool invulnerable, float damage)
    {
        using var f = Armoured();
        var numbers = new RecordingDamageNumbers();
        f.Host.Runtime.SetService<IDamageNumbers>(numbers);
        if (invulnerable)
        {
            f.States.AddState(UnitState.Invulnerable);
        }

        int reports = 0;
        f.Unit.OnDamageTaken += (_, _) => reports++;

        f.Unit.TakeDamage(damage, DamageType.Physical);

        Assert.Equal(100f, f.Health.CurrentHealth);
        Assert.Equal(0, reports);
        Assert.Empty(numbers.Shown);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_hit_takes_health_then_shows_plays_and_reports_then_kills()
    {
        using var f = Create(Set(StatType.Health, 5f));
        // The listener writes down the health it sees, which proves that health has already been
        // reduced when the event is raised.
        f.Unit.OnDamageTaken += (a, t) => f.Log.Add($"taken {a} {t} at {f.Health.CurrentHealth}");
        f.Unit.OnDead += () => f.Log.Add("dead");

        f.Unit.TakeDamage(7f, DamageType.Fire);

        // A hit of 7 on 5 health stops at 0, but the listener still gets 7, not the 5 that were
        // left. The death entries come only after the hit has been fully reported.
        Assert.Equal(new[] { "anim.damage Fire", "sound.damage", "taken 7 Fire at 0", "anim.death", "sound.death", "dead" }, f.Log);
        Assert.True(f.Unit.Dead);
        Assert.False(f.Unit.Enabled);
    }

    [Fact]
    public void A_dead_unit_ignores_further_hits_and_a_listener_hitting_the_dying_unit_again_neither_recurses_nor_kills_twice()
    {
        using var f = Create(Set(StatType.Health, 5f));
        int deaths = 0;
        int reports = 0;
        f.Unit.OnDead += () => deaths++;
        f.Unit.OnDamageTaken += (_, _) =>
        {
            reports++;
            // This second hit arrives while the first is still being reported, with health at 0
            // and OnDead not yet raised. It must return without raising the event, or the listener
            // would call itself without end.
            f.Unit.TakeDamage(50f, DamageType.Physical);
        };

        f.Unit.TakeDamage(5f, DamageType.Physical);
        f.Unit.TakeDamage(5f, DamageType.Physical);

        Assert.Equal(1, deaths);
        Assert.Equal(1, reports);
        Assert.Equal(0f, f.Health.CurrentHealth);
    }

    [Fact]
    public void Death_ends_every_action_of_the_unit_and_its_children()
    {
        // One action sits on the unit and one on a child, so ending only the unit's own actions
        // would not be enough.
        using var f = Create(new[] { Set(StatType.Health, 5f) }, obj =>
        {
            obj.AddComponent<RecordingAction>();
            new Engine.Scene.SceneObject("child", obj.Transform).AddComponent<RecordingAction>();
        });
        var actions = new List<RecordingAction>();
        f.Unit.GetComponentsInChildren(actions);

        f.Unit.SetDead();

        // The count is checked first because Assert.All passes on an empty list.
        Assert.Equal(2, actions.Count);
        Assert.All(actions, a => Assert.Equal(1, a.Terminations));
    }

    [Fact]
    public void Revival_brings_back_full_health_and_hooks()
    {
        using var f = Create(Set(StatType.Health, 40f));
        int revived = 0;
        f.Unit.OnRevive += () => revived++;
        f.Unit.TakeDamage(100f, DamageType.Physical);

        f.Unit.Revive();

        Assert.False(f.Unit.Dead);
        Assert.True(f.Unit.Enabled);
        Assert.Equal(40f, f.Health.CurrentHealth);
        Assert.Equal(1, revived);
        // The hit and the death have filled the log already; skipping to the first reset leaves
        // what the revival wrote, in order.
        Assert.Equal(new[] { "animator.reset", "attack.reset" }, f.Log.SkipWhile(e => e != "animator.reset"));
    }
}
