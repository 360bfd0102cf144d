/*
 * Generates dungeon floors from seeds, builds them into a scene, and checks the path grid scanned
 * from the physics world. Both tests open a HeadlessHost and then call BuildAndScan, which looks
 * up PhysicsWorld through Runtime.Current, so the host has to exist first. One test floods the
 * grid from the player start and looks for the rooms in the result. The other checks the scan
 * itself at props, at the start and in its totals.
 */
using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Generation;

/// <summary>A generated floor as the game meets it: colliders in the physics world, scanned into a path grid.</summary>
public class ScannedFloorTests
{
    private static readonly DungeonLayoutSettings s_floor = new() { MinRooms = 4, MaxRooms = 6, HasShrineRoom = true, HasBossRoom = true };

    internal static (DungeonBuild Build, GridGraph Grid) BuildAndScan(int seed, int level = 1)
    {
        var result = DungeonLayoutGenerator.Generate(s_floor, level, seed);
        Assert.True(result.Succeeded, result.FailureReason);
        var root = new SceneObject("Level");
        var build = DungeonGenerator.Build(root, result.Layout!);
        var bounds = result.Layout!.Bounds;
        const float nodeSize = 0.5f;
        var size = bounds.Size;
        // Rounding up keeps the grid at least as large as the layout: a width of 20.3 gives 40.6,
        // so 41 nodes covering 20.5 units.
        var grid = new GridGraph(new Vector3(bounds.Center.X, 0f, bounds.Center.Z), (int)MathF.Ceiling(size.X / nodeSize), (int)MathF.Ceiling(size.Z / nodeSize), nodeSize)
        {
            ScanSettings = new GridScanSettings
            {
                FloorMask = (uint)Layers.GetMask("Floor"),
                ObstacleMask = (uint)Layers.GetMask("Walls", "Obstacle"),
            },
        };
        // The scan comes after Build because the probe asks the physics world, which must already
        // hold this floor's colliders.
        grid.Scan(new PhysicsGridProbe(Runtime.Current.Service<PhysicsWorld>()));
        return (build, grid);
    }

    [Fact]
    public void Every_room_is_reachable_from_the_player_start_over_the_scanned_grid_for_200_seeds()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // Disposed at the end of each pass, before the next seed's host is made.
            using var host = new HeadlessHost(seed);
            var (build, grid) = BuildAndScan(seed);
            var reached = Flood(grid, build.PlayerStart.Transform.Position);
            foreach (var room in build.Layout.Rooms)
            {
                bool any = false;
                foreach (var spawn in room.SpawnPoints)
                {
                    // The && keeps reached from being indexed with coordinates of a point that
                    // lies off the grid.
                    any |= grid.TryGetNode(spawn.Position, out int x, out int z) && reached[x, z];
                }

                // The centre must lie on the grid, but need not be reached itself if a spawn point
                // was. A room without spawn points depends on its centre alone.
                Assert.True(grid.TryGetNode(room.Centre, out int cx, out int cz) && (reached[cx, cz] || any), $"seed {seed}: {room.Name} cannot be reached");
            }
        }
    }

    [Fact]
    public void Walls_and_props_block_the_grid_and_floors_carry_it()
    {
        using var host = new HeadlessHost();
        var (build, grid) = BuildAndScan(3);
        int walkable = 0, blocked = 0;
        for (int x = 0; x < grid.Width; x++)
        {
            for (int z = 0; z < grid.Depth; z++)
            {
                if (grid.IsWalkable(x, z))
                {
                    walkable++;
                }
                else
                {
                    blocked++;
                }
            }
        }

        // Catches a scan that marks nearly everything one way. At 0.5 units per node, 200 nodes
        // are 50 square units.
        Assert.True(walkable > 200 && blocked > 200, $"walkable {walkable}, blocked {blocked}");
        foreach (var prop in build.Layout.Obstacles)
        {
            Assert.True(grid.TryGetNode(prop.Position, out int x, out int z));
            Assert.False(grid.IsWalkable(x, z), $"prop at {prop.Position} left walkable");
        }

        Assert.True(grid.TryGetNode(build.PlayerStart.Transform.Position, out int sx, out int sz) && grid.IsWalkable(sx, sz));
    }

    private static bool[,] Flood(GridGraph grid, Vector3 start)
    {
        var reached = new bool[grid.Width, grid.Depth];
        Assert.True(grid.TryGetNode(start, out int sx, out int sz) && grid.IsWalkable(sx, sz), "the player start is not on walkable ground");
        var open = new Queue<(int, int)>();
        open.Enqueue((sx, sz));
        // Nodes are marked when queued, not when taken out, so none enters the queue twice.
        reached[sx, sz] = true;
        while (open.Count > 0)
        {
            var (x, z) = open.Dequeue();
            // Only the four side neighbours are tried, so two areas that touch just at a corner
            // count as separate.
            Visit(x + 1, z);
            Visit(x - 1, z);
            Visit(x, z + 1);
            Visit(x, z - 1);
        }

        return reached;

        void Visit(int x, int z)
        {
            // The range checks must stay ahead of the array read, since Visit is also called for
            // neighbours outside the grid.
            if (x >= 0 && z >= 0 && x < grid.Width && z < grid.Depth && !reached[x, z] && grid.IsWalkable(x, z))
            {
                reached[x, z] = true;
                open.Enqueue((x, z));
            }
        }
    }
}
