namespace Emberdeep.Game.Economy;

/// <summary>
/// How rare an item is. One bit per rarity, so a set of rarities is their bitwise OR (all four is 15);
/// the values are stored in the saved inventory.
/// </summary>
[Flags]
public enum ItemRarity
{
    Common = 1,
    Magic = 2,
    Rare = 4,
    Epic = 8,
}

/// <summary>
/// The equipment slots. An item definition holds exactly one bit; sets of slots are OR-ed. The values are
/// stored in the saved inventory.
/// </summary>
[Flags]
public enum EquipPart
{
    Head = 1,
    Upper = 2,
    Lower = 4,
    Weapon = 8,
    Charm = 16,
}
