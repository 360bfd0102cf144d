/*
 * Plays the full game through TestGame to check when the starting ally appears, that it follows
 * the hero between floors, and when it goes. Floors are stepped to by number, with the tutorial at
 * -1 and the first dungeon floor at 0.
 */
using System.Numerics;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>The ally a run starts with, in the real game from the menus on.</summary>
public class AllyRunTests
{
    [Fact]
    public void A_run_starts_with_one_ally_beside_the_hero_who_stays_with_it_floor_after_floor_and_leaves_with_it()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        game.Step(30);
        var hero = GameRules.MainPlayerUnit!;
        var formation = hero.GetComponent<AllyManager>()!;

        var member = Assert.Single(formation.Members);
        var ally = member.Unit!;
        Assert.Equal("DwarfGuard", ally.Name);
        Assert.Same(hero.Transform, member.Leader);
        Assert.True(Vector3.Distance(ally.Transform.Position, hero.Transform.Position) < 4f, "ally at " + ally.Transform.Position + ", hero at " + hero.Transform.Position);
        // The floor has started but no area's fight has, so the ally cannot be hurt yet.
        Assert.True(ally.States!.HasState(UnitState.Invulnerable));

        game.CompleteFloor();
        game.StepUntilStarted(1);
        game.Step(30);

        // The same member object is expected, so the ally must be carried over to the next floor
        // and not replaced by a new one.
        Assert.Same(member, Assert.Single(formation.Members));
        Assert.True(ally.Owner.IsAlive);
        Assert.True(Vector3.Distance(ally.Transform.Position, hero.Transform.Position) < 4f, "ally at " + ally.Transform.Position + ", hero at " + hero.Transform.Position);

        game.ExitToMenu();
        Assert.False(ally.Owner.IsAlive);
    }

    [Fact]
    public void The_tutorial_is_played_alone_and_the_ally_joins_on_the_first_dungeon_floor()
    {
        // Without the returning player's data the game begins in the tutorial, where the formation
        // exists but stays empty.
        using var game = new TestGame();
        game.StepUntilStarted(-1);
        game.Step(30);
        var formation = GameRules.MainPlayerUnit!.GetComponent<AllyManager>()!;
        Assert.Empty(formation.Members);

        game.CompleteFloor();
        game.StepUntilStarted(0);

        Assert.Single(formation.Members);
    }
}
