using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Presentation.Floors;
using Emberdeep.Game.Run;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;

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
    /// the dungeon and challenge lists and the unit templates' numbers (bad content throws a
    /// <see cref="ContentException"/> naming file and field), registers the unit and effect templates and every scene.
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
        var palettes = new Dictionary<DungeonConfig, DungeonPalette>(ReferenceEqualityComparer.Instance);
        FindPalettes(dungeons, GameContent.DungeonsPath, "dungeons", palettes);
        FindPalettes(challenges, GameContent.ChallengesPath, "challenges", palettes);
        UnitTemplates.Register(runtime);
        AiLoadout.Data(runtime);
        EffectTemplates.Register(runtime);
        Actions.Projectiles.ProjectileTemplates.Register(runtime);
        Combat.CombatContent.Register(runtime);
        RunScreens.Install(runtime, ScreenRunScreens.Instance);
        Presentation.Effects.AudioListenerFeed.Attach(runtime);

        // Broken area plans stop the launch with the file and field named, not the first floor that needs them;
        // so does a broken affix table, which nothing else reads until the first item is rolled.
        AreaPlanList.Load(runtime).RequireEveryLevel(dungeons, GameContent.DungeonsPath);
        var challengePlans = ChallengePlanList.Load(runtime);
        challengePlans.RequireEveryChallenge(challenges);
        _ = StatModifierList.Instance;

        runtime.RegisterScene(GameSceneNames.Main, _ => BuildMainScene(dungeons, challenges));
        runtime.RegisterScene(GameSceneNames.Core, _ => BuildCoreScene(runtime));
        for (int i = 0; i < dungeons.Count; i++)
        {
            RegisterFloors(runtime, LevelType.Dungeon, dungeons[i], palettes[dungeons[i]], null);
        }

        for (int i = 0; i < challenges.Count; i++)
        {
            RegisterFloors(runtime, LevelType.Challenge, challenges[i], palettes[challenges[i]], challengePlans.For(challenges[i].DisplayName));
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

    private static void RegisterFloors(Runtime runtime, LevelType type, DungeonConfig config, DungeonPalette palette, ChallengePlan? plan)
    {
        for (int f = 0; f < config.FloorsConfig.Count; f++)
        {
            var floor = config.FloorsConfig[f];
            runtime.RegisterScene(floor.SceneName, _ => BuildFloor(type, config, floor, palette, plan));
        }
    }

    /// <summary>
    /// Each dungeon's or challenge's palette, named by its palette field or else by its own name. A palette
    /// field that names no palette is refused; without one, a name that is no palette's takes the first palette.
    /// </summary>
    private static void FindPalettes<T>(List<T> configs, string file, string list, Dictionary<DungeonConfig, DungeonPalette> found)
        where T : DungeonConfig
    {
        for (int i = 0; i < configs.Count; i++)
        {
            string name = configs[i].Palette ?? configs[i].DisplayName;
            DungeonPalette? palette = null;
            for (int p = 0; p < DungeonPalettes.All.Count && palette is null; p++)
            {
                if (string.Equals(DungeonPalettes.All[p].Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    palette = DungeonPalettes.All[p];
                }
            }

            if (palette is null && configs[i].Palette is not null)
            {
                throw new ContentException(file, $"{list}[{i}].palette", $"there is no palette called '{name}'; one of the dungeons' names is needed");
            }

            found[configs[i]] = palette ?? DungeonPalettes.All[0];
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
        levelManager.LevelStarting += PrewarmEffects;
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.Screens.AddRange(s_menuScreens);
        new SceneObject("Menu").AddComponent<PlaceholderMenu>();
    }

    private static void BuildCoreScene(Runtime runtime)
    {
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.Screens.AddRange(s_runScreens);
        new SceneObject("RunScreen").AddComponent<PlaceholderRunScreen>();
        new SceneObject("Joystick").AddComponent<Control.Joystick>();
        new SceneObject("SwipeArea").AddComponent<Control.DragHandler>();
        HeroCamera.Create();
        new SceneObject("DamageNumbers").AddComponent<Presentation.Feedback.DamageNumbers>();

        // Hooks are held while a scene is built, so the registry reads its list when it wakes after this.
        var registry = new SceneObject("UnitTemplateList").AddComponent<UnitTemplateList>();
        registry.UnitTemplates = UnitTemplates.EnemyTemplates(runtime);
    }

    /// <summary>
    /// A floor scene: the level object with its level component. A dungeon floor has the generator that lays
    /// the floor out under it when the level starts; a challenge floor is its arena, generated here from the
    /// challenge's fixed seed, its arena room being the floor's one area, which holds every wave of the
    /// challenge's plan (so its doors stay shut until the last one is over).
    /// </summary>
    private static void BuildFloor(LevelType type, DungeonConfig config, DungeonFloorConfig floor, DungeonPalette palette, ChallengePlan? plan)
    {
        var obj = new SceneObject("Level");
        var generator = obj.AddComponent<DungeonGenerator>();
        Level level;
        if (type == LevelType.Challenge)
        {
            var arena = ((ChallengeConfig)config).Arena;
            generator.Settings = arena.ToSettings();
            generator.CurrentLevel = floor.LevelRange.Min;
            generator.Seed = arena.Seed;
            if (generator.Generate())
            {
                var room = generator.Built!.Rooms[^1].GetComponent<RoomInfo>()!;
                AreaFurnisher.FurnishRoom(room, plan?.AsRoom());
            }

            level = obj.AddComponent<ChallengeLevel>();
        }
        else
        {
            generator.Settings = (floor.Layout ?? new FloorLayoutConfig()).ToSettings();
            level = obj.AddComponent<DungeonLevel>();
        }

        level.Config = config;
        level.FloorConfig = floor;
        level.Palette = palette;
        level.StatsMultiplier = floor.StatsMultiplier;
        level.PlayerTemplate = Runtime.Current.Service<AssetCatalogue>().GetTemplate(UnitTemplates.HeroPath);
    }

    private static void PrewarmEffects(Level level) => EffectTemplates.Prewarm();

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
