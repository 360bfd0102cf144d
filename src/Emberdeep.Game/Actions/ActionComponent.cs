using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions;

/// <summary>
/// Base of every action: a component on a scene object of an action graph. Its own object's placement (position,
/// rotation, forward) is what many actions read as "own position". Caches, counters and hit lists live on the
/// component and are shared by every trigger that reaches it; overlapping triggers run as separate routines
/// over that shared state.
/// </summary>
public abstract class ActionComponent : Component, IAction, IPoolTrigger
{
    /// <summary>What a leaf action returns as its <see cref="NestedActions"/>.</summary>
    protected static IReadOnlyList<IAction> NoActions => Array.Empty<IAction>();

    public abstract IReadOnlyList<IAction> NestedActions { get; }

    /// <summary>
    /// True for actions that an attack cancel leaves running (the cancel of an attack must not cancel the action
    /// that performs it); a unit's death cancels them like any other.
    /// </summary>
    public virtual bool KeptOnAttackCancel => false;

    public abstract void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData);

    /// <summary>Triggers with empty extra data, as every starter but health drops does.</summary>
    public void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target) => Trigger(root, origin, target, ExtraData.Empty);

    void IPoolTrigger.TriggerOn(SceneObject pooled) => Trigger(pooled, pooled, pooled, ExtraData.Empty);

    /// <summary>By default: <see cref="Trigger(SceneObject?, SceneObject?, SceneObject?, ExtraData)"/> in the first step, then over one frame later.</summary>
    public virtual IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => TriggerThenNextFrame.Start(this, new ActionContext(root, origin, target, extraData));

    public virtual void Terminate()
    {
    }

    /// <summary>
    /// Cancels every action of <paramref name="root"/> and its descendants (inactive ones too unless
    /// <paramref name="activeOnly"/>): first every routine of each is stopped, then each is terminated, so no
    /// stopped step can re-apply what a termination removed. With <paramref name="attackCancel"/>, actions
    /// <see cref="KeptOnAttackCancel"/> are left alone. <paramref name="scratch"/> is the caller's buffer; it is
    /// empty afterwards.
    /// </summary>
    public static void CancelActions(SceneObject root, List<ActionComponent> scratch, bool attackCancel = false, bool activeOnly = false)
    {
        scratch.Clear();
        root.GetComponentsInChildren(scratch, includeInactive: !activeOnly);
        if (attackCancel)
        {
            int write = 0;
            for (int i = 0; i < scratch.Count; i++)
            {
                if (!scratch[i].KeptOnAttackCancel)
                {
                    scratch[write++] = scratch[i];
                }
            }

            scratch.RemoveRange(write, scratch.Count - write);
        }

        for (int i = 0; i < scratch.Count; i++)
        {
            scratch[i].StopAllRoutines();
        }

        for (int i = 0; i < scratch.Count; i++)
        {
            // A termination may destroy other parts of the unit.
            if (scratch[i].Exists())
            {
                scratch[i].Terminate();
            }
        }

        scratch.Clear();
    }

    /// <summary>The fire-and-forget form of a routine action: its own <see cref="TriggerAsync"/> as a routine of this component.</summary>
    protected void StartOwnRoutine(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartRoutine(TriggerAsync(root, origin, target, extraData));

    private sealed class TriggerThenNextFrame : OneStepRoutine<TriggerThenNextFrame, ActionComponent>
    {
        public static TriggerThenNextFrame Start(ActionComponent action, in ActionContext context) => Rent(action, context);

        protected override bool Act(out object? wait)
        {
            var context = Context;
            Action.Trigger(context.Root, context.Origin, context.Target, context.ExtraData);
            wait = null;
            return true;
        }
    }
}

/// <summary>An action whose tunables live in a parameters record of type <typeparamref name="TParameters"/>.</summary>
public abstract class ActionComponent<TParameters> : ActionComponent
    where TParameters : class, IActionParameters, new()
{
    public TParameters Parameters = new();
}
