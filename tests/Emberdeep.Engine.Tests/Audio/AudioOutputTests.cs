/*
 * Checks how a sound request becomes a voice with final volume, pan and pitch.
 * PositionalAudio.Compute is tested on its own; the rest goes through AudioOutput, where Play and
 * PlayAt either start a voice at once or queue it, and Update advances the clock that releases
 * queued sounds and begins a new frame for the per-sound cap. RecordingOutput stands at the device
 * end and stores what the base class passes on. The last tests cover the silent output and the
 * limits of the volume sliders.
 */
using System.Numerics;
using Emberdeep.Engine.Audio;

namespace Emberdeep.Engine.Tests.Audio;

/// <summary>An output that keeps what a device would have been asked to play.</summary>
internal sealed class RecordingOutput : AudioOutput
{
    public RecordingOutput(AudioSettings? settings = null, int delayedCapacity = 64)
        : base(settings, delayedCapacity: delayedCapacity)
    {
    }

    public List<(SoundId Sound, float Volume, float Pan, float Pitch)> Voices { get; } = new();

    public List<SoundId> Dropped { get; } = new();

    public override bool IsSilent => false;

    /// <summary>
    /// Called after the base class has applied sliders, clamping and listener position, so Voices
    /// holds final values and not the requested ones.
    /// </summary>
    protected override void StartVoice(SoundId sound, float volume, float pan, float pitch) => Voices.Add((sound, volume, pan, pitch));

    protected override void OnDelayedSoundDropped(SoundId sound) => Dropped.Add(sound);
}

public class AudioOutputTests
{
    // Listener at the origin facing +z with +x to its right; defaults: full volume within 2, silent from 25, pan width 0.8.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0.4f)] // inside the near distance the pan grows with the sideways offset
    [InlineData(10f, 0f, 0f, 0.42533f, 0.8f)] // (1 - 8/23)^2
    [InlineData(-10f, 0f, 0f, 0.42533f, -0.8f)]
    [InlineData(0f, 0f, 10f, 0.42533f, 0f)] // straight ahead: centred
    [InlineData(0f, 0f, 30f, 0f, 0f)] // beyond hearing
    [InlineData(0f, 10f, 0f, 0.42533f, 0f)] // height fades but does not pan
    public void Position_gives_volume_and_pan(float x, float y, float z, float volume, float pan)
    {
        // The expected pans fit 0.8 * offset / max(distance, 2): an offset of 1 gives 0.8 * 1/2 =
        // 0.4, and an offset of 10 at distance 10 gives the full 0.8.
        var (v, p) = PositionalAudio.Compute(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z), new PositionalAudioSettings());
        Assert.Equal(volume, v, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void Pan_follows_the_listener_right_direction()
    {
        // A camera turned a quarter: its right is world +z.
        var (_, pan) = PositionalAudio.Compute(Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, 10f), new PositionalAudioSettings());
        Assert.Equal(0.8f, pan, 4);
    }

    [Fact]
    public void A_voice_carries_the_effects_and_master_volume_and_clamped_values()
    {
        var output = new RecordingOutput(new AudioSettings { MasterVolume = 0.5f, EffectsVolume = 0.5f });

        output.Play(SoundId.Coin, volume: 1f, pan: -0.3f, pitch: 0.2f);
        // Volume 3 is cut to 1 before the two sliders of 0.5 multiply it, so the voice gets 0.25
        // and not 0.75. Pan and pitch stop at -1 and 1.
        output.Play(SoundId.Gem, volume: 3f, pan: -5f, pitch: 2f);
        // A volume that is not a number starts no voice, which is why two are counted and not
        // three.
        output.Play(SoundId.Door, volume: float.NaN);

        Assert.Equal(2, output.Voices.Count);
        Assert.Equal((SoundId.Coin, 0.25f, -0.3f, 0.2f), output.Voices[0]);
        Assert.Equal((SoundId.Gem, 0.25f, -1f, 1f), output.Voices[1]);
    }

    [Fact]
    public void A_delayed_sound_starts_when_its_delay_has_passed_on_the_stepped_clock()
    {
        var output = new RecordingOutput();
        output.Play(SoundId.Swing);
        output.Play(SoundId.HitPhysical, delay: 0.5f);
        Assert.Single(output.Voices);

        // Two steps of 0.2 make 0.4, short of the 0.5 delay; the third step reaches 0.6 and
        // releases the sound.
        output.Update(0.2f);
        output.Update(0.2f);
        Assert.Single(output.Voices);
        Assert.Equal(1, output.PendingCount);

        output.Update(0.2f);
        Assert.Equal(new[] { SoundId.Swing, SoundId.HitPhysical }, output.Voices.Select(v => v.Sound));
        Assert.Equal(0, output.PendingCount);

        // A released sound has left the queue, so a long later step must not play it again.
        output.Update(10f);
        Assert.Equal(2, output.Voices.Count);
    }

    [Fact]
    public void A_delayed_positional_sound_is_heard_from_where_the_listener_is_when_it_starts()
    {
        var output = new RecordingOutput();
        output.SetListener(Vector3.Zero, Vector3.UnitX);
        output.PlayAt(SoundId.DeathLarge, new Vector3(10f, 0f, 0f), delay: 0.1f);

        // From the first listener position the sound would have volume 0.42533 and pan 0.8. Moving
        // the listener onto the source before the delay ends must give full volume and centre pan
        // instead.
        output.SetListener(new Vector3(10f, 0f, 0f), Vector3.UnitX);
        output.Update(0.2f);

        var voice = Assert.Single(output.Voices);
        Assert.Equal(1f, voice.Volume, 4);
        Assert.Equal(0f, voice.Pan, 4);
    }

    [Fact]
    public void A_sound_out_of_earshot_starts_no_voice()
    {
        var output = new RecordingOutput();
        // Distance 100 is past the silent distance of 25, so the volume is 0 and StartVoice is not
        // reached.
        output.PlayAt(SoundId.Coin, new Vector3(100f, 0f, 0f));
        Assert.Empty(output.Voices);
    }

    [Fact]
    public void Copies_of_one_sound_per_frame_are_capped_and_the_cap_resets_each_frame()
    {
        var output = new RecordingOutput();
        // With no Update between them, the ten requests fall in one frame. The cap counts by
        // sound, so Crit still starts after HitPhysical has used up its share.
        for (int i = 0; i < 10; i++)
        {
            output.Play(SoundId.HitPhysical);
        }

        output.Play(SoundId.Crit);
        Assert.Equal(output.MaxStartsPerSoundPerFrame, output.Voices.Count(v => v.Sound == SoundId.HitPhysical));
        Assert.Single(output.Voices, v => v.Sound == SoundId.Crit);

        output.Update(0.016f);
        output.Play(SoundId.HitPhysical);
        Assert.Equal(output.MaxStartsPerSoundPerFrame + 1, output.Voices.Count(v => v.Sound == SoundId.HitPhysical));
    }

    [Fact]
    public void A_full_delay_queue_drops_the_newest_request_and_keeps_the_rest()
    {
        var output = new RecordingOutput(delayedCapacity: 2);
        output.Play(SoundId.Coin, delay: 0.1f);
        output.Play(SoundId.Gem, delay: 0.1f);
        output.Play(SoundId.Potion, delay: 0.1f);

        Assert.Equal(new[] { SoundId.Potion }, output.Dropped);
        // A step exactly as long as the delay already releases the sounds, in the order they were
        // requested.
        output.Update(0.1f);
        Assert.Equal(new[] { SoundId.Coin, SoundId.Gem }, output.Voices.Select(v => v.Sound));
    }

    [Fact]
    public void The_silent_output_accepts_everything()
    {
        var output = new SilentAudioOutput();
        output.Play(SoundId.LevelUp, delay: 0.5f);
        output.PlayAt(SoundId.Door, Vector3.One);
        // The silent output still runs the delay queue: LevelUp waits in it, while Door has no
        // delay and is not counted.
        Assert.Equal(1, output.PendingCount);
        output.Update(1f);
        Assert.True(output.IsSilent);
        Assert.Equal(0, output.PendingCount);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.7f)] // not a number: the slider keeps its value
    public void Volume_sliders_stay_within_zero_and_one(float set, float expected)
    {
        // Starting at 0.7 lets the NaN row tell a refused value from one clamped to 0 or 1.
        var settings = new AudioSettings { MasterVolume = 0.7f, MusicVolume = 0.7f, EffectsVolume = 0.7f };
        settings.MasterVolume = set;
        settings.MusicVolume = set;
        settings.EffectsVolume = set;
        Assert.Equal(expected, settings.MasterVolume);
        Assert.Equal(expected, settings.MusicVolume);
        Assert.Equal(expected, settings.EffectsVolume);
    }
}
