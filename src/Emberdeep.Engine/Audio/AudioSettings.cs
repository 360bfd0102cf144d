using Emberdeep.Engine.Storage;

namespace Emberdeep.Engine.Audio;

/// <summary>
/// The player's volume sliders, each 0..1. Values outside are clamped; a value that is not a number is
/// ignored (the slider keeps its old value), so a bad saved setting cannot silence or deafen the game.
/// </summary>
public sealed class AudioSettings
{
    private float _master = 1f;
    private float _music = 0.6f;
    private float _effects = 1f;

    public float MasterVolume
    {
        get => _master;
        set => _master = Clamp(value, _master);
    }

    public float MusicVolume
    {
        get => _music;
        set => _music = Clamp(value, _music);
    }

    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Clamp(value, _effects);
    }

    /// <summary>What an effect at full volume is scaled by.</summary>
    public float EffectsGain => _master * _effects;

    /// <summary>What music at full volume is scaled by.</summary>
    public float MusicGain => _master * _music;

    public const string MasterKey = "Settings.MasterVolume";
    public const string MusicKey = "Settings.MusicVolume";
    public const string EffectsKey = "Settings.EffectsVolume";

    /// <summary>Reads the sliders from the settings store; missing or broken values keep their defaults.</summary>
    public void Load(KeyValueStore store)
    {
        MasterVolume = store.GetFloat(MasterKey, _master);
        MusicVolume = store.GetFloat(MusicKey, _music);
        EffectsVolume = store.GetFloat(EffectsKey, _effects);
    }

    /// <summary>Writes the sliders into the store (saved with the next flush).</summary>
    public void Store(KeyValueStore store)
    {
        store.SetFloat(MasterKey, _master);
        store.SetFloat(MusicKey, _music);
        store.SetFloat(EffectsKey, _effects);
    }

    private static float Clamp(float value, float previous) => float.IsNaN(value) ? previous : Math.Clamp(value, 0f, 1f);
}
