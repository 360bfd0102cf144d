/*
 * Checks hit and death feedback and the hero's movement animation by running a real floor frame by
 * frame. Both tests start a returning player's dungeon and wait for level 0, then act through
 * debug commands or the input registry. The first follows one spider through hit, recovery, death,
 * burial and reuse, so its steps depend on each other's order and on the frames between them.
 */
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Presentation;

/// <summary>What a player sees of hits and deaths in a real run.</summary>
public class FeedbackTests
{
    [Fact]
    public void Hits_show_numbers_and_flashes_that_fade_and_dead_enemies_fall_sink_and_stand_again_when_reused()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        DebugCommands.SpawnEnemiesAroundHero(UnitType.Spider, 3);
        game.Step();

        var enemies = new List<UnitManager>();
        SceneObject.FindObjectsOfType(enemies);

        // Nobody strikes a blow of their own: the only numbers are this test's.
        enemies.ForEach(e => e.Attacker!.Combos = []);
        // Whatever lacks the enemy tag is dropped only after every unit has lost its combos, so
        // the hero cannot add numbers either.
        enemies.RemoveAll(e => !e.Owner.CompareTag(UnitTemplates.EnemyTag));
        DebugCommands.DamageNearbyEnemies(5f);
        var labels = game.Runtime.Service<RenderRegistry>().Labels;
        // One number for each of the three spiders. No frame has run since the damage, so the
        // flash below is still at its full value of 1.
        Assert.Equal(3, labels.Count);
        var spider = enemies[0];
        var figure = spider.GetComponentInChildren<UnitFigure>()!;
        Assert.NotEmpty(figure.Renderers);
        Assert.All(figure.Renderers, r => Assert.Equal(1f, r.Material!.FlashAmount));

        game.Step(60);
        Assert.Equal(0, labels.Count);
        var parts = spider.Animator!.Parts;
        Assert.Equal(figure.Renderers.Count, parts.Count);
        // Once the flash is over, each part must be back on its own character material, not left
        // on the one used for flashing.
        Assert.All(parts, p => Assert.Same(p.CharacterMaterial, p.Renderer.Material));
        Assert.All(figure.Renderers, r => Assert.True(r.Material!.SeeThrough && r.Material.FlashAmount == 0f));

        // Far more damage than a spider can take, so that all three die at once.
        DebugCommands.DamageNearbyEnemies(10_000f);
        game.Step(60);
        Assert.Equal(StandardAnimations.Dead, figure.Animator!.CurrentStateName);
        // One second after the death the corpse still lies at floor height, because sinking has
        // not begun.
        Assert.Equal(0f, spider.ModelBase.LocalPosition.Y);

        // Three seconds after the death the corpse sinks two units into the floor over four more.
        game.Step(60 * 7);
        // With the 60 frames above, eight seconds have passed since the blow, one more than the
        // seven that waiting and sinking take.
        Assert.Equal(-UnitAnimator.BuryDepth, spider.ModelBase.LocalPosition.Y, 4);
        // A buried figure is back on its base materials, which differ from the per-character ones
        // checked while it was alive.
        Assert.All(figure.Renderers, r => Assert.Contains(r.Material!, figure.BaseMaterials));

        // Asking for the same kind and number should bring the dead spiders back, so the
        // references held from before must describe living units again.
        DebugCommands.SpawnEnemiesAroundHero(UnitType.Spider, 3);
        game.Step(2);
        Assert.False(spider.Dead);
        Assert.NotEqual(StandardAnimations.Dead, figure.Animator.CurrentStateName);
        Assert.Equal(0f, spider.ModelBase.LocalPosition.Y);
        Assert.All(parts, p => Assert.Same(p.CharacterMaterial, p.Renderer.Material));
    }

    [Fact]
    public void The_hero_runs_at_full_speed_as_speed_1_and_stands_again_when_the_stick_is_let_go()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        var model = hero.Animator!.ModelAnimator!;
        var registry = game.Runtime.Service<InputRegistry>();

        registry.SetAxis(InputNames.Horizontal, 1f);
        game.Step(30);
        // Thirty frames let the speed settle, so full stick reads as 1 to three decimals.
        Assert.Equal(1f, model.GetFloat(UnitAnimator.SpeedParameter), 3);
        Assert.Equal(StandardAnimations.Move, model.CurrentStateName);

        registry.SetAxis(InputNames.Horizontal, 0f);
        game.Step(30);
        Assert.Equal(0f, model.GetFloat(UnitAnimator.SpeedParameter));
        Assert.Equal(StandardAnimations.Idle, model.CurrentStateName);
    }
}
