using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Effects;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class PlayCameraShakeActionParameters : IActionParameters
{
    public CameraShakeTemplate? ShakeTemplate;
}

/// <summary>Shakes the main camera with the template's shape; nothing without a template or a camera.</summary>
public sealed class PlayCameraShakeAction : ActionComponent<PlayCameraShakeActionParameters>
{
    [NotCopied]
    private CameraShakeManager? _shakeManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        if (Parameters.ShakeTemplate is not { } template)
        {
            return;
        }

        // Kept once found; looked up again only when its camera went with a scene.
        if (!_shakeManager.Exists())
        {
            _shakeManager = CameraShakeManager.ForMainCamera();
        }

        _shakeManager?.Shake(template);
    }
}
