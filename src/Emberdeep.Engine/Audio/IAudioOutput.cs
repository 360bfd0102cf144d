using System.Numerics;

namespace Emberdeep.Engine.Audio;

/// <summary>
/// Where the game's sounds go. Every call is safe whether or not a sound device exists; without one the
/// calls do nothing audible. Main thread only. Disposing releases the device; later calls are silent.
/// </summary>
public interface IAudioOutput : IDisposable
{
    AudioSettings Settings { get; }

    /// <summary>True when nothing will be heard (no device, or it failed); the game still calls as usual.</summary>
    bool IsSilent { get; }

    /// <summary>Where positional sounds are heard from, and which way is right for panning. Takes effect for sounds started afterwards.</summary>
    void SetListener(Vector3 position, Vector3 right);

    /// <summary>
    /// Plays a sound once. Volume 0..1 (times the effects and master volumes), pan −1 left..1 right, pitch
    /// in octaves −1..1; out-of-range values are clamped. With a positive delay (seconds of the clock the
    /// host steps <see cref="Update"/> with) the sound starts when that much time has passed.
    /// </summary>
    void Play(SoundId sound, float volume = 1f, float pan = 0f, float pitch = 0f, float delay = 0f);

    /// <summary>
    /// Plays a sound once as if from a world position: its volume and pan come from the listener at the
    /// moment it starts (so a delayed sound is heard from where the listener is then).
    /// </summary>
    void PlayAt(SoundId sound, Vector3 position, float volume = 1f, float pitch = 0f, float delay = 0f);

    /// <summary>Advances delayed sounds by one frame and starts those that are due. Called once per frame by the host.</summary>
    void Update(float deltaSeconds);
}
