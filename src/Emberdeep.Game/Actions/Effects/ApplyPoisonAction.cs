using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class ApplyPoisonActionParameters : IActionParameters
{
    /// <summary>Run the nested actions without rolling the proc chance.</summary>
    public bool Force;

    /// <summary>The element whose proc chance of the root unit is rolled.</summary>
    public DamageType Type;
}

/// <summary>
/// A gate: on a target unit, runs its nested actions inline one after another when the root unit's proc chance
/// of <see cref="ApplyPoisonActionParameters.Type"/> succeeds, or always when forced. They get this action's
/// object as origin and the root, target and extra data it received.
/// </summary>
public sealed class ApplyPoisonAction : CompositeAction<ApplyPoisonActionParameters>
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // The roll is made here, so a failed one starts no routine.
        if (Opens(root, target))
        {
            StartRoutine(Body.Start(this, new ActionContext(root, Owner, target, extraData), rolled: true));
        }
    }

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData), rolled: false);

    private bool Opens(SceneObject? root, SceneObject? target)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root);
        if (UnitLookup.On(target) is null)
        {
            return false;
        }

        return Parameters.Force || (attacker?.Stats is { } stats && stats.CheckProcChance(Parameters.Type));
    }

    private sealed class Body : NestedInlineRoutine<Body, ApplyPoisonAction>
    {
        private bool _rolled;

        public static Body Start(ApplyPoisonAction action, in ActionContext nested, bool rolled)
        {
            var body = Rent(action, nested);
            body._rolled = rolled;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            wait = null;
            return _rolled || Action.Opens(Nested.Root, Nested.Target) ? Gate.Open : Gate.Closed;
        }
    }
}
