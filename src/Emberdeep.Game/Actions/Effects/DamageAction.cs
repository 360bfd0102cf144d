using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class DamageActionParameters : IActionParameters
{
    /// <summary>Multiplier of the attacker's damage stat of <see cref="Type"/>, or with <see cref="FixedDamage"/> the amount itself.</summary>
    public float Damage;

    public DamageType Type = DamageType.Physical;

    public bool FixedDamage;
}

/// <summary>
/// A direct hit on the target: its damageable gets the amount and type, and mitigation, numbers and death are
/// its business. The amount is fixed, the damage stat override handed down the graph times
/// <see cref="DamageActionParameters.Damage"/>, or the root unit's damage stat times it. A target that takes no
/// damage, or an amount that needs a root unit the graph does not have, deals nothing.
/// </summary>
public sealed class DamageAction : ActionComponent<DamageActionParameters>
{
    [NotCopied]
    private UnitManager? _unitManager;

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        var attacker = UnitLookup.Cached(ref _unitManager, root);
        if (!target.Exists())
        {
            return;
        }

        var parameters = Parameters;
        if (!DamageBase.TryCompute(parameters.Damage, parameters.FixedDamage, parameters.Type, extraData, attacker, out float amount))
        {
            return;
        }

        target.GetComponent<IDamageable>()?.TakeDamage(amount, parameters.Type);
    }
}
