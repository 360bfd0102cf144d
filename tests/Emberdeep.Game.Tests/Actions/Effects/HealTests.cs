/*
 * Checks the amount, timing and limits of HealAction. Each test sets a unit's health directly,
 * triggers the heal, and compares the health afterwards. For a heal spread over time it also reads
 * the changes logged by RecordingHealth, where healing arrives as negative damage.
 */
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Effects.CombatRig;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class HealTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A percentage is taken of maximum health and ignores the healing stat: 0.25 x 200 = 50, with
    /// or without healing 5. A flat value adds the stat, 10 + 5 = 15, and 195 + 10 stops at 200.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, 0f, 200f, 100f, 150f)]
    [InlineData(10f, false, 5f, 200f, 100f, 115f)]
    [InlineData(0.25f, true, 5f, 200f, 100f, 150f)]
    [InlineData(10f, false, 5f, 200f, 200f, 200f)]
    [InlineData(10f, false, 0f, 200f, 195f, 200f)]
    public void An_instant_heal_restores_a_fraction_or_the_value_plus_the_healing_stat_up_to_the_maximum(
        float value, bool isPercent, float healing, float maxHealth, float health, float expected)
    {
        var unit = _rig.Unit(stats: [Set(StatType.Health, maxHealth), Set(StatType.Healing, healing)]);
        // Health can be set only after the rig's first frame, because health fills up in its Start
        // and would overwrite an earlier value.
        unit.Health.CurrentHealth = health;
        var heal = ActionGraph.Add<HealAction>(unit.Object);
        heal.Parameters.Value = value;
        heal.Parameters.IsPercent = isPercent;

        heal.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(expected, unit.Health.CurrentHealth, 4);
    }

    [Theory]
    [InlineData(2f, 50f)]
    [InlineData(0.3f, 7f)]
    [InlineData(1f / 3f, 10f)]
    public void A_heal_over_time_starts_in_the_triggering_frame_and_its_shares_sum_to_the_total(float seconds, float total)
    {
        var unit = _rig.Unit(stats: [Set(StatType.Health, 1000f)]);
        unit.Health.CurrentHealth = 1f;
        var heal = ActionGraph.Add<HealAction>(unit.Object);
        heal.Parameters.Value = total;
        heal.Parameters.Time = seconds;

        heal.Trigger(unit.Object, unit.Object, unit.Object);
        // Read before any frame is stepped, so the one entry proves that the first share is given
        // inside Trigger.
        int inFirstFrame = unit.Health.Amounts.Count;
        _rig.StepFor(seconds - (2 * Frame));
        float early = unit.Health.CurrentHealth;
        _rig.StepFor(1.0);

        Assert.Equal(1, inFirstFrame);
        // Two frames before the end part of the total must still be outstanding, which rules out
        // paying it all early.
        Assert.True(early < 1f + total - 1e-3f, "the heal was over before its time");
        Assert.All(unit.Health.Amounts, amount => Assert.True(amount <= 0f));
        Assert.Equal(-total, unit.Health.Amounts.Sum(), 3);
        Assert.Equal(1f + total, unit.Health.CurrentHealth, 3);
        // One share per frame is expected, with up to two extra for the first and last frame: 0.3
        // s is 19.2 frames, so 19 to 21 entries pass.
        Assert.InRange(unit.Health.Amounts.Count, (int)(seconds / Frame), (int)(seconds / Frame) + 2);
    }

    [Fact]
    public void A_dead_unit_is_not_healed()
    {
        var unit = _rig.Unit();
        unit.Health.CurrentHealth = 0f;
        unit.Unit.SetDead();
        var heal = ActionGraph.Add<HealAction>(new Engine.Scene.SceneObject("shrine"));
        heal.Parameters.Value = 0.5f;
        heal.Parameters.IsPercent = true;

        // Half of the maximum would be restored if the action did not check for death.
        heal.Trigger(null, null, unit.Object);

        Assert.Equal(0f, unit.Health.CurrentHealth);
    }
}
