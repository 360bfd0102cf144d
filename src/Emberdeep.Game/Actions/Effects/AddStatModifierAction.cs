using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class AddStatModifierActionParameters : IActionParameters
{
    /// <summary>The change to apply; every application adds a copy of it.</summary>
    public StatModifier? Modifier;

    /// <summary>Seconds after which the applied copy comes off again; 0 or less keeps it.</summary>
    public float RemoveAfter;
}

/// <summary>
/// Adds a copy of <see cref="AddStatModifierActionParameters.Modifier"/> to the target unit's stats. Each
/// application has its own copy, so removing one never takes off another application's, and later edits of the
/// authored modifier leave applied ones alone. A timed copy is taken off by the target itself
/// (<see cref="TimedStatModifiers"/>), so it comes off on time even when this action's unit is cancelled,
/// dies or goes back to its pool. The routine form lasts <see cref="AddStatModifierActionParameters.RemoveAfter"/>.
/// </summary>
public sealed class AddStatModifierAction : ActionComponent<AddStatModifierActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData) => Apply(target);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        Apply(target);
        float removeAfter = Parameters.RemoveAfter;
        if (removeAfter > 0f)
        {
            yield return Wait.Seconds(removeAfter);
        }
    }

    private void Apply(SceneObject? target)
    {
        var stats = UnitLookup.On(target)?.Stats;
        var authored = Parameters.Modifier;
        if (stats is null || authored is null)
        {
            return;
        }

        var applied = authored.Clone();
        float removeAfter = Parameters.RemoveAfter;
        if (removeAfter > 0f)
        {
            TimedStatModifiers.AddFor(stats, applied, removeAfter);
        }
        else
        {
            stats.AddModifier(applied);
        }
    }
}
