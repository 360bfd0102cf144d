using Emberdeep.Desktop.Hosting;
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.Error is not null)
        {
            Console.Error.WriteLine("Emberdeep: " + options.Error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
        }
        catch (Exception e) when (e is Engine.Assets.ContentException or Game.Content.GameStartupException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            // Bad content or an unusable folder is the user's to fix: say what and where, without a stack trace.
            Console.Error.WriteLine("Emberdeep cannot start: " + e.Message);
            return 1;
        }
    }
}
