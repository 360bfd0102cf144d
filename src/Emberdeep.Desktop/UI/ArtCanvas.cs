using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Emberdeep.Desktop.UI;

/// <summary>
/// A pixel buffer painted in layout units: a painter works in units (0…<see cref="UnitsWide"/>) and the
/// canvas covers them at <see cref="Resolution"/> pixels per unit, so the same painter gives crisp art at
/// every window size. Shapes are signed-distance functions in units, anti-aliased over one pixel.
/// Colours are straight RGBA in 0…1; the result is premultiplied, as the sprite batch expects.
/// </summary>
public sealed class ArtCanvas
{
    private readonly Vector4[] _pixels;

    public ArtCanvas(int width, int height, float resolution)
    {
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
        Resolution = resolution;
        _pixels = new Vector4[Width * Height];
    }

    public int Width { get; }

    public int Height { get; }

    public float Resolution { get; }

    public float UnitsWide => Width / Resolution;

    public float UnitsHigh => Height / Resolution;

    /// <summary>One pixel, in units: the width over which edges blend.</summary>
    public float Pixel => 1f / Resolution;

    /// <summary>Paints <paramref name="paint"/> over the whole canvas. Painters must be pure: rows are painted in parallel.</summary>
    public void Fill(Func<Vector2, Vector4> paint)
    {
        // Rows are independent and painters are pure functions of position, so rows paint in parallel.
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Resolution, (y + 0.5f) / Resolution);
                Blend(x, y, paint(p), 1f);
            }
        });
    }

    /// <summary>Paints inside the shape <paramref name="sdf"/> (negative inside, in units).</summary>
    public void Shape(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint)
    {
        float halfPixel = 0.5f / Resolution;
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Resolution, (y + 0.5f) / Resolution);
                float d = sdf(p);
                if (d >= halfPixel)
                {
                    continue;
                }

                float coverage = Math.Clamp((halfPixel - d) * Resolution, 0f, 1f);
                Blend(x, y, paint(p), coverage);
            }
        });
    }

    /// <summary>The shape with a dark rim of <paramref name="outline"/> units around it, then its fill.</summary>
    public void OutlinedShape(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float outline, Vector4 outlineColor)
    {
        Shape(p => sdf(p) - outline, _ => outlineColor);
        Shape(sdf, paint);
    }

    public XnaColor[] ToColors()
    {
        var result = new XnaColor[_pixels.Length];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var c = Vector4.Clamp(_pixels[i], Vector4.Zero, Vector4.One);
            result[i] = new XnaColor(c.X, c.Y, c.Z, c.W);
        }

        return result;
    }

    private void Blend(int x, int y, Vector4 straight, float coverage)
    {
        float a = Math.Clamp(straight.W * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        ref var dst = ref _pixels[(y * Width) + x];
        var src = new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a);
        dst = src + (dst * (1f - a));
    }
}

/// <summary>Signed distances in units (negative inside) and the colour helpers the painters share.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    }

    /// <summary>A convex polygon given clockwise on screen (y down).</summary>
    public static float Convex(Vector2 p, Vector2[] points)
    {
        float inside = float.NegativeInfinity;
        float outside = 0f;
        bool isOutside = false;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var edge = b - a;
            var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            float d = Vector2.Dot(p - a, normal);
            inside = Math.Max(inside, d);
            if (d > 0f)
            {
                isOutside = true;
            }
        }

        if (!isOutside)
        {
            return inside;
        }

        outside = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            outside = Math.Min(outside, Segment(p, points[i], points[(i + 1) % points.Length], 0f));
        }

        return outside;
    }

    /// <summary>Distance inside a rounded rectangle covering the whole canvas: 0 at its rim, growing inwards.</summary>
    public static float Inset(ArtCanvas canvas, Vector2 p, float radius)
    {
        var half = new Vector2(canvas.UnitsWide, canvas.UnitsHigh) * 0.5f;
        return -RoundBox(p, half, half, radius);
    }

    /// <summary>Coverage of the band a ≤ e &lt; b, blended over one pixel at each edge.</summary>
    public static float Band(float e, float a, float b, float pixel)
    {
        float lo = Math.Clamp(((e - a) / pixel) + 0.5f, 0f, 1f);
        float hi = Math.Clamp(((b - e) / pixel) + 0.5f, 0f, 1f);
        return lo * hi;
    }

    public static Vector4 Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    public static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Value noise that repeats every <paramref name="period"/> cells, 0…1.</summary>
    public static float PeriodicNoise(Vector2 p, int period, int seed)
    {
        float fx = MathF.Floor(p.X);
        float fy = MathF.Floor(p.Y);
        float tx = p.X - fx;
        float ty = p.Y - fy;
        int x0 = Mod((int)fx, period);
        int y0 = Mod((int)fy, period);
        int x1 = Mod(x0 + 1, period);
        int y1 = Mod(y0 + 1, period);
        float sx = tx * tx * (3f - (2f * tx));
        float sy = ty * ty * (3f - (2f * ty));
        float a = Hash(x0, y0, seed);
        float b = Hash(x1, y0, seed);
        float c = Hash(x0, y1, seed);
        float d = Hash(x1, y1, seed);
        return a + ((b - a) * sx) + ((c - a) * sy) + ((a - b - c + d) * sx * sy);
    }

    private static int Mod(int v, int m) => ((v % m) + m) % m;

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
