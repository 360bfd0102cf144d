using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Movement;

public sealed class DashActionParameters : IActionParameters
{
    public Vector3 LocalDirection = Vector3.UnitZ;

    public float Distance = 1f;

    public int StopLayers;
}

/// <summary>A dash that content can configure but that moves nothing: its routine form only lasts a frame.</summary>
public sealed class DashAction : ActionComponent<DashActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
    }
}
