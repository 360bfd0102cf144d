/*
 * Checks how item rarities map to frame colours, by way of a tier number from 0 to 3.
 */
using Emberdeep.Desktop.UI;
using Emberdeep.Game.Economy;

namespace Emberdeep.Desktop.Tests.UI;

public class UiPaletteTests
{
    /// <summary>
    /// Rarity values can be combined as flags: Magic with Rare gives tier 2, the higher of the two,
    /// and no flag at all counts as Common.
    /// </summary>
    [Theory]
    [InlineData(ItemRarity.Common, 0)]
    [InlineData(ItemRarity.Magic, 1)]
    [InlineData(ItemRarity.Rare, 2)]
    [InlineData(ItemRarity.Epic, 3)]
    [InlineData(ItemRarity.Magic | ItemRarity.Rare, 2)]
    [InlineData((ItemRarity)0, 0)]
    public void An_items_rarity_picks_its_frame_colour(ItemRarity rarity, int tier)
    {
        Assert.Equal(tier, UiPalette.TierOf(rarity));
        Assert.Equal(UiPalette.Rarity(tier), UiPalette.Rarity(rarity));
    }

    [Fact]
    public void The_four_rarities_are_told_apart_and_unknown_tiers_read_as_common()
    {
        var colours = new[] { UiPalette.Rarity(0), UiPalette.Rarity(1), UiPalette.Rarity(2), UiPalette.Rarity(3) };

        Assert.Equal(4, colours.Distinct().Count());
        Assert.Equal(UiPalette.RarityCommon, UiPalette.Rarity(-1));
        Assert.Equal(UiPalette.RarityCommon, UiPalette.Rarity(7));
    }
}
