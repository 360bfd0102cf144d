using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>The part a room plays in the run.</summary>
public enum RoomKind
{
    /// <summary>The first room; the player start lies in it.</summary>
    Start,

    Normal,

    /// <summary>A room set aside for the floor's shrine.</summary>
    Shrine,

    /// <summary>The last room, farthest from the start along the room graph.</summary>
    Goal,
}

/// <summary>Which wall of its room a doorway sits in. North is world +Z, east is world +X.</summary>
public enum WallSide
{
    North,
    East,
    South,
    West,
}

/// <summary>An axis-aligned world-space box.</summary>
public readonly record struct WorldBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;
}

/// <summary>A place enemies may appear, on a floor tile of its room, facing the room centre.</summary>
public readonly record struct SpawnPoint(TilePoint Tile, Vector3 Position, Vector3 Facing);

/// <summary>An obstacle prop covering one floor tile of a room.</summary>
public readonly record struct ObstaclePlacement(int Room, TilePoint Tile, Vector3 Position);

/// <summary>One room of a generated floor: an area the run fights through.</summary>
public sealed class DungeonRoom
{
    internal DungeonRoom(
        int index, string name, RoomKind kind, TileRect bounds, int parent, int depth, bool isBossRoom,
        int[] doors, SpawnPoint[] spawnPoints, Vector3 centre, WorldBounds interiorBounds)
    {
        Index = index;
        Name = name;
        Kind = kind;
        Bounds = bounds;
        Parent = parent;
        Depth = depth;
        IsBossRoom = isBossRoom;
        Doors = doors;
        SpawnPoints = spawnPoints;
        Centre = centre;
        InteriorBounds = interiorBounds;
    }

    /// <summary>Position in <see cref="DungeonLayout.Rooms"/>; rooms are ordered by distance from the start, goal last.</summary>
    public int Index { get; }

    /// <summary>"Room N" counted from 1; the goal room's name contains "GOAL".</summary>
    public string Name { get; }

    public RoomKind Kind { get; }

    /// <summary>The floor tiles of the room; its walls are the ring of tiles just outside.</summary>
    public TileRect Bounds { get; }

    /// <summary>The room this one was reached from, or -1 for the start room.</summary>
    public int Parent { get; }

    /// <summary>Number of doorways passed on the way from the start room.</summary>
    public int Depth { get; }

    /// <summary>True for a goal room made larger to hold a boss fight.</summary>
    public bool IsBossRoom { get; }

    /// <summary>Indices into <see cref="DungeonLayout.Doors"/> of the doorways in this room's walls.</summary>
    public IReadOnlyList<int> Doors { get; }

    public IReadOnlyList<SpawnPoint> SpawnPoints { get; }

    public TilePoint CentreTile => Bounds.Centre;

    /// <summary>World position of the centre tile at floor level.</summary>
    public Vector3 Centre { get; }

    /// <summary>The room's floor area from floor level to wall height: what an area trigger volume should cover.</summary>
    public WorldBounds InteriorBounds { get; }
}

/// <summary>
/// A doorway in a room's wall at one end of a corridor. Every connection has one at each end, so each
/// room can close all of its own ways in and out.
/// </summary>
public sealed class DungeonDoor
{
    internal DungeonDoor(int index, int room, int otherRoom, int corridor, WallSide side, TileRect tiles, Vector3 position, Vector3 facing, float width)
    {
        Index = index;
        Room = room;
        OtherRoom = otherRoom;
        Corridor = corridor;
        Side = side;
        Tiles = tiles;
        Position = position;
        Facing = facing;
        Width = width;
    }

    public int Index { get; }

    /// <summary>The room whose wall holds this doorway.</summary>
    public int Room { get; }

    /// <summary>The room at the far end of the corridor.</summary>
    public int OtherRoom { get; }

    public int Corridor { get; }

    public WallSide Side { get; }

    /// <summary>The wall tiles opened by the doorway: one tile thick, corridor-wide.</summary>
    public TileRect Tiles { get; }

    /// <summary>World centre of the doorway at floor level.</summary>
    public Vector3 Position { get; }

    /// <summary>Unit vector pointing from the doorway into <see cref="Room"/>.</summary>
    public Vector3 Facing { get; }

    /// <summary>Opening width in world units.</summary>
    public float Width { get; }
}

/// <summary>A straight corridor joining a room to the room reached through it.</summary>
public sealed class DungeonCorridor
{
    internal DungeonCorridor(int index, int fromRoom, int toRoom, int fromDoor, int toDoor, WallSide direction, TileRect tiles)
    {
        Index = index;
        FromRoom = fromRoom;
        ToRoom = toRoom;
        FromDoor = fromDoor;
        ToDoor = toDoor;
        Direction = direction;
        Tiles = tiles;
    }

    public int Index { get; }

    /// <summary>The room nearer the start.</summary>
    public int FromRoom { get; }

    public int ToRoom { get; }

    public int FromDoor { get; }

    public int ToDoor { get; }

    /// <summary>The wall of <see cref="FromRoom"/> the corridor leaves through.</summary>
    public WallSide Direction { get; }

    /// <summary>The corridor's floor tiles, between the two doorways; its side walls lie just outside.</summary>
    public TileRect Tiles { get; }
}

/// <summary>
/// A generated floor plan: rooms in a tree from the start room, corridors with a doorway at each end,
/// obstacle props, spawn points and the player start. Immutable; the same settings, level number and
/// seed always give an identical layout, so copies of a scene object share it rather than copy it.
/// </summary>
[SharedAsset]
public sealed class DungeonLayout
{
    internal DungeonLayout(
        DungeonLayoutSettings settings, int levelNumber, int seed, Vector3 origin, TileGrid grid,
        DungeonRoom[] rooms, DungeonDoor[] doors, DungeonCorridor[] corridors, ObstaclePlacement[] obstacles,
        TilePoint playerStartTile, WorldBounds bounds)
    {
        Settings = settings;
        LevelNumber = levelNumber;
        Seed = seed;
        Origin = origin;
        Grid = grid;
        Rooms = rooms;
        Doors = doors;
        Corridors = corridors;
        Obstacles = obstacles;
        PlayerStartTile = playerStartTile;
        PlayerStart = TileCentre(playerStartTile);
        Bounds = bounds;
    }

    public DungeonLayoutSettings Settings { get; }

    public int LevelNumber { get; }

    public int Seed { get; }

    public float TileSize => Settings.TileSize;

    /// <summary>World position of the grid's south-west corner; the grid is centred on the world origin.</summary>
    public Vector3 Origin { get; }

    public TileGrid Grid { get; }

    public IReadOnlyList<DungeonRoom> Rooms { get; }

    public IReadOnlyList<DungeonDoor> Doors { get; }

    public IReadOnlyList<DungeonCorridor> Corridors { get; }

    public IReadOnlyList<ObstaclePlacement> Obstacles { get; }

    public DungeonRoom StartRoom => Rooms[0];

    /// <summary>The last room, farthest from the start along the room graph.</summary>
    public DungeonRoom GoalRoom => Rooms[Rooms.Count - 1];

    /// <summary>The start room's centre tile.</summary>
    public TilePoint PlayerStartTile { get; }

    /// <summary>World position of the player start at floor level.</summary>
    public Vector3 PlayerStart { get; }

    /// <summary>Everything built (floors, walls, corridors) from floor level to wall height.</summary>
    public WorldBounds Bounds { get; }

    /// <summary>World centre of a tile at floor level.</summary>
    public Vector3 TileCentre(TilePoint tile) =>
        Origin + new Vector3((tile.X + 0.5f) * TileSize, 0f, (tile.Y + 0.5f) * TileSize);

    /// <summary>World box covering a block of tiles from floor level to <paramref name="height"/>.</summary>
    public WorldBounds TileBounds(TileRect tiles, float height) => new(
        Origin + new Vector3(tiles.X * TileSize, 0f, tiles.Y * TileSize),
        Origin + new Vector3(tiles.Right * TileSize, height, tiles.Top * TileSize));
}
