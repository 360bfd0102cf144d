namespace Emberdeep.Game.Units;

/// <summary>How tall a kind stands, which the player reads before any colour.</summary>
public enum SizeClass
{
    Vermin,
    Humanoid,
    Brute,
    Boss,
}

/// <summary>Height ranges of the size classes, in world units.</summary>
public static class SizeClasses
{
    public static (float Min, float Max) Range(SizeClass size) => size switch
    {
        SizeClass.Vermin => (0.6f, 0.9f),
        SizeClass.Humanoid => (1.5f, 2.0f),
        SizeClass.Brute => (2.5f, 3.2f),
        SizeClass.Boss => (3.5f, 4.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(size), size, "Unknown size class."),
    };
}
