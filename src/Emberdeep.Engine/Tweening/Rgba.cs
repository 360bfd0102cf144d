namespace Emberdeep.Engine.Tweening;

/// <summary>A colour with straight (not premultiplied) alpha, each channel nominally 0…1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static Rgba White => new(1f, 1f, 1f, 1f);

    public static Rgba Black => new(0f, 0f, 0f, 1f);

    public static Rgba Transparent => new(0f, 0f, 0f, 0f);

    public Rgba WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel by channel; <paramref name="t"/> is not clamped, so an overshooting ease overshoots the colour too.</summary>
    public static Rgba Lerp(Rgba from, Rgba to, float t) => new(
        from.R + ((to.R - from.R) * t),
        from.G + ((to.G - from.G) * t),
        from.B + ((to.B - from.B) * t),
        from.A + ((to.A - from.A) * t));
}
