using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Core.Seams;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Content;

/// <summary>
/// Registers the game's scenes with a runtime: the menus ("GameScene"), the shared run scene ("GameCore")
/// and one scene per dungeon floor and challenge, each named by its floor configuration.
/// </summary>
public static class GameScenes
{
    private static readonly string[] s_menuScreens =
    {
        UIConfig.IDs.MainMenu, UIConfig.IDs.PlayMenu, UIConfig.IDs.LevelSelection, UIConfig.IDs.Options,
    };

    private static readonly string[] s_runScreens =
    {
        UIConfig.IDs.HUD, UIConfig.IDs.Pause, UIConfig.IDs.Revive, UIConfig.IDs.GameOver,
    };

    /// <summary>
    /// Installs the embedded content unless <see cref="GameContent.Install"/> ran already, loads and checks
    /// the dungeon and challenge lists (bad content throws a <see cref="ContentException"/> naming file and
    /// field) and registers every scene.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        if (!GameContent.IsInstalled(runtime))
        {
            GameContent.Install(runtime);
        }

        var dungeons = GameContent.Dungeons(runtime).Dungeons;
        var challenges = GameContent.Challenges(runtime).Challenges;
        RequireDistinctScenes(dungeons, challenges);

        runtime.RegisterScene(GameSceneNames.Main, _ => BuildMainScene(dungeons, challenges));
        runtime.RegisterScene(GameSceneNames.Core, _ => BuildCoreScene());
        for (int i = 0; i < dungeons.Count; i++)
        {
            RegisterFloors(runtime, LevelType.Dungeon, dungeons[i]);
        }

        for (int i = 0; i < challenges.Count; i++)
        {
            RegisterFloors(runtime, LevelType.Challenge, challenges[i]);
        }
    }

    /// <summary>
    /// Loads the menu scene, which starts the game. When a configuration asset cannot be loaded the game
    /// cannot run: this throws a <see cref="GameStartupException"/> whose message names the asset.
    /// </summary>
    public static void Start(Runtime runtime)
    {
        using var scope = runtime.MakeCurrent();
        runtime.LoadScene(GameSceneNames.Main);
        if (GameManager.StartupError is { } error)
        {
            throw new GameStartupException(error);
        }
    }

    private static void RegisterFloors(Runtime runtime, LevelType type, DungeonConfig config)
    {
        for (int f = 0; f < config.FloorsConfig.Count; f++)
        {
            var floor = config.FloorsConfig[f];
            runtime.RegisterScene(floor.SceneName, _ => BuildFloor(type, config, floor));
        }
    }

    private static void BuildMainScene(List<DungeonConfig> dungeons, List<ChallengeConfig> challenges)
    {
        // Creation order matters: the start-up object loads the configuration the managers read, and the
        // experience manager exists before the run manager unlocks challenges by level.
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("LoadingScreen").AddComponent<LoadingScreen>();
        new SceneObject("EnergyManager").AddComponent<EnergyManager>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        new SceneObject("PlayerExpManager").AddComponent<PlayerExpManager>();
        new SceneObject("ShrineManager").AddComponent<ShrineManager>();
        new SceneObject("DropManager").AddComponent<DropManager>();
        var levelManager = new SceneObject("LevelManager").AddComponent<LevelManager>();
        levelManager.DungeonsConfig = dungeons.ToArray();
        levelManager.ChallengesConfig = challenges.ToArray();
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.Screens.AddRange(s_menuScreens);
        new SceneObject("Menu").AddComponent<PlaceholderMenu>();
    }

    private static void BuildCoreScene()
    {
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.Screens.AddRange(s_runScreens);
        new SceneObject("RunScreen").AddComponent<PlaceholderRunScreen>();
    }

    private static void BuildFloor(LevelType type, DungeonConfig config, DungeonFloorConfig floor)
    {
        // TODO(#6): the generated layout and the hero; until then a floor is its level and its start point.
        var level = new SceneObject("Level").AddComponent<Level>();
        level.LevelType = type;
        level.Config = config;
        level.FloorConfig = floor;
        _ = new SceneObject("PlayerStart");
    }

    private static void RequireDistinctScenes(List<DungeonConfig> dungeons, List<ChallengeConfig> challenges)
    {
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < dungeons.Count; i++)
        {
            for (int f = 0; f < dungeons[i].FloorsConfig.Count; f++)
            {
                scenes.Add(dungeons[i].FloorsConfig[f].SceneName);
            }
        }

        for (int i = 0; i < challenges.Count; i++)
        {
            for (int f = 0; f < challenges[i].FloorsConfig.Count; f++)
            {
                string scene = challenges[i].FloorsConfig[f].SceneName;
                if (scenes.Contains(scene))
                {
                    throw new ContentException(
                        GameContent.ChallengesPath,
                        $"challenges[{i}].floorsConfig[{f}].sceneName",
                        $"scene '{scene}' is already used by a dungeon floor");
                }
            }
        }
    }
}

/// <summary>The game cannot start; the message says what is missing or broken.</summary>
public sealed class GameStartupException : Exception
{
    public GameStartupException(string message)
        : base(message)
    {
    }
}
