using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>One weighted group of a <see cref="RandomAction"/>.</summary>
public sealed class RandomActions
{
    public ActionComponent[] NestedMonoActions = Array.Empty<ActionComponent>();

    /// <summary>The group's weight; see <see cref="RandomAction"/> for how weights become chances.</summary>
    public float RandomChance;
}

public sealed class RandomActionParameters : IActionParameters
{
    public RandomActions[] RandomActions = Array.Empty<RandomActions>();
}

/// <summary>
/// Runs one group chosen at random by weight, then always its own nested actions. A draw r is uniform over
/// [0, max(total weight, 1)]; the first group whose running sum of weights exceeds r is chosen. Weights summing
/// to less than 1 therefore leave a chance of 1 − total that no group runs.
/// </summary>
public sealed class RandomAction : CompositeAction<RandomActionParameters>
{
    /// <summary>Every group's actions in group order, then the own nested actions. Built on each read.</summary>
    public override IReadOnlyList<IAction> NestedActions
    {
        get
        {
            var all = new List<IAction>();
            var groups = Parameters.RandomActions;
            for (int i = 0; i < groups.Length; i++)
            {
                all.AddRange(groups[i].NestedMonoActions);
            }

            all.AddRange(NestedMonoActions);
            return all;
        }
    }

    /// <summary>The group a draw picks, or null when it picks none. Draws from the runtime's random source.</summary>
    public RandomActions? ChooseGroup()
    {
        var groups = Parameters.RandomActions;
        float total = 0f;
        for (int i = 0; i < groups.Length; i++)
        {
            total += groups[i].RandomChance;
        }

        // 2^24 - 1 steps over [0, 1] with both ends reachable.
        float unit = (Owner.Runtime.Random.NextUInt() >> 8) * (1f / 16777215f);
        float r = unit * MathF.Max(total, 1f);
        float sum = 0f;
        for (int i = 0; i < groups.Length; i++)
        {
            sum += groups[i].RandomChance;
            if (r < sum)
            {
                return groups[i];
            }
        }

        return null;
    }

    /// <summary>Triggers the chosen group's actions, then the own nested actions, all within this call.</summary>
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var nested = new ActionContext(root, Owner, target, extraData);
        if (ChooseGroup() is { } group)
        {
            NestedCalls.TriggerAll(group.NestedMonoActions, nested);
        }

        NestedCalls.TriggerAll(NestedMonoActions, nested);
    }

    /// <summary>
    /// In its first step draws a group and starts its actions together, waits for all, then does the same with
    /// the own nested actions.
    /// </summary>
    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartAllAndWait.Start(this, null, NestedMonoActions, new ActionContext(root, Owner, target, extraData), drawFirstBatch: this);
}
