/*
 * Holds the two ordered lists of playable content, dungeons and challenges, and checks that their
 * level numbers, scene names and settings fit together. Each list's Validate walks its entries in
 * order and hands them to LevelContent.ValidateDungeon, which checks the floors and answers the
 * level number the next entry must start at. That running number and a set of scene names already
 * taken are carried from entry to entry, so an entry is judged against those before it. Challenges
 * then get further checks on their arena, required level and energy cost.
 */
using System.Globalization;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>
/// Every dungeon in play order. The first is the tutorial, level -1 alone; the others number their levels
/// consecutively from 0, each floor continuing where the one before it ended.
/// </summary>
public sealed class DungeonList : IValidatable
{
    public List<DungeonConfig> Dungeons { get; set; } = new();

    public void Validate(ContentValidator validator)
    {
        // The pattern also fails on a null list, so the loop below can rely on Count.
        validator.Require(Dungeons is { Count: >= 2 }, "dungeons", "needs the tutorial and at least one dungeon");
        // One set serves the whole list, so two dungeons cannot share a scene either; the
        // comparison is ordinal, so names differing only in case count as different.
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        int next = -1;
        for (int i = 0; i < Dungeons.Count; i++)
        {
            next = LevelContent.ValidateDungeon(validator, Dungeons[i], "dungeons", i, next, scenes, generated: true);
            if (i == 0)
            {
                // Its first floor must start at -1, so a last Max of -1 leaves room for just one
                // floor: a second would have to start at 0. The next dungeon then starts at 0. The
                // index from the end relies on ValidateDungeon having required a floor.
                validator.Require(Dungeons[0].FloorsConfig[^1].LevelRange.Max == -1, "dungeons[0]", "the tutorial must be level -1 alone");
            }
        }
    }
}

/// <summary>Every challenge in unlock order; their levels are numbered consecutively from 0 among themselves.</summary>
public sealed class ChallengeList : IValidatable
{
    public List<ChallengeConfig> Challenges { get; set; } = new();

    public void Validate(ContentValidator validator)
    {
        validator.Require(Challenges is not null, "challenges", "must be a list");
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        // Counted apart from the dungeons, so the same level number can occur in both lists. An
        // empty list passes.
        int next = 0;
        for (int i = 0; i < Challenges!.Count; i++)
        {
            var challenge = Challenges[i];
            next = LevelContent.ValidateDungeon(validator, challenge, "challenges", i, next, scenes, generated: false);
            string at = LevelContent.Field("challenges", i);
            validator.Require(challenge.Arena is not null, at + ".arena", "is missing");
            validator.Require(
                challenge.Arena!.Size is >= ArenaConfig.MinSize and <= ArenaConfig.MaxSize,
                at + ".arena.size",
                $"{challenge.Arena.Size} is outside [{ArenaConfig.MinSize}, {ArenaConfig.MaxSize}] tiles");
            validator.Require(challenge.Arena.Pillars is >= 0 and <= ArenaConfig.MaxPillars, at + ".arena.pillars", $"{challenge.Arena.Pillars} is outside [0, {ArenaConfig.MaxPillars}]");
            validator.Require(challenge.Arena.SpawnPoints is >= 1 and <= ArenaConfig.MaxSpawnPoints, at + ".arena.spawnPoints", $"{challenge.Arena.SpawnPoints} is outside [1, {ArenaConfig.MaxSpawnPoints}]");
            // Arguments are evaluated left to right, so the call has filled in the problem text
            // before it is passed as the message.
            validator.Require(challenge.Arena.ToSettings().TryValidate(out string problem), at + ".arena", problem);
            validator.Require(challenge.RequiredLevel >= 0, at + ".requiredLevel", "must not be negative");
            validator.Require(challenge.EnergyCost >= 0, at + ".energyCost", "must not be negative");
        }
    }
}

internal static class LevelContent
{
    /// <summary>
    /// Builds the path used in messages, such as "dungeons[1]"; nested calls give
    /// "dungeons[1].floorsConfig[0]".
    /// </summary>
    public static string Field(string list, int index) => list + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// Checks one dungeon whose first level must be <paramref name="expectedMin"/>; answers the level after its
    /// last. The layout of a floor of a <paramref name="generated"/> dungeon must be one the generator accepts.
    /// </summary>
    public static int ValidateDungeon(ContentValidator validator, DungeonConfig dungeon, string list, int index, int expectedMin, HashSet<string> scenes, bool generated)
    {
        string at = Field(list, index);
        validator.Require(dungeon is not null, at, "must not be null");
        validator.Require(!string.IsNullOrWhiteSpace(dungeon!.DisplayName), at + ".displayName", "must not be empty");
        validator.Require(dungeon.FloorsConfig is { Count: > 0 }, at + ".floorsConfig", "needs at least one floor");
        int next = expectedMin;
        for (int f = 0; f < dungeon.FloorsConfig.Count; f++)
        {
            var floor = dungeon.FloorsConfig[f];
            string floorAt = at + "." + Field("floorsConfig", f);
            validator.Require(floor is not null, floorAt, "must not be null");
            validator.Require(!string.IsNullOrWhiteSpace(floor!.SceneName), floorAt + ".sceneName", "must not be empty");
            validator.Require(
                floor.SceneName != GameSceneNames.Main && floor.SceneName != GameSceneNames.Core,
                floorAt + ".sceneName",
                $"'{floor.SceneName}' is reserved for the menus or the run objects");
            // Add answers false for a name already in the set, so one call both tests and records
            // it.
            validator.Require(scenes.Add(floor.SceneName), floorAt + ".sceneName", $"scene '{floor.SceneName}' is already used by another floor");
            validator.Require(floor.LevelRange.Min <= floor.LevelRange.Max, floorAt + ".levelRange", $"min {floor.LevelRange.Min} is above max {floor.LevelRange.Max}");
            // After a floor covering 0 to 2, the next must start at 3, in this dungeon or the
            // following one; a gap or an overlap fails.
            validator.Require(
                floor.LevelRange.Min == next,
                floorAt + ".levelRange.min",
                $"is {floor.LevelRange.Min} but level numbers run on without gaps, so it must be {next}");
            validator.RequirePositive(floor.StatsMultiplier, floorAt + ".statsMultiplier");
            // A floor without a layout has nothing to check here.
            if (generated && floor.Layout is not null)
            {
                validator.Require(floor.Layout.ToSettings().TryValidate(out string problem), floorAt + ".layout", problem);
            }

            next = floor.LevelRange.Max + 1;
        }

        return next;
    }
}
