using Emberdeep.Game.Tests.Units;
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class PathGridPlanTests
{
    [Theory]
    [InlineData(12.3f, -7.6f, 26.2f, 18.9f, 12.5f, -7.5f, 100, 80)]
    [InlineData(0f, 0f, 26.25f, 26.25f, 0f, 0f, 100, 100)]
    [InlineData(3.75f, -3.75f, 23.75f, 28.75f, 5f, -5f, 100, 120)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1, 1)]
    public void The_grid_snaps_to_the_lattice_rounding_halves_to_even(
        float cx, float cz, float ex, float ez, float centreX, float centreZ, int width, int depth)
    {
        var plan = PathGridPlan.FromBounds(new Vector3(cx, 0f, cz), new Vector3(ex, 3f, ez));

        Assert.Equal(new Vector3(centreX, 0f, centreZ), plan.Centre);
        Assert.Equal(width, plan.Width);
        Assert.Equal(depth, plan.Depth);
    }
}

public class FloorNameTests
{
    [Theory]
    [InlineData(1, 5, "")]
    [InlineData(3, 7, "- Floor 3 -")]
    [InlineData(5, 5, "- Floor 1 -")]
    public void A_dungeon_names_its_floors_only_when_it_has_several(int floors, int currentLevel, string expected)
    {
        using var game = new TestGame(TestGame.ReturningPlayer(more: s => s.SetInt(SaveDataKeys.CURRENT_LEVEL, 5)));
        game.Step();
        var dungeon = new DungeonConfig { DisplayName = "Test" };
        for (int i = 0; i < floors; i++)
        {
            dungeon.FloorsConfig.Add(new DungeonFloorConfig { LevelRange = new IntRange(5 + i, 5 + i), SceneName = "F" + i });
        }

        dungeon.Initialize();
        game.Levels.ChangeSelectedDungeon(currentLevel);
        game.Levels.PlayDungeons();

        Assert.Equal(expected, dungeon.FloorName);
    }

    [Theory]
    [InlineData(4, "B")]
    [InlineData(2, "A")]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void A_level_number_finds_the_first_floor_whose_range_holds_it(int level, string? scene)
    {
        var dungeon = new DungeonConfig
        {
            FloorsConfig =
            {
                new DungeonFloorConfig { LevelRange = new IntRange(0, 2), SceneName = "A" },
                new DungeonFloorConfig { LevelRange = new IntRange(3, 4), SceneName = "B" },
            },
        };

        Assert.Equal(scene, dungeon.GetFloorConfig(level)?.SceneName);
    }
}

/// <summary>A challenge level over hand-made waves, without a run around it.</summary>
public class ChallengeLevelTests
{
    private sealed class CountingWave : Wave
    {
        public int Starts { get; private set; }

        public override void StartWave()
        {
            base.StartWave();
            Starts++;
        }
    }

    private static (HeadlessHost Host, ChallengeLevel Level, List<CountingWave> Waves, List<Level> Completed) Arena(int waves)
    {
        var host = new HeadlessHost();
        var completed = new List<Level>();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, completed.Add);
        var list = new List<CountingWave>();
        var level = host.Runtime.BuildBatched(() =>
        {
            var obj = new SceneObject("Level");
            var challenge = obj.AddComponent<ChallengeLevel>();
            challenge.StartOnLoad = false;
            new SceneObject("Arena", obj.Transform).AddComponent<DungeonArea>();
            for (int i = 0; i < waves; i++)
            {
                list.Add(new SceneObject("Wave " + i, obj.Transform).AddComponent<CountingWave>());
            }

            return challenge;
        });
        host.Step();
        return (host, level, list, completed);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_completion_after_the_last_wave_wins_the_challenge_once(int waves)
    {
        var (host, level, list, completed) = Arena(waves);
        using var _ = host;

        for (int heard = 1; heard <= waves; heard++)
        {
            Messenger.Broadcast(MessageTypes.Level.WaveCompleted);
            Assert.Empty(completed);
            Assert.Equal(heard, level.NextWaveIndex);
            Assert.Equal(1, list[heard - 1].Starts);
        }

        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);

        Assert.Equal(new Level[] { level }, completed);
        Assert.All(list, w => Assert.Equal(1, w.Starts));
        Assert.False(level.NextWave());
    }

    [Theory]
    [InlineData("Enemy", 1)]
    [InlineData("Ally", 0)]
    [InlineData("Player", 0)]
    public void Only_units_tagged_enemy_count_as_kills(string tag, int kills)
    {
        var (host, level, _, _) = Arena(1);
        using var __ = host;
        var unit = UnitBuilder.Named("unit").Tagged(tag).Build();

        GameRules.UnitDead(unit);

        Assert.Equal(kills, level.EnemiesKilled);
    }

    [Fact]
    public void The_finish_action_announces_the_loaded_level()
    {
        var (host, level, _, completed) = Arena(0);
        using var _ = host;
        var action = new SceneObject("Exit").AddComponent<SendLevelFinishedAction>();

        action.Trigger(action.Owner, action.Owner, null);

        Assert.Equal(new Level[] { level }, completed);
    }

    [Fact]
    public void An_arena_without_an_area_cannot_start()
    {
        using var host = new HeadlessHost();
        int started = 0;
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, _ => started++);
        GameRules.SetPlayerUnit(UnitBuilder.Named("Hero").Build(), true);
        var level = new SceneObject("Level").AddComponent<ChallengeLevel>();
        host.Step(5);

        Assert.Equal("the arena has no dungeon area", level.StartFailure);
        Assert.Equal(0, started);
    }
}
