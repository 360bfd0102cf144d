using System.Reflection;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// What both the window and the headless mode share: the runtime, its log and data folder, and the
/// orderly end (pause, then destroy hooks, so everything that saves on the way out does).
/// </summary>
internal sealed class GameSession : IDisposable
{
    private bool _ended;

    public GameSession(HostOptions options)
    {
        Options = options;
        Log = new Logger();
        DataDirectory = DataFolder.Resolve(options.DataDir);
        Log.OpenFile(Path.Combine(DataDirectory, "emberdeep.log"));
        Runtime = new Runtime(options.Seed, log: Log);
        Log.Info($"Emberdeep {Version} starting; data in {DataDirectory}");
    }

    public static string Version { get; } =
        typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public HostOptions Options { get; }

    public Logger Log { get; }

    public Runtime Runtime { get; }

    public string DataDirectory { get; }

    /// <summary>Tells the game it is pausing and then tears every scene down; safe to call more than once.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        using var scope = Runtime.MakeCurrent();
        Runtime.NotifyApplicationPause(true);
        Runtime.Shutdown();
        Log.Info("Emberdeep stopped.");
    }

    public void Dispose()
    {
        End();
        Runtime.Dispose();
    }
}

/// <summary>Where saves, settings and logs live.</summary>
internal static class DataFolder
{
    public static string Resolve(string? commandLine)
    {
        string? dir = commandLine;
        if (string.IsNullOrEmpty(dir))
        {
            dir = Environment.GetEnvironmentVariable("EMBERDEEP_DATA_DIR");
        }

        if (string.IsNullOrEmpty(dir))
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            dir = !string.IsNullOrEmpty(xdg)
                ? Path.Combine(xdg, "Emberdeep")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Emberdeep");
        }

        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
