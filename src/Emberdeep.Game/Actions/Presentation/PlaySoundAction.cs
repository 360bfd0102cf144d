using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class PlaySoundActionParameters : IActionParameters
{
    /// <summary>The sound; none plays nothing.</summary>
    public SoundId? Clip;

    /// <summary>Seconds before the sound starts.</summary>
    public float Delay;
}

/// <summary>Plays a sound heard from the action's own position, after its delay; silent where the game has no sound output.</summary>
public sealed class PlaySoundAction : ActionComponent<PlaySoundActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        if (Parameters.Clip is { } clip && Owner.Runtime.FindService<IAudioOutput>() is { } audio)
        {
            audio.PlayAt(clip, Transform.Position, delay: Parameters.Delay);
        }
    }
}
