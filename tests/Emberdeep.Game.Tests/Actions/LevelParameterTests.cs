/*
 * Checks how SetParameterByLevelAction turns a base value into a stat override for the actions
 * nested under it. One test plays a TestGame up to a started level, whose StatsMultiplier it
 * changes; the other uses an ActionFixture with no level. In both, nested probes record the data
 * they are handed.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions;

public class LevelParameterTests
{
    [Theory]
    [InlineData(1.5f, 0f, 15f, 10f)]
    [InlineData(0f, 2f, 10f, 20f)]
    [InlineData(-1f, 1f, 10f, 10f)]
    public void The_value_handed_down_follows_the_current_levels_multiplier_as_each_nested_action_starts(
        float multiplier, float laterMultiplier, float first, float second)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        var level = game.StepUntilStarted(0);
        level.StatsMultiplier = multiplier;
        var top = new SceneObject("graph");
        var byLevel = SetParameterByLevelAction.Add(top, 10f, StatType.Damage);
        var early = ActionGraph.Add(byLevel, Probe.Lasting(0.5f));
        var late = ActionGraph.Add(byLevel, Probe.Lasting(0.5f));

        byLevel.Trigger(top, top, top, ExtraData.Position(Vector3.One));
        // Set after early has started and before late does, 0.5 s on, so each probe shows the
        // multiplier at its own start. A multiplier of 1.5 gives 10 * 1.5 = 15, while 0 or -1
        // leaves the base value of 10.
        level.StatsMultiplier = laterMultiplier;
        game.StepSeconds(1.5);

        Assert.Equal(ExtraData.StatOverride(StatType.Damage, first), early.Calls.Single().ExtraData);
        Assert.Equal(ExtraData.StatOverride(StatType.Damage, second), late.Calls.Single().ExtraData);
    }

    [Fact]
    public void Without_a_level_the_base_value_is_handed_down_for_the_stat_it_stands_for()
    {
        using var fx = new ActionFixture();
        var top = new SceneObject("graph");
        var byLevel = SetParameterByLevelAction.Add(top, 7f, StatType.AtkSpeed);
        var probe = ActionGraph.Add(byLevel, new Probe());

        byLevel.Trigger(top, top, top);

        var data = probe.Calls.Single().ExtraData;
        Assert.True(data.TryGetStatOverride(StatType.AtkSpeed, out float value));
        Assert.Equal(7f, value);
        Assert.False(data.TryGetStatOverride(StatType.Damage, out _));
    }
}
