namespace Emberdeep.Engine.Generation;

/// <summary>The outcome of a generation: a layout, or the reason none could be made.</summary>
public sealed class DungeonLayoutResult
{
    private DungeonLayoutResult(DungeonLayout? layout, string failureReason, int attempts)
    {
        Layout = layout;
        FailureReason = failureReason;
        Attempts = attempts;
    }

    public bool Succeeded => Layout is not null;

    /// <summary>The floor plan; null when generation failed.</summary>
    public DungeonLayout? Layout { get; }

    /// <summary>Why no layout was made; empty on success.</summary>
    public string FailureReason { get; }

    /// <summary>Whole-floor attempts used; 0 when the settings were refused before any attempt.</summary>
    public int Attempts { get; }

    internal static DungeonLayoutResult Success(DungeonLayout layout, int attempts) => new(layout, string.Empty, attempts);

    internal static DungeonLayoutResult Failure(string reason, int attempts) => new(null, reason, attempts);

    public override string ToString() => Succeeded ? "Succeeded" : "Failed: " + FailureReason;
}
