/*
 * Exercises the debug commands that spawn enemies around the hero and damage those nearby, inside
 * a started dungeon floor. The first test spawns a ring, hurts it, kills it and spawns again,
 * checking the kill count and the pool along the way. The second stays in the menus, where there
 * is no hero to act around and both commands return 0.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class DebugCommandTests
{
    [Fact]
    public void Enemies_spawned_around_the_hero_take_hits_die_and_come_back_from_the_pool()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;

        Assert.Equal(5, DebugCommands.SpawnEnemiesAroundHero(UnitType.Hobgoblin, 5));
        var first = Enemies();
        Assert.Equal(5, first.Count);
        Assert.All(first, e => Assert.Equal(DebugCommands.SpawnRadius, Vector3.Distance(e.Transform.Position, hero.Transform.Position), 3));
        game.Step();

        Assert.Equal(5, DebugCommands.DamageNearbyEnemies(20f));
        // Defense is taken off the hit as a flat amount: with a Defense of 3, a hit of 20 would
        // cost 17 health.
        Assert.All(first, e => Assert.Equal(e.Health!.MaxHealth - (20f - e.Stats!.GetStat(StatType.Defense)), e.Health.CurrentHealth, 3));
        DebugCommands.DamageNearbyEnemies(10_000f);
        Assert.All(first, e => Assert.True(e.Dead));
        Assert.Equal(5, game.Levels.CurrentLevel!.EnemiesKilled);
        // The bodies are still near the hero, but dead units are not counted as hit.
        Assert.Equal(0, DebugCommands.DamageNearbyEnemies(20f));

        DebugCommands.SpawnEnemiesAroundHero(UnitType.Hobgoblin, 5);
        game.Step();

        var again = Enemies();
        // Compared as sets because the search order does not matter. The same five instances must
        // return, and the pool still holding five shows that no extra copies were made.
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        Assert.All(again, e => Assert.False(e.Dead));
        var template = game.Runtime.Service<AssetCatalogue>().GetTemplate(UnitTemplates.EnemyPath(UnitType.Hobgoblin));
        Assert.Equal(5, Runtime.Current.Service<GlobalPool>().GetPool(template)!.PoolList.Count);
    }

    [Fact]
    public void Without_a_hero_nothing_is_spawned_or_hit()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();

        Assert.Equal(0, DebugCommands.SpawnEnemiesAroundHero(UnitType.Spider, 3));
        Assert.Equal(0, DebugCommands.DamageNearbyEnemies(5f));
    }

    private static List<UnitManager> Enemies()
    {
        var units = new List<UnitManager>();
        SceneObject.FindObjectsOfType(units);
        return units.FindAll(u => u.Owner.CompareTag(UnitTemplates.EnemyTag));
    }
}
