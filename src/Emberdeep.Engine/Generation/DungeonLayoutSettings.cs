using System.Globalization;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>
/// What a generated floor should look like. Sizes are in tiles unless named otherwise; a tile is
/// <see cref="TileSize"/> world units square. The defaults make a 4–6 room floor of medium rooms.
/// Immutable (change it with <c>with</c>), so copies of a scene object share it.
/// </summary>
[SharedAsset]
public sealed record DungeonLayoutSettings
{
    /// <summary>Largest grid side accepted, so a typo in content cannot ask for gigabytes.</summary>
    public const int MaxBoundsSide = 1024;

    /// <summary>Most rooms accepted on one floor.</summary>
    public const int MaxRoomCount = 128;

    /// <summary>Fewest rooms, start and goal included; at least 2.</summary>
    public int MinRooms { get; init; } = 4;

    public int MaxRooms { get; init; } = 6;

    /// <summary>Smallest interior side of a room (walls excluded); at least 3 and at least the corridor width.</summary>
    public int MinRoomSize { get; init; } = 7;

    public int MaxRoomSize { get; init; } = 11;

    /// <summary>World units per tile side.</summary>
    public float TileSize { get; init; } = 2f;

    /// <summary>World height of walls and of the room trigger volumes.</summary>
    public float WallHeight { get; init; } = 3f;

    /// <summary>Corridor and doorway width.</summary>
    public int CorridorWidth { get; init; } = 2;

    /// <summary>Shortest corridor between the two walls it joins; at least 1.</summary>
    public int MinCorridorLength { get; init; } = 2;

    public int MaxCorridorLength { get; init; } = 5;

    /// <summary>East–west size of the area the floor must fit in.</summary>
    public int BoundsWidth { get; init; } = 96;

    /// <summary>North–south size of the area the floor must fit in.</summary>
    public int BoundsDepth { get; init; } = 96;

    /// <summary>
    /// Obstacle props tried per room. A room too cramped to take them all without cutting a walkway
    /// gets fewer.
    /// </summary>
    public int ObstaclesPerRoom { get; init; } = 3;

    /// <summary>Spawn points per room; a room too small for them all gets as many as fit.</summary>
    public int SpawnPointsPerRoom { get; init; } = 4;

    /// <summary>Least distance (tiles, along either axis) from a spawn point to any doorway tile of its room.</summary>
    public int SpawnDistanceFromDoors { get; init; } = 3;

    /// <summary>Least distance (tiles, along either axis) from a spawn point to the player start.</summary>
    public int SpawnDistanceFromStart { get; init; } = 3;

    /// <summary>Most side rooms hung off the main path; 0 makes a plain chain.</summary>
    public int MaxBranchRooms { get; init; } = 1;

    /// <summary>One room (a side room when there is one) becomes the shrine room; needs at least 3 rooms.</summary>
    public bool HasShrineRoom { get; init; }

    /// <summary>The goal room is a boss room, <see cref="BossRoomExtraSize"/> tiles larger than the largest normal room.</summary>
    public bool HasBossRoom { get; init; }

    public int BossRoomExtraSize { get; init; } = 4;

    /// <summary>Interior side of the goal room when it is a boss room.</summary>
    public int BossRoomSize => MaxRoomSize + BossRoomExtraSize;

    /// <summary>
    /// Checks the settings before any work. Answers false with a reason a designer can act on when no
    /// floor could ever be made from them.
    /// </summary>
    public bool TryValidate(out string reason)
    {
        reason = FindProblem() ?? string.Empty;
        return reason.Length == 0;
    }

    private string? FindProblem()
    {
        if (!(TileSize > 0f) || !float.IsFinite(TileSize))
        {
            return Text($"tile size must be a positive number of world units, not {TileSize}");
        }

        if (!(WallHeight > 0f) || !float.IsFinite(WallHeight))
        {
            return Text($"wall height must be a positive number of world units, not {WallHeight}");
        }

        if (MinRooms < 2)
        {
            return Text($"a floor needs at least 2 rooms (a start and a goal), not a minimum of {MinRooms}");
        }

        if (MinRooms > MaxRooms)
        {
            return Text($"room count range is inverted: minimum {MinRooms} is above maximum {MaxRooms}");
        }

        if (MaxRooms > MaxRoomCount)
        {
            return Text($"at most {MaxRoomCount} rooms fit on a floor, not {MaxRooms}");
        }

        if (HasShrineRoom && MaxRooms < 3)
        {
            return Text($"a shrine room needs at least 3 rooms (start, shrine, goal), but at most {MaxRooms} are allowed");
        }

        if (MinRoomSize < 3)
        {
            return Text($"rooms must be at least 3 tiles across, not {MinRoomSize}");
        }

        if (MinRoomSize > MaxRoomSize)
        {
            return Text($"room size range is inverted: minimum {MinRoomSize} is above maximum {MaxRoomSize}");
        }

        if (CorridorWidth < 1)
        {
            return Text($"corridor width must be at least 1 tile, not {CorridorWidth}");
        }

        if (CorridorWidth > MinRoomSize)
        {
            return Text($"corridor width {CorridorWidth} is wider than the smallest room side {MinRoomSize}");
        }

        if (MinCorridorLength < 1)
        {
            return Text($"corridors must be at least 1 tile long, not {MinCorridorLength}");
        }

        if (MinCorridorLength > MaxCorridorLength)
        {
            return Text($"corridor length range is inverted: minimum {MinCorridorLength} is above maximum {MaxCorridorLength}");
        }

        if (BoundsWidth < 1 || BoundsDepth < 1)
        {
            return Text($"bounds must be positive, not {BoundsWidth}x{BoundsDepth} tiles");
        }

        if (BoundsWidth > MaxBoundsSide || BoundsDepth > MaxBoundsSide)
        {
            return Text($"bounds {BoundsWidth}x{BoundsDepth} exceed the largest accepted side of {MaxBoundsSide} tiles");
        }

        if (ObstaclesPerRoom < 0 || SpawnPointsPerRoom < 0 || MaxBranchRooms < 0)
        {
            return Text($"obstacles per room ({ObstaclesPerRoom}), spawn points per room ({SpawnPointsPerRoom}) and side rooms ({MaxBranchRooms}) cannot be negative");
        }

        if (SpawnDistanceFromDoors < 0 || SpawnDistanceFromStart < 0)
        {
            return Text($"spawn distances cannot be negative ({SpawnDistanceFromDoors} from doors, {SpawnDistanceFromStart} from the start)");
        }

        if (HasBossRoom && BossRoomExtraSize < 1)
        {
            return Text($"a boss room must be larger than the other rooms, but its extra size is {BossRoomExtraSize}");
        }

        // A room with its walls must fit inside the bounds at all.
        int largestNeeded = (HasBossRoom ? BossRoomSize : MinRoomSize) + 2;
        if (largestNeeded > BoundsWidth || largestNeeded > BoundsDepth)
        {
            return Text($"a {(HasBossRoom ? "boss" : "smallest")} room needs {largestNeeded}x{largestNeeded} tiles with its walls, but the bounds are {BoundsWidth}x{BoundsDepth}");
        }

        // Even packed perfectly, the fewest smallest rooms and shortest corridors must cover no more tiles than the bounds hold.
        long roomTiles = (long)(MinRoomSize + 2) * (MinRoomSize + 2);
        long corridorTiles = (long)MinCorridorLength * (CorridorWidth + 2);
        long needed = (MinRooms * roomTiles) + ((MinRooms - 1) * corridorTiles);
        if (HasBossRoom)
        {
            needed += ((long)(BossRoomSize + 2) * (BossRoomSize + 2)) - roomTiles;
        }

        long available = (long)BoundsWidth * BoundsDepth;
        if (needed > available)
        {
            return Text($"{MinRooms} rooms need at least {needed} tiles with walls and corridors, but the bounds {BoundsWidth}x{BoundsDepth} hold only {available}");
        }

        return null;
    }

    private static string Text(FormattableString message) => message.ToString(CultureInfo.InvariantCulture);
}
