using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class SwitchCameraActionParameters : IActionParameters
{
    public int CameraIndex;

    /// <summary>Seconds the blend takes (real time, so it runs on during a pause).</summary>
    public float BlendTime = 1f;
}

/// <summary>
/// Blends the scene's camera rig (its mixing camera) over to the virtual camera at the index; an index the
/// rig does not have, or a scene without a rig, changes nothing.
/// </summary>
public sealed class SwitchCameraAction : ActionComponent<SwitchCameraActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => SceneObject.FindObjectOfType<MixingCamera>()?.BlendTo(Parameters.CameraIndex, Parameters.BlendTime);
}
