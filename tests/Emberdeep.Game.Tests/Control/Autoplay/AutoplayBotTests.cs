/*
 * Runs the autoplay bot in a whole headless game and checks that it starts a run, fights, dodges
 * and reports the right end. Each test creates a TestGame, as a first launch or with a returning
 * player's save, and then the bot, which plays by itself while the game is stepped. Play steps the
 * game until a condition holds or the time is up. Some tests finish floors or kill the hero
 * directly, to reach an ending without waiting for the fight. Outcome, Reason and the counters of
 * the bot are then compared with the game's scene, save data and messages.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Tooling.Autoplay;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control.Autoplay;

/// <summary>The bot in a whole game on the headless host: menus, floors, the way out of a run, and the hero's moves.</summary>
public class AutoplayBotTests
{
    [Fact]
    public void On_a_first_launch_it_walks_the_hero_into_the_tutorials_fight()
    {
        using var game = new TestGame();
        var bot = AutoplayBot.Create();
        // Level -1 is the tutorial that a first launch leads into; dungeon floors count from 0.
        // Only areas with waves hold a fight, so the others are filtered out.
        var level = (DungeonLevel)game.StepUntilStarted(-1);
        var fights = level.Areas.Where(a => a.Waves.Count > 0).ToList();
        Assert.NotEmpty(fights);
        var start = GameRules.MainPlayerUnit!.Transform.Position;

        Assert.True(Play(game, () => fights[0].Started, 30), "the bot did not reach the first fight; it was " + bot.Activity);

        Assert.True(Vector3.Distance(start, GameRules.MainPlayerUnit!.Transform.Position) > 2f);
        Assert.Equal(AutoplayOutcome.Playing, bot.Outcome);
        Assert.False(bot.IsFinished);
    }

    [Fact]
    public void It_clears_the_tutorial_by_fighting_with_the_combo_chained_to_its_last_attack()
    {
        using var game = new TestGame();
        var bot = AutoplayBot.Create(floorLimit: 1);
        game.StepUntilStarted(-1);
        var attacker = GameRules.MainPlayerUnit!.Attacker!;
        int lastStep = attacker.Combos[0].ComboAttacks.Count - 1;
        int furthest = 0;

        Assert.True(Play(game, () =>
        {
            // The combo step is sampled on every frame and its highest value kept, because it
            // falls back between combos and would say little at the end.
            furthest = Math.Max(furthest, attacker.CurrentComboStep);
            return bot.FloorsCleared == 1;
        }, 60), "the tutorial was not cleared; the bot was on " + bot.DescribeProgress());

        // With a combo of only one attack the next check would pass without any chaining, so at
        // least two are required.
        Assert.True(lastStep >= 1);
        Assert.Equal(lastStep, furthest);
        Assert.True(bot.EnemiesKilled >= 1);
        Assert.Equal(0, bot.HeroDeaths);
    }

    /// <summary>
    /// CompleteFloor ends the tutorial without a fight, so only the way out is tested. With a floor
    /// limit of 1 the bot must return to the main scene, where no hero is left.
    /// </summary>
    [Fact]
    public void After_its_floors_it_leaves_the_run_and_the_first_game_counts_as_played()
    {
        using var game = new TestGame();
        var bot = AutoplayBot.Create(floorLimit: 1);
        game.StepUntilStarted(-1);

        game.CompleteFloor();

        Assert.True(Play(game, () => bot.IsFinished, 20), "the bot did not finish; it was on " + bot.DescribeProgress());
        Assert.Equal((AutoplayOutcome.Cleared, 1, 0), (bot.Outcome, bot.FloorsCleared, bot.HeroDeaths));
        Assert.True(game.IsLoaded(GameSceneNames.Main));
        Assert.Null(GameRules.MainPlayerUnit);
        Assert.True(SaveData.FirstGamePlayed);
        Assert.Equal(0, game.Levels.MaxDungeonLevelReached);
    }

    [Fact]
    public void A_returning_player_starts_in_the_first_dungeon_and_a_dead_hero_ends_the_run()
    {
        using var game = new TestGame(TestGame.ReturningPlayer(more: store =>
        {
            // A save that is well past the first floor shows that a new run begins at level 0
            // whatever level was reached earlier.
            store.SetInt(SaveDataKeys.CURRENT_LEVEL, 5);
            store.SetInt(LevelManager.MaxLevelReachedKey, 5);
        }));
        var bot = AutoplayBot.Create();

        game.StepUntilStarted(0);
        Assert.Equal(4, game.Energy.CurrentEnergy);
        // Kept from before the death, because the final check needs this very unit to show that it
        // is gone after the return to the menu.
        var hero = GameRules.MainPlayerUnit!;
        hero.TakeDamage(1e9f, DamageType.Physical);

        Assert.True(Play(game, () => bot.IsFinished, 20), "the bot did not finish; it was on " + bot.DescribeProgress());
        Assert.Equal((AutoplayOutcome.HeroDied, 1, 0), (bot.Outcome, bot.HeroDeaths, bot.FloorsCleared));
        Assert.Contains("level 0", bot.Reason);
        Assert.True(game.IsLoaded(GameSceneNames.Main));
        Assert.False(hero.Exists());
    }

    [Fact]
    public void The_run_ends_after_the_dungeons_last_floor()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        var bot = AutoplayBot.Create();

        // Floors 0 to 4 are completed one after the other. No floor limit is given, so it is the
        // dungeon that ends the run, and the saved level is then 5, one past the last index.
        for (int level = 0; level < 5; level++)
        {
            game.StepUntilStarted(level);
            game.CompleteFloor();
        }

        Assert.True(Play(game, () => bot.IsFinished, 20), "the bot did not finish; it was on " + bot.DescribeProgress());
        Assert.Equal((AutoplayOutcome.RunEnded, 5), (bot.Outcome, bot.FloorsCleared));
        Assert.Equal(5, SaveData.CurrentDungeonLevel);
        Assert.True(game.IsLoaded(GameSceneNames.Main));
    }

    /// <summary>
    /// The bot has to give up with the menu's own message as its reason rather than press on until
    /// the time runs out, and no level may be loading afterwards.
    /// </summary>
    [Fact]
    public void Without_energy_no_run_starts_and_the_bot_says_why()
    {
        using var game = new TestGame(TestGame.ReturningPlayer(energy: 0));
        var bot = AutoplayBot.Create();

        Assert.True(Play(game, () => bot.IsFinished, 5));

        Assert.Equal(AutoplayOutcome.NoRun, bot.Outcome);
        Assert.Contains(PlaceholderMenu.NotEnoughEnergy, bot.Reason);
        Assert.False(game.Levels.Loading);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_challenge_played_by_the_bot_ends_in_its_win(int challenge)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        var bot = AutoplayBot.Create(challengeIndex: challenge);
        // Both kinds of ending go into one list, so the comparison below also fails if a challenge
        // ends twice or is lost as well as won.
        var ends = new List<string>();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, level => ends.Add("LevelCompleted " + level.Config?.DisplayName));
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => ends.Add("LevelFailed"));
        string name = game.Levels.ChallengesConfig[challenge].DisplayName;

        Assert.True(Play(game, () => bot.IsFinished, 300), "the bot did not finish; it was on " + bot.DescribeProgress());

        Assert.True(AutoplayOutcome.Cleared == bot.Outcome, bot.Reason);
        Assert.Equal(new[] { "LevelCompleted " + name }, ends);
        Assert.Equal((1, 0), (bot.FloorsCleared, bot.HeroDeaths));
        Assert.True(game.IsLoaded(GameSceneNames.Main));

        // Locked by the player's level, it was played for this session only.
        Assert.Equal(-1, SaveData.UnlockedChallenge);
    }

    [Fact]
    public void A_hero_who_falls_in_a_challenge_loses_it_and_a_first_launch_leaves_the_tutorial_for_it()
    {
        using var game = new TestGame();
        var bot = AutoplayBot.Create(challengeIndex: 0);
        var ends = new List<string>();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, _ => ends.Add("LevelCompleted"));
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => ends.Add("LevelFailed"));
        // The pattern is false while another level, or none, is current, so it can be tested on
        // every frame from the tutorial to the start of the challenge's fight.
        Assert.True(Play(game, () => game.Levels.CurrentLevel is ChallengeLevel { Area.Started: true }, 60), "the challenge's fight did not start; the bot was on " + bot.DescribeProgress());
        Assert.True(SaveData.FirstGamePlayed);

        GameRules.MainPlayerUnit!.TakeDamage(1e9f, DamageType.Physical);

        Assert.True(Play(game, () => bot.IsFinished, 20), "the bot did not finish; it was on " + bot.DescribeProgress());
        Assert.Equal(AutoplayOutcome.HeroDied, bot.Outcome);
        Assert.Contains("the challenge Spider Nest", bot.Reason);
        Assert.Equal(new[] { "LevelFailed" }, ends);
        Assert.Equal(0, bot.FloorsCleared);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hero_steps_out_of_a_warned_of_hit_that_threatens_it(bool threatens)
    {
        using var game = new TestGame();
        var bot = AutoplayBot.Create();
        game.StepUntilStarted(-1);
        // Waits until the hero stands and attacks, so that a later dodge is caused by the marker
        // and not by the walk to the fight. The message is built after Play returns, as arguments
        // are evaluated from left to right, and so describes the final situation.
        Assert.True(Play(game, () => bot.Activity == PilotActivity.Attacking, 40), "the bot never stood to attack; it was " + bot.Activity + " on " + bot.DescribeProgress() + Units());
        var hero = GameRules.MainPlayerUnit!;
        // Full health keeps the damage of the fight so far from ending the test early.
        hero.Health!.CurrentHealth = hero.Health.MaxHealth;
        var marker = new SceneObject("marker");
        marker.Transform.Position = hero.Transform.Position;
        marker.AddComponent(new TelegraphMarker { Radius = 1.5f, Duration = 0.8f, ThreatensHero = threatens });
        var centre = marker.Transform.Position;

        bool dodged = false;
        // The condition never holds, so the full 0.6 seconds are played. That is less than the
        // marker's 0.8, so the hero has to be outside the radius before the hit is due. A dodge
        // seen on any frame is remembered, even if it is over by the end.
        Play(game, () =>
        {
            dodged |= bot.Activity == PilotActivity.Dodging;
            return false;
        }, 0.6);

        float distance = Flat(hero.Transform.Position - centre).Length();
        Assert.Equal(threatens, dodged);
        if (threatens)
        {
            Assert.True(distance >= 1.5f, "the hero stood " + distance + " from the centre");
        }

        // Once the hit has landed the marker goes and the hero is back at the fight.
        Assert.Equal(1, game.Runtime.Service<Telegraphs>().Count);
        SceneObject.Destroy(marker);
        Play(game, () => false, 0.2);
        Assert.NotEqual(PilotActivity.Dodging, bot.Activity);
        Assert.Equal(0, game.Runtime.Service<Telegraphs>().Count);
    }

    /// <summary>Steps up to <paramref name="seconds"/> of game time until <paramref name="until"/> holds; path answers arrive on the next frame, as on a fast machine.</summary>
    private static bool Play(TestGame game, Func<bool> until, double seconds)
    {
        // Time is turned into frames at 60 a second and rounded up, so 20 seconds are at most 1200
        // steps and any positive time gives at least one. The result is false if the condition did
        // not hold in time.
        return game.Host.StepAnsweredUntil(until, (int)Math.Ceiling(seconds * 60));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Describes the units for a failure message. Inactive ones are searched for too, so that units
    /// waiting in a pool are listed and marked as such.
    /// </summary>
    private static string Units()
    {
        var units = new List<UnitManager>();
        SceneObject.FindObjectsOfType(units, true);
        return string.Concat(units.Select(u => "; " + u.Name + (u.Dead ? " dead" : string.Empty) + (u.IsActive ? string.Empty : " pooled") + " at " + u.Transform.Position));
    }
}
