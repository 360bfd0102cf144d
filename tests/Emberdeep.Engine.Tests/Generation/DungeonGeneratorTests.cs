/*
 * Builds whole floors with DungeonGenerator in a headless scene and compares the resulting object
 * tree with the layout it came from. MakeLevel prepares a root that is moved and turned, a
 * generator and a list that records its status events; Descendants and AssertNear then serve to
 * look through the tree and compare positions. The main test walks rooms, walls, props, doorways
 * and the player start in turn, converting layout coordinates through the root's matrix. The
 * others cover failure, regeneration, a nested request from a status handler and repeatability.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Generation;

public class DungeonGeneratorTests
{
    /// <summary>
    /// Asks for a shrine and a boss room, so the built floors contain special rooms too. Tests that
    /// need other values derive a copy using "with".
    /// </summary>
    private static readonly DungeonLayoutSettings s_floor = new() { MinRooms = 5, MaxRooms = 6, HasShrineRoom = true, HasBossRoom = true };

    /// <summary>
    /// MakeLevel hands no options to the generator, so the layer checks hold only while it builds
    /// with these same defaults.
    /// </summary>
    private static readonly DungeonBuildOptions s_options = new();

    /// <summary>
    /// Level number 3 and the default seed 7 are repeated in the main test, which generates the
    /// same layout separately. The status list is subscribed before returning, so it holds the
    /// events from the first Generate call on.
    /// </summary>
    private static (SceneObject Root, DungeonGenerator Generator, List<DungeonGenerationStatus> Statuses) MakeLevel(DungeonLayoutSettings settings, int seed = 7)
    {
        var root = new SceneObject("Level");

        // Off the origin and turned, so the floor must be built in the root's space.
        root.Transform.Position = new Vector3(10f, 0f, -4f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var generator = root.AddComponent<DungeonGenerator>();
        generator.Settings = settings;
        generator.CurrentLevel = 3;
        generator.Seed = seed;
        var statuses = new List<DungeonGenerationStatus>();
        generator.StatusChanged += (_, status) => statuses.Add(status);
        return (root, generator, statuses);
    }

    /// <summary>
    /// Walks the tree with a stack and leaves out the starting object. The order is depends only on
    /// the shape of the tree, which Dump needs to compare two floors line by line.
    /// </summary>
    private static List<SceneObject> Descendants(SceneObject obj)
    {
        var all = new List<SceneObject>();
        var open = new Stack<Transform>();
        open.Push(obj.Transform);
        while (open.Count > 0)
        {
            var t = open.Pop();
            for (int i = 0; i < t.ChildCount; i++)
            {
                all.Add(t.GetChild(i).SceneObject);
                open.Push(t.GetChild(i));
            }
        }

        return all;
    }

    /// <summary>
    /// Allows 0.001 units of difference, because positions pass through a rotation and are rarely
    /// bit-identical afterwards.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        if (Vector3.Distance(expected, actual) > 1e-3f)
        {
            Assert.Fail($"{what}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void TheBuiltFloorMatchesItsLayout()
    {
        using var host = new HeadlessHost();
        var (root, generator, statuses) = MakeLevel(s_floor);

        Assert.True(generator.Generate());

        Assert.Equal([DungeonGenerationStatus.Started, DungeonGenerationStatus.Generating, DungeonGenerationStatus.Complete], statuses);
        var layout = generator.Layout!;
        // A separate run with the same settings, level and seed must describe the same layout, so
        // the component adds no randomness of its own.
        Assert.Equal(LayoutProbe.Describe(DungeonLayoutGenerator.Generate(s_floor, 3, 7).Layout!), LayoutProbe.Describe(layout));
        var toWorld = root.Transform.LocalToWorld;
        var everything = Descendants(root);

        var rooms = new List<RoomInfo>();
        root.GetComponentsInChildren(rooms);
        Assert.Equal(layout.Rooms.Count, rooms.Count);
        var goals = everything.FindAll(o => o.Name.Contains("GOAL", StringComparison.Ordinal));
        Assert.Single(goals);
        // Relies on the component search returning rooms in layout order, where the goal comes
        // last.
        Assert.Same(rooms[^1].Owner, goals[0]);

        foreach (var info in rooms)
        {
            var room = layout.Rooms[info.Index];
            Assert.Equal(room.Name, info.Owner.Name);
            Assert.Equal(room.Kind, info.Kind);

            // Every floor tile and doorway floor of the room is a direct child, over the right tile.
            var expected = new HashSet<TilePoint>();
            for (int y = room.Bounds.Y; y < room.Bounds.Top; y++)
            {
                for (int x = room.Bounds.X; x < room.Bounds.Right; x++)
                {
                    expected.Add(new TilePoint(x, y));
                }
            }

            // Doorway tiles lie in the wall ring outside Bounds, so they are added separately.
            foreach (int d in room.Doors)
            {
                var t = layout.Doors[d].Tiles;
                for (int y = t.Y; y < t.Top; y++)
                {
                    for (int x = t.X; x < t.Right; x++)
                    {
                        expected.Add(new TilePoint(x, y));
                    }
                }
            }

            int floors = 0;
            for (int i = 0; i < info.Transform.ChildCount; i++)
            {
                var child = info.Transform.GetChild(i).SceneObject;
                if (child.Layer != s_options.FloorLayer)
                {
                    continue;
                }

                floors++;
                // Compares in world space with Y dropped, so the height of a floor piece does not
                // matter. When nothing matches, the fallback (-1, -1) is not in the set, and the
                // Remove below fails the test.
                var tile = expected.FirstOrDefault(t => Vector3.Distance(Vector3.Transform(layout.TileCentre(t), toWorld) with { Y = 0 }, child.Transform.Position with { Y = 0 }) < 1e-3f, new TilePoint(-1, -1));
                Assert.True(expected.Remove(tile), $"{child.Name} of {room.Name} lies over no tile of the room");
                var kind = child.GetComponent<GeneratedTile>()!.Kind;
                // Tiles are removed as they are matched, so a second piece over the same tile
                // fails above and a tile without a piece is left over for the Empty check below.
                Assert.Equal(room.Bounds.Contains(tile) ? TileKind.Floor : TileKind.Door, kind);
            }

            Assert.Empty(expected);
            Assert.True(floors > 0);

            var trigger = info.GetComponent<TriggerVolume>()!;
            Assert.Equal(new Vector3(room.Bounds.Width * layout.TileSize, layout.Settings.WallHeight, room.Bounds.Depth * layout.TileSize), trigger.Size);
            // The two sides take different routes to world space: the layout's centre goes through
            // the root's matrix, the trigger's through the room's own transform.
            AssertNear(Vector3.Transform(room.InteriorBounds.Center, toWorld), info.Transform.TransformPoint(trigger.Center), $"trigger of {room.Name}");

            Assert.Equal(room.SpawnPoints.Count, info.SpawnPoints.Count);
            for (int i = 0; i < room.SpawnPoints.Count; i++)
            {
                AssertNear(Vector3.Transform(room.SpawnPoints[i].Position, toWorld), info.SpawnPoints[i].Position, $"spawn {i} of {room.Name}");
                Assert.True(info.SpawnPoints[i].IsChildOf(info.Transform));
            }

            Assert.Equal(room.Doors.Count, info.Doors.Count);
        }

        // Floors hang only off rooms and corridors; nothing else lands on the floor layer.
        foreach (var obj in everything)
        {
            if (obj.Layer == s_options.FloorLayer)
            {
                var parent = obj.Transform.Parent!.SceneObject;
                Assert.True(parent.GetComponent<RoomInfo>() is not null || parent.Name.StartsWith("Corridor", StringComparison.Ordinal), $"{obj.Name} sits under {parent.Name}");
            }
        }

        // Wall runs cover every wall tile of the layout exactly once, all on the walls layer.
        var wallTiles = new Dictionary<TilePoint, int>();
        foreach (var obj in everything)
        {
            var piece = obj.GetComponent<GeneratedTile>();
            // The comparison is also true when the component is missing, so objects that are not
            // generated tiles are skipped as well.
            if (piece?.Kind != TileKind.Wall)
            {
                continue;
            }

            Assert.Equal(s_options.WallsLayer, obj.Layer);
            // Taken back into the root's space, where wall runs line up with the grid axes again;
            // in world space the quarter turn swaps X and Z.
            var local = Vector3.Transform(obj.Transform.Position, Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity);
            var size = piece.Size;
            // Visits the centre of each tile under the run. With a tile size of 2, a run 6 long
            // centred on 10 starts at 10 - 3 + 1 = 8, goes on to 10 and 12, and stops before 13.
            for (float x = local.X - (size.X / 2) + (layout.TileSize / 2); x < local.X + (size.X / 2); x += layout.TileSize)
            {
                for (float z = local.Z - (size.Z / 2) + (layout.TileSize / 2); z < local.Z + (size.Z / 2); z += layout.TileSize)
                {
                    // The sample points are tile centres, so rounding down has half a tile of
                    // slack on either side against float error.
                    var tile = new TilePoint((int)MathF.Floor((x - layout.Origin.X) / layout.TileSize), (int)MathF.Floor((z - layout.Origin.Z) / layout.TileSize));
                    wallTiles[tile] = wallTiles.GetValueOrDefault(tile) + 1;
                }
            }
        }

        int gridWalls = 0;
        for (int y = 0; y < layout.Grid.Depth; y++)
        {
            for (int x = 0; x < layout.Grid.Width; x++)
            {
                if (layout.Grid[x, y] == TileKind.Wall)
                {
                    gridWalls++;
                    Assert.Equal(1, wallTiles.GetValueOrDefault(new TilePoint(x, y)));
                }
            }
        }

        // Each wall tile was counted once above, so equal totals also rule out wall pieces over
        // tiles that are not walls.
        Assert.Equal(gridWalls, wallTiles.Count);

        // Props: one per layout obstacle, on the obstacle layer, inside their own room.
        var props = everything.FindAll(o => o.Layer == s_options.ObstacleLayer);
        Assert.Equal(layout.Obstacles.Count, props.Count);
        foreach (var prop in layout.Obstacles)
        {
            var at = Vector3.Transform(prop.Position, toWorld);
            // Props are paired with the layout by horizontal position, since the order of the
            // objects is not assumed.
            var match = props.Find(o => Vector3.Distance(o.Transform.Position with { Y = 0 }, at with { Y = 0 }) < 1e-3f);
            Assert.NotNull(match);
            Assert.Equal(prop.Room, match.GetComponentInParent<RoomInfo>()!.Index);
        }

        // Doorways: one per layout door, under the room whose wall holds it, facing into that room.
        var doorways = new List<Doorway>();
        root.GetComponentsInChildren(doorways);
        Assert.Equal(layout.Doors.Count, doorways.Count);
        foreach (var doorway in doorways)
        {
            var door = layout.Doors[doorway.Index];
            Assert.Equal(door.Room, doorway.Owner.GetComponentInParent<RoomInfo>()!.Index);
            // A facing is a direction, so it is transformed as a normal: the root's rotation
            // applies and its offset of (10, 0, -4) does not.
            AssertNear(Vector3.TransformNormal(door.Facing, toWorld), doorway.Transform.Forward, $"facing of door {door.Index}");
            AssertNear(Vector3.Transform(door.Position, toWorld), doorway.Transform.Position, $"door {door.Index}");
        }

        // The hero is placed at "PlayerStart", which stands on a floor tile of the first room.
        var start = SceneObject.Find("PlayerStart");
        Assert.NotNull(start);
        AssertNear(Vector3.Transform(layout.PlayerStart, toWorld), start.Transform.Position, "PlayerStart");
        // Finds the floor piece under the start by horizontal position; its parent must be the
        // first room.
        var under = everything.Find(o => o.Layer == s_options.FloorLayer && Vector3.Distance(o.Transform.Position with { Y = 0 }, start.Transform.Position with { Y = 0 }) < 1e-3f);
        Assert.Same(rooms[0].Owner, under!.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void ImpossibleSettingsReportFailedWithTheReasonAndBuildNothing()
    {
        using var host = new HeadlessHost();
        // The smallest room size, 9, exceeds the largest, 5, so no layout can be made from these
        // settings.
        var (root, generator, statuses) = MakeLevel(s_floor with { MinRoomSize = 9, MaxRoomSize = 5 });

        Assert.False(generator.Generate());

        // A refusal still passes through Started and Generating, so a listener sees the same
        // opening events as on success and only the last one differs.
        Assert.Equal([DungeonGenerationStatus.Started, DungeonGenerationStatus.Generating, DungeonGenerationStatus.Failed], statuses);
        Assert.Contains("room size range is inverted", generator.FailureReason, StringComparison.Ordinal);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(SceneObject.Find("PlayerStart"));
        Assert.Null(generator.Layout);
    }

    [Fact]
    public void GeneratingAgainReplacesTheFloorAtOnce()
    {
        using var host = new HeadlessHost();
        var (root, generator, _) = MakeLevel(s_floor, seed: 1);
        generator.Generate();
        // The first result is kept here, because Built refers to the new floor after the second
        // call.
        var first = generator.Built!;

        generator.Seed = 2;
        generator.Generate();
        var second = generator.Built!;

        // The old floor is out of every lookup straight away and gone after the frame.
        Assert.Same(second.PlayerStart, SceneObject.Find("PlayerStart"));
        Assert.False(first.Rooms[0].ActiveInHierarchy);
        // The old objects are only inactive until a frame has run; their destruction completes in
        // this step.
        host.Step();
        Assert.False(first.PlayerStart.IsAlive);
        Assert.All(first.Rooms, r => Assert.False(r.IsAlive));
        // Counts the root's direct children: the new rooms and corridors plus one more object.
        // Leftovers of the first floor would raise the number.
        Assert.Equal(second.Rooms.Count + second.Corridors.Count + 1, root.Transform.ChildCount);
        Assert.NotEqual(first.Layout.Grid.ToText(), second.Layout.Grid.ToText());
    }

    [Fact]
    public void AStatusHandlerAskingForAnotherFloorMidwayIsRefused()
    {
        using var host = new HeadlessHost();
        var (root, generator, statuses) = MakeLevel(s_floor);
        var answers = new List<bool>();
        generator.StatusChanged += (g, status) =>
        {
            if (status == DungeonGenerationStatus.Generating)
            {
                // Asks again while the first run is still busy. If the nested call were accepted,
                // it would raise Generating itself and re-enter this handler without end.
                answers.Add(g.Generate());
            }
        };

        Assert.True(generator.Generate());

        Assert.Equal([false], answers);
        // The recorded statuses show a single run, so the refused call raised no events of its
        // own.
        Assert.Equal([DungeonGenerationStatus.Started, DungeonGenerationStatus.Generating, DungeonGenerationStatus.Complete], statuses);
        var starts = Descendants(root).FindAll(o => o.Name == "PlayerStart");
        Assert.Single(starts);
    }

    [Fact]
    public void TheSameLevelAndSeedBuildTheSameTree()
    {
        using var host = new HeadlessHost();
        var (rootA, a, _) = MakeLevel(s_floor, seed: 5);
        // Both roots get the same name and pose, so differences in the dumps can only come from
        // the generated content.
        var (rootB, b, _) = MakeLevel(s_floor, seed: 5);
        a.Generate();
        b.Generate();

        Assert.Equal(Dump(rootA), Dump(rootB));
    }

    private static string Dump(SceneObject root)
    {
        var text = new StringBuilder();
        foreach (var obj in Descendants(root))
        {
            // One line per object: parent, name, layer and local pose. Invariant formatting keeps
            // the text independent of the machine's culture, and Parent is never null here because
            // the root itself is not listed.
            text.Append(CultureInfo.InvariantCulture, $"{obj.Transform.Parent!.SceneObject.Name}/{obj.Name} {obj.Layer} {obj.Transform.LocalPosition} {obj.Transform.LocalRotation}\n");
        }

        return text.ToString();
    }
}
