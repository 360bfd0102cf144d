using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// A bot that plays the game as a player would, for the --autoplay mode, soak runs and tuning. It presses what
/// a player presses in the menus (Play, with the first dungeon selected; a first launch starts the tutorial by
/// itself), plays each floor with the hero through the shared input registry only (see <see cref="HeroPilot"/>),
/// lets the run go on from floor to floor, and leaves the run as the pause screen's home button does once
/// <see cref="FloorLimit"/> floors are cleared, the hero has died (no revive is bought) or the run is over.
/// Given a challenge (<see cref="ChallengeIndex"/>), it plays that challenge's arena instead, once: a win
/// (<see cref="AutoplayOutcome.Cleared"/>) or the hero's death ends the session. A first launch's tutorial is
/// left at once for it, and a challenge still locked by the player's level is played anyway (the log says so).
/// It counts from the bus: floors cleared (<see cref="MessageTypes.Level.LevelCompleted"/>), enemies killed
/// (<see cref="MessageTypes.Unit.UnitDead"/> of units tagged "Enemy") and hero deaths
/// (<see cref="MessageTypes.Player.PlayerDead"/>). Its object survives scene loads.
/// </summary>
public sealed class AutoplayBot : Component
{
    public const string ObjectName = "Autoplay";

    /// <summary>Index in the run manager's dungeon list of the dungeon a returning player's run starts in (0 is the tutorial).</summary>
    public const int FirstDungeonIndex = 1;

    /// <summary>Floors to clear before leaving the run; 0 plays until the run ends.</summary>
    public int FloorLimit;

    /// <summary>Index in the run manager's challenge list (the challenges menu's order) of the challenge to play; null plays the dungeon.</summary>
    public int? ChallengeIndex;

    [NotCopied]
    private bool _leftTutorial;

    [NotCopied]
    private HeroPilot? _pilot;

    [NotCopied]
    private bool _listening;

    [NotCopied]
    private Stage _stage;

    [NotCopied]
    private AutoplayOutcome _leavingFor;

    [NotCopied]
    private string? _leavingReason;

    [NotCopied]
    private bool _exitAsked;

    [NotCopied]
    private Level? _floor;

    [NotCopied]
    private Level? _lastCompleted;

    private enum Stage
    {
        Starting,
        LeavingTutorial,
        Running,
        Leaving,
        Done,
    }

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>The bot has stopped and the game is back in the menus (or never left them).</summary>
    public bool IsFinished => _stage == Stage.Done;

    /// <summary>Why the bot stopped, in a few words; null while playing.</summary>
    public string? Reason { get; private set; }

    public int FloorsCleared { get; private set; }

    public int EnemiesKilled { get; private set; }

    public int HeroDeaths { get; private set; }

    /// <summary>What the hero was doing in the last frame.</summary>
    public PilotActivity Activity => _pilot?.Activity ?? PilotActivity.Idle;

    /// <summary>Makes the bot on a surviving object of the current runtime.</summary>
    public static AutoplayBot Create(int floorLimit = 0, int? challengeIndex = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(floorLimit);
        if (challengeIndex is { } index)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index, nameof(challengeIndex));
        }

        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        var bot = obj.AddComponent<AutoplayBot>();
        bot.FloorLimit = floorLimit;
        bot.ChallengeIndex = challengeIndex;
        return bot;
    }

    /// <summary>Where the bot is, for a report when it is stopped from outside (a time limit): level, areas, activity.</summary>
    public string DescribeProgress()
    {
        var levels = LevelManager.GetInstance();
        string where = levels is null ? "no run"
            : levels.IsPlayingTutorial() ? "the tutorial"
            : levels.CurrentLevelType == LevelType.Challenge ? "the challenge " + (levels.GetCurrentLevelConfig()?.DisplayName ?? "?")
            : "level " + levels.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture);
        var (cleared, total) = _pilot?.AreaProgress ?? (0, 0);
        return where + ", areas cleared " + cleared.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture)
            + ", " + _stage.ToString().ToLowerInvariant() + ", hero " + Activity.ToString().ToLowerInvariant();
    }

    protected override void Awake()
    {
        _pilot = new HeroPilot(Runtime);
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        Messenger.AddListener<Level>(MessageTypes.Level.LevelCompleted, OnLevelCompleted);
        Messenger.AddListener(MessageTypes.Player.PlayerDead, OnPlayerDead);
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        _pilot?.EndFloor();
        if (!_listening)
        {
            return;
        }

        _listening = false;
        Messenger.RemoveListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        Messenger.RemoveListener<Level>(MessageTypes.Level.LevelCompleted, OnLevelCompleted);
        Messenger.RemoveListener(MessageTypes.Player.PlayerDead, OnPlayerDead);
        Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
    }

    protected override void Update()
    {
        switch (_stage)
        {
            case Stage.Starting:
                StartRun();
                break;
            case Stage.LeavingTutorial:
                LeaveTutorial();
                break;
            case Stage.Running:
                Play();
                break;
            case Stage.Leaving:
                Leave();
                break;
        }
    }

    private void StartRun()
    {
        if (GameManager.StartupError is { } error)
        {
            Finish(AutoplayOutcome.NoRun, error);
            return;
        }

        var levels = LevelManager.GetInstance();
        if (levels is null)
        {
            return;
        }

        // A first launch starts the tutorial on its own; a challenge is played from the menus, so the bot
        // leaves the tutorial first, as the pause screen's home button would.
        if (levels.Loading || levels.CurrentLevel.Exists())
        {
            if (ChallengeIndex is not null && !_leftTutorial)
            {
                _stage = Stage.LeavingTutorial;
                return;
            }

            _stage = Stage.Running;
            return;
        }

        var menu = SceneObject.FindObjectOfType<PlaceholderMenu>();
        var cover = LoadingScreen.GetInstance();
        if (menu is null || (cover is not null && cover.IsActive()))
        {
            return;
        }

        if (ChallengeIndex is { } challenge)
        {
            PlayChallenge(levels, menu, challenge);
        }
        else
        {
            if (SaveData.FirstGamePlayed && menu.IsDungeonSelectable(FirstDungeonIndex) && menu.SelectedDungeonIndex != FirstDungeonIndex)
            {
                menu.SelectDungeon(FirstDungeonIndex);
            }

            menu.Play();
        }

        if (!levels.Loading)
        {
            Finish(AutoplayOutcome.NoRun, menu.Status.Length > 0 ? "the menu refused to play: " + menu.Status : "the menu started no run");
            return;
        }

        _stage = Stage.Running;
    }

    /// <summary>Presses the challenge's button in the menu, unlocking it for this session first when the player's level has not.</summary>
    private void PlayChallenge(LevelManager levels, PlaceholderMenu menu, int index)
    {
        var list = levels.ChallengesConfig;
        if (index >= list.Length)
        {
            Finish(AutoplayOutcome.NoRun, "there is no challenge " + (index + 1).ToString(CultureInfo.InvariantCulture) + "; the menu lists " + list.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var config = list[index];
        if (!config.Enabled)
        {
            // Only in memory: the stored unlock is the player's own, and stays as it was.
            config.Enabled = true;
            int level = PlayerExpManager.GetInstance()?.CurrentPersistentLevel ?? 0;
            Runtime.Log.Info(
                "Autoplay: the challenge '" + config.DisplayName + "' needs player level " + config.RequiredLevel.ToString(CultureInfo.InvariantCulture)
                + " (the player is at " + level.ToString(CultureInfo.InvariantCulture) + "); playing it anyway.");
        }

        menu.PlayChallenge(index);
    }

    private void LeaveTutorial()
    {
        var levels = LevelManager.GetInstance();
        if (levels is null)
        {
            return;
        }

        if (!_leftTutorial)
        {
            // The tutorial is let in first, so its load and the way out do not cross.
            if (levels.Loading || !levels.CurrentLevel.Exists())
            {
                return;
            }

            _leftTutorial = true;
            Runtime.Log.Info("Autoplay: a first launch starts the tutorial; leaving it for the challenge.");
            levels.ExitLevel();
            return;
        }

        var cover = LoadingScreen.GetInstance();
        if (!levels.Loading && Runtime.GetLoadedScene(GameSceneNames.Main) is not null && (cover is null || !cover.IsActive()))
        {
            _stage = Stage.Starting;
        }
    }

    private void Play()
    {
        var levels = LevelManager.GetInstance();
        if (levels is null)
        {
            return;
        }

        CloseInterstitial();
        var hero = GameRules.MainPlayerUnit;
        var ui = UIManager.GetInstance();
        bool inPlay = _floor.Exists() && ReferenceEquals(levels.CurrentLevel, _floor) && !levels.Loading
            && hero is not null && !hero.Dead && ui is not null && ui.TopScreen == UIConfig.IDs.HUD;
        if (inPlay)
        {
            _pilot!.Drive(hero!, Runtime.Time.Time);
        }
        else
        {
            _pilot!.Release();
        }

        if (ui is not null && ui.IsShowing(UIConfig.IDs.GameOver))
        {
            StartLeaving(AutoplayOutcome.RunEnded, "the run is over");
            return;
        }

        // The menus are back without the bot asking: a floor could not start (the log says why).
        if (!levels.Loading && Runtime.GetLoadedScene(GameSceneNames.Main) is not null)
        {
            Finish(AutoplayOutcome.FloorFailed, "a floor could not start and the game went back to the menus");
        }
    }

    private void Leave()
    {
        _pilot!.Release();
        CloseInterstitial();
        var levels = LevelManager.GetInstance();
        if (levels is null)
        {
            return;
        }

        if (!_exitAsked)
        {
            // A floor being loaded is let in first, so its load and the way out do not cross.
            if (levels.Loading)
            {
                return;
            }

            _exitAsked = true;
            UIManager.GetInstance()?.HideUI(UIConfig.IDs.GameOver);
            levels.ExitLevel();
            return;
        }

        var cover = LoadingScreen.GetInstance();
        if (!levels.Loading && Runtime.GetLoadedScene(GameSceneNames.Main) is not null && (cover is null || !cover.IsActive()))
        {
            Finish(_leavingFor, _leavingReason);
        }
    }

    /// <summary>An advertisement between floors is closed as soon as it shows, with its close button.</summary>
    private static void CloseInterstitial()
    {
        var ads = AdsManager.GetInstance();
        if (ads is not null && ads.IsShowingInterstitial)
        {
            ads.CloseInterstitial();
        }
    }

    private void StartLeaving(AutoplayOutcome outcome, string reason)
    {
        if (_stage is Stage.Leaving or Stage.Done)
        {
            return;
        }

        _stage = Stage.Leaving;
        _leavingFor = outcome;
        _leavingReason = reason;
        _pilot?.EndFloor();
    }

    private void Finish(AutoplayOutcome outcome, string? reason)
    {
        _stage = Stage.Done;
        Outcome = outcome;
        Reason = reason;
        _pilot?.EndFloor();
        Runtime.Log.Info("Autoplay finished (" + outcome + "): " + (reason ?? string.Empty));
    }

    private void OnLevelStarted(Level level)
    {
        _floor = level;
        if (_stage == Stage.Starting && ChallengeIndex is not null && !_leftTutorial)
        {
            _stage = Stage.LeavingTutorial;
            return;
        }

        if (_stage is Stage.Starting or Stage.Running)
        {
            _stage = Stage.Running;
            _pilot!.BeginFloor(level);
        }
    }

    private void OnLevelCompleted(Level level)
    {
        // A floor counts once, however many finishing actions it runs.
        if (_stage == Stage.Done || ReferenceEquals(level, _lastCompleted))
        {
            return;
        }

        _lastCompleted = level;
        FloorsCleared++;
        _pilot?.EndFloor();
        if (level.LevelType == LevelType.Challenge)
        {
            StartLeaving(AutoplayOutcome.Cleared, "the challenge " + (level.Config?.DisplayName ?? "?") + " is won");
        }
        else if (FloorLimit > 0 && FloorsCleared >= FloorLimit)
        {
            StartLeaving(AutoplayOutcome.Cleared, FloorsCleared.ToString(CultureInfo.InvariantCulture) + " floors cleared, as asked");
        }
    }

    private void OnPlayerDead()
    {
        if (_stage == Stage.Done)
        {
            return;
        }

        HeroDeaths++;
        StartLeaving(AutoplayOutcome.HeroDied, "the hero died on " + DescribeProgress());
    }

    private void OnUnitDead(UnitManager unit)
    {
        if (_stage != Stage.Done && unit.Exists() && unit.Owner.CompareTag(UnitTemplates.EnemyTag))
        {
            EnemiesKilled++;
        }
    }
}
