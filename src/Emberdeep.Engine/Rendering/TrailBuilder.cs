using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>How a trail ribbon looks from its head (newest point) to its tail.</summary>
public struct TrailStyle
{
    public TrailStyle(float headWidth, float tailWidth, Vector4 headColor, Vector4 tailColor, BlendMode blend = BlendMode.Additive)
    {
        HeadWidth = headWidth;
        TailWidth = tailWidth;
        HeadColor = headColor;
        TailColor = tailColor;
        Blend = blend;
    }

    public float HeadWidth;
    public float TailWidth;
    public Vector4 HeadColor;
    public Vector4 TailColor;
    public BlendMode Blend;
}

/// <summary>
/// Builds a camera-facing ribbon through a list of points (weapon swings, projectiles, dashes), soft at
/// both edges, fading from head to tail by the distance along it.
/// </summary>
public static class TrailBuilder
{
    /// <summary>Appends the ribbon; fewer than two distinct points draw nothing. Returns the vertices written.</summary>
    public static int Append(EffectBatch batch, ReadOnlySpan<Vector3> points, in TrailStyle style, in CameraView view)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (points.Length < 2)
        {
            return 0;
        }

        float total = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        if (total <= 1e-5f)
        {
            return 0;
        }

        int count = points.Length;
        batch.Reserve(style.Blend, count * 2, (count - 1) * 6, out var v, out var idx, out var first);
        float along = 0f;
        var lastSide = view.Right;
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(points[i - 1], points[i]);
            }

            var p = points[i];
            var tangent = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, view.Eye - p);
            if (side.LengthSquared() > 1e-12f)
            {
                lastSide = Vector3.Normalize(side);
            }

            float t = along / total;
            float half = (style.HeadWidth + ((style.TailWidth - style.HeadWidth) * t)) * 0.5f;
            uint color = EffectVertex.Pack(Vector4.Lerp(style.HeadColor, style.TailColor, t));

            // Across the ribbon the sprite's vertical line is sampled: transparent edges, solid middle.
            v[2 * i] = new EffectVertex(p + (lastSide * half), color, new Vector2(0.5f, 0f));
            v[(2 * i) + 1] = new EffectVertex(p - (lastSide * half), color, new Vector2(0.5f, 1f));
        }

        for (int i = 0; i + 1 < count; i++)
        {
            int a = first + (2 * i);
            int at = 6 * i;
            idx[at] = (ushort)a;
            idx[at + 1] = (ushort)(a + 2);
            idx[at + 2] = (ushort)(a + 1);
            idx[at + 3] = (ushort)(a + 1);
            idx[at + 4] = (ushort)(a + 2);
            idx[at + 5] = (ushort)(a + 3);
        }

        return count * 2;
    }
}
