using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// Axis-aligned box. <see cref="Empty"/> holds inverted infinities so that the first point encapsulated
/// becomes the whole box.
/// </summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Bounds Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public Vector3 Extents => Size * 0.5f;

    /// <summary>Radius of the sphere around <see cref="Center"/> that holds the whole box.</summary>
    public float BoundingRadius => Extents.Length();

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - (size * 0.5f), center + (size * 0.5f));

    public Bounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => other.IsEmpty ? this : new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 point, float tolerance = 0f) =>
        point.X >= Min.X - tolerance && point.Y >= Min.Y - tolerance && point.Z >= Min.Z - tolerance &&
        point.X <= Max.X + tolerance && point.Y <= Max.Y + tolerance && point.Z <= Max.Z + tolerance;

    /// <summary>The axis-aligned box around this box after a transform (its eight corners moved).</summary>
    public Bounds Transform(in Matrix4x4 matrix)
    {
        if (IsEmpty)
        {
            return this;
        }

        // Arvo's method: each output axis is the translation plus the extreme of each input axis term.
        var translation = matrix.Translation;
        Vector3 min = translation;
        Vector3 max = translation;
        AddAxis(ref min, ref max, new Vector3(matrix.M11, matrix.M12, matrix.M13), Min.X, Max.X);
        AddAxis(ref min, ref max, new Vector3(matrix.M21, matrix.M22, matrix.M23), Min.Y, Max.Y);
        AddAxis(ref min, ref max, new Vector3(matrix.M31, matrix.M32, matrix.M33), Min.Z, Max.Z);
        return new Bounds(min, max);
    }

    public bool Equals(Bounds other) => Min.Equals(other.Min) && Max.Equals(other.Max);

    public override bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public override string ToString() => IsEmpty ? "Bounds(empty)" : $"Bounds({Min} .. {Max})";

    private static void AddAxis(ref Vector3 min, ref Vector3 max, Vector3 row, float lo, float hi)
    {
        var a = row * lo;
        var b = row * hi;
        min += Vector3.Min(a, b);
        max += Vector3.Max(a, b);
    }
}
