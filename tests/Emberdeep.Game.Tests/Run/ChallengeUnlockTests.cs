/*
 * Checks how challenges unlock as the player's persistent level rises and how that progress comes
 * back from the save. One test swaps in a small challenge list made by Challenges, raises the
 * level and follows the Enabled and New flags until the player has been notified. The other writes
 * the unlocked and notified indices to the store before the game starts and reads the flags back.
 * Both indices count from zero, with -1 for none.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Tests.Run;

public class ChallengeUnlockTests
{
    [Fact]
    public void Challenges_unlock_in_list_order_up_to_the_first_one_above_the_players_level()
    {
        using var game = new TestGame(TestGame.ReturningPlayer(), content: Challenges(5, 6, 9, 8));
        game.Step();
        Assert.Equal(-1, SaveData.UnlockedChallenge);
        Assert.False(game.Levels.NewChallenges());

        // Level 7 meets the requirements 5 and 6 but not 9, so the highest unlocked index becomes
        // 1. Setting the level is enough: no frame runs before the flags are read.
        PlayerExpManager.GetInstance()!.CurrentPersistentLevel = 7;

        var challenges = game.Levels.ChallengesConfig;
        Assert.Equal(new[] { true, true, false, false }, challenges.Select(c => c.Enabled));
        Assert.Equal(new[] { true, true, false, false }, challenges.Select(c => c.New));
        Assert.Equal(1, SaveData.UnlockedChallenge);
        Assert.True(game.Levels.NewChallenges());

        // Notifying moves the notified index up to the unlocked one, which leaves nothing new to
        // announce.
        game.Levels.ChallengesNotified();

        Assert.All(challenges, c => Assert.False(c.New));
        Assert.Equal(1, SaveData.NotifiedChallenge);
        Assert.False(game.Levels.NewChallenges());
    }

    /// <summary>
    /// A challenge is enabled up to the unlocked index and new when it also lies above the notified
    /// one: 1 and 0 enable the first two and mark only the second as new. An unlocked index of 9,
    /// past the end of the three challenges, enables them all.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, new[] { false, false, false }, new[] { false, false, false })]
    [InlineData(1, 0, new[] { true, true, false }, new[] { false, true, false })]
    [InlineData(1, 1, new[] { true, true, false }, new[] { false, false, false })]
    [InlineData(9, -1, new[] { true, true, true }, new[] { true, true, true })]
    public void Stored_progress_restores_the_flags_at_start(int unlocked, int notified, bool[] enabled, bool[] isNew)
    {
        using var game = new TestGame(TestGame.ReturningPlayer(more: store =>
        {
            store.SetInt(SaveDataKeys.UNLOCKED_CHALLENGE, unlocked);
            store.SetInt(SaveDataKeys.NOTIFIED_CHALLENGE, notified);
        }));

        var challenges = game.Levels.ChallengesConfig;

        Assert.Equal(enabled, challenges.Select(c => c.Enabled));
        Assert.Equal(isNew, challenges.Select(c => c.New));
    }

    /// <summary>
    /// Gives each required level one challenge whose single floor covers just its own index, so the
    /// ranges are 0, 1, 2 and so on. The wave plans repeat the same "Trial" names.
    /// </summary>
    private static Action<AssetCatalogue> Challenges(params int[] requiredLevels)
    {
        var entries = requiredLevels.Select((level, i) =>
            $$"""{ "displayName": "Trial {{i}}", "requiredLevel": {{level}}, "floorsConfig": [ { "levelRange": { "min": {{i}}, "max": {{i}} }, "sceneName": "Trial{{i}}" } ] }""");
        string json = "{ \"challenges\": [" + string.Join(",", entries) + "] }";

        // Every challenge needs the waves of its arena.
        var plans = requiredLevels.Select((_, i) =>
            $$"""{ "challenge": "Trial {{i}}", "waves": [ { "groups": [ { "kinds": ["Spider"], "count": 3 } ] } ] }""");
        string waves = "{ \"challenges\": [" + string.Join(",", plans) + "] }";
        return catalogue =>
        {
            catalogue.AddFile(GameContent.ChallengesPath, json);
            catalogue.AddFile(ChallengePlanList.Path, waves);
        };
    }
}
