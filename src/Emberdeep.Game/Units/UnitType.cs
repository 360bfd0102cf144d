namespace Emberdeep.Game.Units;

/// <summary>
/// The unit kinds, one bit each. The values are fixed: spawn, drop and mission data store them (as signed
/// 32-bit numbers, so the last kind is negative and <see cref="All"/> is -1).
/// </summary>
[Flags]
public enum UnitType
{
    None = 0,
    ElectricGolem = 1,
    SpiderTutorial = 2,
    EyeBatTutorial = 4,
    GoblinBow = 8,
    GoblinShaman = 16,
    Hobgoblin = 32,
    Ogre = 64,
    Spider = 128,
    Cobra = 256,
    EyeBat = 512,
    Wolf = 1024,
    Thief = 2048,
    Thug = 4096,
    Assassin = 8192,
    BanditKing = 16384,
    ThugBoss = 32768,
    Destroyer = 65536,
    DestroyerMiniBoss = 131072,
    GoblinWarchief = 262144,
    SpiderQueen = 524288,
    GoblinHighShaman = 1048576,
    FireMage = 2097152,
    Dwarf = 4194304,
    IronDwarf = 8388608,
    MechanicalGolem = 16777216,
    Valdrak = 33554432,
    RedThief = 67108864,
    FrostWizard = 134217728,
    IceElemental = 268435456,
    FireMageMiniBoss = 536870912,
    FrostWizardMiniBoss = 1073741824,
    ElectricEyeBat = int.MinValue,
    All = -1,
}

/// <summary>What can be true of a unit at a time. Only invulnerability and freezing act in the unit core.</summary>
public enum UnitState
{
    Invulnerable = 1,
    Stun = 2,
    Poison = 3,
    Burning = 4,
    Freeze = 5,
}
