using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Desktop.Hosting;

/// <summary>Runs the simulation without a window, as fast as the machine allows, in fixed 1/60 s frames.</summary>
internal static class HeadlessRunner
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>How long a frame waits at most for the path finder's worker before stepping on regardless.</summary>
    private static readonly TimeSpan s_pathWait = TimeSpan.FromSeconds(5);

    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        using var session = new GameSession(options);
        session.StartGame();
        using var scope = session.Runtime.MakeCurrent();
        if (options.Autoplay)
        {
            return RunAutoplay(session, output, error);
        }

        int frames = options.Frames ?? 600;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int run = 0;
        for (; run < frames && !session.StopRequested; run++)
        {
            session.Runtime.Step(FrameSeconds);
        }

        session.End();
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"headless: {run} frames, {session.Runtime.Time.Time:0.00} simulated s, {wall.Elapsed.TotalSeconds:0.00} wall s"));
        return 0;
    }

    /// <summary>
    /// Steps until the bot is done, the simulated-time limit is reached or --frames have run. Each frame first
    /// lets the path finder answer what it was asked, so a run plays the same whatever the machine's speed.
    /// </summary>
    private static int RunAutoplay(GameSession session, TextWriter output, TextWriter error)
    {
        var driver = AutoplayDriver.Start(session);
        int? frames = session.Options.Frames;
        for (int i = 0; !driver.IsOver && !session.StopRequested && (frames is null || i < frames); i++)
        {
            session.Runtime.FindService<PathFinder>()?.WaitForIdle(s_pathWait);
            session.Runtime.Step(FrameSeconds);
        }

        string summary = driver.SummaryLine();
        string? problem = driver.ProblemLine();
        session.End();
        output.WriteLine(summary);
        if (problem is not null)
        {
            error.WriteLine(problem);
        }

        return driver.ExitCode;
    }
}
