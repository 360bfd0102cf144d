using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Movement;

public sealed class MoveToPointActionParameters : IActionParameters
{
    /// <summary>The point to move to; authoring tools start it at the action's own position.</summary>
    public Vector3 Point;

    public float MinDistanceToTarget = 0.1f;
}

/// <summary>A move to a point that content can configure but that moves nothing: its routine form only lasts a frame.</summary>
public sealed class MoveToPointAction : ActionComponent<MoveToPointActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
    }
}
