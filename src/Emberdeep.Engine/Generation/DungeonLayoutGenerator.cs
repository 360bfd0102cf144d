using System.Globalization;
using Emberdeep.Engine.Time;

namespace Emberdeep.Engine.Generation;

/// <summary>
/// Lays out a dungeon floor as tiles: a start room, a main path of rooms joined by straight corridors,
/// optional side rooms, and the goal room at the far end. Pure and deterministic: it touches no scene
/// and no shared state, so it may run on any thread, and the same settings, level number and seed
/// always give the same layout.
/// </summary>
public static class DungeonLayoutGenerator
{
    /// <summary>Whole-floor attempts before giving up; each attempt tries a bounded number of placements per room.</summary>
    public const int MaxAttempts = 32;

    /// <summary>
    /// Generates a floor. Never throws for bad settings and never loops unbounded: settings that can
    /// never work are refused at once, and settings that keep failing to fit end after
    /// <see cref="MaxAttempts"/> attempts, both as a failed result with a reason.
    /// </summary>
    public static DungeonLayoutResult Generate(DungeonLayoutSettings settings, int levelNumber, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.TryValidate(out string problem))
        {
            return DungeonLayoutResult.Failure(problem, 0);
        }

        var builder = new LayoutBuilder(settings, new SeededRandom(MixSeed(levelNumber, seed)), levelNumber, seed);
        string lastProblem = string.Empty;
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var layout = builder.TryBuild(out lastProblem);
            if (layout is not null)
            {
                return DungeonLayoutResult.Success(layout, attempt);
            }
        }

        return DungeonLayoutResult.Failure(
            string.Create(CultureInfo.InvariantCulture, $"no layout fitted the bounds {settings.BoundsWidth}x{settings.BoundsDepth} after {MaxAttempts} attempts; last attempt: {lastProblem}"),
            MaxAttempts);
    }

    /// <summary>One well-mixed seed from the pair, so neighbouring levels or seeds give unrelated floors.</summary>
    internal static int MixSeed(int levelNumber, int seed)
    {
        ulong z = ((ulong)(uint)levelNumber << 32) | (uint)seed;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(uint)(z ^ (z >> 32));
    }
}
