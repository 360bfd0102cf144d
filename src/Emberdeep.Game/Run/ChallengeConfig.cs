using System.Text.Json.Serialization;

namespace Emberdeep.Game.Run;

/// <summary>A challenge: a dungeon record with its unlock level and energy cost, plus two flags kept in memory only.</summary>
public sealed class ChallengeConfig : DungeonConfig
{
    /// <summary>The persistent player level that unlocks it.</summary>
    public int RequiredLevel { get; set; }

    public int EnergyCost { get; set; } = 1;

    public string Description { get; set; } = string.Empty;

    /// <summary>The arena the challenge is fought in.</summary>
    public ArenaConfig Arena { get; set; } = new();

    /// <summary>Unlocked and playable.</summary>
    [JsonIgnore]
    public bool Enabled { get; set; }

    /// <summary>Unlocked and not yet shown to the player.</summary>
    [JsonIgnore]
    public bool New { get; set; }
}
