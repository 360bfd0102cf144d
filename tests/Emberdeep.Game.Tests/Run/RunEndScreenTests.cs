/*
 * Checks what PlaceholderRunScreen shows when a run ends, from the hero's fall through the revive
 * countdown to the game-over summary. Fallen builds the shared starting point, a first floor with
 * the hero just killed and a list that records each LevelFailed message. The tests then move the
 * game clock with StepTo or refuse the offer, and compare the screen that is up with the failures
 * heard.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

/// <summary>The stand-in run screen's revive offer and game-over summary, on the headless host.</summary>
public class RunEndScreenTests
{
    [Fact]
    public void The_revive_offer_opens_after_the_fall_counts_down_and_lapses_into_defeat()
    {
        // What the player is promised: the offer opens 1.5 s after the fall and counts down from 10.
        using var game = Fallen(out var screen, out var failed);
        // Read after the frame Fallen steps, so it can lag the blow slightly; the checks keep 0.1
        // s away from each boundary to allow for that.
        float fell = game.Runtime.Time.Time;

        // The Revive screen is already up at this point, but the offer on it is still closed.
        StepTo(game, fell + 1.4f);
        Assert.Equal((UIConfig.IDs.Revive, false), (game.Screen, screen.ReviveOfferOpen));

        StepTo(game, fell + 1.6f);
        Assert.True(screen.ReviveOfferOpen);
        Assert.Equal(10, screen.ReviveSecondsLeft);
        Assert.False(screen.CanRevive);

        // With 4.1 of the 10 seconds gone, 5.9 remain and the display says 6: it rounds up, so 0.1
        // s left still shows 1 below.
        StepTo(game, fell + 1.5f + 4.1f);
        Assert.Equal(6, screen.ReviveSecondsLeft);

        StepTo(game, fell + 1.5f + 9.9f);
        Assert.Equal((UIConfig.IDs.Revive, 1), (game.Screen, screen.ReviveSecondsLeft));
        Assert.Empty(failed);

        StepTo(game, fell + 1.5f + 10.1f);
        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        // One failure, heard while the Revive screen was still up, so LevelFailed goes out before
        // the game-over screen opens.
        Assert.Equal(new[] { UIConfig.IDs.Revive }, failed);
        Assert.Equal("DEFEAT", screen.GameOverTitle);
        Assert.Equal("Enemies defeated: 0", screen.EnemiesDefeated);
    }

    [Fact]
    public void Giving_up_ends_the_level_once_and_the_summary_leads_back_to_the_menus()
    {
        using var game = Fallen(out var screen, out var failed);
        // Runs past the opening delay, because a refusal only counts once the offer is open.
        game.Step(120);

        screen.DeclineRevive();
        // The repeated refusal must not fail the level again; the list below would then hold two
        // entries.
        screen.DeclineRevive();
        game.Step();

        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        Assert.Equal(new[] { UIConfig.IDs.Revive }, failed);
        Assert.Equal(new object[] { false }, UIManager.GetInstance()!.LastData);

        screen.ExitToMenu();
        game.StepUntil(() => game.IsLoaded(GameSceneNames.Main), "the menus");
    }

    [Fact]
    public void A_refusal_is_not_taken_unless_the_offer_is_up()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var screen = SceneObject.FindObjectOfType<PlaceholderRunScreen>()!;
        int failures = 0;
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => failures++);

        // The hero is alive and the HUD is up, so there is no offer to refuse and no failure may
        // be sent.
        screen.DeclineRevive();
        game.Step();

        Assert.Equal((UIConfig.IDs.HUD, 0, false), (game.Screen, failures, screen.ReviveOfferOpen));
    }

    [Theory]
    [InlineData(false, "DUNGEON COMPLETE!")]
    [InlineData(true, "TUTORIAL COMPLETE!")]
    public void The_summary_is_titled_by_how_the_run_ended(bool tutorial, string title)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        if (tutorial)
        {
            game.Levels.PlayTutorial(false);
        }
        else
        {
            // Clearing level 19 ends the run, so the summary appears rather than another floor.
            game.Levels.ChangeSelectedDungeon(19);
            game.Levels.PlayDungeons();
        }

        game.StepUntilStarted(tutorial ? -1 : 19);
        game.CompleteFloor();
        game.Step();

        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        Assert.Equal(title, SceneObject.FindObjectOfType<PlaceholderRunScreen>()!.GameOverTitle);
    }

    /// <summary>
    /// Takes an absolute clock time, not a duration, and stops at the first frame at or past it.
    /// </summary>
    private static void StepTo(TestGame game, float seconds)
        => game.StepUntil(() => game.Runtime.Time.Time >= seconds, "the game clock to reach " + seconds + " s");

    /// <summary>A returning player's first floor with the hero just fallen; <paramref name="failed"/> gathers the screen up at each lost level.</summary>
    private static TestGame Fallen(out PlaceholderRunScreen screen, out List<string?> failed)
    {
        // The caller owns the returned game and must dispose it.
        var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        screen = SceneObject.FindObjectOfType<PlaceholderRunScreen>()!;
        // A lambda cannot capture an out parameter, so the listener fills this local list, which
        // the caller receives as the same object.
        var heard = new List<string?>();
        failed = heard;
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => heard.Add(game.Screen));
        // Far more damage than the hero has health, so one hit fells it; the listener is added
        // first to catch a failure sent straight away.
        GameRules.MainPlayerUnit!.TakeDamage(1e9f, DamageType.Physical);
        game.Step();
        Assert.Equal(UIConfig.IDs.Revive, game.Screen);
        return game;
    }
}
