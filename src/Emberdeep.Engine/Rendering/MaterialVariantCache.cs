using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>The derived looks a unit's or level's material can take.</summary>
public enum MaterialVariant
{
    /// <summary>Lit in full by the given colour (a hit).</summary>
    HitFlash = 1,

    /// <summary>Tinted and glowing in the given colour (frozen).</summary>
    Freeze = 2,

    /// <summary>Normal look, plus a silhouette in the given colour where walls hide it.</summary>
    SeeThrough = 3,

    /// <summary>The level's wall look: units behind it show their see-through silhouette.</summary>
    Walls = 4,

    /// <summary>The level's floor look: hides units below it without a silhouette.</summary>
    Floors = 5,
}

/// <summary>Identifies one derived material: the source, the kind of variant and its colour.</summary>
public readonly record struct MaterialKey(Material Source, MaterialVariant Variant, Vector4 Color);

/// <summary>
/// Derives each variant of a material once and hands out the same instance on every later request with
/// the same source, variant and colour, so swapping looks never allocates after warm-up and equal looks
/// batch together. Derived materials live as long as the cache.
/// </summary>
public sealed class MaterialVariantCache
{
    private readonly Dictionary<MaterialKey, Material> _variants = new();

    public int Count => _variants.Count;

    public Material Get(Material source, MaterialVariant variant, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(source);
        var key = new MaterialKey(source, variant, color);
        if (!_variants.TryGetValue(key, out var derived))
        {
            derived = Derive(source, variant, color);
            _variants.Add(key, derived);
        }

        return derived;
    }

    /// <summary>The material <paramref name="variant"/> makes from <paramref name="source"/>; a new one every call.</summary>
    public static Material Derive(Material source, MaterialVariant variant, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rgb = new Vector3(color.X, color.Y, color.Z);
        var m = source.Clone($"{source.Name} ({variant})");
        switch (variant)
        {
            case MaterialVariant.HitFlash:
                m.FlashAmount = 1f;
                m.FlashColor = rgb;
                m.RimColor = rgb;
                m.RimStrength = 1f;
                break;
            case MaterialVariant.Freeze:
                m.FrozenAmount = 1f;
                m.FrozenColor = rgb;
                m.RimColor = rgb;
                m.RimStrength = Math.Max(m.RimStrength, 0.6f);
                break;
            case MaterialVariant.SeeThrough:
                m.SeeThrough = true;
                m.SeeThroughColor = color;
                break;
            case MaterialVariant.Walls:
                m.Occluder = OccluderKind.Wall;
                break;
            case MaterialVariant.Floors:
                m.Occluder = OccluderKind.None;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant), variant, "Unknown material variant.");
        }

        return m;
    }
}
