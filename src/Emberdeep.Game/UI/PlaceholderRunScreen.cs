using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.UI;

/// <summary>
/// The run screens of "GameCore" until the real ones exist: which screen is up, where the run is, a debug
/// action that finishes the floor, the revive offer's countdown and refusal, the game-over summary and the
/// way back to the menus from it. The desktop host draws it and binds its buttons to these members.
/// </summary>
public sealed class PlaceholderRunScreen : Component
{
    /// <summary>Seconds of game time between the hero's fall and the revive offer's opening.</summary>
    public const float ReviveOpenDelay = 1.5f;

    /// <summary>Seconds the revive offer counts down before it lapses.</summary>
    public const int ReviveCountdownSeconds = 10;

    private float _reviveAskedAt = float.NaN;

    /// <summary>The run screen showing ("HUD", "Revive", "GameOver"), or null.</summary>
    public string? Screen => UIManager.GetInstance()?.TopScreen;

    public string DungeonName => LevelManager.GetInstance()?.GetCurrentLevelConfig()?.DisplayName ?? string.Empty;

    public string FloorName => LevelManager.GetInstance()?.GetCurrentLevelConfig()?.FloorName ?? string.Empty;

    /// <summary>"Level {n}" with the level's number from 1, or "Tutorial".</summary>
    public string LevelLabel
    {
        get
        {
            var levels = LevelManager.GetInstance();
            if (levels is null)
            {
                return string.Empty;
            }

            return levels.IsPlayingTutorial()
                ? "Tutorial"
                : string.Format(CultureInfo.InvariantCulture, "Level {0}", levels.CurrentLevelNumber + 1);
        }
    }

    /// <summary>Whether the revive offer is open: the hero fell at least <see cref="ReviveOpenDelay"/> seconds ago.</summary>
    public bool ReviveOfferOpen => Screen == UIConfig.IDs.Revive && ReviveOpenFor() >= 0f;

    /// <summary>The countdown shown on the open revive offer, <see cref="ReviveCountdownSeconds"/> down to 0.</summary>
    public int ReviveSecondsLeft
    {
        get
        {
            float open = ReviveOpenFor();
            return open < 0f ? ReviveCountdownSeconds : Math.Max(0, ReviveCountdownSeconds - (int)MathF.Floor(open));
        }
    }

    /// <summary>
    /// Whether the revive can be bought. It costs gems, and until the inventory holds gems there are none
    /// to pay with, so the offer can only be refused or left to lapse.
    /// </summary>
    public bool CanRevive => false;

    /// <summary>"TUTORIAL COMPLETE!", "DEFEAT" or "DUNGEON COMPLETE!", the game-over screen's title.</summary>
    public string GameOverTitle
    {
        get
        {
            if (LevelManager.GetInstance()?.IsPlayingTutorial() == true)
            {
                return "TUTORIAL COMPLETE!";
            }

            return GameRules.MainPlayerUnit is { } hero && hero.Exists() && hero.Dead ? "DEFEAT" : "DUNGEON COMPLETE!";
        }
    }

    /// <summary>The game-over screen's kill line.</summary>
    public string EnemiesDefeated => "Enemies defeated: " + (LevelManager.GetInstance()?.CurrentLevel?.EnemiesKilled ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Refuses the revive offer: the level is lost and the game-over summary opens. Only while the offer is up.</summary>
    public void DeclineRevive()
    {
        if (Screen != UIConfig.IDs.Revive)
        {
            return;
        }

        _reviveAskedAt = float.NaN;
        Messenger.Broadcast(MessageTypes.Level.LevelFailed);
        UIManager.GetInstance()?.ChangeUI(UIConfig.IDs.GameOver, new object[] { false });
    }

    /// <summary>Debug: finishes the current floor.</summary>
    public bool CompleteFloor() => DebugCommands.CompleteCurrentFloor();

    /// <summary>The game-over screen's close button: back to the menus.</summary>
    public void ExitToMenu()
    {
        UIManager.GetInstance()?.HideUI(UIConfig.IDs.GameOver);
        LevelManager.GetInstance()?.ExitLevel();
    }

    protected override void Update()
    {
        if (Screen != UIConfig.IDs.Revive)
        {
            _reviveAskedAt = float.NaN;
            return;
        }

        if (float.IsNaN(_reviveAskedAt))
        {
            _reviveAskedAt = Owner.Runtime.Time.Time;
        }

        // The offer lapses when its countdown reaches 0.
        if (ReviveOfferOpen && ReviveSecondsLeft <= 0)
        {
            DeclineRevive();
        }
    }

    /// <summary>Seconds the revive offer has been open; negative while it waits to open or when none is asked.</summary>
    private float ReviveOpenFor() => float.IsNaN(_reviveAskedAt) ? -1f : Owner.Runtime.Time.Time - _reviveAskedAt - ReviveOpenDelay;
}
