/*
 * Covers how stats are computed from base and added modifiers, how chances are rolled, and how
 * level scaling changes a unit's stats and health. The stats tests work on UnitStats directly and
 * listen to OnStatChanged. The scaling tests register a level multiplier as a runtime service and
 * use OnPoolActivate to have the unit pick up its current value.
 */
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class UnitStatsTests
{
    /// <summary>
    /// The damage values all differ, and so do the proc chances, so reading the wrong stat gives a
    /// wrong number.
    /// </summary>
    private static StatModifier[] ElementalBase() => new[]
    {
        Set(StatType.Damage, 1f), Set(StatType.FireDmg, 2f), Set(StatType.ColdDmg, 3f), Set(StatType.LightningDmg, 4f),
        Set(StatType.PoisonDmg, 5f), Set(StatType.StunDmg, 6f), Set(StatType.FireProc, 0.2f), Set(StatType.ColdProc, 0.3f),
        Set(StatType.LightningProc, 0.4f), Set(StatType.PoisonProc, 0.5f), Set(StatType.Health, 10f),
    };

    /// <summary>
    /// Physical and stun damage have no proc chance and read zero. The cast values 0 and 7 must
    /// give zero for both instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Physical, 1f, 0f)]
    [InlineData(DamageType.Fire, 2f, 0.2f)]
    [InlineData(DamageType.Cold, 3f, 0.3f)]
    [InlineData(DamageType.Lightning, 4f, 0.4f)]
    [InlineData(DamageType.Poison, 5f, 0.5f)]
    [InlineData(DamageType.Stun, 6f, 0f)]
    [InlineData((DamageType)0, 0f, 0f)]
    [InlineData((DamageType)7, 0f, 0f)]
    public void Damage_and_proc_chance_read_the_stats_of_their_type(DamageType type, float damage, float proc)
    {
        using var f = Create(ElementalBase());
        Assert.Equal(damage, f.Stats.GetDamage(type));
        Assert.Equal(proc, f.Stats.GetProcChance(type));
    }

    [Fact]
    public void Listeners_see_the_new_value_inside_add_and_remove_and_a_lookalike_changes_nothing()
    {
        using var f = Create(Set(StatType.Damage, 10f));
        var seen = new List<(StatType, float)>();
        // The handler reads the stat during the event, which proves the new value is in place
        // before listeners are called.
        f.Stats.OnStatChanged += s => seen.Add((s, f.Stats.GetStat(s)));
        var add = new StatModifier(StatType.Damage, StatModifierOperation.Add, 5f);

        f.Stats.AddModifier(add);
        // This modifier has the same fields but is another object. Removal goes by identity, so
        // the stat stays at 15 and no event is raised.
        f.Stats.RemoveModifier(new StatModifier(StatType.Damage, StatModifierOperation.Add, 5f));
        Assert.Equal(15f, f.Stats.GetStat(StatType.Damage));
        f.Stats.RemoveModifier(add);

        Assert.Equal(new[] { (StatType.Damage, 15f), (StatType.Damage, 10f) }, seen);
    }

    [Fact]
    public void Reset_drops_what_others_added_and_raises_once_per_base_modifier()
    {
        using var f = Create(Set(StatType.Damage, 10f), Set(StatType.Defense, 2f), new StatModifier(StatType.Damage, StatModifierOperation.Multiply, 2f));
        f.Stats.AddModifier(new StatModifier(StatType.Damage, StatModifierOperation.Add, 100f));
        var seen = new List<StatType>();
        // Subscribed after the extra modifier was added, so only events from Reset are collected.
        f.Stats.OnStatChanged += seen.Add;

        f.Stats.Reset();

        // The added 100 is gone and the base gives 10 * 2 = 20. Damage is raised twice because two
        // base modifiers touch it, and dropping the added one raises nothing of its own.
        Assert.Equal(20f, f.Stats.GetStat(StatType.Damage));
        Assert.Equal(new[] { StatType.Damage, StatType.Defense, StatType.Damage }, seen);
    }

    /// <summary>
    /// A chance of one must succeed in all 1000 rolls, so even the highest roll has to count as a
    /// hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(1f, 1000)]
    public void A_chance_of_zero_or_less_never_procs_and_one_always_does(float chance, int expected)
    {
        using var f = Create();
        int hits = 0;
        for (int i = 0; i < 1000; i++)
        {
            hits += f.Stats.CheckProcChance(chance) ? 1 : 0;
        }

        Assert.Equal(expected, hits);
    }

    [Fact]
    public void A_quarter_chance_procs_about_a_quarter_of_the_time()
    {
        using var f = Create(Set(StatType.FireProc, 0.25f));
        int hits = 0;
        for (int i = 0; i < 10000; i++)
        {
            hits += f.Stats.CheckProcChance(DamageType.Fire) ? 1 : 0;
        }

        // 2500 hits are expected with a standard deviation of about 43, so the 200 allowed either
        // way is more than four deviations and a chance failure is very rare.
        Assert.InRange(hits, 2300, 2700);
    }
}

public class LevelScalingTests
{
    private sealed class Level : ILevelStatsMultiplier
    {
        public float StatsMultiplier { get; set; } = 1f;
    }

    private static UnitFixture ScaledUnit(Level? level)
    {
        // Defense is left out of the scaled list below, so it shows whether unlisted stats stay
        // untouched.
        var f = Create(new[] { Set(StatType.Health, 100f), Set(StatType.Damage, 10f), Set(StatType.Defense, 4f) }, obj =>
        {
            obj.AddComponent<UnitStatModifierByLevel>().StatModifiersByLevel = new[]
            {
                new StatModifierByLevel { Stat = StatType.Health }, new StatModifierByLevel { Stat = StatType.Damage },
            };
        });
        // Create has already run the unit's first frame, so tests with a level call OnPoolActivate
        // afterwards to have the stats scaled by it. A null level leaves the runtime without a
        // multiplier.
        f.Host.Runtime.SetService<ILevelStatsMultiplier>(level);
        return f;
    }

    [Fact]
    public void The_first_frame_scales_the_listed_stats_by_the_level_and_health_follows()
    {
        using var f = ScaledUnit(new Level { StatsMultiplier = 1.5f });
        f.Unit.OnPoolActivate();
        f.Host.Step();

        // 100 * 1.5 = 150 health and 10 * 1.5 = 15 damage, while the unlisted defense stays at 4.
        // Current health is filled to the scaled maximum.
        Assert.Equal(150f, f.Stats.Health);
        Assert.Equal(15f, f.Stats.GetStat(StatType.Damage));
        Assert.Equal(4f, f.Stats.Defense);
        Assert.Equal(150f, f.Health.CurrentHealth);
    }

    [Fact]
    public void Without_a_level_the_multiplier_is_one()
    {
        using var f = ScaledUnit(null);
        f.Host.Step();

        Assert.Equal(100f, f.Stats.Health);
        // Even at a multiplier of one, each of the two listed stats gets its modifier.
        Assert.Equal(2, f.Unit.LevelScaling!.Modifiers.Count);
    }

    [Fact]
    public void A_unit_reused_from_the_pool_keeps_its_level_scaling_at_the_current_level()
    {
        var level = new Level { StatsMultiplier = 1.5f };
        using var f = ScaledUnit(level);
        f.Unit.OnPoolActivate();
        f.Host.Step();
        var buff = new StatModifier(StatType.Damage, StatModifierOperation.Add, 100f);
        f.Stats.AddModifier(buff);

        level.StatsMultiplier = 2f;
        // No frame is stepped afterwards, so the call itself must do the work: drop the buff,
        // scale from the base again and refill health. Health becomes 100 * 2 = 200; scaling on
        // top of the old 150 would give 300.
        f.Unit.OnPoolActivate();

        Assert.False(f.Stats.HasModifier(buff));
        Assert.Equal(200f, f.Stats.Health);
        Assert.Equal(20f, f.Stats.GetStat(StatType.Damage));
        Assert.Equal(200f, f.Health.CurrentHealth);
        Assert.Equal(200f, f.Health.MaxHealth);
    }
}
