using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class SetRootActionParameters : IActionParameters
{
    /// <summary>The root handed to the nested actions.</summary>
    public SceneObject? Root;
}

/// <summary>
/// Re-roots a graph: its nested actions run for <see cref="SetRootActionParameters.Root"/>, with the target this
/// action received as their origin, this action's own object as their target, and the extra data unchanged.
/// </summary>
public sealed class SetRootAction : CompositeAction<SetRootActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => NestedCalls.TriggerAll(NestedMonoActions, Rerooted(target, extraData));

    /// <summary>Starts every nested action in the first step and ends when all of them have.</summary>
    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartAllAndWait.Start(this, NestedMonoActions, Rerooted(target, extraData));

    private ActionContext Rerooted(SceneObject? target, ExtraData extraData) => new(Parameters.Root, target, Owner, extraData);
}
