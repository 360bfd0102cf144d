/*
 * Checks that a hero touching a LevelSpawner portal reloads the floor being played. The test
 * completes floor 0 of a real run to reach floor 1, then drives a stand-alone hero object into a
 * trigger box and waits for level 1 to start again. The reload must give a new level object at the
 * same energy.
 */
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class LevelSpawnerTests
{
    [Fact]
    public void Entering_reloads_the_current_floor_through_the_run_manager_once_without_charging_energy()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        game.CompleteFloor();
        var before = game.StepUntilStarted(1);
        int energy = game.Energy.CurrentEnergy;
        // The saved level is still 0 while level 1 is running, so a reload based on the save would
        // go to the wrong floor.
        Assert.Equal(0, SaveData.CurrentDungeonLevel);

        var portal = new SceneObject("portal");
        portal.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) });
        var spawner = portal.AddComponent<LevelSpawner>();
        var hero = new SceneObject("hero") { Tag = GameRules.PlayerTag };
        // The hero's edge has 2.6 units to cover to the box, about a third of a second at speed 8.
        hero.Transform.Position = new Vector3(-4f, 0f, 0f);
        hero.AddComponent<SphereCollider>().Radius = 0.4f;
        var body = hero.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Velocity = new Vector3(8f, 0f, 0f);

        game.StepUntil(() => spawner.Loading, "the hero to reach the portal");
        Assert.True(game.Levels.Loading);
        Assert.True(game.Loading.IsActive());

        var after = game.StepUntilStarted(1);

        Assert.NotSame(before, after);
        Assert.True(game.IsLoaded(after.FloorConfig!.SceneName));
        Assert.Equal(1, after.FloorConfig.LevelRange.Min);
        Assert.Equal(energy, game.Energy.CurrentEnergy);
    }
}
