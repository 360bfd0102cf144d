using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

/// <summary>What a switch action does to its object.</summary>
public enum SetObjectStatus
{
    Active = 0,
    Inactive = 1,

    /// <summary>Inverts its own active flag.</summary>
    Toggle = 2,
}

public sealed class SetObjectActiveActionParameters : IActionParameters
{
    public SceneObject? Object;

    public SetObjectStatus ActiveStatus = SetObjectStatus.Active;
}

/// <summary>Activates, deactivates or toggles a scene object (its own flag; its parents are left alone).</summary>
public sealed class SetObjectActiveAction : ActionComponent<SetObjectActiveActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var obj = Parameters.Object;
        if (!obj.Exists())
        {
            return;
        }

        obj.SetActive(Parameters.ActiveStatus switch
        {
            SetObjectStatus.Active => true,
            SetObjectStatus.Inactive => false,
            _ => !obj.ActiveSelf,
        });
    }
}
