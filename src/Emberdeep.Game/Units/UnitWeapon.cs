using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// The weapon in a unit's hand. Setting a weapon makes its combos the unit's, lets its type decide the unit's
/// stun damage, gives its swings to the unit's animation and sizes the unit's targeting radius to the range of
/// its first attack. A unit has at most one weapon and one copy of its combo set.
/// </summary>
public class UnitWeapon : UnitBehaviour
{
    /// <summary>Let the weapon type decide the unit's stun damage.</summary>
    public bool SetStun;

    /// <summary>Hide the weapon object once it is set (units whose weapon is drawn another way).</summary>
    public bool HideObject;

    /// <summary>Give the weapon's clips to the unit's animation.</summary>
    public bool SetAnimator = true;

    [NotCopied]
    private StatModifier? _lastModifier;

    /// <summary>The weapon in the unit's hand, or null.</summary>
    public Weapon? WeaponInstance { get; protected set; }

    /// <summary>The unit's copy of its weapon's combo set, or null.</summary>
    public ComboComponent? ComboInstance { get; protected set; }

    /// <summary>The stun modifier this component added last, or null.</summary>
    public StatModifier? LastModifier => _lastModifier;

    /// <summary>
    /// Makes <paramref name="weapon"/> the unit's weapon: the one held before is destroyed; with
    /// <see cref="SetStun"/> its type's stun damage replaces the previous weapon's; when it has a combo set, a
    /// copy of it under the unit replaces the previous copy, its combos become the unit's (from step 0 of a new
    /// combo) and a radius targeting takes the range of the first attack of the first combo; with
    /// <see cref="HideObject"/> its object is hidden; with <see cref="SetAnimator"/> its clips go to the unit's
    /// animation. A weapon without a combo set leaves the unit's combos, their actions and the radius as they
    /// were. Setting the weapon already held changes nothing.
    /// </summary>
    public virtual void SetWeapon(Weapon weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        if (!weapon.Exists() || ReferenceEquals(weapon, WeaponInstance))
        {
            return;
        }

        if (WeaponInstance.Exists())
        {
            SceneObject.Destroy(WeaponInstance.Owner);
        }

        WeaponInstance = weapon;
        ApplyStun(weapon.Type);
        if (weapon.Combos.Exists())
        {
            EquipCombos(weapon.Combos);
        }

        if (HideObject)
        {
            weapon.Owner.SetActive(false);
        }

        if (SetAnimator && weapon.ReplaceAnimator is not null)
        {
            if (Unit is { } unit && unit.Animator.Exists())
            {
                unit.Animator.SetRuntimeController(weapon.ReplaceAnimator);
            }
            else
            {
                var root = Unit.Exists() ? Unit.ModelBase.SceneObject : Owner;
                root.GetComponentInChildren<Animator>(includeInactive: true)?.SetClips(weapon.ReplaceAnimator);
            }
        }
    }

    /// <summary>The start of a swing, forwarded to the weapon when there is one.</summary>
    public void OnStartAttack()
    {
        if (WeaponInstance.Exists())
        {
            WeaponInstance.OnStartAttack();
        }
    }

    /// <summary>The end of a swing, forwarded to the weapon when there is one.</summary>
    public void OnFinishAttack()
    {
        if (WeaponInstance.Exists())
        {
            WeaponInstance.OnFinishAttack();
        }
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

    private void EquipCombos(SceneObject template)
    {
        var unit = Unit;
        var copy = SceneObject.Instantiate(template, unit.Exists() ? unit.Transform : Transform);
        var combos = copy.GetComponent<ComboComponent>();
        if (combos is null)
        {
            Owner.Runtime.Log.Error($"Weapon '{WeaponInstance!.Owner.Name}': its combo set '{template.Name}' has no ComboComponent; the unit keeps its combos.");
            SceneObject.Destroy(copy);
            return;
        }

        var attacker = unit.Exists() ? unit.Attacker : GetComponent<UnitAttack>();
        if (ComboInstance.Exists())
        {
            // An attack of the old set would go on running actions that are about to be destroyed.
            var old = ComboInstance.Transform;
            if (attacker is { Attacking: true, CurrentAttack.Action: { } running } && running.Exists()
                && (ReferenceEquals(running.Transform, old) || running.Transform.IsChildOf(old)))
            {
                attacker.CancelAttack();
            }

            SceneObject.Destroy(ComboInstance.Owner);
        }

        ComboInstance = combos;
        if (attacker is not null)
        {
            attacker.Combos = combos.ComboConfig;

            // The step of the old combos may lie past the end of the new ones.
            attacker.ResetCombo();
        }

        var targeting = unit.Exists() ? unit.Targeting ?? unit.GetComponent<UnitTargeting>() : null;
        if (targeting is UnitTargetingRadius radius && FirstAttack(combos.ComboConfig) is { } first)
        {
            radius.Radius = first.Range;
        }
    }

    private static Attack? FirstAttack(Combo[] combos)
        => combos.Length > 0 && combos[0] is { ComboAttacks.Count: > 0 } combo ? combo.ComboAttacks[0] : null;
}
