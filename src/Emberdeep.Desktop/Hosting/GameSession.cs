using System.Reflection;
using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Storage;

namespace Emberdeep.Desktop.Hosting;

/// <summary>A command line that parsed but does not fit the game's content; reported with the usage, exit code 2.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// What both the window and the headless mode share: the runtime, its log and data folder, and the
/// orderly end (pause, then destroy hooks, so everything that saves on the way out does).
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly StopSignals _signals;
    private readonly DataFolderLock _folderLock;
    private bool _ended;

    public GameSession(HostOptions options)
    {
        Options = options;
        Log = new Logger();
        DataDirectory = Engine.Storage.DataDirectory.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        try
        {
            Log.OpenFile(Path.Combine(DataDirectory, "emberdeep.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Log file in '{DataDirectory}' cannot be written: {e.Message}");
        }

        try
        {
            _folderLock = DataFolderLock.Acquire(DataDirectory, Log);
        }
        catch (DataFolderInUseException)
        {
            // The host tells the player; the log file is the other copy's now.
            Log.Dispose();
            throw;
        }

        // From here on a logout, a shutdown or `kill` ends the game as its own quit does: saved, then stopped.
        _signals = StopSignals.Listen(Log);
        Runtime = new Runtime(options.Seed, log: Log);
        Log.Info($"Emberdeep {Version} starting; data in {DataDirectory}");
        Store = KeyValueStore.Open(Engine.Storage.DataDirectory.StorePath(DataDirectory), Log);
        Runtime.SetService(Store);
        Runtime.OwnDisposable(Store);
        Runtime.Service<Engine.Audio.AudioSettings>().Load(Store);

        var catalogue = Runtime.Service<AssetCatalogue>();
        catalogue.AddEmbeddedResources(typeof(Emberdeep.Game.Units.StatModifier).Assembly);
        if (options.ContentDir is not null)
        {
            foreach (string warning in catalogue.AddOverlayDirectory(options.ContentDir))
            {
                Log.Warning(warning);
            }
        }

        using (Runtime.MakeCurrent())
        {
            Emberdeep.Game.Content.GameScenes.Register(Runtime);
            Tooling.Scenes.DesktopScenes.Register(Runtime, options);
        }
    }

    /// <summary>Loads the first scene: the one named on the command line, else the game's menu scene.</summary>
    public void StartGame()
    {
        using var scope = Runtime.MakeCurrent();
        if (Options.SceneName is { } name)
        {
            if (!Runtime.HasScene(name))
            {
                throw new Engine.Assets.ContentException(name, null, "no scene of that name (try --help)");
            }

            Runtime.LoadScene(name);
            return;
        }

        // The number of challenges comes with the content, so only now can a --challenge past the last be told.
        if (Options.Challenge is { } challenge)
        {
            int count = Emberdeep.Game.Content.GameContent.Challenges(Runtime).Challenges.Count;
            if (challenge > count)
            {
                throw new UsageException(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"option '--challenge' needs a number from 1 to {count} (the challenges menu lists {count}), not '{challenge}'"));
            }
        }

        Emberdeep.Game.Content.GameScenes.Start(Runtime);
    }

    public static string Version { get; } =
        typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public HostOptions Options { get; }

    public Logger Log { get; }

    public Runtime Runtime { get; }

    public string DataDirectory { get; }

    public KeyValueStore Store { get; }

    /// <summary>Whether the system asked the game to stop (SIGTERM, SIGHUP, SIGINT); the runners end the session when they see it.</summary>
    public bool StopRequested => _signals.StopRequested;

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

        // Whatever the game wrote without flushing is kept too, with the volume sliders.
        Runtime.Service<Engine.Audio.AudioSettings>().Store(Store);
        // Not in a frame any more: a file another program holds briefly is waited for a little.
        Store.Save(TimeSpan.FromSeconds(3));
        Log.Info("Emberdeep stopped.");
    }

    public void Dispose()
    {
        End();
        Runtime.Dispose();
        _signals.Dispose();
        _folderLock.Dispose();
    }
}
