/*
 * Checks when a wave counts as completed: its spawning must have ended and the enemies it answers
 * for must be dead, whichever comes last. The fixture tests build a wave with MakeWave, start it
 * through Started, often wait in SpawningDone, then kill units and read Completed, the two
 * counters and the "wave done" events. SpawnedOutsideAnyWave supplies units that must not affect
 * those figures. The level range is tested twice, first as a plain function and then in a full
 * TestGame, where a wave outside its range has to be gone before its area collects it.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public sealed class WaveTests : IDisposable
{
    private static readonly Vector3 s_a = new(1f, 0f, 1f);
    private static readonly Vector3 s_b = new(-2f, 0f, 3f);
    /// <summary>
    /// The constructor puts a wall block 3 high at this point, so a spawn here is refused; s_a and
    /// s_b lie on open floor.
    /// </summary>
    private static readonly Vector3 s_insideWall = new(5f, 0f, 5f);

    private readonly AreaFixture _fx = new();

    public WaveTests()
    {
        AreaFixture.Floor();
        AreaFixture.Block(s_insideWall, "Walls", 3f);
        _fx.Host.Step();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_wave_completes_once_its_spawning_has_ended_and_every_enemy_it_placed_is_dead()
    {
        // Each tuple is a start time, a kind and a point: the spider is due at 0 s and the goblin
        // at 1 s.
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.Spider, s_a), (1f, UnitType.GoblinBow, s_b)));
        _fx.Host.Step();
        var first = Assert.Single(_fx.LiveUnits());

        AreaFixture.Kill(first);
        // At this moment one enemy was spawned and one killed, so equal counters alone must not
        // complete the wave.
        Assert.False(wave.Completed, "the second spawner wave has not spawned yet");
        _fx.StepTo(1.1);
        var second = Assert.Single(_fx.LiveUnits());
        Assert.False(wave.Completed);

        AreaFixture.Kill(second);

        Assert.True(wave.Completed);
        Assert.Equal(1, _fx.Count("wave done"));
        Assert.False(wave.Owner.ActiveSelf);
        Assert.Equal((2, 2), (wave.EnemiesSpawnedCount, wave.EnemiesKilledCount));
    }

    [Fact]
    public void A_death_the_wave_did_not_cause_neither_counts_nor_keeps_it_open()
    {
        var stranger = SpawnedOutsideAnyWave();
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.Spider, s_a), (0f, UnitType.Spider, s_b)));
        SpawningDone(wave);
        // The live units include the stranger, which was spawned before the wave started.
        var own = _fx.LiveUnits().FindAll(u => u != stranger);
        Assert.Equal(2, own.Count);

        AreaFixture.Kill(stranger);
        AreaFixture.Kill(own[0]);
        Assert.False(wave.Completed, "one of its own enemies still stands");
        // If each report simply raised the counter, this one would make it 2 of 2 and close the
        // wave while own[1] still stands.
        AreaFixture.Kill(own[0]);
        Assert.False(wave.Completed, "a second death report of the same enemy is not another kill");
        AreaFixture.Kill(own[1]);

        Assert.True(wave.Completed);
        Assert.Equal(1, _fx.Count("wave done"));
    }

    [Fact]
    public void A_spawned_unit_that_is_not_an_enemy_does_not_hold_the_wave()
    {
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.Wolf, s_a), (0f, UnitType.Spider, s_b)));
        SpawningDone(wave);
        // Only one of the two spawned units carries the enemy tag. The wolf is left alive on
        // purpose, and the wave must complete without its death.
        var enemy = Assert.Single(_fx.LiveUnits(), u => u.Owner.CompareTag(Wave.EnemyTag));

        AreaFixture.Kill(enemy);

        Assert.True(wave.Completed);
        Assert.Equal(2, _fx.Count("spawned"));
    }

    [Fact]
    public void A_wave_whose_points_are_all_refused_completes_when_its_spawning_ends()
    {
        // The only point is inside the wall, so no death will ever prompt the completion check;
        // the end of spawning at 0.5 s has to do it.
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0.5f, UnitType.Spider, s_insideWall)));
        Assert.False(wave.Completed);

        _fx.StepTo(0.6);

        Assert.True(wave.Completed);
        Assert.Equal(0, _fx.Count("spawned"));
        Assert.Equal(["wave done"], _fx.Events);
    }

    [Fact]
    public void The_adds_a_unit_of_the_wave_calls_in_keep_the_wave_open_until_they_die()
    {
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.GoblinBow, s_a)));
        SpawningDone(wave);
        var boss = Assert.Single(_fx.LiveUnits());

        // As a boss's skill calls adds: the spawn point and the action hang under the boss, which is the root.
        var call = AreaFixture.SpawnAction(boss.Owner, AreaFixture.Spawner(s_b, 0f, boss.Transform), UnitType.Spider);
        call.Trigger(boss.Owner, call.Owner, boss.Owner);
        var add = Assert.Single(_fx.LiveUnits(), u => u != boss);

        AreaFixture.Kill(boss);
        Assert.False(wave.Completed, "the boss's add still stands");
        // The add raised the spawned count from 1 to 2 when the boss called it, so the boss's
        // death leaves 1 of 2.
        Assert.Equal((2, 1), (wave.EnemiesSpawnedCount, wave.EnemiesKilledCount));

        AreaFixture.Kill(add);

        Assert.True(wave.Completed);
        Assert.Equal(1, _fx.Count("wave done"));
    }

    [Fact]
    public void A_unit_placed_outside_any_wave_calls_in_adds_that_no_wave_counts()
    {
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.Spider, s_a)));
        SpawningDone(wave);
        var own = Assert.Single(_fx.LiveUnits());
        var stranger = SpawnedOutsideAnyWave();
        var call = AreaFixture.SpawnAction(stranger.Owner, AreaFixture.Spawner(s_b, 0f, stranger.Transform), UnitType.Spider);
        call.Trigger(stranger.Owner, call.Owner, stranger.Owner);
        // The three are the wave's own spider, the stranger and the stranger's add. Only the first
        // may show in the counters below.
        Assert.Equal(3, _fx.LiveUnits().Count);

        AreaFixture.Kill(own);

        Assert.True(wave.Completed);
        Assert.Equal((1, 1), (wave.EnemiesSpawnedCount, wave.EnemiesKilledCount));
    }

    [Fact]
    public void A_completed_wave_stops_listening()
    {
        var wave = Started(AreaFixture.MakeWave(new SceneObject("area").Transform, 0f, (0f, UnitType.Spider, s_a)));
        SpawningDone(wave);
        var unit = Assert.Single(_fx.LiveUnits());
        AreaFixture.Kill(unit);
        Assert.True(wave.Completed);

        // This enemy is spawned and killed after completion; neither the event count nor the kill
        // counter may move.
        AreaFixture.Kill(SpawnedOutsideAnyWave());

        Assert.Equal(1, _fx.Count("wave done"));
        Assert.Equal(1, wave.EnemiesKilledCount);
    }

    /// <summary>
    /// Both ends of the range are included. With -1 and -1 the wave exists on each level tried,
    /// even on level -1.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, true)]
    [InlineData(3, 5, 5, true)]
    [InlineData(3, 5, 6, false)]
    [InlineData(3, 5, 2, false)]
    [InlineData(-1, -1, 0, true)]
    [InlineData(-1, -1, 17, true)]
    [InlineData(-1, -1, -1, true)]
    public void A_wave_exists_only_on_the_levels_of_its_range(int min, int max, int level, bool exists)
        => Assert.Equal(exists, Wave.ExistsOnLevel(new IntRange(min, max), level));

    /// <summary>
    /// Initialize has to come before StartWave; tests get their waves through here to keep that
    /// order.
    /// </summary>
    private Wave Started(Wave wave)
    {
        wave.Initialize();
        wave.StartWave();
        return wave;
    }

    /// <summary>
    /// The limit of 60 turns a wave that never ends its spawning into a failed test rather than an
    /// endless loop.
    /// </summary>
    private void SpawningDone(Wave wave)
        => Assert.True(_fx.Host.StepUntil(() => wave.FinishedSpawning, 60), "the wave never finished spawning");

    /// <summary>
    /// The spawner is called directly, with no wave involved. The new unit is found as the one
    /// missing from the list taken beforehand, so that list must be read before the call.
    /// </summary>
    private UnitManager SpawnedOutsideAnyWave()
    {
        var before = _fx.LiveUnits();
        AreaFixture.Spawner(new Vector3(3f, 0f, -3f)).GimmeOne(_fx.Templates.GetUnitTemplate(UnitType.GoblinBow)!, new Vector3(3f, 0f, -3f));
        return Assert.Single(_fx.LiveUnits(), u => !before.Contains(u));
    }
}

/// <summary>Level ranges against a real run, on a game of its own.</summary>
public class WaveLevelRangeTests
{
    [Theory]
    [InlineData(3, 5, 3, true)]
    [InlineData(3, 5, 5, true)]
    [InlineData(3, 5, 6, false)]
    [InlineData(-1, -1, 6, true)]
    public void A_wave_on_a_floor_outside_its_range_removes_itself_before_its_area_collects_it(int min, int max, int level, bool exists)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.ChangeSelectedDungeon(level);
        game.Levels.PlayDungeons();
        game.StepUntilStarted(level);
        var room = new SceneObject("room");
        // The room stays off until LevelRange is set, so the wave first becomes active with its
        // range in place.
        room.SetActive(false);
        var area = room.AddComponent<DungeonArea>();
        var wave = new SceneObject("wave", room.Transform).AddComponent<Wave>();
        wave.LevelRange = new IntRange(min, max);
        room.SetActive(true);

        area.Initialize(null);
        // The count is read before another frame runs: a wave out of range must already be missing
        // when the area initializes, not one step later.
        Assert.Equal(exists ? 1 : 0, area.Waves.Count);
        game.Step();

        Assert.Equal(exists, wave.Exists());
    }
}
