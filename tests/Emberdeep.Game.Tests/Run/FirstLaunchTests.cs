using Emberdeep.Game.Core;
using Emberdeep.Game.Core.Seams;

namespace Emberdeep.Game.Tests.Run;

public class FirstLaunchTests
{
    [Fact]
    public void The_first_launch_starts_the_tutorial_without_loading_screen_or_energy()
    {
        using var game = new TestGame();
        int energyAtStart = game.Energy.CurrentEnergy;

        Assert.True(game.Levels.Loading);
        Assert.False(game.Loading.IsActive());
        var tutorial = game.StepUntilStarted(-1);

        Assert.Equal("OldCellar", tutorial.FloorConfig!.SceneName);
        Assert.Equal(energyAtStart, game.Energy.CurrentEnergy);
        Assert.Equal(5, energyAtStart);
        Assert.True(game.IsLoaded(GameSceneNames.Core));
        Assert.Equal(new[] { "TutorialStarted" }, game.Analytics.Events.Select(e => e.Name));
    }
}
