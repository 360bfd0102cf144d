/*
 * Makes sure that repeated, refused or badly timed requests leave a run's state as it was. Each
 * test puts a TestGame in a given situation, sends the extra request through game.Levels or the
 * ads, then steps on so that any late effect has time to appear. The checks count messages and
 * compare level, energy and saved values, since a request handled twice would show up there.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Tests.Run;

public class RunGuardTests
{
    /// <summary>
    /// Clearing level 2 three times must give 3, not 5. Level 4 ends the run, and the repeats must
    /// likewise leave it at 5.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3)]
    [InlineData(4, 5, 5)]
    public void A_second_completion_of_the_same_floor_is_ignored(int level, int currentAfter, int maxAfter)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.ChangeSelectedDungeon(level);
        game.Levels.PlayDungeons();
        game.StepUntilStarted(level);

        game.CompleteFloor();
        // One repeat comes in the same frame and another five frames later, covering both an
        // immediate double call and one during the move to the next floor.
        game.CompleteFloor();
        game.Step(5);
        game.CompleteFloor();

        Assert.Equal(currentAfter, game.Levels.CurrentLevelNumber);
        Assert.Equal(maxAfter, game.Levels.MaxDungeonLevelReached);
        Assert.Single(game.Analytics.Events, e => e.Name == "LevelCompleted");
    }

    [Fact]
    public void Leaving_twice_tears_the_run_down_once()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        int resets = 0;
        PlayerExpManager.GetInstance()!.SessionExpReset += () => resets++;

        // Asks to leave three times: at the start, ten frames into the exit, and once the menus
        // are up. Only the first may reset the session and count the run.
        game.Levels.ExitLevel();
        game.Step(10);
        game.Levels.ExitLevel();
        game.ExitToMenu();
        game.Levels.ExitLevel();
        game.Step(60);

        Assert.Equal(1, resets);
        Assert.Equal(1, SaveData.GetInt(SaveDataKeys.RATE_LEVELS_PLAYED, 0));
    }

    [Fact]
    public void A_play_request_refused_while_loading_changes_nothing()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // Raised so that the challenge is refused because a level is loading and not because it is
        // locked.
        PlayerExpManager.GetInstance()!.CurrentPersistentLevel = 3;
        game.Levels.ChangeSelectedDungeon(5);
        game.Levels.PlayDungeons();

        game.Levels.PlayChallenge(0);
        game.Levels.PlayTutorial(false);
        game.Levels.PlayDungeons();

        Assert.Equal(LevelType.Dungeon, game.Levels.CurrentLevelType);
        Assert.Equal(5, game.Levels.CurrentLevelNumber);
        // Only the first request was charged, 5 to 4.
        Assert.Equal(4, game.Energy.CurrentEnergy);
        var floor = game.StepUntilStarted(5);
        Assert.Equal("BanditCatacombs_Floor1", floor.FloorConfig!.SceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_without_configuration_takes_no_energy_and_leaves_no_loading_screen(bool coveredBefore)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // With the loading screen already fully up before the request, the failed start must still
        // take it down.
        if (coveredBefore)
        {
            game.Loading.Show(null);
            game.Step(60);
        }

        // Level 42 can be selected but has no configuration, so the failure comes at the play
        // request, before any energy is taken.
        game.Levels.ChangeSelectedDungeon(42);
        game.Levels.PlayDungeons();
        game.Step(30);

        Assert.Equal(5, game.Energy.CurrentEnergy);
        Assert.False(game.Levels.Loading);
        Assert.False(game.Loading.IsActive());
        // The refusal must be traceable in the log, as an error naming the level.
        Assert.Contains(game.Lines, line => line.Level == LogLevel.Error && line.Line.Contains("level 42"));

        // Nothing is stuck: a real dungeon still plays.
        game.Levels.ChangeSelectedDungeon(0);
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
    }

    [Fact]
    public void A_locked_challenge_is_not_started_and_changes_nothing()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();

        // The persistent level is not raised here, so challenge 1 is still locked. The level type
        // must also stay Dungeon, as the refusal comes before any run state is set.
        game.Levels.PlayChallenge(1);

        Assert.False(game.Levels.Loading);
        Assert.Equal(LevelType.Dungeon, game.Levels.CurrentLevelType);
        Assert.Equal(5, game.Energy.CurrentEnergy);
    }

    [Fact]
    public void An_interstitial_closing_outside_a_run_starts_nothing()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Ads.InterstitialAdIsAvailable = true;

        // The returned true confirms that an ad was really shown, so the close below is a real one
        // with no run waiting on it.
        Assert.True(game.Ads.ShowInterstitialAd());
        game.Ads.CloseInterstitial();
        // Gives a wrongly triggered floor load time to show itself.
        game.Step(60);

        Assert.False(game.Levels.Loading);
        Assert.True(game.IsLoaded(GameSceneNames.Main));
    }

    [Fact]
    public void Leaving_before_the_opening_buff_cancels_it()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        int offers = 0;
        ShrineManager.GetInstance()!.BuffOffered += (_, _) => offers++;
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);

        // Leaves as soon as the floor has started, before the buff's delay of more than half a
        // second has passed.
        game.Levels.ExitLevel();
        game.ExitToMenu();
        // Two seconds in the menus is well past that delay, so a buff still pending would have
        // been offered by now.
        game.StepSeconds(2.0);

        Assert.Equal(0, offers);
        Assert.False(game.Levels.InitialBuffGiven);
    }
}
