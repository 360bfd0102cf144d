using Emberdeep.Game.Economy;
using Microsoft.Xna.Framework;

namespace Emberdeep.Desktop.UI;

/// <summary>The house colours: dark stone, warm gold trim, parchment text, and the colours the player reads values by.</summary>
public static class UiPalette
{
    public static readonly Color StoneDeep = new(16, 14, 18);
    public static readonly Color Stone = new(36, 32, 38);
    public static readonly Color StoneLight = new(62, 56, 62);

    public static readonly Color BorderGold = new(214, 170, 98);
    public static readonly Color BorderBronze = new(138, 100, 56);

    /// <summary>Body text.</summary>
    public static readonly Color Parchment = new(234, 222, 196);

    /// <summary>Secondary text: captions, hints, inactive tabs.</summary>
    public static readonly Color ParchmentDim = new(170, 156, 130);

    public static readonly Color TextDisabled = new(118, 110, 102);

    /// <summary>Titles in the display face.</summary>
    public static readonly Color TitleGold = new(242, 204, 126);

    public static readonly Color TextShadow = new(8, 5, 3, 200);

    /// <summary>Gold amounts.</summary>
    public static readonly Color Gold = new(255, 206, 84);

    /// <summary>Gem amounts.</summary>
    public static readonly Color GemGreen = new(100, 226, 128);

    /// <summary>Health: bars and numbers.</summary>
    public static readonly Color HealthRed = new(218, 56, 50);

    /// <summary>Experience bars.</summary>
    public static readonly Color Experience = new(96, 160, 246);

    public static readonly Color Ember = new(182, 74, 36);

    /// <summary>Behind a modal screen.</summary>
    public static readonly Color ModalDim = new(0, 0, 0, 150);

    public static readonly Color RarityCommon = new(214, 212, 204);
    public static readonly Color RarityMagic = new(86, 148, 255);
    public static readonly Color RarityRare = new(246, 196, 66);
    public static readonly Color RarityEpic = new(182, 96, 244);

    /// <summary>Frame and name colour of an item tier: 0 Common, 1 Magic, 2 Rare, 3 Epic; other values read as Common.</summary>
    public static Color Rarity(int tier) => tier switch
    {
        1 => RarityMagic,
        2 => RarityRare,
        3 => RarityEpic,
        _ => RarityCommon,
    };

    /// <summary>Frame and name colour of an item's rarity.</summary>
    public static Color Rarity(ItemRarity rarity) => Rarity(TierOf(rarity));

    /// <summary>The tier (0 Common … 3 Epic) of a rarity; a set of rarities reads as its highest, an empty set as Common.</summary>
    public static int TierOf(ItemRarity rarity)
        => (rarity & ItemRarity.Epic) != 0 ? 3
        : (rarity & ItemRarity.Rare) != 0 ? 2
        : (rarity & ItemRarity.Magic) != 0 ? 1
        : 0;
}
