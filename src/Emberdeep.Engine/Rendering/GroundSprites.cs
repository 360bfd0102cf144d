using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>The shapes a sprite lying on the ground can take.</summary>
public enum SpriteShape
{
    /// <summary>A round patch fading to nothing at its edge (blob shadows, glows).</summary>
    SoftDisc,

    /// <summary>A solid round patch.</summary>
    Disc,

    /// <summary>A circle outline of <see cref="GroundSprite.Thickness"/>.</summary>
    Ring,

    /// <summary>An attack warning: a faint area, its outline, and a solid core that grows with <see cref="GroundSprite.Fill"/>.</summary>
    Telegraph,

    /// <summary>A chevron pointing along the sprite's yaw (path arrows, facing indicators).</summary>
    Arrow,
}

/// <summary>A flat sprite lying on the ground (markers, rings, shadows), facing up.</summary>
public struct GroundSprite
{
    public Vector3 Position;

    /// <summary>Turn about the vertical axis, radians; 0 points an arrow along +Z.</summary>
    public float Yaw;

    public float Radius;
    public Vector4 Color;
    public SpriteShape Shape;

    /// <summary>Outline width as a fraction of the radius (rings and telegraphs), default 0.15.</summary>
    public float Thickness;

    /// <summary>0..1: how much of a telegraph's core is filled.</summary>
    public float Fill;

    public BlendMode Blend;

    public static GroundSprite Create(SpriteShape shape, Vector3 position, float radius, Vector4 color, BlendMode blend = BlendMode.Alpha)
        => new() { Shape = shape, Position = position, Radius = radius, Color = color, Thickness = 0.15f, Blend = blend };
}

/// <summary>Turns ground sprites into geometry, lifted a hair above the ground to stay in front of it.</summary>
public static class GroundSpriteBuilder
{
    /// <summary>Height above the given position where sprites are laid, against z-fighting with the floor.</summary>
    public const float Lift = 0.02f;

    private const int CircleSegments = 32;

    /// <summary>Appends the sprite; a sprite with no radius or no opacity writes nothing.</summary>
    public static void Append(EffectBatch batch, in GroundSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (!(sprite.Radius > 0f) || sprite.Color.W <= 0f)
        {
            return;
        }

        var center = sprite.Position + new Vector3(0f, Lift, 0f);
        float thickness = sprite.Thickness > 0f ? Math.Clamp(sprite.Thickness, 0.01f, 1f) : 0.15f;
        switch (sprite.Shape)
        {
            case SpriteShape.SoftDisc:
                AppendSoftDisc(batch, center, sprite.Radius, sprite.Color, sprite.Blend);
                break;
            case SpriteShape.Disc:
                AppendDisc(batch, center, sprite.Radius, sprite.Color, sprite.Blend);
                break;
            case SpriteShape.Ring:
                AppendRing(batch, center, sprite.Radius * (1f - thickness), sprite.Radius, sprite.Color, sprite.Blend);
                break;
            case SpriteShape.Telegraph:
                {
                    var faint = sprite.Color with { W = sprite.Color.W * 0.22f };
                    var core = sprite.Color with { W = sprite.Color.W * 0.55f };
                    float inner = sprite.Radius * (1f - thickness);
                    AppendDisc(batch, center, inner, faint, sprite.Blend);
                    float fill = Math.Clamp(sprite.Fill, 0f, 1f);
                    if (fill > 0f)
                    {
                        AppendDisc(batch, center + new Vector3(0f, 0.002f, 0f), inner * fill, core, sprite.Blend);
                    }

                    AppendRing(batch, center, inner, sprite.Radius, sprite.Color, sprite.Blend);
                    break;
                }

            case SpriteShape.Arrow:
                AppendArrow(batch, center, sprite.Yaw, sprite.Radius, sprite.Color, sprite.Blend);
                break;
        }
    }

    private static void AppendSoftDisc(EffectBatch batch, Vector3 c, float radius, Vector4 color, BlendMode blend)
    {
        batch.Reserve(blend, 4, 6, out var v, out var idx, out var first);
        uint packed = EffectVertex.Pack(color);
        v[0] = new EffectVertex(c + new Vector3(-radius, 0f, -radius), packed, new Vector2(0f, 0f));
        v[1] = new EffectVertex(c + new Vector3(radius, 0f, -radius), packed, new Vector2(1f, 0f));
        v[2] = new EffectVertex(c + new Vector3(radius, 0f, radius), packed, new Vector2(1f, 1f));
        v[3] = new EffectVertex(c + new Vector3(-radius, 0f, radius), packed, new Vector2(0f, 1f));
        EffectBatch.QuadIndices(idx, 0, first);
    }

    private static void AppendDisc(EffectBatch batch, Vector3 c, float radius, Vector4 color, BlendMode blend)
    {
        const int n = CircleSegments;
        batch.Reserve(blend, n + 1, n * 3, out var v, out var idx, out var first);
        uint packed = EffectVertex.Pack(color);
        v[0] = new EffectVertex(c, packed, EffectVertex.SolidUv);
        for (int i = 0; i < n; i++)
        {
            v[i + 1] = new EffectVertex(c + OnCircle(radius, i), packed, EffectVertex.SolidUv);
            idx[3 * i] = first;
            idx[(3 * i) + 1] = (ushort)(first + 1 + i);
            idx[(3 * i) + 2] = (ushort)(first + 1 + ((i + 1) % n));
        }
    }

    private static void AppendRing(EffectBatch batch, Vector3 c, float inner, float outer, Vector4 color, BlendMode blend)
    {
        const int n = CircleSegments;
        batch.Reserve(blend, n * 2, n * 6, out var v, out var idx, out var first);
        uint packed = EffectVertex.Pack(color);
        for (int i = 0; i < n; i++)
        {
            v[2 * i] = new EffectVertex(c + OnCircle(inner, i), packed, EffectVertex.SolidUv);
            v[(2 * i) + 1] = new EffectVertex(c + OnCircle(outer, i), packed, EffectVertex.SolidUv);
            int a = first + (2 * i);
            int b = first + (2 * ((i + 1) % n));
            int at = 6 * i;
            idx[at] = (ushort)a;
            idx[at + 1] = (ushort)(a + 1);
            idx[at + 2] = (ushort)(b + 1);
            idx[at + 3] = (ushort)a;
            idx[at + 4] = (ushort)(b + 1);
            idx[at + 5] = (ushort)b;
        }
    }

    private static void AppendArrow(EffectBatch batch, Vector3 c, float yaw, float radius, Vector4 color, BlendMode blend)
    {
        // A chevron: two slanted bars meeting at the tip.
        var (sin, cos) = MathF.SinCos(yaw);
        var forward = new Vector3(sin, 0f, cos);
        var side = new Vector3(cos, 0f, -sin);
        var tip = c + (forward * radius);
        var leftBack = c - (forward * (radius * 0.2f)) + (side * radius);
        var rightBack = c - (forward * (radius * 0.2f)) - (side * radius);
        var notch = c + (forward * (radius * 0.25f));
        var leftInner = leftBack - (forward * (radius * 0.45f));
        var rightInner = rightBack - (forward * (radius * 0.45f));
        batch.Reserve(blend, 6, 12, out var v, out var idx, out var first);
        uint packed = EffectVertex.Pack(color);
        v[0] = new EffectVertex(tip, packed, EffectVertex.SolidUv);
        v[1] = new EffectVertex(leftBack, packed, EffectVertex.SolidUv);
        v[2] = new EffectVertex(leftInner, packed, EffectVertex.SolidUv);
        v[3] = new EffectVertex(notch, packed, EffectVertex.SolidUv);
        v[4] = new EffectVertex(rightInner, packed, EffectVertex.SolidUv);
        v[5] = new EffectVertex(rightBack, packed, EffectVertex.SolidUv);
        ReadOnlySpan<int> tris = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5];
        for (int i = 0; i < tris.Length; i++)
        {
            idx[i] = (ushort)(first + tris[i]);
        }
    }

    private static Vector3 OnCircle(float radius, int i)
    {
        var (sin, cos) = MathF.SinCos(MathF.Tau * i / CircleSegments);
        return new Vector3(cos * radius, 0f, sin * radius);
    }
}
