using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

// TODO(#8): SetWeapon (the weapon object, its combos, the targeting radius, the animation set). What is here
// is the stun damage the weapon type gives its unit.

/// <summary>The weapon in a unit's hand.</summary>
public class UnitWeapon : UnitBehaviour
{
    /// <summary>The weapon in the unit's hand, or null.</summary>
    public Weapon? WeaponInstance { get; protected set; }

    /// <summary>Let the weapon type decide the unit's stun damage.</summary>
    public bool SetStun;

    [NotCopied]
    private StatModifier? _lastModifier;

    /// <summary>The stun modifier this component added last, or null.</summary>
    public StatModifier? LastModifier => _lastModifier;

    // TODO(#8): forward both to the weapon in hand once it runs its start and finish actions.

    /// <summary>A swing starts: the weapon in hand shows its swing effects (trails, glows).</summary>
    public virtual void OnStartAttack()
    {
    }

    /// <summary>The swing is over: the weapon in hand ends its swing effects.</summary>
    public virtual void OnFinishAttack()
    {
    }

    /// <summary>
    /// Replaces the stun modifier this component added before by a Set of the weapon type's configured stun
    /// damage, so the unit's stun damage is its weapon's whatever its base value.
    /// </summary>
    public void ApplyStun(WeaponType type)
    {
        var stats = Unit?.Stats;
        if (!SetStun || stats is null)
        {
            return;
        }

        if (_lastModifier is not null)
        {
            stats.RemoveModifier(_lastModifier);
        }

        _lastModifier = new StatModifier(StatType.StunDmg, StatModifierOperation.Set, DamageConfig.Instance.GetStunDamage(type));
        stats.AddModifier(_lastModifier);
    }

    /// <summary>
    /// The unit resets this after its stats: the reset dropped the weapon's stun modifier, and the weapon is
    /// still in the unit's hand, so the same modifier goes back.
    /// </summary>
    public override void Reset()
    {
        var stats = Unit?.Stats;
        if (_lastModifier is not null && stats is not null && !stats.HasModifier(_lastModifier))
        {
            stats.AddModifier(_lastModifier);
        }
    }
}
