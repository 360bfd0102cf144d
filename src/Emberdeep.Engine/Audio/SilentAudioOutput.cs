namespace Emberdeep.Engine.Audio;

/// <summary>
/// The output with no device: every call is accepted and nothing is heard. Headless runs, tests and
/// machines without sound use it; delayed sounds still come due and are discarded on time.
/// </summary>
public sealed class SilentAudioOutput : AudioOutput
{
    public SilentAudioOutput(AudioSettings? settings = null)
        : base(settings)
    {
    }

    public override bool IsSilent => true;

    protected override void StartVoice(SoundId sound, float volume, float pan, float pitch)
    {
    }
}
