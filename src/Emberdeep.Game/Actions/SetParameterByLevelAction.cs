using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions;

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

    private sealed class Body : ActionRoutine<Body>
    {
        private SetParameterByLevelAction? _action;
        private ActionContext _nested;
        private int _next;

        public static Body Start(SetParameterByLevelAction action, in ActionContext nested)
        {
            var body = Rent();
            body._action = action;
            body._nested = nested;
            body._next = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var action = _action!;
            var nested = _nested with { ExtraData = ExtraData.StatOverride(action.Parameters.Stat, action.ScaledValue()) };
            return NestedCalls.NextInline(action.NestedMonoActions, ref _next, nested, out wait);
        }

        protected override void Clear()
        {
            _action = null;
            _nested = default;
        }
    }
}
