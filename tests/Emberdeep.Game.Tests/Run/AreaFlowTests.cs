/*
 * Follows one hand-built room through its life: entry, closing doors, waves in turn, opening doors
 * and the events raised on the way. xUnit makes a new instance for each test, so the fixture, its
 * event list and the recorded door states start fresh. Room builds the area and begins recording
 * its door animations, a level is announced as started where the area is to run, and the area is
 * entered by a walking hero or by StartArea. KillWave then ends one wave at a time, which is what
 * moves the area on.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

public sealed class AreaFlowTests : IDisposable
{
    private readonly AreaFixture _fx = new();
    private readonly List<string> _doorStates = new();

    public AreaFlowTests()
    {
        AreaFixture.Floor();
        _fx.Host.Step();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Entering_before_the_level_has_started_does_nothing_and_the_fight_happens_once()
    {
        var area = Room(waveDelays: [0f]);
        var hero = Hero();

        // The hero ends up inside the trigger while no level runs. He has to walk out and back in
        // after the level starts, so that a new entry is made.
        Walk(hero, toward: Vector3.Zero);
        Assert.False(area.Started);

        AreaFixture.StartLevel(LevelEvent.AreaCompleted);
        Walk(hero, toward: new Vector3(-8f, 0.5f, 0f));
        Walk(hero, toward: Vector3.Zero);
        Assert.True(area.Started);
        KillWave(area.Waves[0]);
        Assert.True(area.Completed);

        // A second visit to the finished room; the counts of one below show that it starts nothing
        // again.
        Walk(hero, toward: new Vector3(-8f, 0.5f, 0f));
        Walk(hero, toward: Vector3.Zero);

        Assert.Equal(1, _fx.Count("spawned"));
        Assert.Equal(1, _fx.Count("area started"));
        Assert.Equal(1, _fx.Count("area completed"));
        Assert.All(area.Doors, d => Assert.True(d.IsOpen));
    }

    [Fact]
    public void Per_area_events_bracket_all_three_waves_and_the_doors_stay_shut_in_between()
    {
        var area = Room(waveDelays: [0f, 0.5f, 0.25f]);
        AreaFixture.StartLevel(LevelEvent.AreaCompleted);

        area.StartArea();
        // No frame has run since StartArea, so the event must be raised during the call, with the
        // time unchanged.
        Assert.Equal(["area started@" + _fx.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)], _fx.Events);
        for (int i = 0; i < 3; i++)
        {
            // Also checked right after the previous wave died, while the next may still be waiting
            // out its delay.
            Assert.All(area.Doors, d => Assert.False(d.IsOpen));
            KillWave(area.Waves[i]);
        }

        Assert.Equal(1, _fx.Count("area started"));
        Assert.Equal(1, _fx.Count("area completed"));
        Assert.Equal(3, _fx.Count("wave done"));
        Assert.StartsWith("area completed", _fx.Events[^1]);
        Assert.All(area.Doors, d => Assert.True(d.IsOpen));
        // Two doors give two closings and two openings, four entries in all. A door that reopened
        // between waves would add more.
        Assert.Equal([DungeonAreaDoor.CloseState, DungeonAreaDoor.CloseState, DungeonAreaDoor.OpenState, DungeonAreaDoor.OpenState], _doorStates);
    }

    [Fact]
    public void Per_wave_events_start_each_wave_after_its_delay_and_end_with_it()
    {
        float[] delays = [0.5f, 1f, 0.25f];
        var area = Room(delays);
        AreaFixture.StartLevel(LevelEvent.WaveCompleted);

        area.StartArea();
        var expected = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The wave's delay counts from here: from StartArea for the first wave, and from the
            // previous wave's last kill for the others.
            float requested = _fx.Time;
            _fx.StepTo(requested + delays[i] + AreaFixture.Frame * 2);
            var started = _fx.Events.FindLast(e => e.StartsWith("area started", StringComparison.Ordinal));
            Assert.NotNull(started);
            float at = float.Parse(started!["area started@".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Time moves in frames of 1/64 s, so the start may come up to one frame late: for 0.5
            // it must fall between 0.5 and 0.515625, give or take 0.0001. If the wave raised no
            // event, FindLast would return the previous wave's, whose time lies before the
            // request, and the range would fail.
            Assert.InRange(at - requested, delays[i] - 1e-4f, delays[i] + (float)AreaFixture.Frame + 1e-4f);
            KillWave(area.Waves[i]);
            expected.Add("area started");
            expected.Add("spawned");
            expected.Add("wave done");
            expected.Add("area completed");
        }

        // The part after @ is the time, dropped here so that only the order is compared.
        Assert.Equal(expected, _fx.Events.ConvertAll(e => e.Split('@')[0]));
        Assert.True(area.Completed);
    }

    [Theory]
    [InlineData(LevelEvent.AreaCompleted)]
    [InlineData(LevelEvent.WaveCompleted)]
    public void An_area_without_waves_completes_on_entry_and_never_closes_its_doors(LevelEvent mode)
    {
        var area = Room(waveDelays: []);
        AreaFixture.StartLevel(mode);

        area.StartArea();

        Assert.True(area.Completed);
        Assert.Empty(_doorStates);
        Assert.All(area.Doors, d => Assert.True(d.IsOpen));
        // With no wave to complete, per-wave mode has nothing to announce; per-area mode still
        // reports one completion. Neither mode reports a start.
        Assert.Equal(mode == LevelEvent.AreaCompleted ? 1 : 0, _fx.Count("area completed"));
        Assert.Equal(0, _fx.Count("area started"));
    }

    [Fact]
    public void A_door_asked_to_close_twice_closes_once_and_then_blocks_the_doorway()
    {
        var area = Room(waveDelays: []);
        var door = area.Doors[0];
        var block = door.GetComponent<BoxCollider>()!;

        // The door is worked directly, without starting the area or a level.
        door.SetOpen(false);
        door.SetOpen(false);
        Assert.Equal([DungeonAreaDoor.CloseState], _doorStates);
        Assert.True(block.Enabled);

        door.SetOpen(true);
        Assert.False(block.Enabled);
        Assert.Equal([DungeonAreaDoor.CloseState, DungeonAreaDoor.OpenState], _doorStates);
    }

    [Fact]
    public void A_wave_completing_in_another_area_does_not_move_this_one_on()
    {
        var area = Room(waveDelays: [0f, 0f]);
        AreaFixture.StartLevel(LevelEvent.AreaCompleted);
        area.StartArea();
        // Lets the first wave, which has no delay, get under way. Its enemies are left alive, so
        // the area has no reason of its own to advance.
        _fx.Host.Step(3);

        // The message carries no wave, so the area has to look at its own wave's state instead of
        // trusting the message. An index of 1 means that the first wave has been taken and the
        // second has not.
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);

        Assert.Equal(1, area.NextWaveIndex);
        Assert.False(area.Completed);
    }

    [Fact]
    public void A_wave_removed_during_its_delay_is_skipped_and_the_doors_still_open()
    {
        var area = Room(waveDelays: [0.5f, 0f]);
        AreaFixture.StartLevel(LevelEvent.AreaCompleted);
        area.StartArea();

        // No frame has passed since StartArea, so the 0.5 s delay is still running. The area must
        // go on to the second wave by itself, or the wait in KillWave would time out.
        SceneObject.Destroy(area.Waves[0].Owner);
        KillWave(area.Waves[1]);

        Assert.True(area.Completed);
        Assert.All(area.Doors, d => Assert.True(d.IsOpen));
        Assert.Equal(1, _fx.Count("area completed"));
    }

    /// <summary>A 6 × 6 room at the origin with two doors and one wave of one spider per delay.</summary>
    private DungeonArea Room(float[] waveDelays)
    {
        var room = new SceneObject("room");
        // Kept inactive until trigger, doors and waves are all in place, so that the area wakes
        // with its children complete.
        room.SetActive(false);
        room.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f), Size = new Vector3(6f, 3f, 6f) });
        var area = room.AddComponent<DungeonArea>();
        for (int i = 0; i < 2; i++)
        {
            var door = new SceneObject("door " + i, room.Transform) { Layer = GameLayers.NameToLayer("Walls") };
            door.Transform.LocalPosition = new Vector3(i == 0 ? -3f : 3f, 1.5f, 0f);
            // The blocking collider starts disabled, matching a door that is open.
            door.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 3f, 2f) }).Enabled = false;
            var animator = door.AddComponent<Animator>();
            animator.Controller = StandardAnimations.DoorController;
            animator.Clips = StandardAnimations.DoorClips;
            door.AddComponent<DungeonAreaDoor>();
        }

        for (int i = 0; i < waveDelays.Length; i++)
        {
            // Spawn points lie at x = -1, 0 and 1 for up to three waves, well within the room.
            AreaFixture.MakeWave(room.Transform, waveDelays[i], (0f, UnitType.Spider, new Vector3(i - 1f, 0f, 1f)));
        }

        room.SetActive(true);
        area.Initialize(null);
        for (int i = 0; i < area.Doors.Count; i++)
        {
            var animator = area.Doors[i].GetComponent<Animator>()!;
            // Played before the handler is attached, so this entry is not recorded and the lists
            // in the tests hold only what the doors do later. It moves the animation alone: IsOpen
            // stays true.
            animator.Play(DungeonAreaDoor.CloseState);
            animator.StateEntered += _doorStates.Add;
        }

        return area;
    }

    /// <summary>Waits for the wave's spawning to end, then kills every enemy standing.</summary>
    private void KillWave(Wave wave)
    {
        // Killing earlier could miss units still to come, and the wave would not be complete.
        Assert.True(_fx.Host.StepUntil(() => wave.FinishedSpawning, 200), "the wave never finished spawning");
        // Takes every live unit, not just this wave's, which works because the waves of the one
        // room run one after another.
        foreach (var unit in _fx.LiveUnits())
        {
            AreaFixture.Kill(unit);
        }

        Assert.True(wave.Completed);
    }

    private static SceneObject Hero()
    {
        var obj = new SceneObject("hero") { Tag = GameRules.PlayerTag };
        obj.Transform.Position = new Vector3(-8f, 0.5f, 0f);
        obj.AddComponent<SphereCollider>().Radius = 0.4f;
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body moves by its set velocity alone, so a walk ends
        // where it was aimed.
        body.IsKinematic = true;
        body.UseGravity = false;
        return obj;
    }

    /// <summary>Moves the hero in a straight line to <paramref name="toward"/> over one second.</summary>
    private void Walk(SceneObject hero, Vector3 toward)
    {
        var body = hero.GetComponent<Rigidbody>()!;
        // The whole distance serves as speed per second, and 64 frames of 1/64 s make one second.
        // From x = -8 to 0 that is 0.125 units a frame, far too little to skip over the 6-unit
        // trigger.
        body.Velocity = toward - hero.Transform.Position;
        _fx.Host.Step(64);
        body.Velocity = Vector3.Zero;
        _fx.Host.Step();
    }
}
