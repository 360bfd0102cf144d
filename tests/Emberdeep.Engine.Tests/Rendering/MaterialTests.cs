/*
 * Checks a material's derived values and the variants made from it, such as a hit flash or a
 * freeze. MaterialVariantCache.Derive builds a changed copy of a source material, while Get on a
 * cache instance returns the same copy again for the same source, variant and colour. The settings
 * hash serves as a fingerprint of the look, which lets the tests show that deriving leaves the
 * source untouched.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Vector4 s_white = Vector4.One;
    private static readonly Vector4 s_fire = new(1f, 0.4f, 0.1f, 1f);

    /// <summary>
    /// Each NotSame check changes one part of the key: colour, source, then variant. With the first
    /// flash that makes four entries, and the repeated lookup adds none.
    /// </summary>
    [Fact]
    public void A_variant_is_derived_once_per_source_variant_and_colour()
    {
        var cache = new MaterialVariantCache();
        var skin = new Material("skin");
        var armour = new Material("armour");

        var flash = cache.Get(skin, MaterialVariant.HitFlash, s_white);

        Assert.Same(flash, cache.Get(skin, MaterialVariant.HitFlash, s_white));
        Assert.NotSame(flash, cache.Get(skin, MaterialVariant.HitFlash, s_fire));
        Assert.NotSame(flash, cache.Get(armour, MaterialVariant.HitFlash, s_white));
        Assert.NotSame(flash, cache.Get(skin, MaterialVariant.Freeze, s_white));
        Assert.Equal(4, cache.Count);
    }

    [Theory]
    [InlineData(MaterialVariant.HitFlash)]
    [InlineData(MaterialVariant.Freeze)]
    [InlineData(MaterialVariant.SeeThrough)]
    [InlineData(MaterialVariant.Walls)]
    public void A_variant_changes_its_own_look_and_leaves_the_source_alone(MaterialVariant variant)
    {
        var source = new Material("goblin") { BaseColor = new Vector4(0.3f, 0.6f, 0.2f, 1f), Emissive = new Vector3(0.1f, 0f, 0f) };
        // Taken before deriving, so that a change leaking back into the source shows up as a
        // different hash.
        int before = source.ComputeSettingsHash();

        var derived = MaterialVariantCache.Derive(source, variant, s_fire);

        Assert.Equal(before, source.ComputeSettingsHash());
        // The derived material needs an identity of its own even though it keeps the source's
        // colour and glow.
        Assert.NotEqual(source.Id, derived.Id);
        Assert.Equal(source.BaseColor, derived.BaseColor);
        Assert.Equal(source.Emissive, derived.Emissive);
        switch (variant)
        {
            case MaterialVariant.HitFlash:
                Assert.Equal(1f, derived.FlashAmount);
                // Flash and frozen colours keep only red, green and blue; the see-through colour
                // below keeps its alpha as well.
                Assert.Equal(new Vector3(1f, 0.4f, 0.1f), derived.FlashColor);
                break;
            case MaterialVariant.Freeze:
                Assert.Equal(1f, derived.FrozenAmount);
                Assert.Equal(new Vector3(1f, 0.4f, 0.1f), derived.FrozenColor);
                break;
            case MaterialVariant.SeeThrough:
                Assert.True(derived.SeeThrough);
                Assert.Equal(s_fire, derived.SeeThroughColor);
                // A see-through material must stay opaque, since DrawSorterTests expects
                // silhouettes to be listed for opaque items only.
                Assert.False(derived.IsTransparent);
                break;
            case MaterialVariant.Walls:
                Assert.Equal(OccluderKind.Wall, derived.Occluder);
                break;
        }
    }

    /// <summary>
    /// NaN must become 0. Math.Clamp alone would not do this, because it returns NaN when given
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Effect_amounts_stay_between_none_and_full(float requested, float kept)
    {
        var m = new Material { FlashAmount = requested, FrozenAmount = requested, RimStrength = requested };

        Assert.Equal(kept, m.FlashAmount);
        Assert.Equal(kept, m.FrozenAmount);
        Assert.Equal(kept, m.RimStrength);
    }

    /// <summary>
    /// The two materials have different names yet equal hashes, so the name is no part of the look.
    /// The glow then changes by only 0.01, which shows that small edits count too.
    /// </summary>
    [Fact]
    public void Settings_hash_matches_for_equal_looks_and_differs_when_a_setting_changes()
    {
        var a = new Material("a") { BaseColor = new Vector4(0.5f, 0.4f, 0.3f, 1f), RimStrength = 0.5f };
        var copy = a.Clone("copy");

        Assert.Equal(a.ComputeSettingsHash(), copy.ComputeSettingsHash());
        copy.Emissive = new Vector3(0f, 0.01f, 0f);
        Assert.NotEqual(a.ComputeSettingsHash(), copy.ComputeSettingsHash());
    }

    /// <summary>
    /// Either cause is enough: opacity below 1 with an opaque blend, or a blend other than Opaque
    /// at full opacity.
    /// </summary>
    [Theory]
    [InlineData(1f, BlendMode.Opaque, false)]
    [InlineData(0.99f, BlendMode.Opaque, true)]
    [InlineData(1f, BlendMode.Additive, true)]
    [InlineData(1f, BlendMode.Alpha, true)]
    public void Transparency_follows_opacity_and_blend(float opacity, BlendMode blend, bool transparent)
    {
        var m = new Material { BaseColor = new Vector4(1f, 1f, 1f, opacity), Blend = blend };

        Assert.Equal(transparent, m.IsTransparent);
    }
}
