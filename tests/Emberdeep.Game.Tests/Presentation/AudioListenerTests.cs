/*
 * Checks where the game's ears are by playing sounds at world positions and reading the volume and
 * pan that reach the output. HeardAudio replaces the runtime's IAudioOutput before the first step
 * and records each voice the base class starts. One test plays through to the fifth floor and
 * listens beside the hero; the other has no hero and moves the main camera instead. Steps run
 * between a move and the next sound so that the listener can catch up.
 */
using System.Numerics;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Presentation;

public class AudioListenerTests
{
    [Fact]
    public void On_the_fifth_floor_a_sound_beside_the_hero_is_heard_on_the_side_it_stands()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        var audio = new HeardAudio();
        game.Runtime.SetService<IAudioOutput>(audio);
        game.Step();
        game.Levels.PlayDungeons();
        game.StepUntilStarted(0);
        // Levels count from 0, so completing four floors after level 0 starts level 4, the fifth
        // floor.
        for (int level = 1; level <= 4; level++)
        {
            game.CompleteFloor();
            game.StepUntilStarted(level);
        }

        // Into the goal room, as the hero stands at the end of the floor.
        var goal = game.Levels.CurrentLevel!.Owner.GetComponent<DungeonGenerator>()!.Built!.Rooms[^1];
        var hero = GameRules.MainPlayerUnit!;
        hero.Transform.Position = goal.Transform.Position;
        // The hero was moved directly, so the camera and the listener need frames to follow before
        // the sounds are played.
        game.Step(30);
        var camera = RenderCamera.Main!;
        // Guards the premise: closer to the origin, a listener left behind there could hear the
        // sounds too and the test would prove nothing.
        Assert.True(hero.Transform.Position.Length() > audio.Positional.MaxDistance, "the hero stands beyond hearing of the world's origin");
        // The camera's own X axis turned into world space, so right and left mean the screen's
        // sides whatever way the camera faces.
        Vector3 screenRight = Vector3.Transform(Vector3.UnitX, camera.Pose.Rotation);
        // The floors already played may have made sounds; clearing them makes entries 0 and 1 the
        // two played below.
        audio.Heard.Clear();

        audio.PlayAt(SoundId.HitPhysical, hero.Transform.Position + (1.5f * screenRight));
        audio.PlayAt(SoundId.Coin, hero.Transform.Position - (1.5f * screenRight));

        Assert.Equal(2, audio.Heard.Count);
        Assert.Equal(SoundId.HitPhysical, audio.Heard[0].Sound);
        Assert.True(audio.Heard[0].Volume > 0.5f, "heard clearly, at " + audio.Heard[0].Volume);
        Assert.True(audio.Heard[0].Pan > 0f, "a sound on the right of the screen is heard on the right");
        Assert.True(audio.Heard[1].Pan < 0f, "a sound on the left of the screen is heard on the left");
    }

    [Fact]
    public void Without_a_hero_the_ears_are_at_the_main_camera_and_follow_it()
    {
        using var host = new HeadlessHost();
        using var scope = host.Runtime.MakeCurrent();
        var audio = new HeardAudio();
        host.Runtime.SetService<IAudioOutput>(audio);
        AudioListenerFeed.Attach(host.Runtime);
        var camera = new SceneObject("Render Camera").AddComponent<RenderCamera>();
        camera.Transform.Position = new Vector3(60f, 10f, -40f);
        host.Step();

        audio.PlayAt(SoundId.Door, new Vector3(61f, 10f, -40f));
        camera.Transform.Position = new Vector3(-80f, 10f, 30f);
        host.Step();
        // The camera is now about 157 units from this spot, so the second Door must be dropped,
        // while the Gem one unit away is heard. That leaves one Door, from before the move, and
        // one Gem.
        audio.PlayAt(SoundId.Door, new Vector3(61f, 10f, -40f));
        audio.PlayAt(SoundId.Gem, new Vector3(-80f, 10f, 31f));

        Assert.Equal(new[] { SoundId.Door, SoundId.Gem }, audio.Heard.Select(h => h.Sound));
        Assert.All(audio.Heard, h => Assert.True(h.Volume > 0.5f, h.Sound + " heard at " + h.Volume));
    }

    /// <summary>A device output that keeps what it was asked to play, after the engine's distance and pan rules.</summary>
    private sealed class HeardAudio : AudioOutput
    {
        public List<(SoundId Sound, float Volume, float Pan)> Heard { get; } = new();

        public override bool IsSilent => false;

        /// <summary>
        /// Called by the base class once volume and pan are worked out, so a sound that is dropped
        /// beforehand leaves no entry.
        /// </summary>
        protected override void StartVoice(SoundId sound, float volume, float pan, float pitch) => Heard.Add((sound, volume, pan));
    }
}
