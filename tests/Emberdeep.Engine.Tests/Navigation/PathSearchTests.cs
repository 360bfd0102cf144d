/*
 * Runs GridPathSearch directly on grid snapshots, with no worker or host, and checks the waypoints
 * it returns against small maps drawn as text. The maps also serve as the reference: a test scans
 * one into a GridGraph, searches the graph's snapshot, then asks the map itself whether a node is
 * blocked or a segment touches a wall. Most tests go through Find, which returns the error and the
 * waypoints together. Raw searches are checked node by node, while smoothed ones are checked leg
 * by leg.
 */
using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

public class PathSearchTests
{
    /// <summary>
    /// Without smoothing the path lists each node it passes through, which the step-by-step checks
    /// need.
    /// </summary>
    private static readonly PathOptions s_raw = new() { Smooth = false };

    /// <summary>
    /// Uses a new search and a new list each time, so no result can depend on an earlier search.
    /// </summary>
    private static (PathError Error, List<Vector3> Waypoints) Find(GridGraph graph, Vector3 start, Vector3 end, PathOptions options)
    {
        var waypoints = new List<Vector3>();
        var error = new GridPathSearch().FindPath(graph.Snapshot, start, end, options, waypoints);
        return (error, waypoints);
    }

    /// <summary>
    /// Measures in the X-Z plane and leaves height out. Fewer than two points give zero.
    /// </summary>
    private static float Length(List<Vector3> points)
    {
        float total = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            total += MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        }

        return total;
    }

    /// <summary>
    /// Floor, not a plain cast, so that a point just off the low edge falls in cell -1 instead of
    /// being rounded into cell 0.
    /// </summary>
    private static (int X, int Z) CellOf(CharMapProbe map, Vector3 p) => ((int)MathF.Floor(p.X / map.NodeSize), (int)MathF.Floor(p.Z / map.NodeSize));

    /// <summary>
    /// The last two numbers are the straight and diagonal steps of the shortest walk. In the wall
    /// case, going from (0, 0) to (1, 4) takes one diagonal and three straight steps, and on to (5,
    /// 4) four more straight ones: 7 and 1. The diagonal from (1, 3) to (2, 4) is barred because
    /// (2, 3) is wall. The corridor adds up to 3 + 2 + 3 + 2 + 3 = 13.
    /// </summary>
    public static TheoryData<string, string[], float, float, float, float, int, int> ShortestPaths => new()
    {
        {
            "open floor: two diagonals and four straight steps",
            new[]
            {
                ".......",
                ".......",
                ".......",
            },
            0.5f, 0.5f, 6.5f, 2.5f, 4, 2
        },
        {
            "round the end of a wall, without cutting its corners",
            new[]
            {
                "..#....",
                "..#....",
                "..#....",
                "..#....",
                ".......",
            },
            0.5f, 0.5f, 5.5f, 4.5f, 7, 1
        },
        {
            "through a winding corridor",
            new[]
            {
                ".#...",
                ".#.#.",
                ".#.#.",
                "...#.",
            },
            0.5f, 0.5f, 4.5f, 3.5f, 13, 0
        },
    };

    [Theory]
    [MemberData(nameof(ShortestPaths))]
    public void Finds_the_shortest_walk_that_keeps_off_walls(string name, string[] rows, float sx, float sz, float ex, float ez, int straight, int diagonal)
    {
        var map = new CharMapProbe(rows);
        var (error, path) = Find(map.ScannedGraph(), map.At(sx, sz), map.At(ex, ez), s_raw);

        Assert.True(error == PathError.None, name);
        Assert.Equal(map.At(sx, sz), path[0]);
        Assert.Equal(map.At(ex, ez), path[^1]);
        Assert.Equal((straight + (diagonal * MathF.Sqrt(2f))) * map.NodeSize, Length(path), 3);
        for (int i = 1; i < path.Count; i++)
        {
            var (ax, az) = CellOf(map, path[i - 1]);
            var (bx, bz) = CellOf(map, path[i]);
            // The larger of the two offsets must be exactly one, so a repeated node fails here
            // just as a skipped one does.
            Assert.True(Math.Max(Math.Abs(bx - ax), Math.Abs(bz - az)) == 1, $"{name}: step {i} jumps");
            Assert.False(map.IsBlockedCell(bx, bz), $"{name}: step {i} enters a wall");
            // For a diagonal step these are the two nodes beside it, and both must be free. For a
            // straight step they are simply its own two ends.
            Assert.False(map.IsBlockedCell(bx, az) || map.IsBlockedCell(ax, bz), $"{name}: step {i} cuts a corner");
        }
    }

    /// <summary>
    /// The snap distance separates the causes. Node (8, 1) is the middle of a three-by-three block
    /// and node (11, 1) the middle of a three-wide gap, so 0.5 reaches no floor from either. The
    /// walled-in end (4, 1) is itself walkable and fails only for want of a route.
    /// </summary>
    [Theory]
    [InlineData("end walled in", 0.5f, 0.5f, 4.5f, 1.5f, 2f, PathError.Unreachable)]
    [InlineData("start deep inside a wall block", 8.5f, 1.5f, 0.5f, 0.5f, 0.5f, PathError.NoNodeNearStart)]
    [InlineData("start far off the grid", -10f, 1.5f, 0.5f, 0.5f, 2f, PathError.NoNodeNearStart)]
    [InlineData("start not a number", float.NaN, 1.5f, 0.5f, 0.5f, 2f, PathError.NoNodeNearStart)]
    [InlineData("end over a wide gap", 0.5f, 0.5f, 11.5f, 1.5f, 0.5f, PathError.NoNodeNearEnd)]
    public void Reports_why_no_path_exists(string name, float sx, float sz, float ex, float ez, float snap, PathError expected)
    {
        var map = new CharMapProbe(
            "...###.###   .",
            "...#.#.###   .",
            "...###.###   .");
        var (error, path) = Find(map.ScannedGraph(), map.At(sx, sz), map.At(ex, ez), new PathOptions { MaxSnapDistance = snap });

        Assert.True(expected == error, $"{name}: {error}");
        Assert.Empty(path);
    }

    /// <summary>
    /// In the last row the end at x = 2.9 is 0.6 from the far side's node at 3.5 and 1.4 from the
    /// near side's at 1.5. The near one must win, because the wall has no door and the far node
    /// can't be reached from the start.
    /// </summary>
    [Theory]
    [InlineData("start off the grid's edge", true, -1f, 2.5f, 3.5f, 2.5f, 0.5f, 2.5f, 3.5f, 2.5f)]
    [InlineData("end inside a wall, one node from the floor", false, 0.5f, 0.5f, 2.4f, 4.5f, 0.5f, 0.5f, 1.5f, 4.5f)]
    [InlineData("end in a wall nearer the far side: stays on the start's side", false, 0.5f, 0.5f, 2.9f, 2.5f, 0.5f, 0.5f, 1.5f, 2.5f)]
    public void Endpoints_off_the_walkable_floor_move_to_the_nearest_walkable_node(string name, bool doorInWall, float sx, float sz, float ex, float ez, float fx, float fz, float lx, float lz)
    {
        var map = new CharMapProbe(
            "..#..",
            "..#..",
            "..#..",
            "..#..",
            "..#..");
        if (doorInWall)
        {
            // Opens the wall before the scan, since the graph takes its walls from the map at that
            // time.
            map[2, 4] = '.';
        }

        var (error, path) = Find(map.ScannedGraph(), map.At(sx, sz), map.At(ex, ez), new PathOptions());

        Assert.True(error == PathError.None, $"{name}: {error}");
        Assert.Equal(map.At(fx, fz), path[0]);
        Assert.Equal(map.At(lx, lz), path[^1]);
    }

    /// <summary>
    /// The last number counts waypoints with both ends included, so 2 means a single straight leg
    /// and 4 means two turns.
    /// </summary>
    public static TheoryData<string, string[], float, float, float, float, int> SmoothCases => new()
    {
        {
            "open floor at a slant: one straight line",
            new[]
            {
                "..........",
                "..........",
                "..........",
                "..........",
            },
            0.5f, 0.5f, 9.5f, 3.5f, 2
        },
        {
            "past the end of a wall: one turn",
            new[]
            {
                "...........",
                ".....#.....",
                ".....#.....",
                ".....#.....",
                ".....#.....",
                "...........",
            },
            0.5f, 2.5f, 10.5f, 2.5f, 3
        },
        {
            "through two offset doors",
            new[]
            {
                "...#....#...",
                "...#....#...",
                "...#........",
                "........#...",
                "...#....#...",
                "...#....#...",
            },
            0.5f, 5.5f, 11.5f, 0.5f, 4
        },
    };

    [Theory]
    [MemberData(nameof(SmoothCases))]
    public void Smoothing_keeps_only_the_turns_a_wall_forces(string name, string[] rows, float sx, float sz, float ex, float ez, int expectedWaypoints)
    {
        var map = new CharMapProbe(rows);
        var graph = map.ScannedGraph();
        var (_, raw) = Find(graph, map.At(sx, sz), map.At(ex, ez), s_raw);
        var (error, smooth) = Find(graph, map.At(sx, sz), map.At(ex, ez), new PathOptions());

        Assert.True(error == PathError.None, name);
        Assert.True(expectedWaypoints == smooth.Count, $"{name}: {smooth.Count} waypoints");
        Assert.Equal(raw[0], smooth[0]);
        Assert.Equal(raw[^1], smooth[^1]);
        // Strictly shorter, because each of these routes has a slant that eight-way steps can only
        // follow with extra length.
        Assert.True(Length(smooth) < Length(raw), name);
        for (int i = 1; i < smooth.Count; i++)
        {
            Assert.False(map.SegmentTouchesBlocked(smooth[i - 1], smooth[i]), $"{name}: leg {i} clips a wall");
        }

        for (int i = 1; i < smooth.Count - 1; i++)
        {
            // Joining a waypoint's two neighbours directly must hit a wall; otherwise the waypoint
            // could have been dropped.
            Assert.True(map.SegmentTouchesBlocked(smooth[i - 1], smooth[i + 1]), $"{name}: waypoint {i} is a needless turn");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_radius_keeps_waypoints_off_walls(bool smooth)
    {
        // An L-shaped hall, six nodes wide, turning round an inner corner.
        var map = new CharMapProbe(
            "##############",
            "#............#",
            "#............#",
            "#............#",
            "#............#",
            "#............#",
            "#............#",
            "#......#######",
            "#......#######",
            "#......#######",
            "#......#######",
            "##############");
        var graph = map.ScannedGraph();
        var start = map.At(12.5f, 5.5f);
        var end = map.At(1.5f, 10.5f);
        const float radius = 0.6f;

        // The control: the same route without a radius must pass closer to a wall than the radius,
        // or the check on the wide path would prove nothing.
        var (_, tight) = Find(graph, start, end, new PathOptions { Smooth = smooth });
        var (error, wide) = Find(graph, start, end, new PathOptions { Smooth = smooth, AgentRadius = radius });

        Assert.Equal(PathError.None, error);
        Assert.Contains(tight.GetRange(1, tight.Count - 2), p => map.DistanceToNearestBlocked(p) < radius);
        // Both ends are left out because the test places them half a node from a wall, and the
        // radius does not move them.
        for (int i = 1; i < wide.Count - 1; i++)
        {
            Assert.True(map.DistanceToNearestBlocked(wide[i]) >= radius, $"waypoint {i} at {wide[i]} is {map.DistanceToNearestBlocked(wide[i])} from a wall");
        }
    }

    /// <summary>
    /// The radius steers a path away from walls but does not close a tight passage. The door at (3,
    /// 2) is the only link between the halves, so the search must still go through it without
    /// touching the walls.
    /// </summary>
    [Fact]
    public void A_door_narrower_than_the_agent_is_still_used_when_it_is_the_only_way()
    {
        var map = new CharMapProbe(
            ".......",
            ".......",
            "###.###",
            ".......",
            ".......");
        var (error, path) = Find(map.ScannedGraph(), map.At(0.5f, 0.5f), map.At(6.5f, 4.5f), new PathOptions { AgentRadius = 1f });

        Assert.Equal(PathError.None, error);
        for (int i = 1; i < path.Count; i++)
        {
            Assert.False(map.SegmentTouchesBlocked(path[i - 1], path[i]));
        }
    }

    [Fact]
    public void Waypoints_lie_on_the_floor_height_of_their_nodes()
    {
        // The digit 3 marks floor at height 0.3. It is the only gap in the wall, so the path is
        // bound to cross it, while the other nodes stay at height zero.
        var map = new CharMapProbe(
            "...#...",
            "...#...",
            "...3...",
            "...#...");
        var (error, path) = Find(map.ScannedGraph(), map.At(0.5f, 2.5f), map.At(6.5f, 0.5f), s_raw);

        Assert.Equal(PathError.None, error);
        Assert.Contains(path, p => p == map.At(3.5f, 2.5f) + new Vector3(0f, 0.3f, 0f));
        Assert.All(path, p => Assert.Equal(map[(int)(p.X / map.NodeSize), (int)(p.Z / map.NodeSize)] == '3' ? 0.3f : 0f, p.Y, 5));
    }

    [Fact]
    public void A_search_keeps_the_grid_it_started_with_while_a_rescan_publishes_a_new_one()
    {
        var map = new CharMapProbe(
            "..#..",
            "..#..",
            ".....");
        var graph = map.ScannedGraph();
        var before = graph.Snapshot;
        // Closes the only gap in the wall. The snapshot taken above must not change with it, so a
        // search on it still passes through (2, 2).
        map[2, 2] = '#';
        graph.Scan(map);

        // One search and one list serve both grids, so the second result also shows that nothing
        // from the first search leaks into it.
        var search = new GridPathSearch();
        var waypoints = new List<Vector3>();
        var oldError = search.FindPath(before, map.At(0.5f, 0.5f), map.At(4.5f, 0.5f), s_raw, waypoints);
        Assert.Equal(PathError.None, oldError);
        Assert.Contains(waypoints, p => p == map.At(2.5f, 2.5f));
        Assert.Equal(PathError.Unreachable, search.FindPath(graph.Snapshot, map.At(0.5f, 0.5f), map.At(4.5f, 0.5f), s_raw, waypoints));
    }
}
