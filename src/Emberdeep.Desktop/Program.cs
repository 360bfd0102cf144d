using Emberdeep.Desktop.Hosting;
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var output = new GuardedWriter(Console.Out);
        var error = new GuardedWriter(Console.Error);
        int code = Run(args, output, error);
        if (output.Failure is not null)
        {
            // The run itself went as the code says, but whoever reads its output got nothing: not a success.
            error.WriteLine("Emberdeep: could not write to standard output: " + output.Failure);
            return code == 0 ? 1 : code;
        }

        return code;
    }

    /// <summary>The whole program on a command line, writing what it prints to the given streams; answers the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = HostOptions.Parse(args);
        if (options.ShowHelp)
        {
            output.WriteLine(HostOptions.Usage);
            return 0;
        }

        string? problem = options.Error ?? CheckCombination(options) ?? AutoplayDriver.CheckOptions(options);
        if (problem is not null)
        {
            error.WriteLine("Emberdeep: " + problem);
            error.WriteLine(HostOptions.Usage);
            return 2;
        }

        try
        {
            return options.Headless ? HeadlessRunner.Run(options, output, error) : WindowRunner.Run(options, output, error);
        }
        catch (UsageException e)
        {
            error.WriteLine("Emberdeep: " + e.Message);
            error.WriteLine(HostOptions.Usage);
            return 2;
        }
        catch (Exception e) when (e is Engine.Assets.ContentException or Game.Content.GameStartupException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            // Bad content or an unusable folder is the user's to fix: say what and where, without a stack trace.
            error.WriteLine("Emberdeep cannot start: " + e.Message);
            return 1;
        }
    }

    /// <summary>Options that each parse but cannot work together; null when they can.</summary>
    private static string? CheckCombination(HostOptions options) =>
        options.Headless && options.ScreenshotPath is not null
            ? "--screenshot needs the window: nothing is drawn with --headless (run it under xvfb-run instead)"
            : null;
}
