/*
 * Follows a new player from the first launch through the tutorial into the first dungeon, and
 * compares that with a returning player who replays the tutorial. A TestGame without a seeded
 * profile goes into the tutorial by itself, so these tests only wait for level -1, complete floors
 * and look at energy, ads, analytics, screens and saved flags.
 */
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.UI;

namespace Emberdeep.Game.Tests.Run;

public class FirstLaunchTests
{
    [Fact]
    public void The_first_launch_starts_the_tutorial_without_loading_screen_or_energy()
    {
        using var game = new TestGame();
        int energyAtStart = game.Energy.CurrentEnergy;

        // The load is already under way when the constructor returns, before a single frame has
        // run, and it goes on without the loading screen.
        Assert.True(game.Levels.Loading);
        Assert.False(game.Loading.IsActive());
        var tutorial = game.StepUntilStarted(-1);

        Assert.Equal("OldCellar", tutorial.FloorConfig!.SceneName);
        Assert.Equal(5, energyAtStart);
        Assert.Equal(energyAtStart, game.Energy.CurrentEnergy);
        Assert.True(game.IsLoaded(GameSceneNames.Core));
        Assert.Equal(new[] { "TutorialStarted" }, game.Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_tutorial_leads_straight_into_the_first_dungeon_free_and_without_buff_or_ad()
    {
        using var game = new TestGame();
        game.StepUntilStarted(-1);
        // An ad is on offer from here on, so finding it still available later shows that the way
        // into the dungeon did not use it up.
        game.Ads.InterstitialAdIsAvailable = true;
        int offers = 0;
        ShrineManager.GetInstance()!.BuffOffered += (_, _) => offers++;

        game.CompleteFloor();
        var first = game.StepUntilStarted(0);
        // The extra frames give a late buff offer or ad time to appear before the counts are
        // checked.
        game.Step(60);

        Assert.Equal("GoblinWarrens_Floor1", first.FloorConfig!.SceneName);
        Assert.Equal(LevelType.Dungeon, game.Levels.CurrentLevelType);
        Assert.Equal(5, game.Energy.CurrentEnergy);
        Assert.Equal(0, offers);
        // The initial buff counts as given although none was offered, so the first run goes
        // without it.
        Assert.True(game.Levels.InitialBuffGiven);
        Assert.True(game.Ads.InterstitialAdIsAvailable);
        Assert.Equal(0, game.Levels.MaxDungeonLevelReached);
        Assert.Equal(
            new[] { "TutorialStarted", "TutorialCompleted", "LevelStarted" },
            game.Analytics.Events.Select(e => e.Name));
        Assert.Equal(new AnalyticsEvent("LevelStarted", "GoblinWarrens", "1"), game.Analytics.Events[^1]);

        // Until the first game is over no interstitial interrupts the floors either.
        game.CompleteFloor();
        game.StepUntilStarted(1);
        Assert.False(game.Ads.IsShowingInterstitial);
    }

    [Fact]
    public void Leaving_the_first_run_marks_the_first_game_played_and_the_menus_stay()
    {
        using var game = new TestGame();
        game.StepUntilStarted(-1);
        game.CompleteFloor();
        game.StepUntilStarted(0);

        game.ExitToMenu();
        // Waiting here shows that the tutorial does not start by itself again once the first game
        // is marked as played.
        game.Step(60);

        Assert.True(SaveData.FirstGamePlayed);
        Assert.False(game.Levels.Loading);
        Assert.True(game.IsLoaded(GameSceneNames.Main));
        Assert.Equal(UIConfig.IDs.MainMenu, game.Screen);
    }

    [Fact]
    public void The_tutorial_played_again_ends_with_the_game_over_screen()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();

        game.Levels.PlayTutorial(true);
        // Unlike the first launch, a replay chosen from the menus is covered by the loading
        // screen.
        Assert.True(game.Loading.IsActive());
        game.StepUntilStarted(-1);
        game.CompleteFloor();
        game.Step();

        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        // The level number stays at the tutorial's -1: a replay ends there instead of leading on
        // to level 0.
        Assert.Equal(-1, game.Levels.CurrentLevelNumber);
        Assert.Equal(5, game.Energy.CurrentEnergy);
    }
}
