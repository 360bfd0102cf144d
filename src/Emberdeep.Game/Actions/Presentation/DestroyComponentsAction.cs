/*
 * Removes a configured set of components when triggered, walking the array in order and ignoring
 * the root, origin, target and extra data passed in.
 */
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class DestroyComponentsActionParameters : IActionParameters
{
    public Component[] Components = Array.Empty<Component>();
}

/// <summary>Destroys every listed component that still exists (at the end of the frame).</summary>
public sealed class DestroyComponentsAction : ActionComponent<DestroyComponentsActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var components = Parameters.Components;
        for (int i = 0; i < components.Length; i++)
        {
            // The array keeps its entries after a trigger, so a second trigger meets components
            // already destroyed and skips them here.
            if (components[i].Exists())
            {
                SceneObject.Destroy(components[i]);
            }
        }
    }
}
