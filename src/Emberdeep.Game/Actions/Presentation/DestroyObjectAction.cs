using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class DestroyObjectActionParameters : IActionParameters
{
    /// <summary>The object to destroy; none destroys the incoming target.</summary>
    public SceneObject? GameObject;
}

/// <summary>Destroys its object, or the incoming target when it has none, at the end of the frame.</summary>
public sealed class DestroyObjectAction : ActionComponent<DestroyObjectActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => SceneObject.Destroy(Parameters.GameObject ?? target);
}
