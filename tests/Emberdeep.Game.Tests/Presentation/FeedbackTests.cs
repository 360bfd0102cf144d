using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Feedback;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;
using Emberdeep.Game.Units.Templates;

namespace Emberdeep.Game.Tests.Presentation;

public class FeedbackTests
{
    [Fact]
    public void Hits_show_numbers_that_fade_and_dead_figures_fall_and_stand_again_when_reused()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        DebugCommands.SpawnEnemiesAroundHero(UnitType.Spider, 3);
        game.Step();

        DebugCommands.DamageNearbyEnemies(5f);
        var labels = game.Runtime.Service<RenderRegistry>().Labels;
        Assert.Equal(3, labels.Count);
        var enemies = new List<UnitManager>();
        SceneObject.FindObjectsOfType(enemies);
        enemies.RemoveAll(e => !e.Owner.CompareTag(UnitTemplates.EnemyTag));
        var figure = enemies[0].GetComponentInChildren<UnitFigure>()!;
        Assert.Contains(figure.Renderers, r => r.Material!.Name.Contains("flash", StringComparison.OrdinalIgnoreCase) || !figure.BaseMaterials.Contains(r.Material));

        game.Step(60);
        Assert.Equal(0, labels.Count);
        Assert.DoesNotContain(figure.Renderers, r => !figure.BaseMaterials.Contains(r.Material!));

        DebugCommands.DamageNearbyEnemies(10_000f);
        game.Step(60);
        Assert.Equal("Dead", figure.Animator!.CurrentStateName);

        DebugCommands.SpawnEnemiesAroundHero(UnitType.Spider, 3);
        game.Step(2);
        Assert.NotEqual("Dead", figure.Animator.CurrentStateName);
    }
}
