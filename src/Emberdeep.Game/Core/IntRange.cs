namespace Emberdeep.Game.Core;

/// <summary>An inclusive range of whole numbers.</summary>
public struct IntRange
{
    public IntRange(int min, int max)
    {
        Min = min;
        Max = max;
    }

    public int Min { get; set; }

    public int Max { get; set; }

    /// <summary>Whether <paramref name="value"/> lies in the range, both ends included.</summary>
    public readonly bool Contains(int value) => value >= Min && value <= Max;

    public override readonly string ToString() => $"[{Min}, {Max}]";
}
