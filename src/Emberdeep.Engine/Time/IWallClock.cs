namespace Emberdeep.Engine.Time;

/// <summary>The calendar clock. Timestamps of offline progress read it; tests replace it with a manual one.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that moves only when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime start) => UtcNow = start;

    public DateTime UtcNow { get; set; }

    public void Advance(TimeSpan span) => UtcNow += span;
}
