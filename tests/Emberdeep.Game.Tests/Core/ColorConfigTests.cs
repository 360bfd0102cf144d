/*
 * Checks how damage type colours are read, first from the embedded asset and then from JSON
 * registered under the config's own path. Every test opens a headless host and fills the catalogue
 * before it touches ColorConfig.Instance, because that access is where the asset is loaded and
 * where a bad file throws.
 */
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Core;

public class ColorConfigTests
{
    [Fact]
    public void The_shipped_file_colours_every_elemental_damage_type()
    {
        using var host = new HeadlessHost();
        host.Runtime.Service<AssetCatalogue>().AddEmbeddedResources(typeof(ColorConfig).Assembly);
        var config = ColorConfig.Instance;

        Assert.Equal(Vector4.One, config.GetDamageTypeColor(DamageType.Physical));
        // White is what a type missing from the list reads, so an elemental type that reads white
        // has no entry. The set catches two types that share a colour, since Add returns false for
        // a repeat.
        var seen = new HashSet<Vector4>();
        foreach (var type in new[] { DamageType.Fire, DamageType.Cold, DamageType.Lightning, DamageType.Poison })
        {
            var color = config.GetDamageTypeColor(type);
            Assert.True(color != Vector4.One && color.W == 1f, type + " reads " + color);
            Assert.True(seen.Add(color), type + " shares its colour");
        }
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 = 0.5019608. Six digits give an alpha of 1, eight put alpha
    /// last, and the # is optional. An empty object keeps the default list, so Cold is not white
    /// there, while a list that names only Fire replaces the defaults.
    /// </summary>
    [Theory]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"#FF8000"}]}""", DamageType.Fire, 1f, 0.5019608f, 0f, 1f)]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"00FF0080"}]}""", DamageType.Fire, 0f, 1f, 0f, 0.5019608f)]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"#FF8000"}]}""", DamageType.Cold, 1f, 1f, 1f, 1f)]
    [InlineData("""{}""", DamageType.Cold, 0.4509804f, 0.8509804f, 1f, 1f)]
    public void Colours_read_from_hex_and_a_type_left_out_reads_white(string json, DamageType type, float r, float g, float b, float a)
    {
        using var host = new HeadlessHost();
        host.Runtime.Service<AssetCatalogue>().AddFile(ColorConfig.AssetPath, json);

        var color = ColorConfig.Instance.GetDamageTypeColor(type);

        Assert.Equal(new Vector4(r, g, b, a), color);
    }

    /// <summary>
    /// A repeated type is reported at its second entry, index 1.
    /// </summary>
    [Theory]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"orange"}]}""", "serializedDamageColors[0].color")]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"#FF80"}]}""", "serializedDamageColors[0].color")]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Fire","color":"#FFFFFF"},{"damageType":"Fire","color":"#000000"}]}""", "serializedDamageColors[1].damageType")]
    [InlineData("""{"serializedDamageColors":[{"damageType":"Ice","color":"#FFFFFF"}]}""", "$.serializedDamageColors[0].damageType")]
    public void A_bad_colour_file_is_refused_at_load_naming_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        host.Runtime.Service<AssetCatalogue>().AddFile(ColorConfig.AssetPath, json);

        var error = Assert.Throws<ContentException>(() => ColorConfig.Instance);

        Assert.Equal(field, error.Field);
        Assert.Equal(ColorConfig.AssetPath, error.File);
    }
}
