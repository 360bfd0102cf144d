using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// The unit's numbers. Each stat is an ordered list of modifiers (the unit kind's base values first, then
/// whatever equipment, skills, buffs, level scaling and afflictions add); every read folds the list again,
/// nothing is cached. Whoever adds a modifier keeps the object and removes that same object.
/// </summary>
public class UnitStats : UnitBehaviour
{
    /// <summary>The unit kind's base values, added in array order by every <see cref="Reset"/>.</summary>
    public StatModifier[] BaseStats = Array.Empty<StatModifier>();

    [NotCopied]
    private StatSheet? _sheet;

    /// <summary>Raised inside every add and remove with the modifier's stat, after the list changed.</summary>
    public event Action<StatType>? OnStatChanged;

    public float AtkSpeed => GetStat(StatType.AtkSpeed);

    public float MovSpeed => GetStat(StatType.MovSpeed);

    public float Defense => GetStat(StatType.Defense);

    public float Health => GetStat(StatType.Health);

    /// <summary>
    /// Drops every modifier (also those other components added), then adds the base stats in order, raising
    /// <see cref="OnStatChanged"/> once per base modifier.
    /// </summary>
    public override void Reset()
    {
        // Clearing the lists in place reads the same as a new map and spares an allocation per pooled spawn.
        (_sheet ??= new StatSheet()).Clear();
        for (int i = 0; i < BaseStats.Length; i++)
        {
            if (BaseStats[i] is { } modifier)
            {
                AddModifier(modifier);
            }
        }
    }

    /// <summary>Adds the modifier after those of lower or equal operation and raises <see cref="OnStatChanged"/>.</summary>
    public void AddModifier(StatModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        (_sheet ??= new StatSheet()).Add(modifier);
        OnStatChanged?.Invoke(modifier.Stat);
    }

    /// <summary>Removes this very object; a modifier that is not listed changes nothing and raises nothing.</summary>
    public void RemoveModifier(StatModifier modifier)
    {
        if (modifier is not null && _sheet is not null && _sheet.Remove(modifier))
        {
            OnStatChanged?.Invoke(modifier.Stat);
        }
    }

    /// <summary>Whether this very object is listed.</summary>
    public bool HasModifier(StatModifier modifier) => modifier is not null && _sheet is not null && _sheet.Contains(modifier);

    /// <summary>The folded value of a stat; 0 when it has no modifiers. Not clamped.</summary>
    public float GetStat(StatType stat) => _sheet?.Get(stat) ?? 0f;

    /// <summary>The damage stat of a damage type; 0 for values outside the declared types.</summary>
    public float GetDamage(DamageType type) => DamageTypes.DamageStat(type) is { } stat ? GetStat(stat) : 0f;

    /// <summary>The proc chance of an element (stat type × 3); 0 for physical, stun and unknown types.</summary>
    public float GetProcChance(DamageType type) => DamageTypes.HasProc(type) ? GetStat((StatType)((int)type * 3)) : 0f;

    public bool CheckProcChance(DamageType type) => CheckProcChance(GetProcChance(type));

    /// <summary>Rolls a chance: true when it is above 0 and a uniform draw falls below it.</summary>
    public bool CheckProcChance(float value) => value > 0f && Owner.Runtime.Random.Value() < value;

    public float GetHealing() => GetStat(StatType.Healing);

    /// <summary>The stats are built on creation, before anything else of the unit reads them.</summary>
    protected override void Awake()
    {
        base.Awake();
        Reset();
    }
}
