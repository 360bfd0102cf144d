using Emberdeep.Desktop.Hosting;
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program on a command line, writing what it prints to the given streams; answers the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = HostOptions.Parse(args);
        if (options.ShowHelp)
        {
            output.WriteLine(HostOptions.Usage);
            return 0;
        }

        string? problem = options.Error ?? AutoplayDriver.CheckOptions(options);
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
}
