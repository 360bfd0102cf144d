using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Targeting;

public sealed class SetTargetActionParameters : IActionParameters
{
    /// <summary>The object handed to the nested actions as their origin.</summary>
    public SceneObject? Target;
}

/// <summary>
/// Hands its nested actions <see cref="SetTargetActionParameters.Target"/> as their origin and this action's own
/// object as their target (in that order, not the reverse), with the root and extra data unchanged.
/// </summary>
public sealed class SetTargetAction : CompositeAction<SetTargetActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => NestedCalls.TriggerAll(NestedMonoActions, Retargeted(root, extraData));

    /// <summary>Starts every nested action in the first step, as routines of this action, and ends when all of them have.</summary>
    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartAllAndWait.Start(this, NestedMonoActions, Retargeted(root, extraData));

    private ActionContext Retargeted(SceneObject? root, in ExtraData extraData) => new(root, Parameters.Target, Owner, extraData);
}
