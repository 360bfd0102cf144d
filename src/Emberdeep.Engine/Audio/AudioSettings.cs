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

    private static float Clamp(float value, float previous) => float.IsNaN(value) ? previous : Math.Clamp(value, 0f, 1f);
}
