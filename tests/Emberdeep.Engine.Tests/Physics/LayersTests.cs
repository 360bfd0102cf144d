/*
 * Pins the layer table and the collision matrix to exact values, since masks are built by shifting
 * 1 by a layer index. The tests are independent of each other and need no physics world.
 */
using Emberdeep.Engine.Physics;

namespace Emberdeep.Engine.Tests.Physics;

public sealed class LayersTests
{
    /// <summary>
    /// The lookup is case-sensitive, and an unknown or null name gives -1 instead of throwing. Only
    /// real layers are mapped back.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Player", 1)]
    [InlineData("Enemies", 3)]
    [InlineData("Destructables", 4)]
    [InlineData("Floor", 7)]
    [InlineData("Projectiles", 10)]
    [InlineData("enemies", -1)]
    [InlineData("Nowhere", -1)]
    [InlineData(null, -1)]
    public void Names_map_to_fixed_indices_exactly(string? name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        if (layer >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(layer));
        }
    }

    /// <summary>
    /// 20 is a valid index without a name; -1 and 32 lie just outside the 32 bits of a mask.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(32)]
    public void Unnamed_or_out_of_range_layers_have_no_name(int layer) => Assert.Equal(string.Empty, Layers.LayerToName(layer));

    /// <summary>
    /// Layers 3 and 4 give 8 | 16 = 24.
    /// </summary>
    [Fact]
    public void A_mask_joins_the_named_layers_and_an_unknown_name_is_an_error_naming_it()
    {
        Assert.Equal((1 << 3) | (1 << 4), Layers.GetMask("Enemies", "Destructables"));
        Assert.Equal((1 << 5) | (1 << 6) | (1 << 4), Layers.GetMask(new[] { "Walls", "Obstacle", "Destructables" }));

        var error = Assert.Throws<ArgumentException>(() => Layers.GetMask("Walls", "Wals"));
        Assert.Contains("'Wals'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_collision_matrix_is_symmetric_and_checks_its_indices()
    {
        var matrix = new LayerCollisionMatrix();

        matrix.SetCollides(Layers.Projectiles, Layers.Pickups, false);

        Assert.False(matrix.GetCollides(Layers.Pickups, Layers.Projectiles));
        Assert.False(matrix.GetCollides(Layers.Projectiles, Layers.Pickups));
        Assert.True(matrix.GetCollides(Layers.Projectiles, Layers.Walls));
        // A new matrix lets all pairs collide, so only the Pickups bit is missing.
        Assert.Equal(~(1 << Layers.Pickups), matrix.GetCollisionMask(Layers.Projectiles));
        Assert.Throws<ArgumentOutOfRangeException>(() => matrix.SetCollides(32, 0, true));
    }
}
