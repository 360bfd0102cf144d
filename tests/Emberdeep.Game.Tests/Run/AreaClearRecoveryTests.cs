/*
 * Checks that announcing a cleared dungeon area heals the hero by a share of maximum health, and
 * that a dead hero gets nothing. Both tests start a whole game, enter the dungeons, wait for the
 * level to start, then hurt the hero and broadcast the completion themselves instead of fighting a
 * room.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;
using Xunit;

namespace Emberdeep.Game.Tests.Run;

public class AreaClearRecoveryTests
{
    [Theory]
    [InlineData(200f, 0.5f)]   // 150 left of 350, half back: 325
    [InlineData(20f, 0.5f)]    // nearly full: capped at the maximum
    [InlineData(200f, 0f)]     // no recovery set
    public void A_cleared_room_gives_back_a_share_of_the_heros_health_never_past_the_maximum(float damage, float fraction)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        var health = hero.Health!;
        hero.GetComponent<AreaClearRecovery>()!.HealFraction = fraction;
        hero.TakeDamage(damage, DamageType.Physical);
        // Read after the hit, so the expected value rests on the health really left.
        float before = health.CurrentHealth;

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, SceneObject.FindObjectOfType<DungeonArea>()!);

        // With 350 maximum, 20 damage leaves 330, and half back would make 505, so 350 is
        // expected. No frame runs after the broadcast, so the healing must happen within it.
        Assert.Equal(MathF.Min(health.MaxHealth, before + (fraction * health.MaxHealth)), health.CurrentHealth, 3);
    }

    [Fact]
    public void A_dead_hero_gets_nothing_back()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        hero.TakeDamage(100_000f, DamageType.Physical);
        Assert.True(hero.Dead);

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, SceneObject.FindObjectOfType<DungeonArea>()!);

        Assert.True(hero.Health!.CurrentHealth <= 0f);
    }
}
