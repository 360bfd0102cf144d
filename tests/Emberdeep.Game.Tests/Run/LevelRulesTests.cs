/*
 * Checks the rules around a level at small scale: how the path grid is sized, how dungeon floors
 * are named and found, and when a challenge is won. The challenge tests share Arena, which builds
 * a level with hand-made waves in a HeadlessHost and counts completions through the global
 * Messenger. They then start the area, step frames or kill units, and compare the wave completions
 * with the announced win. Most need no run around them; the floor name test starts a TestGame
 * because the name depends on the current level.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public class PathGridPlanTests
{
    /// <summary>
    /// Centres snap to multiples of 2.5 and sizes to whole steps of 2.5, with ten nodes a step.
    /// Halves go to the even step: 26.25 is 10.5 steps and becomes 10, giving 100 nodes, while
    /// 23.75 is 9.5 steps and also becomes 10. A centre of 3.75 is 1.5 steps and moves to 5. Empty
    /// bounds still give a grid of one node.
    /// </summary>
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
    /// <summary>
    /// The dungeon starts at level 5 with one level per floor, so level 7 is floor 7 - 5 + 1 = 3.
    /// With a single floor the name stays empty.
    /// </summary>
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

        // This dungeon is not in the game's own list, so the test initializes it by hand.
        // FloorName still follows the running game, which is why the level is selected and played
        // before the name is read.
        dungeon.Initialize();
        game.Levels.ChangeSelectedDungeon(currentLevel);
        game.Levels.PlayDungeons();

        Assert.Equal(expected, dungeon.FloorName);
    }

    /// <summary>
    /// Both ends of a range belong to it: 2 is still on floor A and 4 on floor B. A level outside
    /// all ranges gives null, not the nearest floor.
    /// </summary>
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
    /// <summary>
    /// Counts its starts so that a test can tell a wave fought once from one fought twice, which
    /// the completion count alone would not pin on a particular wave.
    /// </summary>
    private sealed class CountingWave : Wave
    {
        public int Starts { get; private set; }

        public override void StartWave()
        {
            base.StartWave();
            Starts++;
        }
    }

    /// <summary>
    /// CompletedAt gets one entry per announced win, so its length is the number of wins and its
    /// values tell when they came.
    /// </summary>
    private sealed record ArenaSetup(HeadlessHost Host, ChallengeLevel Level, DungeonArea Area, List<CountingWave> Waves, List<int> CompletedAt)
    {
        public int WavesCompleted { get; set; }
    }

    /// <summary>
    /// A level whose arena area holds <paramref name="areaWaves"/> waves and which holds
    /// <paramref name="levelWaves"/> more of its own outside the area; none spawns anything, so each is over a
    /// frame after it starts. <see cref="ArenaSetup.CompletedAt"/> keeps how many wave completions had been
    /// heard at each <see cref="MessageTypes.Level.LevelCompleted"/>.
    /// </summary>
    private static ArenaSetup Arena(int areaWaves, int levelWaves)
    {
        var host = new HeadlessHost();
        var list = new List<CountingWave>();
        var (level, area) = host.Runtime.BuildBatched(() =>
        {
            var obj = new SceneObject("Level");
            var challenge = obj.AddComponent<ChallengeLevel>();
            // The level must not start by itself; the LevelStarted broadcast at the end of this
            // method does that once the area is initialized.
            challenge.StartOnLoad = false;
            var arena = new SceneObject("Arena", obj.Transform).AddComponent<DungeonArea>();
            for (int i = 0; i < areaWaves; i++)
            {
                // The parent decides who runs a wave: those under the arena belong to the area,
                // those directly under the level to the level's own list.
                list.Add(new SceneObject("Area wave " + i, arena.Transform).AddComponent<CountingWave>());
            }

            for (int i = 0; i < levelWaves; i++)
            {
                list.Add(new SceneObject("Level wave " + i, obj.Transform).AddComponent<CountingWave>());
            }

            return (challenge, arena);
        });
        var setup = new ArenaSetup(host, level, area, list, new List<int>());
        // Both listeners are registered before the first step, so no completion or win can slip by
        // uncounted.
        Messenger.AddListener(MessageTypes.Level.WaveCompleted, () => setup.WavesCompleted++);
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, _ => setup.CompletedAt.Add(setup.WavesCompleted));
        host.Step();
        area.Initialize(null);
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelStarted, level);
        return setup;
    }

    [Theory]
    [InlineData(1, 3, 4)] // the arena's opening wave, then the level's three: won on the fourth completion
    [InlineData(3, 0, 3)] // every wave in the arena, as the challenges are built
    [InlineData(0, 2, 2)] // an arena without waves opens at once, and the level's own list follows
    [InlineData(0, 0, 0)] // nothing to fight: won as the hero walks in, never left waiting
    public void The_challenge_is_won_once_after_the_last_wave_and_no_wave_is_fought_twice(int areaWaves, int levelWaves, int completionsAtWin)
    {
        var arena = Arena(areaWaves, levelWaves);
        using var _ = arena.Host;

        // Starting the area stands for the hero walking in.
        arena.Area.StartArea();
        // Sixty frames are far more than at most four short waves need, which leaves time for a
        // second win or a repeated wave to show up.
        for (int frame = 0; frame < 60; frame++)
        {
            // Never before the last wave's completion.
            Assert.All(arena.CompletedAt, heard => Assert.Equal(completionsAtWin, heard));
            arena.Host.Step();
        }

        Assert.Equal(new[] { completionsAtWin }, arena.CompletedAt);
        Assert.Equal(completionsAtWin, arena.WavesCompleted);
        Assert.All(arena.Waves, w => Assert.Equal(1, w.Starts));
        Assert.True(arena.Level.IsWon);
        // The level lists only its own waves. The arena's are not in it, or they would be fought a
        // second time.
        Assert.Equal(levelWaves, arena.Level.Waves.Count);
        Assert.False(arena.Level.NextWave());
    }

    [Fact]
    public void A_completion_heard_while_a_wave_still_fights_does_not_move_the_level_on()
    {
        var arena = Arena(1, 2);
        using var _ = arena.Host;
        var unit = new SceneObject("spider") { Tag = Wave.EnemyTag }.AddComponent<UnitManager>();
        arena.Area.StartArea();
        // Reporting the unit to the wave keeps the wave going until that unit dies, unlike the
        // empty waves of the other cases.
        arena.Waves[0].OnUnitSpawned(unit);
        arena.Host.Step(5);

        // A stray completion (another wave's, or a finishing action's) while the arena's wave is still fought.
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);

        // Index 0 is the first of the level's own waves, so neither stray message has used one up.
        Assert.Equal(0, arena.Level.NextWaveIndex);
        Assert.Equal(0, arena.Waves[1].Starts);
        unit.SetDead();
        arena.Host.Step(10);
        // After the real completion both remaining waves run exactly once, and the two stray
        // messages have not brought the win forward or doubled it.
        Assert.Equal(new[] { 1, 1 }, arena.Waves.Skip(1).Select(w => w.Starts));
        Assert.Single(arena.CompletedAt);
    }

    [Fact]
    public void An_enemy_still_standing_after_the_last_wave_holds_the_win_until_it_falls()
    {
        var arena = Arena(1, 0);
        using var _ = arena.Host;
        // This enemy is never reported to the wave, so the wave ends without it. The win still
        // waits, because the unit carries the enemy tag and is alive.
        var add = new SceneObject("summoned add") { Tag = Wave.EnemyTag }.AddComponent<UnitManager>();
        arena.Area.StartArea();
        arena.Host.Step(30);

        Assert.Equal(1, arena.WavesCompleted);
        Assert.Empty(arena.CompletedAt);
        Assert.True(arena.Level.IsWaitingForStragglers);

        add.SetDead();

        // No frame runs between the death and this check: the win is announced while the last
        // straggler's death is being handled.
        Assert.Equal(new[] { 1 }, arena.CompletedAt);
        Assert.False(arena.Level.IsWaitingForStragglers);
    }

    [Fact]
    public void A_lost_challenge_is_not_won_by_what_dies_after_the_hero()
    {
        var arena = Arena(1, 0);
        using var _ = arena.Host;
        var burning = new SceneObject("burning spider") { Tag = Wave.EnemyTag }.AddComponent<UnitManager>();
        arena.Area.StartArea();
        arena.Waves[0].OnUnitSpawned(burning);
        arena.Host.Step(5);

        // The failure comes before the last death on purpose. The wave still completes afterwards,
        // but the level no longer turns that into a win.
        Messenger.Broadcast(MessageTypes.Level.LevelFailed);
        burning.SetDead();
        arena.Host.Step(30);

        Assert.Equal(1, arena.WavesCompleted);
        Assert.Empty(arena.CompletedAt);
        Assert.False(arena.Level.IsWon);
    }

    [Theory]
    [InlineData("Enemy", 1)]
    [InlineData("Ally", 0)]
    [InlineData("Player", 0)]
    public void Only_units_tagged_enemy_count_as_kills(string tag, int kills)
    {
        var arena = Arena(1, 0);
        using var __ = arena.Host;
        var level = arena.Level;
        var unit = UnitBuilder.Named("unit").Tagged(tag).Build();

        // The level hears of the death through GameRules alone; the unit belongs to none of its
        // waves.
        GameRules.UnitDead(unit);

        Assert.Equal(kills, level.EnemiesKilled);
    }

    [Fact]
    public void The_finish_action_announces_the_loaded_level()
    {
        // The area is never started, so the arena cannot win by itself and the one completion
        // heard must come from the action.
        var arena = Arena(0, 0);
        using var _ = arena.Host;
        var completed = new List<Level>();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, completed.Add);
        var action = new SceneObject("Exit").AddComponent<SendLevelFinishedAction>();

        action.Trigger(action.Owner, action.Owner, null);

        Assert.Equal(new Level[] { arena.Level }, completed);
    }

    [Fact]
    public void An_arena_without_an_area_cannot_start()
    {
        using var host = new HeadlessHost();
        int started = 0;
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, _ => started++);
        // A hero is present, so the missing area is the one thing left that can stop the start.
        GameRules.SetPlayerUnit(UnitBuilder.Named("Hero").Build(), true);
        var level = new SceneObject("Level").AddComponent<ChallengeLevel>();
        host.Step(5);

        Assert.Equal("the arena has no dungeon area", level.StartFailure);
        Assert.Equal(0, started);
    }
}
