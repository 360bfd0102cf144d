/*
 * Checks that a stat label finds the hero's unit, shows one of its stats through a format string
 * and follows later changes. A test builds a unit with the shared fixture, puts the label on an
 * object of its own and steps the host once, which gives the label its unit and first text. Stat
 * changes after that reach the label without another step, and TextChanged shows how often the
 * text was rebuilt.
 */
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class StatDisplayTests
{
    [Theory]
    [InlineData(StatType.Damage, "0", "12")]
    [InlineData(StatType.AtkSpeed, "0%", "115%")]
    [InlineData(StatType.MovSpeed, "#,##0.0", "1,234.5")]
    public void The_label_shows_the_heros_stat_in_its_format_and_follows_its_changes(StatType stat, string format, string first)
    {
        using var f = Create(new[] { Set(StatType.Damage, 12f), Set(StatType.AtkSpeed, 1.15f), Set(StatType.MovSpeed, 1234.5f) }, null, "hero");
        f.Unit.Owner.Tag = "Player";
        var label = new Engine.Scene.SceneObject("label").AddComponent<StatDisplayUI>();
        label.Stat = stat;
        label.Format = format;
        var texts = new List<string>();
        label.TextChanged += texts.Add;

        f.Host.Step();
        Assert.Equal(first, label.Text);
        Assert.Same(f.Unit, label.Unit);

        var doubled = new StatModifier(stat, StatModifierOperation.Multiply, 2f);
        // The Health modifier must raise no text, so the three texts come from the first step, the
        // doubling and its removal: "12", "24", "12" for Damage.
        f.Stats.AddModifier(new StatModifier(StatType.Health, StatModifierOperation.Add, 5f));
        f.Stats.AddModifier(doubled);
        f.Stats.RemoveModifier(doubled);

        Assert.Equal(3, texts.Count);
        Assert.Equal(first, texts[0]);
        Assert.Equal(first, texts[2]);
        Assert.NotEqual(first, texts[1]);
    }

    [Fact]
    public void A_change_that_leaves_the_value_as_it_was_rebuilds_no_text()
    {
        using var f = Create(new[] { Set(StatType.Defense, 3f) }, null, "hero");
        f.Unit.Owner.Tag = "Player";
        var label = new Engine.Scene.SceneObject("label").AddComponent<StatDisplayUI>();
        label.Stat = StatType.Defense;
        int rebuilt = 0;
        label.TextChanged += _ => rebuilt++;
        f.Host.Step();

        // Multiplying 3 by 1 leaves 3, so the single rebuild counted is the one from the first
        // step.
        f.Stats.AddModifier(new StatModifier(StatType.Defense, StatModifierOperation.Multiply, 1f));

        Assert.Equal(1, rebuilt);
        Assert.Equal("3", label.Text);
    }

    [Fact]
    public void Without_a_hero_the_label_stays_empty()
    {
        using var f = Create(Set(StatType.Defense, 3f));
        var label = new Engine.Scene.SceneObject("label").AddComponent<StatDisplayUI>();

        f.Host.Step();

        Assert.Equal(string.Empty, label.Text);
        Assert.Null(label.Unit);
    }
}
