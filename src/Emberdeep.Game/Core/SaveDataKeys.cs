namespace Emberdeep.Game.Core;

/// <summary>Names of persistent keys shared by several features. They are part of the save format: never rename one.</summary>
public static class SaveDataKeys
{
    public const string FIRST_GAME_PLAYED = "FIRST_GAME_PLAYED";
    public const string CURRENT_LEVEL = "CURRENT_LEVEL";

    /// <summary>Reserved: nothing reads or writes it.</summary>
    public const string PLAYER_EXPERIENCE_SESSION = "PLAYER_EXPERIENCE_SESSION";
    public const string PLAYER_EXPERIENCE_PERSISTENT = "PLAYER_EXPERIENCE_PERSISTENT";
    public const string UNLOCKED_CHALLENGE = "UNLOCKED_CHALLENGE";
    public const string NOTIFIED_CHALLENGE = "NOTIFIED_CHALLENGE";
    public const string RATED = "RATED";
    public const string RATE_LEVELS_PLAYED = "RATE_LEVELS_PLAYED";
}
