using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Content;

/// <summary>
/// The start-up object. The first one made lives for the whole process: it caps the frame rate, loads the
/// configuration assets, creates the inventory on its first frame, starts the tutorial when the menu scene
/// loads on the very first launch (or hides the loading screen on later loads), and writes the store when the
/// application pauses or resumes and when it is destroyed. A later one (the menu scene loaded again) only
/// sets the frame rate and destroys its own object.
/// </summary>
public sealed class GameManager : SingletonComponent<GameManager>
{
    /// <summary>The scene that holds the menus; loaded again when a run is left.</summary>
    public string MainSceneName = GameSceneNames.Main;

    /// <summary>The scene of shared run objects, loaded beside every floor.</summary>
    public string GameSceneName = GameSceneNames.Core;

    [NotCopied]
    private bool _listening;

    /// <summary>
    /// Why start-up stopped (a configuration asset that is missing or does not load, named with its file),
    /// or null. The host reports it and ends the process.
    /// </summary>
    public static string? StartupError => Startup.Error;

    /// <summary>Loads the configuration assets in their fixed order; the first that fails throws a <see cref="ContentException"/> naming it.</summary>
    public static void Initialization()
    {
        _ = PriceConfig.Instance;
        _ = ColorConfig.Instance;
        _ = InputConfig.Instance;
        _ = PlayerExpConfig.Instance;
        _ = UpgradeConfig.Instance;
        _ = DamageConfig.Instance;
        _ = CampConfig.Instance;
        _ = EnergyConfig.Instance;
        _ = ChestBonusGeneralConfig.Instance;
        _ = AdsConfig.Instance;
    }

    protected override void Awake()
    {
        // Every instance sets it, also one about to be discarded.
        Runtime.TargetFrameRate = 60;
        var stored = Singletons.Stored<GameManager>();
        if (stored is not null)
        {
            if (!ReferenceEquals(stored, this))
            {
                SceneObject.Destroy(Owner);
            }

            return;
        }

        try
        {
            Initialization();
        }
        catch (ContentException)
        {
            // Reported by the asset itself; the host ends the process with it.
            Enabled = false;
            return;
        }

        Singletons.Set(this);
        SceneObject.DontDestroyOnLoad(Owner);
        Runtime.SceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    protected override void Start()
    {
        // Creating the inventory here loads the saved items before any screen asks for them.
        _ = Inventory.Instance.GetRandomEquipItemOfLevel(1, ItemRarity.Common);
    }

    protected override void OnApplicationPause(bool pause) => SaveAll();

    protected override void OnDestroy()
    {
        SaveAll();
        if (_listening)
        {
            Runtime.SceneLoaded -= OnSceneLoaded;
            _listening = false;
        }
    }

    private static void SaveAll()
    {
        Inventory.Instance.Save(false);
        SaveData.Save();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!string.Equals(scene.Name, MainSceneName, StringComparison.Ordinal))
        {
            return;
        }

        if (!SaveData.FirstGamePlayed)
        {
            LevelManager.GetInstance()?.PlayTutorial(false);
            return;
        }

        var loadingScreen = LoadingScreen.GetInstance();
        if (loadingScreen is not null && loadingScreen.IsActive())
        {
            loadingScreen.Hide(null);
        }
    }
}
