using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Time;

namespace Emberdeep.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: a manual clock that advances a fixed frame time per step, a seeded
/// random source and a manual wall clock. Tests and the headless game mode drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Runtime.Scope _scope;

    public HeadlessHost(int seed = 1, double frameSeconds = 1.0 / 60.0, Logger? log = null, DateTime? wallClockStart = null)
    {
        FrameSeconds = frameSeconds;
        WallClock = new ManualWallClock(wallClockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        log ??= new Logger { WritesToConsole = false };
        Runtime = new Runtime(seed, WallClock, log);
        _scope = Runtime.MakeCurrent();
    }

    public Runtime Runtime { get; }

    public ManualWallClock WallClock { get; }

    public double FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameSeconds);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Runtime.Step(FrameSeconds);
        }

        return condition();
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Dispose();
        _scope.Dispose();
    }
}
