using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class TriggerOnceEveryXActionParameters : IActionParameters
{
    /// <summary>Run the nested actions on every Every-th trigger; zero or less never runs them.</summary>
    public int Every = 1;
}

/// <summary>
/// Counts its triggers and runs its nested actions inline on every <see cref="TriggerOnceEveryXActionParameters.Every"/>-th,
/// ending at once on the others. The count belongs to the component and is never reset.
/// </summary>
public sealed class TriggerOnceEveryXAction : CompositeAction<TriggerOnceEveryXActionParameters>
{
    [NotCopied]
    private int _count;

    /// <summary>Triggers since the nested actions last ran.</summary>
    public int Count => _count;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    private sealed class Body : NestedInlineRoutine<Body, TriggerOnceEveryXAction>
    {
        public static Body Start(TriggerOnceEveryXAction action, in ActionContext nested) => Rent(action, nested);

        /// <summary>Counts this trigger; only every Every-th goes on to the nested actions.</summary>
        protected override Gate Before(out object? wait)
        {
            wait = null;
            var action = Action;
            action._count++;
            int every = action.Parameters.Every;
            if (every <= 0 || action._count != every)
            {
                return Gate.Closed;
            }

            action._count = 0;
            return Gate.Open;
        }
    }
}
