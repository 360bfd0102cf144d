using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Control;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control;

/// <summary>The hero of a real run, driven through the shared input registry as the devices drive it.</summary>
public class HeroControlTests
{
    [Fact]
    public void On_a_generated_floor_the_hero_walks_and_turns_where_the_stick_points_and_never_leaves_the_floor()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        var registry = game.Runtime.Service<InputRegistry>();
        Assert.IsType<UnitInputButtons>(hero.Input);
        Assert.NotNull(SceneObjectOf<Joystick>());
        var start = hero.Transform.Position;

        // Stick right: world +x, facing right as well.
        registry.SetAxis(InputNames.Horizontal, 1f);
        registry.SetAxis(InputNames.HorizontalTurning, 1f);
        game.Step(10);
        var moved = hero.Transform.Position - start;
        Assert.True(moved.X > 0.3f, "moved " + moved);
        Assert.True(MathF.Abs(moved.Z) < 0.05f, "moved " + moved);

        // Held for long, the hero meets a wall of the room and stays inside, on the floor.
        game.Step(600);
        float x = hero.Transform.Position.X;
        game.Step(30);
        Assert.Equal(x, hero.Transform.Position.X, 2);
        Assert.True(hero.Transform.Forward.X > 0.999f, "facing " + hero.Transform.Forward);
        Assert.True(Physics.Raycast(hero.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var below, 2f, Layers.MaskOf(Layers.Floor), QueryTriggerInteraction.Ignore));
        Assert.InRange(hero.Transform.Position.Y - below.Point.Y, -0.05f, 0.05f);

        registry.SetAxis(InputNames.Horizontal, 0f);
        game.Step();
        Assert.Equal(Vector3.Zero, hero.Motor!.CurrentVelocity);
    }

    private static T? SceneObjectOf<T>()
        where T : Engine.Scene.Component => Engine.Scene.SceneObject.FindObjectOfType<T>();
}
