using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.UI;

/// <summary>
/// The menu of "GameScene" until the real menus exist: play (the tutorial before the first game is done,
/// otherwise the selected dungeon), pick a dungeon already reached, start an unlocked challenge, quit. The
/// desktop host draws it and binds its buttons to these members.
/// </summary>
public sealed class PlaceholderMenu : Component
{
    public const string NotEnoughEnergy = "Not enough energy.";
    public const string DungeonLocked = "That dungeon is not reached yet.";
    public const string ChallengeLocked = "That challenge is still locked.";

    /// <summary>Raised when the player asks to quit; the host ends the process.</summary>
    public event Action? QuitRequested;

    [NotCopied]
    private string? _savingOffNotice;

    public bool HasRequestedQuit { get; private set; }

    /// <summary>A short line about the last refused action, or empty.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>Why the game could not start, or null.</summary>
    public string? StartupError => Startup.Error;

    /// <summary>What the player must know when nothing they do is saved this session (a read-only data folder); null while saving works.</summary>
    public string? SavingOffNotice
    {
        get
        {
            // Fixed for the session once it is off, so it is made once, not every frame the menu is drawn.
            if (_savingOffNotice is null && SaveData.Store.SavingOffReason is { } reason)
            {
                _savingOffNotice = "Progress is not saved: " + reason + ".";
            }

            return _savingOffNotice;
        }
    }

    /// <summary>The menu's status line: a start-up error first, then the last refusal, then a saving notice.</summary>
    public string StatusLine => StartupError ?? (Status.Length > 0 ? Status : SavingOffNotice ?? string.Empty);

    /// <summary>What Play does now: "Play tutorial" or "Play".</summary>
    public string PlayLabel => SaveData.FirstGamePlayed ? "Play" : "Play tutorial";

    public string EnergyText
    {
        get
        {
            var energy = EnergyManager.GetInstance();
            if (energy is null || Startup.Error is not null)
            {
                return string.Empty;
            }

            return string.Format(CultureInfo.InvariantCulture, "Energy {0}/{1}", energy.CurrentEnergy, EnergyConfig.Instance.EnergyLimit);
        }
    }

    /// <summary>Dungeons in the run manager's list; index 0 is the tutorial, which is never picked.</summary>
    public int DungeonCount => LevelManager.GetInstance()?.DungeonsConfig.Length ?? 0;

    public string DungeonName(int index) => Dungeon(index)?.DisplayName ?? string.Empty;

    /// <summary>Whether the dungeon can be picked: not the tutorial, and its first level was reached.</summary>
    public bool IsDungeonSelectable(int index)
    {
        var levels = LevelManager.GetInstance();
        var dungeon = Dungeon(index);
        return levels is not null && dungeon is not null && index > 0 && dungeon.LevelRange.Min <= levels.MaxDungeonLevelReached;
    }

    /// <summary>Index of the selected dungeon in the run manager's list, or -1.</summary>
    public int SelectedDungeonIndex
    {
        get
        {
            var levels = LevelManager.GetInstance();
            if (levels is null)
            {
                return -1;
            }

            for (int i = 1; i < levels.DungeonsConfig.Length; i++)
            {
                if (levels.DungeonsConfig[i].LevelRange.Contains(levels.CurrentDungeonLevel))
                {
                    return i;
                }
            }

            return -1;
        }
    }

    public int ChallengeCount => LevelManager.GetInstance()?.ChallengesConfig.Length ?? 0;

    public string ChallengeName(int index) => Challenge(index)?.DisplayName ?? string.Empty;

    public bool IsChallengeUnlocked(int index) => Challenge(index)?.Enabled ?? false;

    public void Play()
    {
        var levels = LevelManager.GetInstance();
        if (levels is null || Startup.Error is not null)
        {
            return;
        }

        Status = string.Empty;
        if (!SaveData.FirstGamePlayed)
        {
            levels.PlayTutorial(true);
            return;
        }

        var energy = EnergyManager.GetInstance();
        if (energy is null || !energy.PlayDungeonEnergyAvailable())
        {
            Status = NotEnoughEnergy;
            return;
        }

        levels.PlayDungeons();
    }

    public void SelectDungeon(int index)
    {
        if (!IsDungeonSelectable(index))
        {
            Status = DungeonLocked;
            return;
        }

        Status = string.Empty;
        LevelManager.GetInstance()!.ChangeSelectedDungeon(Dungeon(index)!.LevelRange.Min);
    }

    public void PlayChallenge(int index)
    {
        var challenge = Challenge(index);
        var levels = LevelManager.GetInstance();
        if (challenge is null || levels is null || !challenge.Enabled)
        {
            Status = ChallengeLocked;
            return;
        }

        var energy = EnergyManager.GetInstance();
        if (energy is null || energy.CurrentEnergy < challenge.EnergyCost)
        {
            Status = NotEnoughEnergy;
            return;
        }

        Status = string.Empty;
        levels.PlayChallenge(challenge.LevelRange.Min);
    }

    public void Quit()
    {
        HasRequestedQuit = true;
        QuitRequested?.Invoke();
    }

    private static DungeonConfig? Dungeon(int index)
    {
        var list = LevelManager.GetInstance()?.DungeonsConfig;
        return list is not null && index >= 0 && index < list.Length ? list[index] : null;
    }

    private static ChallengeConfig? Challenge(int index)
    {
        var list = LevelManager.GetInstance()?.ChallengesConfig;
        return list is not null && index >= 0 && index < list.Length ? list[index] : null;
    }
}
