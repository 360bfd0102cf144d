/*
 * Follows runs from the play request to their end: moving between floors, paying energy, the
 * opening buff, interstitial ads, death, revival and leaving. Each test boots a TestGame, steps it
 * once, starts a run through game.Levels and waits with StepUntilStarted for the floor to be
 * ready. Outcomes are read from the current screen, the save data, the analytics events and
 * listeners attached before the action under test. StartRun is the common way into either a
 * dungeon or a challenge at level 0.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class RunFlowTests
{
    /// <summary>
    /// From level 2 the run goes on to 3, so the saved selection stays 2 while the maximum becomes
    /// 3. Level 4 ends the run and moves the selection to 5. Level 19 also ends it, but the
    /// selection stays at 19 although the maximum rises to 20.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2, 3)]
    [InlineData(4, null, 5, 5)]
    [InlineData(19, null, 19, 20)]
    public void Completing_a_floor_goes_on_or_ends_the_run(int startLevel, int? nextLevel, int selectedAfter, int maxAfter)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.ChangeSelectedDungeon(startLevel);
        game.Levels.PlayDungeons();
        game.StepUntilStarted(startLevel);
        // Starting the run took one of the 5 energy; the same check after the floor change shows
        // that the next floor is free.
        Assert.Equal(4, game.Energy.CurrentEnergy);

        game.CompleteFloor();
        game.Step();

        if (nextLevel is { } next)
        {
            var floor = game.StepUntilStarted(next);
            // The loaded floor must be the one configured for this level, not merely the next
            // scene to finish loading.
            Assert.Equal(next, floor.FloorConfig!.LevelRange.Min);
            Assert.True(game.IsLoaded(floor.FloorConfig.SceneName));
        }
        else
        {
            Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
            Assert.False(game.Levels.Loading);
        }

        Assert.Equal(4, game.Energy.CurrentEnergy);
        Assert.Equal(maxAfter, game.Levels.MaxDungeonLevelReached);
        Assert.Equal(selectedAfter, SaveData.CurrentDungeonLevel);
        Assert.Equal(selectedAfter, game.Levels.CurrentDungeonLevel);
    }

    [Fact]
    public void The_opening_buff_comes_once_per_run_shortly_after_the_first_floor_starts()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        var offers = new List<(bool Initial, bool LevelUp)>();
        // Subscribed before the run starts, so an offer made too early would be caught as well.
        ShrineManager.GetInstance()!.BuffOffered += (initial, levelUp) => offers.Add((initial, levelUp));

        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        // Nothing may come within 0.5 s and exactly one offer by 0.7 s, which pins the delay
        // between the two.
        game.StepSeconds(0.5);
        Assert.Empty(offers);
        game.StepSeconds(0.2);
        Assert.Equal(new[] { (true, false) }, offers);

        game.CompleteFloor();
        game.StepUntilStarted(1);
        // A full second is longer than the first floor's delay, so a second offer would have
        // arrived by now.
        game.StepSeconds(1.0);
        Assert.Single(offers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_between_floors_holds_the_next_floor_until_it_closes(bool goneDuringFade)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        // Made available before the floor is cleared, so that the floor change finds an ad to
        // show.
        game.Ads.InterstitialAdIsAvailable = true;

        game.CompleteFloor();
        Assert.True(game.Loading.IsActive());
        if (goneDuringFade)
        {
            // The ad vanishes while the loading screen is fading in; the run must then load the
            // next floor without waiting for a close that will not come.
            game.Ads.InterstitialAdIsAvailable = false;
        }
        else
        {
            game.StepUntil(() => game.Ads.IsShowingInterstitial, "the interstitial");
            // Holds the ad open for 120 frames to show that loading waits for the close and the
            // loading screen stays up meanwhile.
            game.Step(120);
            Assert.False(game.Levels.Loading);
            Assert.True(game.Loading.IsActive());
            game.Ads.CloseInterstitial();
        }

        game.StepUntilStarted(1);
        game.StepUntil(() => !game.Loading.IsActive(), "the loading screen to go");
        Assert.Equal(4, game.Energy.CurrentEnergy);
    }

    /// <summary>
    /// A dungeon death opens the revive offer and does not fail the level yet, while a challenge
    /// death fails it at once and goes to the summary.
    /// </summary>
    [Theory]
    [InlineData(LevelType.Dungeon, "Revive", false)]
    [InlineData(LevelType.Challenge, "GameOver", true)]
    public void The_heros_death_offers_a_revive_in_dungeons_and_ends_challenges(LevelType type, string screen, bool failed)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        StartRun(game, type);
        var heard = new List<string>();
        // Records the screen at the moment of the message: "HUD" means the failure is announced
        // before the game-over screen opens.
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => heard.Add("LevelFailed while " + game.Screen));

        Messenger.Broadcast(MessageTypes.Player.PlayerDead);
        game.Step();

        Assert.Equal(screen, game.Screen);
        Assert.Equal(failed ? new[] { "LevelFailed while HUD" } : Array.Empty<string>(), heard);
        // Skips the one event recorded before the death, leaving those the death itself caused, in
        // order.
        Assert.Equal(
            failed ? new[] { "PlayerDead", "LevelFailed" } : new[] { "PlayerDead" },
            game.Analytics.Events.Skip(1).Select(e => e.Name));
    }

    [Fact]
    public void A_paid_revive_is_reported_and_the_run_goes_on()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        StartRun(game, LevelType.Dungeon);
        Messenger.Broadcast(MessageTypes.Player.PlayerDead);

        Messenger.Broadcast(MessageTypes.Player.PlayerRevive);

        // The run was started at level 0, yet the event carries "1".
        Assert.Equal(new AnalyticsEvent("PlayerRevive", "GoblinWarrens", "1"), game.Analytics.Events[^1]);
        // Clearing the floor and reaching level 1 proves that the death did not end the run.
        game.CompleteFloor();
        game.StepUntilStarted(1);
    }

    [Fact]
    public void A_completed_challenge_ends_the_run()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        StartRun(game, LevelType.Challenge);

        game.CompleteFloor();

        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        Assert.Equal(new AnalyticsEvent("LevelCompleted", "SpiderNest", "1"), game.Analytics.Events[^1]);
        // Challenges leave dungeon progress alone, so the maximum stays 0.
        Assert.Equal(0, game.Levels.MaxDungeonLevelReached);
    }

    /// <summary>
    /// With 1 energy the run starts and the listener hears a single 0, the amount left. With 0
    /// energy nothing loads and no change is announced.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_run_starts_only_when_the_energy_covers_its_cost(int energy, bool starts)
    {
        using var game = new TestGame(TestGame.ReturningPlayer(energy));
        game.Step();
        var charged = new List<int>();
        game.Energy.OnEnergyChanged += charged.Add;

        game.Levels.PlayDungeons();

        Assert.Equal(starts, game.Levels.Loading);
        Assert.Equal(0, game.Energy.CurrentEnergy);
        Assert.Equal(starts ? new[] { 0 } : Array.Empty<int>(), charged);
    }

    [Fact]
    public void Leaving_a_run_tears_it_down_in_order()
    {
        // Begins with no save, so the tutorial comes first and clearing it sets FirstGamePlayed,
        // which the recorded steps show as True.
        using var game = new TestGame();
        game.StepUntilStarted(-1);
        game.CompleteFloor();
        game.StepUntilStarted(0);
        // Registers a hero built here as the main player unit, so the end of the test can check
        // that leaving destroys it and clears the reference.
        var hero = UnitBuilder.Named("Hero").Tagged(GameRules.PlayerTag).Build();
        GameRules.SetPlayerUnit(hero, true);
        var steps = new List<string>();
        // Evaluated inside each handler, so every entry shows the state at that step and not at
        // the end.
        string State() => $"first game {SaveData.FirstGamePlayed}, buff {game.Levels.InitialBuffGiven}, runs {SaveData.GetInt(SaveDataKeys.RATE_LEVELS_PLAYED, 0)}";
        PlayerExpManager.GetInstance()!.SessionExpReset += () => steps.Add("experience reset: " + State());
        ShrineManager.GetInstance()!.ActiveBuffsCleared += () => steps.Add("buffs cleared");
        DropManager.GetInstance()!.WasReset += () => steps.Add("drops reset");
        game.Ads.InterstitialPauseRequested += pause => steps.Add("interstitial paused " + pause + ": " + State());

        game.Levels.ExitLevel();
        // The exit request only starts the loading screen; nothing is torn down while the player
        // could still see the floor.
        Assert.Empty(steps);
        game.StepUntil(() => steps.Count > 0, "the loading screen to cover");

        // The run count is still 0 at the last of these steps and 1 just after, so the run is
        // counted once the teardown steps are done.
        Assert.Equal(
            new[]
            {
                "experience reset: first game True, buff False, runs 0",
                "buffs cleared",
                "drops reset",
                "interstitial paused True: first game True, buff False, runs 0",
            },
            steps);
        Assert.True(game.Loading.Alpha >= 1f);
        Assert.Equal(1, SaveData.GetInt(SaveDataKeys.RATE_LEVELS_PLAYED, 0));
        game.StepUntil(() => game.IsLoaded(GameSceneNames.Main) && !game.Loading.IsActive(), "the menus");
        Assert.False(hero.Exists());
        Assert.Null(GameRules.MainPlayerUnit);
    }

    [Fact]
    public void A_rated_game_stops_counting_runs()
    {
        // The save already holds RATED, so leaving the run must not even create the counter key.
        using var game = new TestGame(TestGame.ReturningPlayer(more: store => store.SetInt(SaveDataKeys.RATED, 1)));
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);

        game.ExitToMenu();

        Assert.False(SaveData.HasKey(SaveDataKeys.RATE_LEVELS_PLAYED));
    }

    /// <summary>
    /// Needs a game that has been stepped once, and returns with level 0 of the wanted type
    /// started.
    /// </summary>
    private static void StartRun(TestGame game, LevelType type)
    {
        if (type == LevelType.Dungeon)
        {
            game.Levels.PlayDungeons();
        }
        else
        {
            // Set before the request because a locked challenge is refused, and the wait below
            // would then never see it start.
            PlayerExpManager.GetInstance()!.CurrentPersistentLevel = 3;
            game.Levels.PlayChallenge(0);
        }

        game.StepUntilStarted(0);
        Assert.Equal(type, game.Levels.CurrentLevelType);
    }
}
