/*
 * Names the rarity tiers that Inventory.GetRandomEquipItemOfLevel takes as an argument.
 */
namespace Emberdeep.Game.Core.Seams;

public enum ItemRarity
{
    Common = 0,
    Magic = 1,
    Rare = 2,
    Epic = 3,
}
