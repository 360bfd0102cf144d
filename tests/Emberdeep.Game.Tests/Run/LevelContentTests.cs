/*
 * Checks the dungeon, challenge and stat modifier content, first as shipped and then with one file
 * at a time replaced by a broken text. The shipped lists are read without starting the game and
 * compared with the registered scenes. Each broken case replaces its file in a bare host and
 * expects GameScenes.Register to throw a ContentException that names the file and the field, so a
 * content author can find the mistake.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class LevelContentTests
{
    [Fact]
    public void The_shipped_levels_load_and_every_floor_has_a_scene()
    {
        // The game is built but not started: its content and scene registrations are all this test
        // reads.
        using var game = new TestGame(start: false);
        var dungeons = GameContent.Dungeons(game.Runtime).Dungeons;
        var challenges = GameContent.Challenges(game.Runtime).Challenges;

        Assert.Equal("The Old Cellar", dungeons[0].DisplayName);
        // The first dungeon is the tutorial, so it is left out of the count and of the four to six
        // floors asked of the others.
        Assert.InRange(dungeons.Count - 1, 3, int.MaxValue);
        Assert.All(dungeons.Skip(1), d => Assert.InRange(d.FloorsConfig.Count, 4, 6));
        Assert.InRange(challenges.Count, 3, int.MaxValue);
        // Required levels must rise strictly, because unlocking goes through the list in order and
        // stops at the first challenge above the player's level. Two equal or falling levels would
        // fail here with the challenge's name.
        for (int i = 1; i < challenges.Count; i++)
        {
            Assert.True(challenges[i].RequiredLevel > challenges[i - 1].RequiredLevel, challenges[i].DisplayName);
        }

        // The explicit type argument joins dungeons and challenges as plain DungeonConfig, so the
        // floors of both go through one check.
        foreach (var floor in dungeons.Concat<DungeonConfig>(challenges).SelectMany(d => d.FloorsConfig))
        {
            Assert.True(game.Runtime.HasScene(floor.SceneName), floor.SceneName);
        }

        Assert.True(game.Runtime.HasScene(GameSceneNames.Main));
        Assert.True(game.Runtime.HasScene(GameSceneNames.Core));
    }

    /// <summary>
    /// Each row holds a file, its broken text and the path the error must name. A path starting
    /// with "$" belongs to text that cannot be read into the expected types, such as "one" for an
    /// energy cost; the others belong to readable content that breaks a rule. Level ranges must
    /// follow on from -1 without a gap, so a floor at 0 followed by one at 2 is refused at the
    /// second floor's min. The tutorial covers -1 alone, and a scene name may not be used twice,
    /// even between a challenge and a shipped dungeon.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Cellar", "floorsConfig": [ { "levelRange": { "min": -1, "max": -1 }, "sceneName": "A" } ] }, { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "B" }, { "levelRange": { "min": 2, "max": 2 }, "sceneName": "C" } ] } ] }""",
            "dungeons[1].floorsConfig[1].levelRange.min"
        },
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "B" } ] }, { "displayName": "Catacombs", "floorsConfig": [ { "levelRange": { "min": 1, "max": 1 }, "sceneName": "C" } ] } ] }""",
            "dungeons[0].floorsConfig[0].levelRange.min"
        },
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Cellar", "floorsConfig": [ { "levelRange": { "min": -1, "max": 0 }, "sceneName": "A" } ] }, { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 1, "max": 1 }, "sceneName": "B" } ] } ] }""",
            "dungeons[0]"
        },
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Cellar", "floorsConfig": [ { "levelRange": { "min": -1, "max": -1 }, "sceneName": "A" } ] }, { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "A" } ] } ] }""",
            "dungeons[1].floorsConfig[0].sceneName"
        },
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "", "floorsConfig": [] } ] }""",
            "dungeons"
        },
        {
            GameContent.ChallengesPath,
            """{ "challenges": [ { "displayName": "Nest", "requiredLevel": -2, "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "Nest" } ] } ] }""",
            "challenges[0].requiredLevel"
        },
        {
            GameContent.ChallengesPath,
            """{ "challenges": [ { "displayName": "Nest", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "GoblinWarrens_Floor1" } ] } ] }""",
            "challenges[0].floorsConfig[0].sceneName"
        },
        {
            GameContent.ChallengesPath,
            """{ "challenges": [ { "displayName": "Nest", "energyCost": "one", "floorsConfig": [] } ] }""",
            "$.challenges[0].energyCost"
        },
        {
            GameContent.ChallengesPath,
            """{ "challenges": [ { "displayName": "Nest", "arena": { "size": 5 }, "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "Nest" } ] } ] }""",
            "challenges[0].arena.size"
        },
        {
            GameContent.ChallengesPath,
            """{ "challenges": [ { "displayName": "Nest", "palette": "Nowhere", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "Nest" } ] } ] }""",
            "challenges[0].palette"
        },
        {
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Cellar", "floorsConfig": [ { "levelRange": { "min": -1, "max": -1 }, "sceneName": "A" } ] }, { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "B", "layout": { "minRooms": 5, "maxRooms": 3 } } ] } ] }""",
            "dungeons[1].floorsConfig[0].layout"
        },
        {
            // A floor whose levels have no areas plan could never be finished.
            GameContent.DungeonsPath,
            """{ "dungeons": [ { "displayName": "Cellar", "floorsConfig": [ { "levelRange": { "min": -1, "max": -1 }, "sceneName": "A" } ] }, { "displayName": "Warrens", "floorsConfig": [ { "levelRange": { "min": 0, "max": 0 }, "sceneName": "B" }, { "levelRange": { "min": 1, "max": 90 }, "sceneName": "C" } ] } ] }""",
            "dungeons[1].floorsConfig[1]"
        },
        { StatModifierList.AssetPath, "{ broken", "$" },
        { StatModifierList.AssetPath, "[[1]]", "$" },
        {
            StatModifierList.AssetPath,
            """{ "statModifiers": [ { "equipPart": "Weapon", "rarity": "Magic", "modifiers": [ { "modifier": { "stat": "Charisma", "operation": "Add" }, "valuePerLevel": [[1, 1]] } ] } ] }""",
            "$.statModifiers[0].modifiers[0].modifier.stat"
        },
    };

    /// <summary>
    /// A new check in the content loading needs only a new row in BrokenLevels; the field is
    /// compared exactly, indices included.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_level_content_is_refused_naming_file_and_field(string file, string json, string field)
    {
        // A bare host is used because registration is called by hand below, where its exception
        // can be caught.
        using var host = new Emberdeep.Engine.Hosting.HeadlessHost();
        GameContent.Install(host.Runtime);
        // The broken text goes in after Install, so it takes the place of the shipped file while
        // the other files stay as they are. The error can then only come from the one under test.
        host.Runtime.Service<AssetCatalogue>().AddFile(file, json);

        var error = Assert.Throws<ContentException>(() => GameScenes.Register(host.Runtime));

        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
    }
}
