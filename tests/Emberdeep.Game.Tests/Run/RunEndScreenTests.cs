using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Core.Seams;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

/// <summary>The stand-in run screen's revive offer and game-over summary, on the headless host.</summary>
public class RunEndScreenTests
{
    [Fact]
    public void The_revive_offer_opens_after_the_fall_counts_down_and_lapses_into_defeat()
    {
        using var game = Fallen(out var screen, out var failed);

        game.Step((int)(PlaceholderRunScreen.ReviveOpenDelay * 60) - 6);
        Assert.Equal((UIConfig.IDs.Revive, false), (game.Screen, screen.ReviveOfferOpen));

        game.Step(12);
        Assert.True(screen.ReviveOfferOpen);
        Assert.Equal(PlaceholderRunScreen.ReviveCountdownSeconds, screen.ReviveSecondsLeft);
        Assert.False(screen.CanRevive);

        game.Step(60 * 4);
        Assert.Equal(PlaceholderRunScreen.ReviveCountdownSeconds - 4, screen.ReviveSecondsLeft);
        Assert.Empty(failed);

        game.Step(60 * 6);
        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        Assert.Equal(new[] { UIConfig.IDs.Revive }, failed);
        Assert.Equal("DEFEAT", screen.GameOverTitle);
        Assert.Equal("Enemies defeated: 0", screen.EnemiesDefeated);
    }

    [Fact]
    public void Giving_up_ends_the_level_once_and_the_summary_leads_back_to_the_menus()
    {
        using var game = Fallen(out var screen, out var failed);
        game.Step(120);

        screen.DeclineRevive();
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
            game.Levels.ChangeSelectedDungeon(19);
            game.Levels.PlayDungeons();
        }

        game.StepUntilStarted(tutorial ? -1 : 19);
        game.CompleteFloor();
        game.Step();

        Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
        Assert.Equal(title, SceneObject.FindObjectOfType<PlaceholderRunScreen>()!.GameOverTitle);
    }

    /// <summary>A returning player's first floor with the hero just fallen; <paramref name="failed"/> gathers the screen up at each lost level.</summary>
    private static TestGame Fallen(out PlaceholderRunScreen screen, out List<string?> failed)
    {
        var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        screen = SceneObject.FindObjectOfType<PlaceholderRunScreen>()!;
        var heard = new List<string?>();
        failed = heard;
        Messenger.AddListener(MessageTypes.Level.LevelFailed, () => heard.Add(game.Screen));
        GameRules.MainPlayerUnit!.TakeDamage(1e9f, DamageType.Physical);
        game.Step();
        Assert.Equal(UIConfig.IDs.Revive, game.Screen);
        return game;
    }
}
