using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// Owns the player's progress through the levels and the life of one run: which level to play, the energy
/// charge, loading floors, advancing floor by floor and dungeon by dungeon, the end of a run and leaving it,
/// and the unlocking of challenges. One instance lives for the whole process.
/// </summary>
public sealed class LevelManager : SingletonComponent<LevelManager>
{
    public const string MaxLevelReachedKey = "MaxLevelReached";
    private const float OpeningBuffDelay = 0.6f;

    /// <summary>Every dungeon in order, the tutorial first.</summary>
    public DungeonConfig[] DungeonsConfig = Array.Empty<DungeonConfig>();

    /// <summary>Every challenge in unlock order.</summary>
    public ChallengeConfig[] ChallengesConfig = Array.Empty<ChallengeConfig>();

    [NotCopied]
    private bool _isInstance;
    [NotCopied]
    private AdsManager? _ads;
    [NotCopied]
    private PlayerExpManager? _exp;
    [NotCopied]
    private Routine? _openingBuff;

    // Run guards: a floor's completion is handled once until the next floor starts, leaving runs its teardown
    // once, and only an interstitial this manager asked for continues the run when it closes.
    [NotCopied]
    private bool _levelCompleted;
    [NotCopied]
    private bool _exiting;
    [NotCopied]
    private bool _awaitingInterstitial;

    // The run that went on from the tutorial: it plays without interstitials although the tutorial counts as played.
    [NotCopied]
    private bool _inFirstRun;

    /// <summary>Raised with the first level number of the dungeon the player selected.</summary>
    public event Action<int>? OnLevelSelected;

    /// <summary>
    /// Raised as each level starts, before the cover lifts, so what the first fight needs (the effect pools)
    /// is made while nothing can be seen yet.
    /// </summary>
    public event Action<Level>? LevelStarting;

    public LevelType CurrentLevelType { get; private set; }

    /// <summary>The level being loaded or played; -1 during the tutorial. Kept between runs.</summary>
    public int CurrentLevelNumber { get; private set; }

    /// <summary>First level number of the dungeon selected in the menus; mirrors the stored selection.</summary>
    public int CurrentDungeonLevel { get; private set; }

    /// <summary>The level that announced its start last.</summary>
    public Level? CurrentLevel { get; private set; }

    /// <summary>A level load was requested and the level has not started yet; further play requests are refused.</summary>
    public bool Loading { get; private set; }

    /// <summary>The run's opening buff was handed out, or is not wanted.</summary>
    public bool InitialBuffGiven { get; private set; }

    /// <summary>
    /// Drawn from the runtime's seeded random when a run begins and kept for all of its floors: with the level
    /// number it fixes each floor's layout, so a run replays the same with the same start seed.
    /// </summary>
    public int RunSeed { get; private set; }

    /// <summary>The highest dungeon level number reached; read from and written to the store on every access.</summary>
    public int MaxDungeonLevelReached
    {
        get => SaveData.GetInt(MaxLevelReachedKey, 0);
        set => SaveData.SetInt(MaxLevelReachedKey, value);
    }

    /// <summary>The configuration holding <paramref name="levelNumber"/> among the challenges in a challenge run, else among the dungeons; null when none does.</summary>
    public DungeonConfig? GetCurrentLevelConfig(int levelNumber) => FindConfig(CurrentLevelType, levelNumber);

    public DungeonConfig? GetCurrentLevelConfig() => GetCurrentLevelConfig(CurrentLevelNumber);

    /// <summary>The dungeon selected in the menus, whatever the current run type.</summary>
    public DungeonConfig? GetCurrentDungeonConfig() => FindConfig(LevelType.Dungeon, CurrentDungeonLevel);

    public bool IsPlayingTutorial() => CurrentLevelNumber == -1;

    /// <summary>Some unlocked challenge has not been shown to the player yet.</summary>
    public bool NewChallenges() => SaveData.NotifiedChallenge < SaveData.UnlockedChallenge;

    public void ChangeSelectedDungeon(int level)
    {
        SaveData.CurrentDungeonLevel = level;
        CurrentDungeonLevel = level;
        OnLevelSelected?.Invoke(level);
    }

    /// <summary>Starts a run at the selected dungeon's first level, charging a dungeon's energy cost.</summary>
    public void PlayDungeons()
        => RequestLoad(LevelType.Dungeon, CurrentDungeonLevel, EnergyConfig.Instance.DungeonEnergyCost, true, false, true);

    /// <summary>Starts the challenge holding <paramref name="level"/> when it is unlocked, charging its own cost.</summary>
    public void PlayChallenge(int level)
    {
        if (Loading)
        {
            return;
        }

        var config = FindConfig(LevelType.Challenge, level) as ChallengeConfig;
        if (config is not null && !config.Enabled)
        {
            return;
        }

        RequestLoad(LevelType.Challenge, level, config?.EnergyCost ?? 0, true, false, true);
    }

    /// <summary>Starts the tutorial run; no energy is charged.</summary>
    public void PlayTutorial(bool showLoading) => RequestLoad(LevelType.Dungeon, -1, 0, showLoading, true, true);

    /// <summary>
    /// Loads the current level of the current run type, charging <paramref name="energyCost"/> when it is
    /// positive. Refused while a load is pending or when the energy does not cover the cost.
    /// </summary>
    public void PlayNextDungeonLevel(int energyCost, bool showLoadingScreen)
        => RequestLoad(CurrentLevelType, CurrentLevelNumber, energyCost, showLoadingScreen, false, false);

    /// <summary>The challenges screen was opened: every unlocked challenge now counts as shown.</summary>
    public void ChallengesNotified()
    {
        int unlocked = SaveData.UnlockedChallenge;
        if (SaveData.NotifiedChallenge >= unlocked)
        {
            return;
        }

        for (int i = 0; i < ChallengesConfig.Length; i++)
        {
            ChallengesConfig[i].New = false;
        }

        SaveData.NotifiedChallenge = unlocked;
    }

    /// <summary>
    /// A floor could not start (its layout failed or it has no start point). The error is logged, the load
    /// counts as over and the run is left as from the pause screen, so the game returns to the menus instead
    /// of waiting on the loading screen.
    /// </summary>
    public void LevelStartFailed(Level level, string reason)
    {
        Runtime.Log.Error("Level " + CurrentLevelNumber.ToString(CultureInfo.InvariantCulture) + " (" + level.Name + ") could not start: " + reason);
        Loading = false;
        ExitLevel();
    }

    /// <summary>Covers the screen and then tears the run down and returns to the menus; a second call while leaving does nothing.</summary>
    public void ExitLevel()
    {
        if (_exiting)
        {
            return;
        }

        _exiting = true;
        _awaitingInterstitial = false;
        var loadingScreen = RunScreens.Cover;
        if (loadingScreen is null)
        {
            DoExitLevelStuff();
        }
        else
        {
            loadingScreen.Show(DoExitLevelStuff);
        }
    }

    /// <summary>Unlocks, in list order, every next challenge whose required level the player has reached.</summary>
    public void UnlockChallenges()
    {
        int unlocked = SaveData.UnlockedChallenge;
        int level = PlayerExpManager.GetInstance()?.CurrentPersistentLevel ?? 0;
        while (unlocked + 1 < ChallengesConfig.Length && level >= ChallengesConfig[unlocked + 1].RequiredLevel)
        {
            var challenge = ChallengesConfig[unlocked + 1];
            challenge.Enabled = true;
            challenge.New = true;
            unlocked++;
        }

        SaveData.UnlockedChallenge = unlocked;
    }

    /// <summary>The player's persistent level rose.</summary>
    public void OnPersistentLevelUp() => UnlockChallenges();

    protected override void Awake()
    {
        if (!Singletons.Claim(this, true))
        {
            return;
        }

        _isInstance = true;
        CurrentDungeonLevel = SaveData.CurrentDungeonLevel;
        for (int i = 0; i < DungeonsConfig.Length; i++)
        {
            DungeonsConfig[i].Initialize();
        }

        for (int i = 0; i < ChallengesConfig.Length; i++)
        {
            ChallengesConfig[i].Initialize();
        }

        InitializeChallenges();
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        Messenger.AddListener(MessageTypes.Level.LevelFailed, OnLevelFailed);
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, OnLevelCompleted);
        Messenger.AddListener(MessageTypes.Player.PlayerDead, OnPlayerDead);
        Messenger.AddListener(MessageTypes.Player.PlayerRevive, OnPlayerRevive);
    }

    protected override void Start()
    {
        if (!_isInstance)
        {
            return;
        }

        _ads = AdsManager.GetInstance();
        if (_ads is not null)
        {
            _ads.OnInterstitialAdClosed += OnInterstitialClosed;
        }

        _exp = PlayerExpManager.GetInstance();
        if (_exp is not null)
        {
            _exp.OnPersistentLevelUp += OnPersistentLevelUp;
        }
    }

    protected override void OnDestroy()
    {
        if (!_isInstance)
        {
            return;
        }

        _isInstance = false;
        Messenger.RemoveListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        Messenger.RemoveListener(MessageTypes.Level.LevelFailed, OnLevelFailed);
        Messenger.RemoveListener<Level>(MessageTypes.Level.LevelCompleted, OnLevelCompleted);
        Messenger.RemoveListener(MessageTypes.Player.PlayerDead, OnPlayerDead);
        Messenger.RemoveListener(MessageTypes.Player.PlayerRevive, OnPlayerRevive);
        if (_ads.Exists())
        {
            _ads.OnInterstitialAdClosed -= OnInterstitialClosed;
        }

        if (_exp.Exists())
        {
            _exp.OnPersistentLevelUp -= OnPersistentLevelUp;
        }
    }

    private void InitializeChallenges()
    {
        int unlocked = Math.Min(SaveData.UnlockedChallenge, ChallengesConfig.Length - 1);
        int notified = SaveData.NotifiedChallenge;
        for (int i = 0; i <= unlocked; i++)
        {
            ChallengesConfig[i].Enabled = true;
            if (notified < i)
            {
                ChallengesConfig[i].New = true;
            }
        }

        UnlockChallenges();
    }

    /// <summary>
    /// The one way into a level load. The request is checked whole before anything changes: a pending load,
    /// too little energy or a level without a floor to load refuse it, leaving the run type, level number and
    /// energy as they were. Energy is taken only once the level is known to exist.
    /// </summary>
    private bool RequestLoad(LevelType type, int levelNumber, int energyCost, bool showLoadingScreen, bool tutorial, bool newRun)
    {
        if (Loading)
        {
            return false;
        }

        var energy = EnergyManager.GetInstance();
        if (energyCost != 0 && (energy is null || energy.CurrentEnergy < energyCost))
        {
            return false;
        }

        if (FindFloor(type, levelNumber) is null)
        {
            ReportMissingLevel(type, levelNumber);
            return false;
        }

        CurrentLevelType = type;
        CurrentLevelNumber = levelNumber;
        _exiting = false;
        if (newRun)
        {
            RunSeed = Runtime.Random.Range(0, int.MaxValue);
        }

        if (tutorial)
        {
            AnalyticsManager.GetInstance()?.TutorialStarted();
        }

        Loading = true;
        if (energyCost > 0)
        {
            energy!.CurrentEnergy -= energyCost;
        }

        var loadingScreen = showLoadingScreen ? RunScreens.Cover : null;
        if (loadingScreen is null)
        {
            LoadNextLevel();
        }
        else
        {
            loadingScreen.Show(LoadNextLevel);
        }

        return true;
    }

    private void LoadNextLevel()
    {
        var floor = FindFloor(CurrentLevelType, CurrentLevelNumber);
        if (floor is null)
        {
            Loading = false;
            ReportMissingLevel(CurrentLevelType, CurrentLevelNumber);
            return;
        }

        Runtime.LoadSceneAsync(floor.SceneName, LoadSceneMode.Single);
        if (SaveData.FirstGamePlayed)
        {
            AdsManager.GetInstance()?.PauseInterstitialAd(false);
        }
    }

    private void ReportMissingLevel(LevelType type, int levelNumber)
    {
        Runtime.Log.Error($"No {type} level {levelNumber.ToString(CultureInfo.InvariantCulture)} is configured with a registered floor scene; the request is ignored.");
        var loadingScreen = RunScreens.Cover;
        if (loadingScreen is not null && loadingScreen.IsActive())
        {
            loadingScreen.Hide(null);
        }
    }

    private void OnLevelStarted(Level level)
    {
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level started: level {CurrentLevelNumber} of {LevelData.DungeonName}"));
        Loading = false;
        CurrentLevel = level;
        _levelCompleted = false;
        _exiting = false;
        LevelStarting?.Invoke(level);
        RunScreens.Cover?.Hide(null);
        if (IsPlayingTutorial())
        {
            return;
        }

        AnalyticsManager.GetInstance()?.LevelStarted(LevelData.DungeonName, LevelData.LevelNumber);
        if (!InitialBuffGiven)
        {
            _openingBuff?.Stop();
            _openingBuff = this.WaitAndCall(GiveOpeningBuff, OpeningBuffDelay);
        }
    }

    private void GiveOpeningBuff()
    {
        _openingBuff = null;
        InitialBuffGiven = true;
        ShrineManager.GetInstance()?.GiveBuff(true, false);
    }

    private void OnLevelCompleted(Level level)
    {
        if (_levelCompleted)
        {
            return;
        }

        _levelCompleted = true;
        var analytics = AnalyticsManager.GetInstance();
        if (IsPlayingTutorial())
        {
            analytics?.TutorialCompleted();
            if (SaveData.FirstGamePlayed)
            {
                ShowGameOver();
                return;
            }

            // The very first run goes straight on to the first dungeon, free and without an opening buff. The
            // tutorial counts as played from here, so a game quit or stopped in that dungeon does not replay it.
            _inFirstRun = true;
            SaveData.FirstGamePlayed = true;
            InitialBuffGiven = true;
            CurrentLevelNumber = 0;
            if (MaxDungeonLevelReached < 0)
            {
                MaxDungeonLevelReached = 0;
            }

            PlayNextDungeonLevel(0, true);
            return;
        }

        analytics?.LevelCompleted(LevelData.DungeonName, LevelData.LevelNumber);
        if (CurrentLevelType == LevelType.Challenge)
        {
            ShowGameOver();
            return;
        }

        var config = GetCurrentLevelConfig();
        int next = CurrentLevelNumber + 1;
        if (FindConfig(LevelType.Dungeon, next) is null)
        {
            // The last level of the game is done.
            MaxDungeonLevelReached = next;
            ShowGameOver();
            return;
        }

        CurrentLevelNumber = next;
        if (MaxDungeonLevelReached < next)
        {
            MaxDungeonLevelReached = next;
        }

        if (config is null || next > config.LevelRange.Max)
        {
            // The dungeon's last floor is done: the next dungeon becomes the selected one.
            CurrentDungeonLevel = next;
            SaveData.CurrentDungeonLevel = next;
            ShowGameOver();
            return;
        }

        var ads = AdsManager.GetInstance();
        if (_inFirstRun || !SaveData.FirstGamePlayed || ads is null || !ads.InterstitialAdIsAvailable)
        {
            PlayNextDungeonLevel(0, true);
            return;
        }

        _awaitingInterstitial = true;
        var loadingScreen = RunScreens.Cover;
        if (loadingScreen is null)
        {
            ShowInterstitial();
        }
        else
        {
            loadingScreen.Show(ShowInterstitial);
        }
    }

    private void ShowInterstitial()
    {
        // The ad may have gone away during the fade; then the run goes on as if it had been closed.
        var ads = AdsManager.GetInstance();
        if (ads is null || !ads.ShowInterstitialAd())
        {
            OnInterstitialClosed();
        }
    }

    private void OnInterstitialClosed()
    {
        if (!_awaitingInterstitial)
        {
            return;
        }

        _awaitingInterstitial = false;
        if (CurrentLevelType == LevelType.Dungeon)
        {
            PlayNextDungeonLevel(0, false);
        }
    }

    private void OnPlayerDead()
    {
        if (!IsPlayingTutorial())
        {
            AnalyticsManager.GetInstance()?.PlayerDead(LevelData.DungeonName, LevelData.LevelNumber);
        }

        if (CurrentLevelType == LevelType.Dungeon)
        {
            RunScreens.Current?.OfferRevive();
            return;
        }

        // No revive in challenges.
        Messenger.Broadcast(MessageTypes.Level.LevelFailed);
        ShowGameOver();
    }

    private void OnLevelFailed()
    {
        if (!IsPlayingTutorial())
        {
            AnalyticsManager.GetInstance()?.LevelFailed(LevelData.DungeonName, LevelData.LevelNumber);
        }
    }

    private void OnPlayerRevive()
    {
        if (!IsPlayingTutorial())
        {
            AnalyticsManager.GetInstance()?.PlayerRevive(LevelData.DungeonName, LevelData.LevelNumber);
        }
    }

    private void DoExitLevelStuff()
    {
        if (!SaveData.FirstGamePlayed)
        {
            SaveData.FirstGamePlayed = true;
        }

        _inFirstRun = false;
        InitialBuffGiven = false;
        _openingBuff?.Stop();
        _openingBuff = null;
        PlayerExpManager.GetInstance()?.ResetSessionExp();
        var hero = GameRules.MainPlayerUnit;
        if (hero is not null)
        {
            SceneObject.Destroy(hero.Owner);
        }

        ShrineManager.GetInstance()?.ClearActiveBuffs();
        DropManager.GetInstance()?.Reset();
        Runtime.LoadSceneAsync(GameSceneNames.Main, LoadSceneMode.Single);
        AdsManager.GetInstance()?.PauseInterstitialAd(true);
        if (!SaveData.Rated)
        {
            SaveData.SetInt(SaveDataKeys.RATE_LEVELS_PLAYED, SaveData.GetInt(SaveDataKeys.RATE_LEVELS_PLAYED, 0) + 1);
        }
    }

    // The flag asks the game-over screen to open at once rather than after a delay.
    private static void ShowGameOver() => RunScreens.Current?.ShowGameOver();

    private DungeonConfig? FindConfig(LevelType type, int levelNumber)
    {
        DungeonConfig[] list = type == LevelType.Challenge ? ChallengesConfig : DungeonsConfig;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].LevelRange.Contains(levelNumber))
            {
                return list[i];
            }
        }

        return null;
    }

    private DungeonFloorConfig? FindFloor(LevelType type, int levelNumber)
    {
        var floor = FindConfig(type, levelNumber)?.GetFloorConfig(levelNumber);
        return floor is not null && Runtime.HasScene(floor.SceneName) ? floor : null;
    }

    /// <summary>Labels of the current level for analytics.</summary>
    public static class LevelData
    {
        /// <summary>The current level's dungeon or challenge name with every space removed; empty when there is none.</summary>
        public static string DungeonName
            => (GetInstance()?.GetCurrentLevelConfig()?.DisplayName ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal);

        /// <summary>The current level number plus one, in decimal.</summary>
        public static string LevelNumber
            => ((GetInstance()?.CurrentLevelNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
    }
}
