/*
 * Checks the pure layout stage, where DungeonLayoutGenerator turns settings, a level number and a
 * seed into a tile grid with rooms, doors, corridors, spawn points and props, without a scene.
 * Most rules are tested as properties over many seeds: Floors names the settings variants, Floor
 * resolves a name, and Sweep generates and caches the layouts that the tests then only read.
 * LayoutProbe supplies the text form for comparisons and the walk from the player start. The last
 * tests cover settings that are refused before any attempt and settings that use up all attempts.
 */
using System.Numerics;
using Emberdeep.Engine.Generation;

namespace Emberdeep.Engine.Tests.Generation;

public class DungeonLayoutGeneratorTests
{
    /// <summary>
    /// Sets the length of each cached sweep and of the loops that index into it, so the two cannot
    /// drift apart. The props test also uses it as its lower limit.
    /// </summary>
    private const int SeedCount = 200;

    private static readonly DungeonLayoutSettings s_default = new();

    /// <summary>
    /// Names are passed to the theories instead of settings, because they show up readably in test
    /// results and serve as keys of the sweep cache. A name added here needs an arm in Floor, which
    /// throws for unknown names.
    /// </summary>
    public static TheoryData<string> Floors => new() { "default", "shrine and boss", "narrow and crowded", "long chain", "tight bounds" };

    /// <summary>
    /// Variants are copies of the defaults with a few values changed, each straining something
    /// different: special rooms, narrow passages with many props, a long chain without branches, or
    /// little space.
    /// </summary>
    private static DungeonLayoutSettings Floor(string name) => name switch
    {
        "default" => s_default,
        "shrine and boss" => s_default with { MinRooms = 5, MaxRooms = 6, HasShrineRoom = true, HasBossRoom = true, MaxBranchRooms = 2 },
        "narrow and crowded" => s_default with { MinRoomSize = 3, MaxRoomSize = 6, CorridorWidth = 1, ObstaclesPerRoom = 30, SpawnPointsPerRoom = 6 },
        "long chain" => s_default with { MinRooms = 10, MaxRooms = 12, MaxBranchRooms = 0, TileSize = 4f },
        "tight bounds" => s_default with { MinRooms = 6, MaxRooms = 6, BoundsWidth = 48, BoundsDepth = 48, MaxCorridorLength = 2 },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // The 200-seed sweeps read the same floors; each floor set is generated once per test run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<DungeonLayout[]>> s_sweeps = new();

    /// <summary>The floor generated for seeds 0 .. 199, on level number seed mod 7.</summary>
    private static DungeonLayout[] Sweep(string floor) => s_sweeps.GetOrAdd(floor, name => new Lazy<DungeonLayout[]>(() =>
    {
        // Runs once per floor name. GetOrAdd may call its own factory twice when tests race, but
        // only the stored Lazy is evaluated. A seed that fails here makes the Lazy keep the
        // exception, so the other tests that read this floor report the same failure.
        var settings = Floor(name);
        var layouts = new DungeonLayout[SeedCount];
        for (int seed = 0; seed < SeedCount; seed++)
        {
            // Seeds are spread over level numbers 0 to 6, so seed 8 runs as level 1. Reproducing a
            // failure outside the sweep takes both numbers.
            layouts[seed] = Generate(settings, seed % 7, seed);
        }

        return layouts;
    })).Value;

    /// <summary>
    /// For tests that expect success: a failed result ends the test with the seed and the reason,
    /// so callers can use the layout without a null check.
    /// </summary>
    private static DungeonLayout Generate(DungeonLayoutSettings settings, int levelNumber, int seed)
    {
        var result = DungeonLayoutGenerator.Generate(settings, levelNumber, seed);
        if (!result.Succeeded)
        {
            Assert.Fail($"seed {seed}: {result.FailureReason}");
        }
        return result.Layout!;
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void SameInputsGiveTheSameLayout(string floor)
    {
        var settings = Floor(floor);
        for (int seed = 0; seed < 20; seed++)
        {
            // Both layouts are generated afresh. Reading them from Sweep would compare a cached
            // object with itself and prove nothing.
            Assert.Equal(LayoutProbe.Describe(Generate(settings, 2, seed)), LayoutProbe.Describe(Generate(settings, 2, seed)));
        }
    }

    /// <summary>
    /// The rows change one input at a time: a neighbouring seed, a neighbouring level, the zero
    /// corner, and levels -1 and 1, which must not collapse into the same stream.
    /// </summary>
    [Theory]
    [InlineData(3, 11, 3, 12)]
    [InlineData(3, 11, 4, 11)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(-1, 5, 1, 5)]
    public void AnotherSeedOrLevelGivesAnotherLayout(int levelA, int seedA, int levelB, int seedB)
    {
        Assert.NotEqual(Generate(s_default, levelA, seedA).Grid.ToText(), Generate(s_default, levelB, seedB).Grid.ToText());
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void EveryRoomSpawnPointDoorAndTheGoalCanBeWalkedToFromTheStart(string floor)
    {
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var layout = Sweep(floor)[seed];
            var reached = LayoutProbe.WalkFromStart(layout);
            // Checked first, because the results of the walk mean nothing if the start tile itself
            // is not walkable.
            if (!(reached[layout.PlayerStartTile.X, layout.PlayerStartTile.Y]))
            {
                Assert.Fail($"seed {seed}: player start is not walkable");
            }

            foreach (var room in layout.Rooms)
            {
                // No pocket anywhere: every uncovered floor tile of every room is reachable.
                for (int y = room.Bounds.Y; y < room.Bounds.Top; y++)
                {
                    for (int x = room.Bounds.X; x < room.Bounds.Right; x++)
                    {
                        // Doorways lie in the wall ring outside Bounds, so inside a room only
                        // floor and props are allowed; a wall or empty tile here would be a hole
                        // in the room.
                        if (!(layout.Grid[x, y] is TileKind.Floor or TileKind.Obstacle))
                        {
                            Assert.Fail($"seed {seed}: {room.Name} has a {layout.Grid[x, y]} tile at ({x}, {y})");
                        }
                        if (!(layout.Grid[x, y] == TileKind.Obstacle || reached[x, y]))
                        {
                            Assert.Fail($"seed {seed}: {room.Name} tile ({x}, {y}) cannot be reached");
                        }
                    }
                }

                // The tile check above excuses tiles under props from being reached, so the centre
                // and the spawn points are tested on their own.
                if (!(reached[room.CentreTile.X, room.CentreTile.Y]))
                {
                    Assert.Fail($"seed {seed}: centre of {room.Name} cannot be reached");
                }
                foreach (var spawn in room.SpawnPoints)
                {
                    if (!(reached[spawn.Tile.X, spawn.Tile.Y]))
                    {
                        Assert.Fail($"seed {seed}: spawn {spawn.Tile} in {room.Name} cannot be reached");
                    }
                }
            }

            foreach (var door in layout.Doors)
            {
                for (int y = door.Tiles.Y; y < door.Tiles.Top; y++)
                {
                    for (int x = door.Tiles.X; x < door.Tiles.Right; x++)
                    {
                        // Both halves matter: the tile must be marked as a door, and the walk must
                        // have passed through it, so a doorway that leads nowhere fails.
                        if (!(layout.Grid[x, y] == TileKind.Door && reached[x, y]))
                        {
                            Assert.Fail($"seed {seed}: door {door.Index} tile ({x}, {y}) is not an open doorway");
                        }
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void WalkableTilesAreEnclosedByWalls(string floor)
    {
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var grid = Sweep(floor)[seed].Grid;
            for (int y = 0; y < grid.Depth; y++)
            {
                for (int x = 0; x < grid.Width; x++)
                {
                    if (!(grid.IsWalkable(x, y)))
                    {
                        continue;
                    }

                    // Looks at all eight neighbours, not just four, so a missing wall at a corner
                    // is found as well. The tile itself is included but passes, since it is
                    // walkable.
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            if (!(grid[x + dx, y + dy] != TileKind.Empty))
                            {
                                Assert.Fail($"seed {seed}: walkable ({x}, {y}) opens onto nothing at ({x + dx}, {y + dy})");
                            }
                        }
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void RoomsFormATreeFromTheStartWithTheFarthestRoomAsGoal(string floor)
    {
        var settings = Floor(floor);
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var layout = Sweep(floor)[seed];
            var rooms = layout.Rooms;
            Assert.InRange(rooms.Count, settings.MinRooms, settings.MaxRooms);
            // A connected graph with n rooms and n - 1 corridors is a tree. This line checks the
            // count, and the search below checks that the rooms are connected; together they rule
            // out loops.
            Assert.Equal(rooms.Count - 1, layout.Corridors.Count);

            // Hop distances over the corridors, found independently of the rooms' own depth field.
            var hops = new int[rooms.Count];
            // A value of -1 marks a room that has not been visited.
            Array.Fill(hops, -1);
            hops[0] = 0;
            var open = new Queue<int>();
            open.Enqueue(0);
            while (open.Count > 0)
            {
                int r = open.Dequeue();
                foreach (var corridor in layout.Corridors)
                {
                    // Gives the room at the far end of the corridor, or -1 when the corridor does
                    // not touch room r.
                    int other = corridor.FromRoom == r ? corridor.ToRoom : corridor.ToRoom == r ? corridor.FromRoom : -1;
                    if (other >= 0 && hops[other] < 0)
                    {
                        // Rooms leave the queue in order of distance, so the first value written
                        // is the shortest.
                        hops[other] = hops[r] + 1;
                        open.Enqueue(other);
                    }
                }
            }

            Assert.DoesNotContain(-1, hops);
            int goal = rooms.Count - 1;
            for (int i = 0; i < goal; i++)
            {
                // The comparison is strict, so a tie fails too: with the goal 4 hops away, the
                // other rooms may be at most 3 away.
                if (!(hops[i] < hops[goal]))
                {
                    Assert.Fail($"seed {seed}: {rooms[i].Name} is as far from the start as the goal");
                }
                // Parents come earlier in the list, so code that walks the rooms in order has
                // handled the parent before the child. The start room is exempt.
                if (!(i == 0 || rooms[i].Parent < i))
                {
                    Assert.Fail($"seed {seed}: {rooms[i].Name} comes before the room it is reached from");
                }
                Assert.DoesNotContain("GOAL", rooms[i].Name, StringComparison.Ordinal);
            }

            Assert.Equal(RoomKind.Start, rooms[0].Kind);
            Assert.Equal(RoomKind.Goal, layout.GoalRoom.Kind);
            Assert.Contains("GOAL", layout.GoalRoom.Name, StringComparison.Ordinal);
            Assert.True(rooms[0].Bounds.Contains(layout.PlayerStartTile));

            int shrines = 0;
            foreach (var room in rooms)
            {
                shrines += room.Kind == RoomKind.Shrine ? 1 : 0;
                // With a boss room requested, the goal must be strictly larger in area than each
                // other room; equal size counts as a failure.
                if (settings.HasBossRoom && room.Kind != RoomKind.Goal)
                {
                    if (!(room.Bounds.Area < layout.GoalRoom.Bounds.Area))
                    {
                        Assert.Fail($"seed {seed}: {room.Name} is as big as the boss room");
                    }
                }
            }

            // Exactly one shrine when it is requested, and none otherwise.
            Assert.Equal(settings.HasShrineRoom ? 1 : 0, shrines);
            Assert.Equal(settings.HasBossRoom, layout.GoalRoom.IsBossRoom);
        }
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void RoomsAndCorridorsNeverOverlap(string floor)
    {
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var layout = Sweep(floor)[seed];
            var grid = new TileRect(0, 0, layout.Grid.Width, layout.Grid.Depth);
            for (int i = 0; i < layout.Rooms.Count; i++)
            {
                // Adds the wall ring, so a 5x5 room is tested as 7x7. Because both rooms of a pair
                // are grown, neighbours may not even share a wall.
                var walled = layout.Rooms[i].Bounds.Expand(1);
                if (!grid.Contains(walled))
                {
                    Assert.Fail($"seed {seed}: {layout.Rooms[i].Name} leaves the bounds");
                }
                // Starts at i + 1, so each pair is compared once and a room is never compared with
                // itself.
                for (int j = i + 1; j < layout.Rooms.Count; j++)
                {
                    if (walled.Intersects(layout.Rooms[j].Bounds.Expand(1)))
                    {
                        Assert.Fail($"seed {seed}: {layout.Rooms[i].Name} overlaps {layout.Rooms[j].Name}");
                    }
                }

                foreach (var corridor in layout.Corridors)
                {
                    // Tested against the walled rectangle, so a corridor has to stop outside the
                    // wall ring; the doorway tiles bridge the gap.
                    if (walled.Intersects(corridor.Tiles))
                    {
                        Assert.Fail($"seed {seed}: corridor {corridor.Index} runs through {layout.Rooms[i].Name}");
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void PropsStayInsideTheirRoomOffDoorsStartAndSpawnPoints(string floor)
    {
        var settings = Floor(floor);
        int props = 0;
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var layout = Sweep(floor)[seed];
            // Counts props per room, so the configured limit can be checked for each room and not
            // just for the floor as a whole.
            var perRoom = new int[layout.Rooms.Count];
            foreach (var prop in layout.Obstacles)
            {
                var room = layout.Rooms[prop.Room];
                if (!room.Bounds.Contains(prop.Tile))
                {
                    Assert.Fail($"seed {seed}: prop {prop.Tile} is outside {room.Name}");
                }
                Assert.NotEqual(layout.PlayerStartTile, prop.Tile);
                Assert.Equal(TileKind.Obstacle, layout.Grid[prop.Tile]);
                foreach (var door in layout.Doors)
                {
                    // Grown by one tile, the doorway also covers the tiles directly in front of
                    // it, so a prop may not stand right inside a door.
                    if (door.Tiles.Expand(1).Contains(prop.Tile))
                    {
                        Assert.Fail($"seed {seed}: prop {prop.Tile} blocks door {door.Index}");
                    }
                }

                foreach (var spawn in room.SpawnPoints)
                {
                    Assert.NotEqual(spawn.Tile, prop.Tile);
                }

                perRoom[prop.Room]++;
            }

            // The setting is an upper limit. A room may hold fewer props than asked for, or none,
            // when there is no suitable place.
            Assert.All(perRoom, count => Assert.InRange(count, 0, settings.ObstaclesPerRoom));
            props += layout.Obstacles.Count;
        }

        // Without this, the checks above would pass on floors that have no props at all. More than
        // 200 props over 200 layouts means an average above one per floor.
        Assert.True(props > SeedCount, "props were asked for but hardly any were placed");
    }

    [Fact]
    public void SpawnPointsAreSpreadAwayFromDoorsAndThePlayerStart()
    {
        // Limited to this floor because the expected counts and distances below are read from
        // s_default.
        const string floor = "default";
        for (int seed = 0; seed < SeedCount; seed++)
        {
            var layout = Sweep(floor)[seed];
            foreach (var room in layout.Rooms)
            {
                // Unlike props, spawn points must be placed in full: a room with fewer than the
                // configured number fails.
                Assert.Equal(s_default.SpawnPointsPerRoom, room.SpawnPoints.Count);
                var seen = new HashSet<TilePoint>();
                foreach (var spawn in room.SpawnPoints)
                {
                    // Add returns false for a tile already seen, which exposes duplicates. The
                    // spread check below skips equal tiles and would not notice them.
                    if (!seen.Add(spawn.Tile))
                    {
                        Assert.Fail($"seed {seed}: two spawn points share {spawn.Tile} in {room.Name}");
                    }
                    Assert.True(room.Bounds.Contains(spawn.Tile));
                    Assert.Equal(TileKind.Floor, layout.Grid[spawn.Tile]);
                    Assert.Equal(layout.TileCentre(spawn.Tile), spawn.Position);
                    foreach (int d in room.Doors)
                    {
                        // Growing by the distance minus one covers the tiles that are too close.
                        // With a distance of 3 the doorway grows by 2, so a tile 2 steps away is
                        // refused and one 3 steps away is accepted; diagonal steps count as one.
                        if (layout.Doors[d].Tiles.Expand(s_default.SpawnDistanceFromDoors - 1).Contains(spawn.Tile))
                        {
                            Assert.Fail($"seed {seed}: spawn {spawn.Tile} is next to a door of {room.Name}");
                        }
                    }

                    if (room.Kind == RoomKind.Start)
                    {
                        // Measures the larger of the two axis offsets, so a spawn at offset (3, 1)
                        // from the start is at distance 3.
                        Assert.True(Math.Max(Math.Abs(spawn.Tile.X - layout.PlayerStartTile.X), Math.Abs(spawn.Tile.Y - layout.PlayerStartTile.Y)) >= s_default.SpawnDistanceFromStart);
                    }
                }

                // Spread: no two points of a room crowd together.
                foreach (var a in room.SpawnPoints)
                {
                    foreach (var b in room.SpawnPoints)
                    {
                        // A squared distance of 4 means at least two tiles apart: offset (2, 0)
                        // gives 4 and passes, while the diagonal neighbour (1, 1) gives 2 and
                        // fails. Both loops run over the same list, so equal tiles are let through
                        // as a point meeting itself.
                        if (!(a.Tile == b.Tile || a.Tile.DistanceSquared(b.Tile) >= 4))
                        {
                            Assert.Fail($"seed {seed}: spawns {a.Tile} and {b.Tile} of {room.Name} crowd together");
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void DoorsFaceIntoTheirRoomAndCorridorsJoinTheirTwoDoors()
    {
        // One fixed floor with a shrine and extra branches, so that rooms with several doors are
        // likely to be among those checked.
        var layout = Generate(s_default with { HasShrineRoom = true, MaxBranchRooms = 2 }, 1, 99);
        foreach (var door in layout.Doors)
        {
            var room = layout.Rooms[door.Room];
            Assert.Contains(door.Index, room.Doors);
            // Inside the room grown by one but not touching the room itself leaves only the wall
            // ring.
            if (!(room.Bounds.Expand(1).Contains(door.Tiles) && !room.Bounds.Intersects(door.Tiles)))
            {
                Assert.Fail($"door {door.Index} is not in the wall of {room.Name}");
            }
            // One tile along Facing from the doorway must land in the room; a door facing the
            // corridor would land outside. The height is replaced by 0.5 below, so the outcome
            // does not hinge on the floor plane.
            var inside = door.Position + (door.Facing * layout.TileSize);
            if (!(room.InteriorBounds.Contains(inside with { Y = 0.5f })))
            {
                Assert.Fail($"door {door.Index} faces away from {room.Name}");
            }
        }

        foreach (var corridor in layout.Corridors)
        {
            var from = layout.Doors[corridor.FromDoor];
            var to = layout.Doors[corridor.ToDoor];
            Assert.Equal((corridor.FromRoom, corridor.ToRoom), (from.Room, to.Room));
            // The order is crossed on purpose: each door's OtherRoom must name the room at the
            // opposite end.
            Assert.Equal((from.Room, to.Room), (to.OtherRoom, from.OtherRoom));
            // Door widths are in world units and the corridor setting is in tiles, hence the
            // factor TileSize.
            Assert.Equal(layout.Doors[corridor.FromDoor].Width, layout.Settings.CorridorWidth * layout.TileSize);
        }
    }

    [Fact]
    public void BoundsAreTheTightBoxAroundEveryBuiltTile()
    {
        var layout = Generate(s_default, 0, 3);
        // The extremes start reversed, so the first tile that is not empty sets all four.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int y = 0; y < layout.Grid.Depth; y++)
        {
            for (int x = 0; x < layout.Grid.Width; x++)
            {
                if (layout.Grid[x, y] != TileKind.Empty)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        // TileCentre gives the middle of a tile, so the box reaches half a tile further out on
        // each side; the upper corner also takes in the wall height.
        float half = layout.TileSize / 2;
        var low = layout.TileCentre(new TilePoint(minX, minY)) - new Vector3(half, 0, half);
        var high = layout.TileCentre(new TilePoint(maxX, maxY)) + new Vector3(half, s_default.WallHeight, half);
        Assert.Equal(new WorldBounds(low, high), layout.Bounds);

        // The grid is centred on the world origin.
        Assert.Equal(Vector3.Zero, layout.TileCentre(new TilePoint(s_default.BoundsWidth / 2, s_default.BoundsDepth / 2)) - new Vector3(half, 0, half));
    }

    /// <summary>
    /// Pairs settings that cannot work with a fragment of the expected reason, so the test shows
    /// that the intended check refused them and not another one. Rows keep the remaining values
    /// valid; those that change several fields do so to get past earlier checks or to set up the
    /// conflict. The NaN row matters because NaN makes every ordering comparison false, so a plain
    /// "less than or equal to zero" test would let it through.
    /// </summary>
    public static TheoryData<DungeonLayoutSettings, string> Impossible => new()
    {
        { s_default with { MinRooms = 7, MaxRooms = 5 }, "room count range is inverted" },
        { s_default with { MinRooms = 1, MaxRooms = 1 }, "at least 2 rooms" },
        { s_default with { MinRoomSize = 12, MaxRoomSize = 8 }, "room size range is inverted" },
        { s_default with { MinRoomSize = 0 }, "at least 3 tiles" },
        { s_default with { TileSize = 0f }, "tile size" },
        { s_default with { TileSize = float.NaN }, "tile size" },
        { s_default with { WallHeight = -1f }, "wall height" },
        { s_default with { CorridorWidth = 0 }, "corridor width" },
        { s_default with { CorridorWidth = 8 }, "wider than the smallest room" },
        { s_default with { MinCorridorLength = 0 }, "at least 1 tile long" },
        { s_default with { MinCorridorLength = 6, MaxCorridorLength = 3 }, "corridor length range is inverted" },
        { s_default with { BoundsWidth = 0 }, "bounds must be positive" },
        { s_default with { BoundsDepth = 100_000 }, "exceed the largest accepted side" },
        { s_default with { ObstaclesPerRoom = -1 }, "cannot be negative" },
        { s_default with { HasShrineRoom = true, MinRooms = 2, MaxRooms = 2 }, "shrine room needs at least 3 rooms" },
        { s_default with { HasBossRoom = true, BossRoomExtraSize = 0 }, "boss room must be larger" },
        { s_default with { HasBossRoom = true, BoundsWidth = 16, BoundsDepth = 16 }, "boss room needs 17x17" },
        { s_default with { MinRooms = 40, MaxRooms = 50, BoundsWidth = 40, BoundsDepth = 40 }, "40 rooms need at least" },
        { s_default with { MaxRooms = 500 }, "at most 128 rooms" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void ImpossibleSettingsAreRefusedWithAReason(DungeonLayoutSettings settings, string reason)
    {
        var result = DungeonLayoutGenerator.Generate(settings, 0, 1);

        Assert.False(result.Succeeded);
        Assert.Null(result.Layout);
        Assert.Contains(reason, result.FailureReason, StringComparison.Ordinal);
        // Zero attempts shows that the settings were refused up front, before any layout was
        // tried.
        Assert.Equal(0, result.Attempts);
    }

    [Fact]
    public void SettingsThatPassTheChecksButNeverFitGiveUpAfterBoundedAttempts()
    {
        // Enough tiles on paper, but eight walled 10x10 rooms with corridors cannot be packed into 40x40.
        var crowded = s_default with { MinRooms = 8, MaxRooms = 8, MinRoomSize = 10, MaxRoomSize = 10, BoundsWidth = 40, BoundsDepth = 40 };

        // With its walls a room takes 12x12 = 144 tiles, so eight take 1152 of the 1600 available
        // and the area check lets them pass. The failure can therefore only show up while placing
        // rooms.
        var result = DungeonLayoutGenerator.Generate(crowded, 0, 1);

        Assert.False(result.Succeeded);
        // All permitted attempts must have been used, which sets this apart from the up-front
        // refusals with 0 attempts and shows that the search ends.
        Assert.Equal(DungeonLayoutGenerator.MaxAttempts, result.Attempts);
        Assert.Contains("no layout fitted the bounds 40x40", result.FailureReason, StringComparison.Ordinal);
        Assert.Contains("found no free place", result.FailureReason, StringComparison.Ordinal);
    }
}
