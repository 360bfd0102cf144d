namespace Emberdeep.Engine.Audio;

/// <summary>
/// The effects of the <see cref="SoundBank"/>. Content names a sound by these names (see
/// <see cref="SoundBank.TryParse"/>); the values are dense from 0 so they index arrays.
/// </summary>
public enum SoundId
{
    Swing,
    HitPhysical,
    HitFire,

    /// <summary>The hit of cold damage.</summary>
    HitFrost,
    HitLightning,
    HitPoison,
    Crit,
    DeathSmall,
    DeathLarge,
    Coin,
    Gem,
    Potion,
    LevelUp,
    Door,
    Shrine,
    UiClick,
    Denied,
}
