namespace Emberdeep.Game.Units;

/// <summary>Every number of a unit in combat. The values are fixed: they index tables and are stored in item data.</summary>
public enum StatType
{
    Damage = 0,
    AtkSpeed = 1,
    MovSpeed = 2,
    Defense = 3,
    Health = 4,
    FireDmg = 5,
    FireProc = 6,
    FireRes = 7,
    ColdDmg = 8,
    ColdProc = 9,
    ColdRes = 10,
    LightningDmg = 11,
    LightningProc = 12,
    LightningRes = 13,
    PoisonDmg = 14,
    PoisonProc = 15,
    PoisonRes = 16,
    StunDmg = 17,
    RangeScale = 18,
    Healing = 19,
}

/// <summary>How a modifier changes a stat; the numeric order is the order of application.</summary>
public enum StatModifierOperation
{
    Set = 0,
    Add = 1,
    Substract = 2,
    Multiply = 3,
}

public enum DamageType
{
    Physical = 1,
    Fire = 2,
    Cold = 3,
    Lightning = 4,
    Poison = 5,
    Stun = 6,
}

[Flags]
public enum WeaponType
{
    Sword1H = 1,
    Sword2H = 2,
    Axe1H = 4,
    Axe2H = 8,
    Daggers = 16,
}

public static class DamageTypes
{
    public const int Count = 6;

    /// <summary>The stat that holds the damage of a type; null outside 1..6.</summary>
    public static StatType? DamageStat(DamageType type) => type switch
    {
        DamageType.Physical => StatType.Damage,
        DamageType.Fire => StatType.FireDmg,
        DamageType.Cold => StatType.ColdDmg,
        DamageType.Lightning => StatType.LightningDmg,
        DamageType.Poison => StatType.PoisonDmg,
        DamageType.Stun => StatType.StunDmg,
        _ => null,
    };

    /// <summary>The resistance stat of a type; null for stun (never mitigated) and unknown values.</summary>
    public static StatType? ResistanceStat(DamageType type) => type switch
    {
        DamageType.Physical => StatType.Defense,
        DamageType.Fire => StatType.FireRes,
        DamageType.Cold => StatType.ColdRes,
        DamageType.Lightning => StatType.LightningRes,
        DamageType.Poison => StatType.PoisonRes,
        _ => null,
    };

    /// <summary>Whether a type has a proc chance stat (the four elements).</summary>
    public static bool HasProc(DamageType type) => type is DamageType.Fire or DamageType.Cold or DamageType.Lightning or DamageType.Poison;
}
