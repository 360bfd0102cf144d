using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class SetTrailEnabledActionParameters : IActionParameters
{
    /// <summary>The trail; when none, the first one under the root (inactive ones too) is taken and kept.</summary>
    public TrailRenderer? Object;

    public bool Enabled;
}

/// <summary>
/// Starts or stops a weapon trail. Starting wakes the trail (its object and component) and, when it was
/// asleep, forgets the ribbon of its last swing; stopping only stops new points, so the ribbon fades out.
/// </summary>
public sealed class SetTrailEnabledAction : ActionComponent<SetTrailEnabledActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var parameters = Parameters;
        if (!parameters.Object.Exists() && root.Exists())
        {
            parameters.Object = root.GetComponentInChildren<TrailRenderer>(includeInactive: true);
        }

        var trail = parameters.Object;
        if (!trail.Exists())
        {
            return;
        }

        if (!parameters.Enabled)
        {
            trail.Emitting = false;
            return;
        }

        if (!trail.IsActiveAndEnabled)
        {
            trail.Clear();
            trail.Enabled = true;
            trail.Owner.SetActive(true);
        }

        trail.Emitting = true;
    }
}
