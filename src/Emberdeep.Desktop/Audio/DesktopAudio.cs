using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using SoundBank = Emberdeep.Engine.Audio.SoundBank;

namespace Emberdeep.Desktop.Audio;

/// <summary>
/// Opens the machine's sound device for the game's effects. No device, a missing audio library or any
/// other failure of the audio layer means a silent output and one warning line, never an exception.
/// </summary>
public static class DesktopAudio
{
    private static readonly object s_gate = new();
    private static bool s_initialized;
    private static Exception? s_firstFailure;

    /// <summary>
    /// An output that plays <paramref name="bank"/>'s effects on the sound device, or a
    /// <see cref="SilentAudioOutput"/> when there is none. Call once at start-up on the main thread; the
    /// host then calls <see cref="IAudioOutput.Update"/> every frame and disposes the output at exit.
    /// </summary>
    public static IAudioOutput Create(Logger log, SoundBank bank, AudioSettings? settings = null)
        => Create(log, bank, settings, SoundDeviceProbe.Current, OpenDevice);

    internal static IAudioOutput Create(Logger log, SoundBank bank, AudioSettings? settings, SoundDeviceProbe probe, Func<SoundBank, IVoicePlayer> open)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!probe.MayHaveDevice())
        {
            // Opening the audio layer on such a machine only makes its sound library print a screenful of
            // "cannot find card" lines before failing; the answer is known already.
            log.Warning("Audio: no sound device; the game is silent.");
            return new SilentAudioOutput(settings);
        }

        return Create(log, bank, settings, open);
    }

    internal static IAudioOutput Create(Logger log, SoundBank bank, AudioSettings? settings, Func<SoundBank, IVoicePlayer> open)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(bank);
        try
        {
            return new SoundEffectOutput(open(bank), log, settings);
        }
        catch (Exception e)
        {
            // The audio layer throws several unrelated types (no hardware, missing native library, type
            // initialisation); all of them mean the same thing to the game.
            log.Warning("Audio: no sound device (" + e.GetType().Name + ": " + e.Message + "); the game runs without sound.");
            return new SilentAudioOutput(settings);
        }
    }

    private static IVoicePlayer OpenDevice(SoundBank bank)
    {
        lock (s_gate)
        {
            // After a failed start the audio layer may report success on a second try and still fail on
            // every sound it makes, so the first answer is the one that counts.
            if (s_firstFailure is not null)
            {
                throw new NoAudioHardwareException("the sound device failed to start earlier: " + s_firstFailure.Message);
            }

            try
            {
                if (!s_initialized)
                {
                    SoundEffect.Initialize();
                    s_initialized = true;
                }

                return new SoundEffectPlayer(bank);
            }
            catch (Exception e)
            {
                s_firstFailure = e;
                throw;
            }
        }
    }
}

/// <summary>Starts voices of the bank's effects on a device.</summary>
internal interface IVoicePlayer : IDisposable
{
    void Play(SoundId sound, float volume, float pan, float pitch);
}

/// <summary>One audio-layer sound effect per bank entry, made once; plays fire-and-forget voices from the layer's own pool.</summary>
internal sealed class SoundEffectPlayer : IVoicePlayer
{
    private readonly SoundEffect[] _effects;

    public SoundEffectPlayer(SoundBank bank)
    {
        _effects = new SoundEffect[SoundBank.Count];
        try
        {
            for (int i = 0; i < _effects.Length; i++)
            {
                var clip = bank[(SoundId)i];
                _effects[i] = new SoundEffect(clip.ToPcm16LittleEndian(), clip.SampleRate, AudioChannels.Mono);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Play(SoundId sound, float volume, float pan, float pitch) => _effects[(int)sound].Play(volume, pitch, pan);

    public void Dispose()
    {
        for (int i = 0; i < _effects.Length; i++)
        {
            _effects[i]?.Dispose();
        }
    }
}

/// <summary>
/// The device output: the engine's scheduling and mixing rules over a voice player. If the device
/// fails while playing (unplugged, driver error) it logs once and goes silent for the rest of the run.
/// </summary>
internal sealed class SoundEffectOutput : AudioOutput
{
    private readonly Logger _log;
    private IVoicePlayer? _player;
    private bool _warnedQueueFull;

    public SoundEffectOutput(IVoicePlayer player, Logger log, AudioSettings? settings)
        : base(settings)
    {
        _player = player;
        _log = log;
    }

    public override bool IsSilent => _player is null;

    public override void Dispose()
    {
        _player?.Dispose();
        _player = null;
        base.Dispose();
    }

    protected override void StartVoice(SoundId sound, float volume, float pan, float pitch)
    {
        if (_player is null)
        {
            return;
        }

        try
        {
            _player.Play(sound, volume, pan, pitch);
        }
        catch (Exception e)
        {
            _log.Warning("Audio: the sound device failed (" + e.GetType().Name + ": " + e.Message + "); the game continues without sound.");
            var player = _player;
            _player = null;
            try
            {
                player.Dispose();
            }
            catch (Exception)
            {
                // The device is already gone; nothing more to release.
            }
        }
    }

    protected override void OnDelayedSoundDropped(SoundId sound)
    {
        if (!_warnedQueueFull)
        {
            _warnedQueueFull = true;
            _log.Warning("Audio: too many delayed sounds at once; extra ones are dropped.");
        }
    }
}
