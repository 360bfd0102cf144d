using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// The arena of a challenge: a small antechamber where the hero arrives, a short corridor, and the arena
/// itself, a large square room with pillars to fight around. Built by the dungeon generator from a fixed seed,
/// so a challenge's arena is the same every time.
/// </summary>
[SharedAsset]
public sealed class ArenaConfig
{
    public const int AntechamberSize = 7;
    public const int MinSize = AntechamberSize + 1;
    public const int MaxSize = 41;
    public const int MaxPillars = 12;
    public const int MaxSpawnPoints = 12;

    /// <summary>Interior side of the arena room in tiles.</summary>
    public int Size { get; set; } = 15;

    /// <summary>Obstacle props per room, antechamber included.</summary>
    public int Pillars { get; set; } = 4;

    /// <summary>Points around the arena room where its waves' enemies appear, in turn.</summary>
    public int SpawnPoints { get; set; } = 6;

    /// <summary>Fixes the arena's layout.</summary>
    public int Seed { get; set; } = 1;

    public DungeonLayoutSettings ToSettings() => new()
    {
        MinRooms = 2,
        MaxRooms = 2,
        MinRoomSize = AntechamberSize,
        MaxRoomSize = AntechamberSize,
        MaxBranchRooms = 0,
        HasBossRoom = true,
        BossRoomExtraSize = Size - AntechamberSize,
        ObstaclesPerRoom = Pillars,
        SpawnPointsPerRoom = SpawnPoints,
    };
}
