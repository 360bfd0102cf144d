using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Time;

namespace Emberdeep.Engine.Generation;

/// <summary>
/// The working state of one generation. Rooms grow outwards from the start room: each new room is put
/// a straight corridor away from a wall of an existing room, only where its walls and the corridor's
/// walls land on empty tiles, so rooms and corridors never overlap and every room is joined to its
/// parent. Reused across the attempts of one <see cref="DungeonLayoutGenerator.Generate"/> call.
/// </summary>
internal sealed class LayoutBuilder
{
    private const int PlacementTriesPerRoom = 64;

    // Two tiles apart at least, so units spawned side by side do not start inside each other.
    private const int MinSpawnSpacingSquared = 4;

    private readonly DungeonLayoutSettings _settings;
    private readonly SeededRandom _random;
    private readonly int _levelNumber;
    private readonly int _seed;
    private readonly int _width;
    private readonly int _depth;
    private readonly List<RoomDraft> _rooms = new();
    private readonly List<CorridorDraft> _corridors = new();
    private readonly List<TilePoint> _scratchTiles = new();
    private readonly List<TilePoint> _chosenTiles = new();
    private readonly List<TilePoint> _bestTiles = new();
    private readonly Stack<TilePoint> _floodStack = new();
    private TileKind[] _grid;
    private bool[] _reserved;
    private int[] _visitStamp;
    private int _stamp;

    public LayoutBuilder(DungeonLayoutSettings settings, SeededRandom random, int levelNumber, int seed)
    {
        _settings = settings;
        _random = random;
        _levelNumber = levelNumber;
        _seed = seed;
        _width = settings.BoundsWidth;
        _depth = settings.BoundsDepth;
        _grid = new TileKind[_width * _depth];
        _reserved = new bool[_width * _depth];
        _visitStamp = new int[_width * _depth];
    }

    /// <summary>One attempt; null with the reason when a room could not be fitted.</summary>
    public DungeonLayout? TryBuild(out string problem)
    {
        Array.Clear(_grid);
        Array.Clear(_reserved);
        _rooms.Clear();
        _corridors.Clear();

        int low = _settings.HasShrineRoom ? Math.Max(3, _settings.MinRooms) : _settings.MinRooms;
        int roomCount = _random.Range(low, _settings.MaxRooms + 1);

        // Side rooms hang off rooms at least two steps before the goal, so the goal stays strictly the
        // farthest room and the main path is never shorter than three rooms when there are side rooms.
        int branchLimit = Math.Max(0, Math.Min(_settings.MaxBranchRooms, roomCount - 3));
        int branches = _random.Range(0, branchLimit + 1);
        int chainLength = roomCount - branches;

        PlaceStartRoom();
        for (int i = 1; i < chainLength; i++)
        {
            bool boss = _settings.HasBossRoom && i == chainLength - 1;
            if (!TryGrow(i - 1, boss))
            {
                problem = Text($"room {i + 1} of {roomCount} found no free place next to room {i}");
                return null;
            }
        }

        for (int b = 0; b < branches; b++)
        {
            bool placed = false;
            for (int tries = 0; tries < PlacementTriesPerRoom && !placed; tries++)
            {
                int parent = _random.Range(0, chainLength - 2);
                placed = TryGrowOnce(parent, boss: false);
            }

            // A side room that does not fit is dropped, as long as the floor keeps its minimum room count.
            if (!placed && _rooms.Count < low)
            {
                problem = Text($"side room {b + 1} found no free place and the floor would have fewer than {low} rooms");
                return null;
            }
        }

        problem = string.Empty;
        return Finish(chainLength);
    }

    private void PlaceStartRoom()
    {
        int w = RandomRoomSide(_width);
        int d = RandomRoomSide(_depth);

        // Near the middle, so the main path has room to wander in every direction.
        int x = ((_width - w) / 2) + _random.Range(-_width / 8, (_width / 8) + 1);
        int y = ((_depth - d) / 2) + _random.Range(-_depth / 8, (_depth / 8) + 1);
        x = Math.Clamp(x, 1, _width - w - 1);
        y = Math.Clamp(y, 1, _depth - d - 1);
        var room = new RoomDraft(new TileRect(x, y, w, d), parent: -1, depth: 0, isBoss: false);
        CommitRoom(room);
    }

    private int RandomRoomSide(int boundsSide)
    {
        // A room with its walls never exceeds the bounds; the settings check guarantees the minimum fits.
        int max = Math.Min(_settings.MaxRoomSize, boundsSide - 2);
        return _random.Range(_settings.MinRoomSize, max + 1);
    }

    private bool TryGrow(int parent, bool boss)
    {
        for (int tries = 0; tries < PlacementTriesPerRoom; tries++)
        {
            if (TryGrowOnce(parent, boss))
            {
                return true;
            }
        }

        return false;
    }

    private bool TryGrowOnce(int parent, bool boss)
    {
        var p = _rooms[parent].Rect;
        int cw = _settings.CorridorWidth;
        int w = boss ? _settings.BossRoomSize : RandomRoomSide(_width);
        int d = boss ? _settings.BossRoomSize : RandomRoomSide(_depth);
        int length = _random.Range(_settings.MinCorridorLength, _settings.MaxCorridorLength + 1);
        var side = (WallSide)_random.Range(0, 4);

        TileRect run, runWithWalls, fromDoor, toDoor, child;
        if (side is WallSide.East or WallSide.West)
        {
            // Doorway rows stay off the wall corners; the child's rows must cover the corridor's rows.
            int r0 = _random.Range(p.Y, p.Top - cw + 1);
            int cy = _random.Range(r0 + cw - d, r0 + 1);
            int wallX = side == WallSide.East ? p.Right : p.X - 1;
            int step = side == WallSide.East ? 1 : -1;
            int runX = side == WallSide.East ? wallX + 1 : wallX - length;
            int childWallX = wallX + (step * (length + 1));
            int childX = side == WallSide.East ? childWallX + 1 : childWallX - w;
            run = new TileRect(runX, r0, length, cw);
            runWithWalls = new TileRect(runX, r0 - 1, length, cw + 2);
            fromDoor = new TileRect(wallX, r0, 1, cw);
            toDoor = new TileRect(childWallX, r0, 1, cw);
            child = new TileRect(childX, cy, w, d);
        }
        else
        {
            int c0 = _random.Range(p.X, p.Right - cw + 1);
            int cx = _random.Range(c0 + cw - w, c0 + 1);
            int wallY = side == WallSide.North ? p.Top : p.Y - 1;
            int step = side == WallSide.North ? 1 : -1;
            int runY = side == WallSide.North ? wallY + 1 : wallY - length;
            int childWallY = wallY + (step * (length + 1));
            int childY = side == WallSide.North ? childWallY + 1 : childWallY - d;
            run = new TileRect(c0, runY, cw, length);
            runWithWalls = new TileRect(c0 - 1, runY, cw + 2, length);
            fromDoor = new TileRect(c0, wallY, cw, 1);
            toDoor = new TileRect(c0, childWallY, cw, 1);
            child = new TileRect(cx, childY, w, d);
        }

        if (!IsAll(child.Expand(1), TileKind.Empty) || !IsAll(runWithWalls, TileKind.Empty) || !IsAll(fromDoor, TileKind.Wall))
        {
            return false;
        }

        var draft = new RoomDraft(child, parent, _rooms[parent].Depth + 1, boss);
        CommitRoom(draft);
        Fill(runWithWalls, TileKind.Wall);
        Fill(run, TileKind.Corridor);
        Fill(fromDoor, TileKind.Door);
        Fill(toDoor, TileKind.Door);
        _corridors.Add(new CorridorDraft(parent, _rooms.Count - 1, side, run, fromDoor, toDoor));
        return true;
    }

    private void CommitRoom(RoomDraft room)
    {
        Fill(room.Rect.Expand(1), TileKind.Wall);
        Fill(room.Rect, TileKind.Floor);
        _rooms.Add(room);
    }

    private bool IsAll(TileRect rect, TileKind kind)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Right > _width || rect.Top > _depth)
        {
            return false;
        }

        for (int y = rect.Y; y < rect.Top; y++)
        {
            int row = y * _width;
            for (int x = rect.X; x < rect.Right; x++)
            {
                if (_grid[row + x] != kind)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Fill(TileRect rect, TileKind kind)
    {
        for (int y = rect.Y; y < rect.Top; y++)
        {
            int row = y * _width;
            for (int x = rect.X; x < rect.Right; x++)
            {
                _grid[row + x] = kind;
            }
        }
    }

    private void Reserve(TileRect rect, TileRect clip)
    {
        int x0 = Math.Max(rect.X, clip.X);
        int x1 = Math.Min(rect.Right, clip.Right);
        int y0 = Math.Max(rect.Y, clip.Y);
        int y1 = Math.Min(rect.Top, clip.Top);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                _reserved[(y * _width) + x] = true;
            }
        }
    }

    private DungeonLayout Finish(int chainLength)
    {
        // Final order: by distance from the start, then by the order rooms were made. The goal is the
        // last room of the main path, strictly deeper than every side room, so it lands last.
        int count = _rooms.Count;
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            int byDepth = _rooms[a].Depth.CompareTo(_rooms[b].Depth);
            return byDepth != 0 ? byDepth : a.CompareTo(b);
        });

        var finalIndex = new int[count];
        for (int i = 0; i < count; i++)
        {
            finalIndex[order[i]] = i;
        }

        int shrineDraft = -1;
        if (_settings.HasShrineRoom)
        {
            // A side room makes the best shrine: a detour off the path. Otherwise any room between start and goal.
            shrineDraft = count > chainLength ? chainLength : _random.Range(1, chainLength - 1);
        }

        var origin = new Vector3(-_width * _settings.TileSize * 0.5f, 0f, -_depth * _settings.TileSize * 0.5f);

        // Corridors are numbered by the room they lead to, so corridor k - 1 is the way into room k.
        var corridorOrder = new int[_corridors.Count];
        for (int i = 0; i < corridorOrder.Length; i++)
        {
            corridorOrder[i] = i;
        }

        Array.Sort(corridorOrder, (a, b) => finalIndex[_corridors[a].To].CompareTo(finalIndex[_corridors[b].To]));

        var corridors = new DungeonCorridor[_corridors.Count];
        var doors = new DungeonDoor[_corridors.Count * 2];
        var doorsOfRoom = new List<int>[count];
        for (int i = 0; i < count; i++)
        {
            doorsOfRoom[i] = new List<int>(4);
        }

        for (int k = 0; k < corridorOrder.Length; k++)
        {
            var c = _corridors[corridorOrder[k]];
            int from = finalIndex[c.From];
            int to = finalIndex[c.To];
            int fromDoor = 2 * k;
            int toDoor = (2 * k) + 1;
            doors[fromDoor] = MakeDoor(fromDoor, from, to, k, c.Direction, c.FromDoor, origin);
            doors[toDoor] = MakeDoor(toDoor, to, from, k, Opposite(c.Direction), c.ToDoor, origin);
            doorsOfRoom[from].Add(fromDoor);
            doorsOfRoom[to].Add(toDoor);
            corridors[k] = new DungeonCorridor(k, from, to, fromDoor, toDoor, c.Direction, c.Run);
        }

        var startRect = _rooms[order[0]].Rect;
        var playerStart = startRect.Centre;
        var rooms = new DungeonRoom[count];
        var obstacles = new List<ObstaclePlacement>(count * _settings.ObstaclesPerRoom);
        for (int i = 0; i < count; i++)
        {
            int draftIndex = order[i];
            var draft = _rooms[draftIndex];
            var kind = i == 0 ? RoomKind.Start
                : i == count - 1 ? RoomKind.Goal
                : draftIndex == shrineDraft ? RoomKind.Shrine
                : RoomKind.Normal;
            string name = kind switch
            {
                RoomKind.Goal => Text($"Room {i + 1} GOAL"),
                RoomKind.Shrine => Text($"Room {i + 1} Shrine"),
                _ => Text($"Room {i + 1}"),
            };

            var roomDoors = doorsOfRoom[i].ToArray();
            ReserveWalkways(draft.Rect, roomDoors, doors);
            bool isStart = i == 0;
            if (isStart)
            {
                Reserve(new TileRect(playerStart.X - 1, playerStart.Y - 1, 3, 3), draft.Rect);
            }

            var spawnPoints = ChooseSpawnPoints(draft.Rect, roomDoors, doors, isStart ? playerStart : null, origin);
            PlaceObstacles(i, draft.Rect, origin, obstacles);

            int parent = draft.Parent < 0 ? -1 : finalIndex[draft.Parent];
            rooms[i] = new DungeonRoom(
                i, name, kind, draft.Rect, parent, draft.Depth, draft.IsBoss, roomDoors, spawnPoints,
                TileCentre(origin, draft.Rect.Centre), TileBounds(origin, draft.Rect));
        }

        var grid = new TileGrid(_width, _depth, (TileKind[])_grid.Clone());
        return new DungeonLayout(
            _settings, _levelNumber, _seed, origin, grid, rooms, doors, corridors, obstacles.ToArray(),
            playerStart, UsedBounds(origin));
    }

    private DungeonDoor MakeDoor(int index, int room, int otherRoom, int corridor, WallSide side, TileRect tiles, Vector3 origin)
    {
        float ts = _settings.TileSize;
        var centre = origin + new Vector3((tiles.X + (tiles.Width * 0.5f)) * ts, 0f, (tiles.Y + (tiles.Depth * 0.5f)) * ts);
        return new DungeonDoor(index, room, otherRoom, corridor, side, tiles, centre, -Outward(side), _settings.CorridorWidth * ts);
    }

    /// <summary>
    /// Keeps the doorways' surroundings and a corridor-wide path clear from every doorway to the room centre (and so from every doorway
    /// to every other), plus the 3x3 tiles around the centre, where the game puts shrines, chests and bosses.
    /// </summary>
    private void ReserveWalkways(TileRect room, int[] roomDoors, DungeonDoor[] doors)
    {
        int cw = _settings.CorridorWidth;
        var centre = room.Centre;
        Reserve(new TileRect(centre.X - 1, centre.Y - 1, 3, 3), room);
        for (int i = 0; i < roomDoors.Length; i++)
        {
            var door = doors[roomDoors[i]];
            var t = door.Tiles;

            // The threshold and the tiles beside it, so nothing crowds a doorway.
            Reserve(t.Expand(1), room);
            if (door.Side is WallSide.East or WallSide.West)
            {
                int entryX = door.Side == WallSide.East ? t.X - 1 : t.X + 1;
                int x0 = Math.Min(entryX, centre.X);
                int x1 = Math.Max(entryX, centre.X);
                Reserve(new TileRect(x0, t.Y, x1 - x0 + 1, t.Depth), room);
                int vx = Math.Clamp(centre.X - ((cw - 1) / 2), room.X, room.Right - cw);
                int y0 = Math.Min(t.Y, centre.Y);
                int y1 = Math.Max(t.Top - 1, centre.Y);
                Reserve(new TileRect(vx, y0, cw, y1 - y0 + 1), room);
            }
            else
            {
                int entryY = door.Side == WallSide.North ? t.Y - 1 : t.Y + 1;
                int y0 = Math.Min(entryY, centre.Y);
                int y1 = Math.Max(entryY, centre.Y);
                Reserve(new TileRect(t.X, y0, t.Width, y1 - y0 + 1), room);
                int vy = Math.Clamp(centre.Y - ((cw - 1) / 2), room.Y, room.Top - cw);
                int x0 = Math.Min(t.X, centre.X);
                int x1 = Math.Max(t.Right - 1, centre.X);
                Reserve(new TileRect(x0, vy, x1 - x0 + 1, cw), room);
            }
        }
    }

    /// <summary>
    /// Spreads spawn points over the room: the first at random, each next one as far as possible from
    /// those already chosen. Points keep their distance from doorways and the player start; a room too
    /// small for that relaxes the distances step by step, but a point never lands on a doorway's
    /// threshold tile or on the player start.
    /// </summary>
    private SpawnPoint[] ChooseSpawnPoints(TileRect room, int[] roomDoors, DungeonDoor[] doors, TilePoint? start, Vector3 origin)
    {
        int wanted = _settings.SpawnPointsPerRoom;
        if (wanted == 0)
        {
            return Array.Empty<SpawnPoint>();
        }

        int doorDistance = _settings.SpawnDistanceFromDoors;
        int startDistance = _settings.SpawnDistanceFromStart;
        int bestCount = -1;
        int bestSpacing = -1;
        for (int relax = 0; relax < 4; relax++)
        {
            // Wall-hugging tiles are used only once the inner tiles run out.
            int inset = relax == 0 ? 1 : 0;
            int needDoor = relax switch
            {
                0 or 1 => doorDistance,
                2 => (doorDistance + 1) / 2,
                _ => Math.Min(doorDistance, 2),
            };
            int needStart = relax switch
            {
                0 or 1 => startDistance,
                2 => (startDistance + 1) / 2,
                _ => 1,
            };
            CollectSpawnCandidates(room.Expand(-inset), roomDoors, doors, start, needDoor, Math.Max(needStart, 1));
            int spacing = SpreadOver(wanted);

            // Keep the best choice so far: more points first; wider spacing only while the full distances
            // still hold, since keeping clear of doorways and the hero matters more than spacing.
            bool keepsDistances = relax <= 1;
            if (_chosenTiles.Count > bestCount || (keepsDistances && _chosenTiles.Count == bestCount && spacing > bestSpacing))
            {
                bestCount = _chosenTiles.Count;
                bestSpacing = spacing;
                _bestTiles.Clear();
                _bestTiles.AddRange(_chosenTiles);
            }

            if (bestCount == wanted && (bestSpacing >= MinSpawnSpacingSquared || relax >= 1))
            {
                break;
            }
        }

        var centre = TileCentre(origin, room.Centre);
        var points = new SpawnPoint[_bestTiles.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var tile = _bestTiles[i];
            _reserved[(tile.Y * _width) + tile.X] = true;
            var position = TileCentre(origin, tile);
            var toCentre = centre - position;
            var facing = toCentre.LengthSquared() > 1e-6f ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
            points[i] = new SpawnPoint(tile, position, facing);
        }

        return points;
    }

    /// <summary>
    /// Picks up to <paramref name="wanted"/> candidates into the chosen list: the first at random, each
    /// next one as far as possible from those already chosen. Answers the smallest squared distance
    /// between two chosen points (int.MaxValue for fewer than two).
    /// </summary>
    private int SpreadOver(int wanted)
    {
        _chosenTiles.Clear();
        if (_scratchTiles.Count == 0)
        {
            return int.MaxValue;
        }

        _chosenTiles.Add(_scratchTiles[_random.Range(0, _scratchTiles.Count)]);
        int spacing = int.MaxValue;
        while (_chosenTiles.Count < wanted && _chosenTiles.Count < _scratchTiles.Count)
        {
            int best = -1;
            int bestScore = -1;
            for (int i = 0; i < _scratchTiles.Count; i++)
            {
                int score = int.MaxValue;
                for (int c = 0; c < _chosenTiles.Count; c++)
                {
                    score = Math.Min(score, _scratchTiles[i].DistanceSquared(_chosenTiles[c]));
                }

                if (score > bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }

            _chosenTiles.Add(_scratchTiles[best]);
            spacing = Math.Min(spacing, bestScore);
        }

        return spacing;
    }

    private void CollectSpawnCandidates(TileRect area, int[] roomDoors, DungeonDoor[] doors, TilePoint? start, int needDoor, int needStart)
    {
        _scratchTiles.Clear();
        for (int y = area.Y; y < area.Top; y++)
        {
            for (int x = area.X; x < area.Right; x++)
            {
                if (_grid[(y * _width) + x] != TileKind.Floor)
                {
                    continue;
                }

                var tile = new TilePoint(x, y);
                if (start is { } s && Chebyshev(tile, new TileRect(s.X, s.Y, 1, 1)) < needStart)
                {
                    continue;
                }

                bool nearDoor = false;
                for (int i = 0; i < roomDoors.Length && !nearDoor; i++)
                {
                    nearDoor = Chebyshev(tile, doors[roomDoors[i]].Tiles) < needDoor;
                }

                if (!nearDoor)
                {
                    _scratchTiles.Add(tile);
                }
            }
        }
    }

    /// <summary>
    /// Puts props on unreserved floor tiles, one at a time, keeping each only when every floor tile of
    /// the room can still reach every other: no prop walls off a corner, a doorway or a spawn point.
    /// </summary>
    private void PlaceObstacles(int roomIndex, TileRect room, Vector3 origin, List<ObstaclePlacement> obstacles)
    {
        int wanted = _settings.ObstaclesPerRoom;
        if (wanted == 0)
        {
            return;
        }

        _scratchTiles.Clear();
        for (int y = room.Y; y < room.Top; y++)
        {
            for (int x = room.X; x < room.Right; x++)
            {
                int at = (y * _width) + x;
                if (_grid[at] == TileKind.Floor && !_reserved[at])
                {
                    _scratchTiles.Add(new TilePoint(x, y));
                }
            }
        }

        int placed = 0;
        while (placed < wanted && _scratchTiles.Count > 0)
        {
            int pick = _random.Range(0, _scratchTiles.Count);
            var tile = _scratchTiles[pick];
            _scratchTiles[pick] = _scratchTiles[^1];
            _scratchTiles.RemoveAt(_scratchTiles.Count - 1);

            int at = (tile.Y * _width) + tile.X;
            _grid[at] = TileKind.Obstacle;
            if (!IsFloorConnected(room))
            {
                _grid[at] = TileKind.Floor;
                continue;
            }

            obstacles.Add(new ObstaclePlacement(roomIndex, tile, TileCentre(origin, tile)));
            placed++;
        }
    }

    private bool IsFloorConnected(TileRect room)
    {
        int floorTiles = 0;
        for (int y = room.Y; y < room.Top; y++)
        {
            for (int x = room.X; x < room.Right; x++)
            {
                if (_grid[(y * _width) + x] == TileKind.Floor)
                {
                    floorTiles++;
                }
            }
        }

        // The centre is reserved, so it is always floor.
        _stamp++;
        int reached = 0;
        _floodStack.Clear();
        _floodStack.Push(room.Centre);
        _visitStamp[(room.Centre.Y * _width) + room.Centre.X] = _stamp;
        while (_floodStack.Count > 0)
        {
            var t = _floodStack.Pop();
            reached++;
            Visit(t.X + 1, t.Y, room);
            Visit(t.X - 1, t.Y, room);
            Visit(t.X, t.Y + 1, room);
            Visit(t.X, t.Y - 1, room);
        }

        return reached == floorTiles;
    }

    private void Visit(int x, int y, TileRect room)
    {
        if (!room.Contains(x, y))
        {
            return;
        }

        int at = (y * _width) + x;
        if (_grid[at] == TileKind.Floor && _visitStamp[at] != _stamp)
        {
            _visitStamp[at] = _stamp;
            _floodStack.Push(new TilePoint(x, y));
        }
    }

    private WorldBounds UsedBounds(Vector3 origin)
    {
        int minX = _width, minY = _depth, maxX = -1, maxY = -1;
        for (int y = 0; y < _depth; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                if (_grid[(y * _width) + x] != TileKind.Empty)
                {
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        return TileBounds(origin, new TileRect(minX, minY, maxX - minX + 1, maxY - minY + 1));
    }

    private Vector3 TileCentre(Vector3 origin, TilePoint tile) =>
        origin + new Vector3((tile.X + 0.5f) * _settings.TileSize, 0f, (tile.Y + 0.5f) * _settings.TileSize);

    private WorldBounds TileBounds(Vector3 origin, TileRect tiles)
    {
        float ts = _settings.TileSize;
        return new WorldBounds(
            origin + new Vector3(tiles.X * ts, 0f, tiles.Y * ts),
            origin + new Vector3(tiles.Right * ts, _settings.WallHeight, tiles.Top * ts));
    }

    private static int Chebyshev(TilePoint tile, TileRect rect)
    {
        int dx = Math.Max(Math.Max(rect.X - tile.X, tile.X - (rect.Right - 1)), 0);
        int dy = Math.Max(Math.Max(rect.Y - tile.Y, tile.Y - (rect.Top - 1)), 0);
        return Math.Max(dx, dy);
    }

    internal static Vector3 Outward(WallSide side) => side switch
    {
        WallSide.North => Vector3.UnitZ,
        WallSide.East => Vector3.UnitX,
        WallSide.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    private static WallSide Opposite(WallSide side) => side switch
    {
        WallSide.North => WallSide.South,
        WallSide.East => WallSide.West,
        WallSide.South => WallSide.North,
        _ => WallSide.East,
    };

    private static string Text(FormattableString message) => message.ToString(CultureInfo.InvariantCulture);

    private sealed class RoomDraft(TileRect rect, int parent, int depth, bool isBoss)
    {
        public TileRect Rect { get; } = rect;

        public int Parent { get; } = parent;

        public int Depth { get; } = depth;

        public bool IsBoss { get; } = isBoss;
    }

    private readonly record struct CorridorDraft(int From, int To, WallSide Direction, TileRect Run, TileRect FromDoor, TileRect ToDoor);
}
