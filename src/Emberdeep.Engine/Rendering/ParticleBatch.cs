using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>One live particle as the renderer sees it.</summary>
public struct Particle
{
    public Particle(Vector3 position, float size, Vector4 color, float rotation = 0f)
    {
        Position = position;
        Size = size;
        Color = color;
        Rotation = rotation;
    }

    public Vector3 Position;

    /// <summary>Width of the quad in world units.</summary>
    public float Size;

    /// <summary>Straight RGBA; alpha 0 (or size 0) draws nothing.</summary>
    public Vector4 Color;

    /// <summary>Spin of the quad about the view axis, radians.</summary>
    public float Rotation;
}

/// <summary>Expands particles into camera-facing quads over the soft round sprite.</summary>
public static class ParticleBatch
{
    /// <summary>Appends one quad per visible particle of <paramref name="particles"/>; returns how many were written.</summary>
    public static int Append(EffectBatch batch, ReadOnlySpan<Particle> particles, in CameraView view, BlendMode blend)
    {
        ArgumentNullException.ThrowIfNull(batch);
        int written = 0;
        var right = view.Right;
        var up = view.Up;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.W <= 0f || !float.IsFinite(p.Size))
            {
                continue;
            }

            float h = p.Size * 0.5f;
            Vector3 r;
            Vector3 u;
            if (p.Rotation == 0f)
            {
                r = right * h;
                u = up * h;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.Rotation);
                r = ((right * cos) + (up * sin)) * h;
                u = ((up * cos) - (right * sin)) * h;
            }

            batch.Reserve(blend, 4, 6, out var v, out var idx, out var first);
            uint color = EffectVertex.Pack(p.Color);

            // Top-left, top-right, bottom-right, bottom-left: clockwise as seen by the camera.
            v[0] = new EffectVertex(p.Position - r + u, color, new Vector2(0f, 0f));
            v[1] = new EffectVertex(p.Position + r + u, color, new Vector2(1f, 0f));
            v[2] = new EffectVertex(p.Position + r - u, color, new Vector2(1f, 1f));
            v[3] = new EffectVertex(p.Position - r - u, color, new Vector2(0f, 1f));
            EffectBatch.QuadIndices(idx, 0, first);
            written++;
        }

        return written;
    }
}
