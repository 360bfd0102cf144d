/*
 * Switches the collision of one configured object when triggered, without touching the object's
 * own active flag. The parameters pick the object and the wanted state; the trigger's root,
 * origin, target and extra data play no part. Each trigger gathers the colliders afresh into a
 * reused list, so ones added since the last trigger are included.
 */
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class SetCollidersActiveActionParameters : IActionParameters
{
    public SceneObject? Object;

    /// <summary>
    /// Binds to the enum nested below, which hides the namespace's own SetObjectStatus inside this
    /// class.
    /// </summary>
    public SetObjectStatus ActiveStatus = SetObjectStatus.Active;

    /// <summary>What the action does to each collider.</summary>
    public enum SetObjectStatus
    {
        Active = 0,
        Inactive = 1,

        /// <summary>Inverts each collider's own enabled flag.</summary>
        Toggle = 2,
    }
}

/// <summary>Enables, disables or toggles every collider on its object itself; colliders of its children are left alone.</summary>
public sealed class SetCollidersActiveAction : ActionComponent<SetCollidersActiveActionParameters>
{
    [NotCopied]
    private List<Collider>? _colliders;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var obj = Parameters.Object;
        if (!obj.Exists())
        {
            return;
        }

        var colliders = _colliders ??= new List<Collider>(2);
        obj.GetComponents(colliders);
        var status = Parameters.ActiveStatus;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            // Toggling works per collider, so a pair that is on and off becomes off and on.
            collider.Enabled = status switch
            {
                SetCollidersActiveActionParameters.SetObjectStatus.Active => true,
                SetCollidersActiveActionParameters.SetObjectStatus.Inactive => false,
                _ => !collider.Enabled,
            };
        }

        // Keeps the list's storage but drops its collider references until the next trigger.
        colliders.Clear();
    }
}
