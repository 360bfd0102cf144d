using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>One floor of a dungeon: the level numbers played on it, the scene loaded for them, its plan and its strength.</summary>
[SharedAsset]
public sealed class DungeonFloorConfig
{
    public IntRange LevelRange { get; set; }

    public string SceneName { get; set; } = string.Empty;

    /// <summary>How a dungeon floor is laid out; none takes the default plan. A challenge's arena has settings of its own.</summary>
    public FloorLayoutConfig? Layout { get; set; }

    /// <summary>Scales unit statistics and buff values on this floor.</summary>
    public float StatsMultiplier { get; set; } = 1f;
}

/// <summary>The plan of a generated floor, in tiles: how many rooms, how large, and which special rooms.</summary>
[SharedAsset]
public sealed class FloorLayoutConfig
{
    public int MinRooms { get; set; } = 4;

    public int MaxRooms { get; set; } = 6;

    public int MinRoomSize { get; set; } = 7;

    public int MaxRoomSize { get; set; } = 11;

    /// <summary>Most rooms hung off the main path.</summary>
    public int SideRooms { get; set; } = 1;

    public int ObstaclesPerRoom { get; set; } = 3;

    public bool ShrineRoom { get; set; }

    /// <summary>The goal room is a larger boss room.</summary>
    public bool BossRoom { get; set; }

    /// <summary>The generator's settings for this plan; everything the plan does not name keeps the generator's default.</summary>
    public DungeonLayoutSettings ToSettings() => new()
    {
        MinRooms = MinRooms,
        MaxRooms = MaxRooms,
        MinRoomSize = MinRoomSize,
        MaxRoomSize = MaxRoomSize,
        MaxBranchRooms = SideRooms,
        ObstaclesPerRoom = ObstaclesPerRoom,
        HasShrineRoom = ShrineRoom,
        HasBossRoom = BossRoom,
    };
}
