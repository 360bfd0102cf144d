using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Rendering;

/// <summary>How a surface combines with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>Replaces what is behind it and writes depth.</summary>
    Opaque,

    /// <summary>Mixed by its alpha; drawn after opaque surfaces, far to near, without writing depth.</summary>
    Alpha,

    /// <summary>Adds light (glows, sparks, fire); order does not matter.</summary>
    Additive,
}

/// <summary>What a surface tells the see-through pass about the pixels it covers.</summary>
public enum OccluderKind
{
    /// <summary>Units hidden behind it stay hidden (floors, props).</summary>
    None,

    /// <summary>Units hidden behind it show as a flat silhouette (walls, pillars).</summary>
    Wall,
}

/// <summary>Draw order buckets; lower draws first. Values between the named ones are allowed.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How a mesh is shaded. Materials are shared between every renderer that uses them, so a change shows on
/// all of them; per-unit looks (hit flash, freeze, see-through) are separate materials derived once through
/// <see cref="MaterialVariantCache"/> and swapped in. Amounts are clamped to 0..1 as they are set.
/// Colours are straight RGBA/RGB in 0..1 display space.
/// </summary>
[SharedAsset]
public sealed class Material
{
    private static int s_nextId;

    private Vector4 _baseColor = Vector4.One;
    private float _flashAmount;
    private float _frozenAmount;
    private float _rimStrength;
    private float _rimWidth = 0.04f;
    private float _specular;

    public Material(string name = "Material")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per process; orders opaque draws so equal materials follow each other.</summary>
    public int Id { get; }

    /// <summary>Multiplies the vertex colours; W is the opacity (below 1 draws in the transparent pass).</summary>
    public Vector4 BaseColor
    {
        get => _baseColor;
        set => _baseColor = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
    }

    /// <summary>Light the surface gives off on its own (torches, runes); unaffected by lights and fog tint.</summary>
    public Vector3 Emissive { get; set; }

    /// <summary>Colour of the outline drawn around the silhouette when <see cref="RimStrength"/> is above 0.</summary>
    public Vector3 RimColor { get; set; } = Vector3.One;

    /// <summary>0 draws no rim; 1 draws it in full <see cref="RimColor"/>.</summary>
    public float RimStrength
    {
        get => _rimStrength;
        set => _rimStrength = Clamp01(value);
    }

    /// <summary>Outline thickness in world units.</summary>
    public float RimWidth
    {
        get => _rimWidth;
        set => _rimWidth = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Replaces <see cref="BlendMode.Opaque"/> unless the base colour's opacity is below 1.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    public int RenderQueue { get; set; } = Rendering.RenderQueue.Geometry;

    /// <summary>When set, the parts of the mesh hidden behind a <see cref="OccluderKind.Wall"/> show in <see cref="SeeThroughColor"/>.</summary>
    public bool SeeThrough { get; set; }

    /// <summary>Colour and opacity of the silhouette behind walls.</summary>
    public Vector4 SeeThroughColor { get; set; } = new(1f, 1f, 1f, 0.45f);

    public OccluderKind Occluder { get; set; }

    /// <summary>0 normal, 1 fully lit in <see cref="FlashColor"/> (hit flash).</summary>
    public float FlashAmount
    {
        get => _flashAmount;
        set => _flashAmount = Clamp01(value);
    }

    public Vector3 FlashColor { get; set; } = Vector3.One;

    /// <summary>0 normal, 1 fully tinted and glowing in <see cref="FrozenColor"/>.</summary>
    public float FrozenAmount
    {
        get => _frozenAmount;
        set => _frozenAmount = Clamp01(value);
    }

    public Vector3 FrozenColor { get; set; } = new(0.55f, 0.8f, 1f);

    /// <summary>Ignores lights (flat colour plus emissive); fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both faces (thin cards, banners).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Strength of the highlight from the key light, 0 matte.</summary>
    public float Specular
    {
        get => _specular;
        set => _specular = Clamp01(value);
    }

    /// <summary>True when the material draws in the sorted transparent pass.</summary>
    public bool IsTransparent => Blend != BlendMode.Opaque || _baseColor.W < 1f;

    /// <summary>A fresh material with every setting copied and a new <see cref="Id"/>.</summary>
    public Material Clone(string? name = null)
    {
        return new Material(name ?? Name)
        {
            _baseColor = _baseColor,
            Emissive = Emissive,
            RimColor = RimColor,
            _rimStrength = _rimStrength,
            _rimWidth = _rimWidth,
            Blend = Blend,
            RenderQueue = RenderQueue,
            SeeThrough = SeeThrough,
            SeeThroughColor = SeeThroughColor,
            Occluder = Occluder,
            _flashAmount = _flashAmount,
            FlashColor = FlashColor,
            _frozenAmount = _frozenAmount,
            FrozenColor = FrozenColor,
            Unlit = Unlit,
            DoubleSided = DoubleSided,
            _specular = _specular,
        };
    }

    /// <summary>
    /// A hash of every setting (not the name or id): two materials that would draw the same have the same
    /// value. Combined as h = h × 31 + part in wrapping 32-bit arithmetic, starting from 17.
    /// </summary>
    public int ComputeSettingsHash()
    {
        int h = 17;
        h = Mix(h, _baseColor.GetHashCode());
        h = Mix(h, Emissive.GetHashCode());
        h = Mix(h, RimColor.GetHashCode());
        h = Mix(h, _rimStrength.GetHashCode());
        h = Mix(h, _rimWidth.GetHashCode());
        h = Mix(h, (int)Blend);
        h = Mix(h, RenderQueue);
        h = Mix(h, SeeThrough ? 1 : 0);
        h = Mix(h, SeeThroughColor.GetHashCode());
        h = Mix(h, (int)Occluder);
        h = Mix(h, _flashAmount.GetHashCode());
        h = Mix(h, FlashColor.GetHashCode());
        h = Mix(h, _frozenAmount.GetHashCode());
        h = Mix(h, FrozenColor.GetHashCode());
        h = Mix(h, Unlit ? 1 : 0);
        h = Mix(h, DoubleSided ? 1 : 0);
        h = Mix(h, _specular.GetHashCode());
        return h;
    }

    public override string ToString() => $"Material '{Name}' #{Id}";

    private static int Mix(int h, int part) => unchecked((h * 31) + part);

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
