using System.Numerics;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>Colour arithmetic and the few colours every look shares.</summary>
internal static class Tints
{
    public static readonly Vector4 Leather = new(0.38f, 0.26f, 0.15f, 1f);
    public static readonly Vector4 DarkLeather = new(0.24f, 0.16f, 0.1f, 1f);
    public static readonly Vector4 Wood = new(0.46f, 0.31f, 0.18f, 1f);
    public static readonly Vector4 Bone = new(0.86f, 0.81f, 0.68f, 1f);
    public static readonly Vector4 Pupil = new(0.04f, 0.03f, 0.03f, 1f);
    public static readonly Vector4 Slit = new(0.05f, 0.05f, 0.07f, 1f);

    /// <summary>The colour darkened (below 1) or lightened (above 1), kept opaque and in range.</summary>
    public static Vector4 Shade(Vector4 color, float factor)
    {
        var c = Vector3.Clamp(new Vector3(color.X, color.Y, color.Z) * factor, Vector3.Zero, Vector3.One);
        return new Vector4(c, 1f);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t) with { W = 1f };

    public static Vector4 Opaque(Vector3 color) => new(color, 1f);
}
