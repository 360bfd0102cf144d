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

        return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
    }
}
