using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

public sealed class SetParameterByLevelActionParameters : IActionParameters
{
    /// <summary>Base value handed down, scaled by the current level's stats multiplier.</summary>
    public float Value;

    /// <summary>Which stat the value stands for.</summary>
    public StatType Stat = StatType.Damage;
}

/// <summary>
/// Runs its nested actions inline one after another, handing each the stat override [Stat, v] in place of the
/// extra data it received: v is Value × the current level's stats multiplier, read as each nested action
/// starts, or Value itself when there is no level or its multiplier is 0 or less.
/// </summary>
public sealed class SetParameterByLevelAction : CompositeAction<SetParameterByLevelActionParameters>
{
    /// <summary>Adds one under <paramref name="parent"/> handing down <paramref name="value"/> as <paramref name="stat"/>.</summary>
    public static SetParameterByLevelAction Add(ActionParent parent, float value, StatType stat = StatType.Damage, string? name = null)
    {
        var action = ActionGraph.Add<SetParameterByLevelAction>(parent, name);
        action.Parameters.Value = value;
        action.Parameters.Stat = stat;
        return action;
    }

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, ExtraData.Empty));

    /// <summary>The value handed down at the current level.</summary>
    public float ScaledValue()
    {
        float value = Parameters.Value;
        var level = LevelManager.GetInstance()?.CurrentLevel;
        float multiplier = level.Exists() ? level.StatsMultiplier : 0f;
        return multiplier > 0f ? value * multiplier : value;
    }

    private sealed class Body : NestedInlineRoutine<Body, SetParameterByLevelAction>
    {
        public static Body Start(SetParameterByLevelAction action, in ActionContext nested) => Rent(action, nested);

        protected override ActionContext NextContext()
            => Nested with { ExtraData = ExtraData.StatOverride(Action.Parameters.Stat, Action.ScaledValue()) };
    }
}
