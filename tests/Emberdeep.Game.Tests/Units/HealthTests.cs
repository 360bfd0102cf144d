/*
 * Checks how UnitHealth follows its maximum, takes hits and looks after its health bar. The tests
 * reach it through a UnitFixture: stat modifiers move the maximum, TakeDamage moves the health,
 * and the results are read back from the same unit. ChangeMax sets up the cases where the maximum
 * moves under a damaged unit. The bar tests register Bars as the bar service after the unit is
 * built and before it is activated, so the list of bars holds only those asked for during the
 * test.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class HealthTests
{
    /// <summary>A unit at <paramref name="health"/> of <paramref name="max"/>, its maximum then moved to <paramref name="newMax"/> by a stat change.</summary>
    private static UnitHealth ChangeMax(UnitFixture f, float max, float health, float newMax)
    {
        var raise = new StatModifier(StatType.Health, StatModifierOperation.Set, max);
        f.Stats.AddModifier(raise);
        // The hit is worked out from the health at this moment, so the unit lands on the wanted
        // value however the first change of maximum moved it. With 100 and 50 the unit has 100 and
        // takes 50.
        f.Health.TakeDamage(f.Health.CurrentHealth - health);
        f.Stats.AddModifier(new StatModifier(StatType.Health, StatModifierOperation.Set, newMax));
        return f.Health;
    }

    /// <summary>
    /// Half of 100 stays half when the maximum doubles, so 50 becomes 100. Lowering does not scale:
    /// 100 of 200 stays 100 under a maximum of 150 and is cut to 80 only under 80. An empty unit
    /// stays at 0 because its fraction is 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 200f, 100f)]
    [InlineData(200f, 100f, 80f, 80f)]
    [InlineData(200f, 100f, 150f, 100f)]
    [InlineData(100f, 100f, 100f, 100f)]
    [InlineData(100f, 0f, 300f, 0f)]
    public void Raising_the_maximum_keeps_the_fraction_and_lowering_it_only_clips(float max, float health, float newMax, float expected)
    {
        using var f = Create(Set(StatType.Health, 10f));
        var unitHealth = ChangeMax(f, max, health, newMax);

        Assert.Equal(expected, unitHealth.CurrentHealth);
        Assert.Equal(newMax, unitHealth.MaxHealth);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-20f, 100f)]
    [InlineData(-20f, -5f)]
    [InlineData(0f, 0f)]
    public void A_maximum_of_zero_or_less_never_yields_a_non_finite_or_negative_health(float firstMax, float secondMax)
    {
        using var f = Create(Set(StatType.Health, firstMax));
        f.Health.TakeDamage(10f);
        // A heal cannot lift the unit above 0 while its maximum is 0 or -20.
        f.Health.TakeDamage(-10f);
        Assert.Equal(0f, f.Health.CurrentHealth);

        f.Stats.AddModifier(new StatModifier(StatType.Health, StatModifierOperation.Set, secondMax));
        f.Health.TakeDamage(1f);

        Assert.True(float.IsFinite(f.Health.CurrentHealth));
        Assert.InRange(f.Health.CurrentHealth, 0f, MathF.Max(secondMax, 0f));
        // With no usable fraction to keep, a rise to 100 fills the unit, and the hit of 1 leaves
        // 99. A second maximum of -5 or 0 leaves 0.
        Assert.Equal(MathF.Max(secondMax - 1f, 0f), f.Health.CurrentHealth);
    }

    [Theory]
    [InlineData(30f, -50f, 80f)]
    [InlineData(30f, -500f, 100f)]
    [InlineData(30f, 10f, 20f)]
    [InlineData(30f, 1000f, 0f)]
    public void Healing_is_a_negative_hit_and_health_stays_between_zero_and_the_maximum(float start, float hit, float expected)
    {
        using var f = Create(Set(StatType.Health, 100f));
        f.Health.TakeDamage(100f - start);
        int changes = 0;
        // Subscribed after the setup hit, so the count covers only the hit under test. A hit of
        // -500 would give 530, is cut to 100, and still reports one change.
        f.Health.OnHealthChanged += () => changes++;

        f.Health.TakeDamage(hit);

        Assert.Equal(expected, f.Health.CurrentHealth);
        Assert.Equal(1, changes);
    }

    private sealed class Bars : IHealthBarService
    {
        public List<Bar> Made { get; } = new();

        public IUnitHealthBar? CreateHealthBar(UnitManager unit, SceneObject template)
        {
            var bar = new Bar { BoundTo = unit };
            Made.Add(bar);
            return bar;
        }

        public sealed class Bar : IUnitHealthBar
        {
            public UnitManager? BoundTo { get; set; }

            public void Unbind(UnitManager unit)
            {
                // A bar lets go only of the unit it is bound to.
                if (ReferenceEquals(BoundTo, unit))
                {
                    BoundTo = null;
                }
            }
        }
    }

    [Fact]
    public void Resetting_a_living_unit_gives_it_a_fresh_bar_and_gives_back_the_old_one()
    {
        using var f = Create(Set(StatType.Health, 100f));
        var bars = new Bars();
        f.Host.Runtime.SetService<IHealthBarService>(bars);
        f.Health.HealthBarTemplate = new SceneObject("bar template");

        f.Unit.OnPoolActivate();
        f.Health.TakeDamage(40f);
        f.Unit.OnPoolActivate();
        f.Unit.Revive();

        // Two activations and one revival ask for a bar each, though the unit never died in
        // between. The two older bars must have been unbound, which leaves the last as the only
        // one bound.
        Assert.Equal(3, bars.Made.Count);
        Assert.Single(bars.Made, b => b.BoundTo == f.Unit);
        Assert.Same(bars.Made[^1], f.Health.HealthBar);
        Assert.Equal(100f, f.Health.CurrentHealth);
    }

    [Fact]
    public void Without_a_template_no_bar_is_asked_for()
    {
        using var f = Create(Set(StatType.Health, 100f));
        var bars = new Bars();
        f.Host.Runtime.SetService<IHealthBarService>(bars);

        f.Unit.OnPoolActivate();

        Assert.Empty(bars.Made);
        Assert.Null(f.Health.HealthBar);
    }
}
