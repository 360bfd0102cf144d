using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop.Hosting;

internal static class WindowRunner
{
    public static int Run(HostOptions options)
    {
        using var session = new GameSession(options);
        session.StartGame();
        try
        {
            using var game = new EmberdeepGame(session);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            session.Log.Error("The window could not run: " + e);
            Console.Error.WriteLine("Emberdeep could not open its window: " + e.Message);
            Console.Error.WriteLine("On a machine without a display, run it under xvfb-run (see README).");
            return 1;
        }
    }
}
