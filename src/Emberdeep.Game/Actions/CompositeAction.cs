using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>Where the authoring helper appends a new nested action.</summary>
internal interface IActionList
{
    void Append(ActionComponent action);
}

/// <summary>A composite's nested actions, for the routine bodies that run them.</summary>
internal interface INestedActions
{
    ActionComponent[] NestedMonoActions { get; }
}

/// <summary>
/// An action that passes control to the actions of <see cref="NestedMonoActions"/>, as a rule components on
/// its child objects. Unless a composite says otherwise, its nested actions get its own object as origin and
/// the root, target and extra data it received. Missing entries are skipped.
/// </summary>
public abstract class CompositeAction<TParameters> : ActionComponent<TParameters>, IActionList, INestedActions
    where TParameters : class, IActionParameters, new()
{
    public ActionComponent[] NestedMonoActions = Array.Empty<ActionComponent>();

    public override IReadOnlyList<IAction> NestedActions => NestedMonoActions;

    ActionComponent[] INestedActions.NestedMonoActions => NestedMonoActions;

    void IActionList.Append(ActionComponent action) => NestedMonoActions = [.. NestedMonoActions, action];
}

/// <summary>The two ways a composite passes control on: inline in its own routine, or started as a routine of its own component.</summary>
internal static class NestedCalls
{
    /// <summary>
    /// The next existing entry of <paramref name="list"/> from <paramref name="next"/> on, as an inline child to
    /// yield (it runs to its end inside the yielding routine); false when the list is done.
    /// </summary>
    public static bool NextInline(ActionComponent[] list, ref int next, in ActionContext context, out object? wait)
    {
        while (next < list.Length)
        {
            var action = list[next++];
            if (action.Exists())
            {
                wait = action.TriggerAsync(context.Root, context.Origin, context.Target, context.ExtraData);
                return true;
            }
        }

        wait = null;
        return false;
    }

    /// <summary>Starts <paramref name="action"/> as a routine owned by <paramref name="owner"/>; its first step runs inside this call.</summary>
    public static Routine Start(Component owner, ActionComponent action, in ActionContext context)
        => owner.StartRoutine(action.TriggerAsync(context.Root, context.Origin, context.Target, context.ExtraData));

    /// <summary>Calls <see cref="ActionComponent.Trigger(SceneObject?, SceneObject?, SceneObject?, ExtraData)"/> on every existing entry, in order.</summary>
    public static void TriggerAll(ActionComponent[] list, in ActionContext context)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Exists())
            {
                list[i].Trigger(context.Root, context.Origin, context.Target, context.ExtraData);
            }
        }
    }
}
