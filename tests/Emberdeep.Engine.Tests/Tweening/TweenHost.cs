using System.Numerics;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

/// <summary>A runtime with a quiet log whose frames the test steps by hand.</summary>
public sealed class TweenHost : IDisposable
{
    public TweenHost()
    {
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(message);
            }
        });
        Runtime = new Runtime(log: log);

        // Let a test take one long frame when it means to; the runtime caps frames at 0.1 s by default.
        Runtime.Time.MaximumDeltaTime = 100f;
        Tweens = Runtime.Service<TweenManager>();
    }

    public Runtime Runtime { get; }

    public TweenManager Tweens { get; }

    public List<string> Errors { get; } = new();

    public float TimeScale
    {
        get => Runtime.Time.TimeScale;
        set => Runtime.Time.TimeScale = value;
    }

    public void Step(double seconds) => Runtime.Step(seconds);

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="total"/> seconds have passed.</summary>
    public void Run(double total, double frame)
    {
        int frames = Math.Max(1, (int)Math.Ceiling((total / frame) - 1e-9));
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(frame);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Something on screen with values to animate.</summary>
public sealed class Widget
{
    public float Alpha { get; set; }

    public Vector3 Position { get; set; }

    public Rgba Colour { get; set; }

    public string Text { get; set; } = "";

    public List<float> AlphaWrites { get; } = new();

    public void WriteAlpha(float value)
    {
        Alpha = value;
        AlphaWrites.Add(value);
    }
}
