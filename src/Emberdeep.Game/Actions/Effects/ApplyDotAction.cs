using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class ApplyDotActionParameters : IActionParameters
{
    /// <summary>Per-tick multiplier of the attacker's damage stat of <see cref="Type"/>, or with <see cref="FixedDamage"/> the per-tick amount.</summary>
    public float Damage = 1f;

    /// <summary>Total seconds.</summary>
    public float Duration = 5f;

    /// <summary>Seconds between ticks.</summary>
    public float TickTime = 1f;

    public DamageType Type;

    /// <summary>Effect template shown on the target while the damage runs.</summary>
    public SceneObject? Particles;

    public bool FixedDamage;
}

/// <summary>
/// Starts damage over time of one type on the target unit, or replaces the running one of that type when the new
/// one would deal more in total than the old one still has to deal (see <see cref="DamageOverTimeController.Apply"/>).
/// The per-tick amount follows the same rule as a direct hit.
/// </summary>
public sealed class ApplyDotAction : ActionComponent<ApplyDotActionParameters>, IContentCheckedAction
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root);
        var victim = UnitLookup.On(target);
        if (victim is null)
        {
            return;
        }

        var parameters = Parameters;
        if (!DamageBase.TryCompute(parameters.Damage, parameters.FixedDamage, parameters.Type, extraData, attacker, out float perTick))
        {
            return;
        }

        DamageOverTimeController.Apply(victim, perTick, parameters.TickTime, parameters.Duration, parameters.Type, parameters.Particles);
    }

    public void Validate(ContentValidator validator, string field)
        => DamageOverTimeController.Validate(validator, Parameters.TickTime, Parameters.Duration, field);
}
