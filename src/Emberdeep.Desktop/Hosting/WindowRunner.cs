/*
 * Plays one game session in a window and returns an exit code. The session is created and started
 * first, then handed with an optional autoplay driver to the game, whose results are reported once
 * it has been disposed. A data folder already in use ends the run early with a notice.
 */
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop.Hosting;

internal static class WindowRunner
{
    public static int Run(HostOptions options, TextWriter output, TextWriter error)
    {
        GameSession session;
        try
        {
            session = new GameSession(options);
        }
        catch (DataFolderInUseException e)
        {
            error.WriteLine("Emberdeep cannot start: " + e.Message);
            NoticeWindow.Show("Emberdeep is already running", char.ToUpperInvariant(e.Message[0]) + e.Message[1..], options.Frames, options.ScreenshotPath);
            return 1;
        }

        // Disposes the session on every way out below, after the catch block has used its log.
        using var owned = session;
        session.StartGame();
        var autoplay = options.Autoplay ? AutoplayDriver.Start(session) : null;
        try
        {
            int code;
            string? summary;
            string? problem;
            using (var game = new EmberdeepGame(session, autoplay))
            {
                game.Run();
                // Read before the using block disposes the game.
                code = game.ExitCode;
                summary = game.AutoplaySummary;
                problem = game.AutoplayProblem;
            }

            if (autoplay is not null)
            {
                output.WriteLine(summary ?? autoplay.SummaryLine());
                if (problem is not null)
                {
                    error.WriteLine(problem);
                }

                // The game's nonzero code wins: 2 and 1 give 2, while 0 and 1 give 1.
                return code != 0 ? code : autoplay.ExitCode;
            }

            return code;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            session.Log.Error("The window could not run: " + e);
            error.WriteLine("Emberdeep could not open its window: " + e.Message);
            error.WriteLine("On a machine without a display, run it under xvfb-run (see README).");
            return 1;
        }
    }
}
