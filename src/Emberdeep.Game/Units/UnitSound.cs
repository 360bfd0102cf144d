using Emberdeep.Engine.Audio;

namespace Emberdeep.Game.Units;

/// <summary>
/// A unit's hit and death sounds: one clip of the list, chosen uniformly at random, played at the unit's
/// position through the runtime's audio output. An empty list, or no audio output, plays nothing.
/// </summary>
public class UnitSound : UnitBehaviour
{
    public SoundId[] DamageSounds = Array.Empty<SoundId>();

    public SoundId[] DeathSounds = Array.Empty<SoundId>();

    /// <summary>Called by damage intake for every hit that takes health.</summary>
    public virtual void PlayDamage() => PlayOneOf(DamageSounds);

    /// <summary>Called once as the unit dies.</summary>
    public virtual void PlayDeath() => PlayOneOf(DeathSounds);

    private void PlayOneOf(SoundId[] clips)
    {
        if (clips.Length == 0)
        {
            return;
        }

        var runtime = Owner.Runtime;
        var audio = runtime.FindService<IAudioOutput>();
        if (audio is null)
        {
            return;
        }

        var clip = clips.Length == 1 ? clips[0] : clips[runtime.Random.Range(0, clips.Length)];
        audio.PlayAt(clip, Transform.Position);
    }
}
