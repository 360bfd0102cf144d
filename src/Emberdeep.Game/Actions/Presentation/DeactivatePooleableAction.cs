using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class DeactivatePooleableActionParameters : IActionParameters
{
}

/// <summary>
/// Gives the incoming target back to its pool when it is a pooled object. It carries nested actions in its
/// data but never runs them.
/// </summary>
public sealed class DeactivatePooleableAction : CompositeAction<DeactivatePooleableActionParameters>
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        if (target.Exists() && target.GetComponent<PoolableComponent>() is { } pooled)
        {
            pooled.IsActive = false;
        }
    }
}
