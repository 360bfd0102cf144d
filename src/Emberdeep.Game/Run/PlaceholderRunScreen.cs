using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core.Seams;

namespace Emberdeep.Game.Run;

/// <summary>
/// The run screens of "GameCore" until the real ones exist: which screen is up, where the run is, a debug
/// action that finishes the floor, and the way back to the menus from the game-over screen. The desktop host
/// draws it and binds its buttons to these members.
/// </summary>
public sealed class PlaceholderRunScreen : Component
{
    /// <summary>The run screen showing ("HUD", "Revive", "GameOver"), or null.</summary>
    public string? Screen => UIManager.Instance?.TopScreen;

    public string DungeonName => LevelManager.Instance?.GetCurrentLevelConfig()?.DisplayName ?? string.Empty;

    public string FloorName => LevelManager.Instance?.GetCurrentLevelConfig()?.FloorName ?? string.Empty;

    /// <summary>"Level {n}" with the level's number from 1, or "Tutorial".</summary>
    public string LevelLabel
    {
        get
        {
            var levels = LevelManager.Instance;
            if (levels is null)
            {
                return string.Empty;
            }

            return levels.IsPlayingTutorial()
                ? "Tutorial"
                : string.Format(CultureInfo.InvariantCulture, "Level {0}", levels.CurrentLevelNumber + 1);
        }
    }

    /// <summary>Debug: finishes the current floor.</summary>
    public bool CompleteFloor() => DebugCommands.CompleteCurrentFloor();

    /// <summary>The game-over screen's close button: back to the menus.</summary>
    public void ExitToMenu()
    {
        UIManager.Instance?.HideUI(UIConfig.IDs.GameOver);
        LevelManager.Instance?.ExitLevel();
    }
}
