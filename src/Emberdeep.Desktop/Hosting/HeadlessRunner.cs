using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop.Hosting;

/// <summary>Runs the simulation without a window, as fast as the machine allows, in fixed 1/60 s frames.</summary>
internal static class HeadlessRunner
{
    public static int Run(HostOptions options)
    {
        using var session = new GameSession(options);
        session.StartGame();
        using var scope = session.Runtime.MakeCurrent();
        int frames = options.Frames ?? 600;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            session.Runtime.Step(1.0 / 60.0);
        }

        session.End();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"headless: {frames} frames, {session.Runtime.Time.Time:0.00} simulated s, {wall.Elapsed.TotalSeconds:0.00} wall s"));
        return 0;
    }
}
