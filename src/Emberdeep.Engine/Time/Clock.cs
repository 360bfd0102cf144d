namespace Emberdeep.Engine.Time;

/// <summary>
/// The runtime's clocks. Game time moves with <see cref="TimeScale"/> and stands still at 0; real time
/// always moves. The fixed step runs in game time at <see cref="FixedDeltaTime"/>, with at most
/// <see cref="MaxFixedStepsPerFrame"/> catch-up steps in one frame (the rest of a long stall is dropped).
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Longest real frame that counts in full; a longer stall counts as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start. Inside the fixed step it is the fixed time.</summary>
    public float Time { get; private set; }

    public float FixedTime { get; private set; }

    public float UnscaledTime { get; private set; }

    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        RealtimeSinceStartup += realSeconds;
        float unscaled = (float)Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal void ExitFixedStep() => InFixedStep = false;
}
