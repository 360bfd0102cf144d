/*
 * Compares the masks in LayerGroupDictionary with masks built from layer numbers, one bit per
 * layer, so that groups 4, 5 and 6 give 16 + 32 + 64 = 112.
 */
using Emberdeep.Game.Core;
using static Emberdeep.Game.Core.LayersConfig;

namespace Emberdeep.Game.Tests.Core;

public class LayersConfigTests
{
    [Theory]
    [InlineData(LayerGroups.EnemiesAndDestrutables, new[] { 3, 4 })]
    [InlineData(LayerGroups.AlliedAndDestrutables, new[] { 2, 4 })]
    [InlineData(LayerGroups.PlayerAndAllied, new[] { 1, 2 })]
    [InlineData(LayerGroups.EnviromentExceptFloor, new[] { 4, 5, 6 })]
    [InlineData(LayerGroups.Floor, new[] { 7 })]
    public void Each_group_masks_exactly_its_layers(LayerGroups group, int[] layers)
    {
        int expected = 0;
        foreach (int layer in layers)
        {
            expected |= 1 << layer;
        }

        Assert.Equal(expected, LayerGroupDictionary[group]);
    }

    [Fact]
    public void The_environment_never_holds_the_floor_and_none_has_no_entry()
    {
        // The two names share one enum value, so looking up either gives the same mask, and that
        // mask must lack the floor's bit.
        Assert.Equal(LayerGroups.Enviroment, LayerGroups.EnviromentExceptFloor);
        Assert.Equal(0, LayerGroupDictionary[LayerGroups.Enviroment] & (1 << GameLayers.NameToLayer("Floor")));
        Assert.False(LayerGroupDictionary.ContainsKey(LayerGroups.None));
    }
}
