using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;
using Emberdeep.Game.Services;
using Emberdeep.Game.UI;

namespace Emberdeep.Game.Tests;

/// <summary>
/// The game on a headless host with an in-memory store: content installed, scenes registered and, unless
/// asked otherwise, the menu scene loaded as at launch.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public TestGame(
        Action<KeyValueStore>? seed = null,
        Action<AssetCatalogue>? content = null,
        bool start = true,
        string? withoutFile = null,
        SaveFile? file = null)
    {
        Log = new Logger { WritesToConsole = false };
        Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        });
        Host = new HeadlessHost(log: Log);
        Store = file?.Open(Log) ?? KeyValueStore.InMemory();
        if (seed is not null)
        {
            seed(Store);
            Store.Save();
        }

        SaveData.UseStore(Store);
        if (withoutFile is null)
        {
            GameContent.Install(Runtime);
        }
        else
        {
            GameContent.Install(Runtime, EmbeddedContentWithout(withoutFile));
        }

        content?.Invoke(Runtime.Service<AssetCatalogue>());
        GameScenes.Register(Runtime);
        if (start)
        {
            GameScenes.Start(Runtime);
        }
    }

    /// <summary>A store as a returning player has it: the tutorial run is behind them.</summary>
    public static Action<KeyValueStore> ReturningPlayer(int energy = 5, Action<KeyValueStore>? more = null) => store =>
    {
        store.SetInt(SaveDataKeys.FIRST_GAME_PLAYED, 1);
        store.SetInt(EnergyManager.CurrentEnergyKey, energy);

        // The host's wall clock starts at this moment: no time away to credit.
        store.SetString(EnergyManager.EnergyLastTickTimestampKey, "1767268800");
        more?.Invoke(store);
    };

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public KeyValueStore Store { get; }

    public Logger Log { get; }

    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public LevelManager Levels => LevelManager.GetInstance()!;

    public EnergyManager Energy => EnergyManager.GetInstance()!;

    public LoadingScreen Loading => LoadingScreen.GetInstance()!;

    public AdsManager Ads => AdsManager.GetInstance()!;

    public AnalyticsManager Analytics => AnalyticsManager.GetInstance()!;

    public string? Screen => UIManager.GetInstance()?.TopScreen;

    public bool IsLoaded(string scene) => Runtime.GetLoadedScene(scene) is not null;

    /// <summary>Runs frames as the headless game does: each after the path finder has answered what it was asked.</summary>
    public void Step(int frames = 1) => Host.StepAnswered(frames);

    /// <summary>Whole frames, stepped as <see cref="Step"/> does, until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds) => Host.StepAnsweredSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after ten simulated seconds.</summary>
    public void StepUntil(Func<bool> condition, string what)
        => Assert.True(Host.StepAnsweredUntil(condition, 600), "timed out waiting for " + what);

    /// <summary>Steps until level <paramref name="levelNumber"/> has announced its start and nothing is loading.</summary>
    public Level StepUntilStarted(int levelNumber)
    {
        StepUntil(
            () => !Levels.Loading && Levels.CurrentLevel.Exists() && Levels.CurrentLevelNumber == levelNumber && Screen == UIConfig.IDs.HUD,
            "level " + levelNumber + " to start");
        return Levels.CurrentLevel!;
    }

    /// <summary>Finishes the current floor as its finishing action would.</summary>
    public void CompleteFloor() => Assert.True(DebugCommands.CompleteCurrentFloor());

    /// <summary>Leaves the run from the game-over screen and steps until the menus are back.</summary>
    public void ExitToMenu()
    {
        Levels.ExitLevel();
        StepUntil(() => IsLoaded(GameSceneNames.Main) && !Loading.IsActive(), "the menus");
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }

    private static AssetCatalogue EmbeddedContentWithout(string path)
    {
        const string root = "Content/Data/";
        var assembly = typeof(GameContent).Assembly;
        var catalogue = new AssetCatalogue();
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(root, StringComparison.Ordinal) || name == root + path)
            {
                continue;
            }

            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            catalogue.AddFile(name.Substring(root.Length), reader.ReadToEnd());
        }

        return catalogue;
    }
}
