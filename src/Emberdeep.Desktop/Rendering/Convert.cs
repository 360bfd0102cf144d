using Microsoft.Xna.Framework;
using Num = System.Numerics;

namespace Emberdeep.Desktop.Rendering;

/// <summary>System.Numerics to MonoGame at the drawing boundary. Both use row vectors, so matrices copy as they are.</summary>
internal static class Convert
{
    public static Matrix ToXna(in Num.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Vector3 ToXna(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector2 ToXna(Num.Vector2 v) => new(v.X, v.Y);

    public static Color ToColor(Num.Vector4 straight) => new(
        Math.Clamp(straight.X, 0f, 1f), Math.Clamp(straight.Y, 0f, 1f), Math.Clamp(straight.Z, 0f, 1f), Math.Clamp(straight.W, 0f, 1f));

    /// <summary>For blend states that expect colour already multiplied by alpha (sprite batches, fonts).</summary>
    public static Color ToPremultiplied(Num.Vector4 straight)
    {
        float a = Math.Clamp(straight.W, 0f, 1f);
        return new Color(Math.Clamp(straight.X, 0f, 1f) * a, Math.Clamp(straight.Y, 0f, 1f) * a, Math.Clamp(straight.Z, 0f, 1f) * a, a);
    }
}
