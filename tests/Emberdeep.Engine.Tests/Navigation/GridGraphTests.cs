/*
 * Exercises a navigation grid: mapping between nodes and world points, refused sizes, full and
 * partial scans, and saving and loading. Scan tests draw the floor as text in a CharMapProbe,
 * whose ScannedGraph lays one node over each character and runs the first scan. WalkableMap then
 * turns the graph back into text rows to compare with a drawing. Rows run along Z and columns
 * along X, so the character at row z, column x is node (x, z).
 */
using System.Numerics;
using System.Text;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

public class GridGraphTests
{
    /// <summary>
    /// Writes '.' for a walkable node and 'x' for any other, in the same row order as the drawn
    /// maps. Why a node is blocked is lost: a wall and a floor gap both become 'x'.
    /// </summary>
    private static string[] WalkableMap(GridGraph graph)
    {
        var rows = new string[graph.Depth];
        var line = new StringBuilder();
        for (int z = 0; z < graph.Depth; z++)
        {
            line.Clear();
            for (int x = 0; x < graph.Width; x++)
            {
                line.Append(graph.IsWalkable(x, z) ? '.' : 'x');
            }

            rows[z] = line.ToString();
        }

        return rows;
    }

    /// <summary>
    /// A node's position is its centre: grid centre, minus half the grid's size, plus half a node.
    /// For the first row, x is 12.5 - 25 + 0.25 = -12.25 and z is -7.5 - 20 + 0.25 = -27.25.
    /// </summary>
    [Theory]
    [InlineData("a floor's grid: first node", 12.5f, -7.5f, 100, 80, 0.5f, 0, 0, -12.25f, -27.25f)]
    [InlineData("a floor's grid: last node", 12.5f, -7.5f, 100, 80, 0.5f, 99, 79, 37.25f, 12.25f)]
    [InlineData("odd size round the origin", 0f, 0f, 3, 5, 1f, 1, 2, 0f, 0f)]
    [InlineData("coarse nodes", 10f, 10f, 4, 2, 2f, 3, 0, 13f, 9f)]
    public void Nodes_and_world_positions_map_both_ways(string name, float cx, float cz, int width, int depth, float size, int x, int z, float wx, float wz)
    {
        var graph = new GridGraph(new Vector3(cx, 1f, cz), width, depth, size);

        // Before any scan a node takes its height from the grid's centre, here 1.
        Assert.Equal(new Vector3(wx, 1f, wz), graph.NodePosition(x, z));
        // 0.49 of a node off centre is still just inside the same node, and the height of 7 shows
        // that Y plays no part in the lookup.
        Assert.True(graph.TryGetNode(new Vector3(wx + (0.49f * size), 7f, wz - (0.49f * size)), out int gx, out int gz), name);
        Assert.Equal((x, z), (gx, gz));
    }

    [Fact]
    public void The_grid_covers_exactly_its_nodes()
    {
        var graph = new GridGraph(new Vector3(12.5f, 0f, -7.5f), 100, 80);

        // No node size is passed, so the default of 0.5 applies: 100 nodes span 50 units, 25 to
        // each side of 12.5.
        Assert.Equal(new Vector3(-12.5f, 0f, -27.5f), graph.BoundsMin);
        Assert.Equal(new Vector3(37.5f, 0f, 12.5f), graph.BoundsMax);
        // The lower edge belongs to the grid and the upper does not: a point on BoundsMax would
        // fall in column 100, one past the last.
        Assert.True(graph.TryGetNode(graph.BoundsMin, out _, out _));
        Assert.False(graph.TryGetNode(graph.BoundsMax, out _, out _));
        Assert.False(graph.TryGetNode(new Vector3(-12.6f, 0f, 0f), out _, out _));
        // Every ordered comparison with NaN is false, so a check that only rejects values below
        // the minimum or above the maximum would let it through.
        Assert.False(graph.TryGetNode(new Vector3(float.NaN, 0f, 0f), out _, out _));
    }

    [Theory]
    [InlineData(0, 10, 0.5f)]
    [InlineData(10, -1, 0.5f)]
    [InlineData(3000, 3000, 0.5f)]
    [InlineData(10, 10, 0f)]
    [InlineData(10, 10, float.NaN)]
    public void Refuses_a_grid_that_cannot_exist(int width, int depth, float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GridGraph(Vector3.Zero, width, depth, size));
    }

    /// <summary>
    /// In the wider-sphere case the radius is 0.375 and nodes are 0.5 wide. A side neighbour's
    /// centre is 0.25 from the wall square and a diagonal one about 0.354, so both are blocked; two
    /// nodes away it is 0.75, which is clear.
    /// </summary>
    public static TheoryData<string, string[], GridScanSettings, string[]> ScanCases => new()
    {
        {
            "floor gaps and walls block; a crate on an ignored layer does not",
            new[]
            {
                "...  ..",
                ".#...+.",
                ".......",
            },
            CharMapProbe.Settings,
            new[]
            {
                "...xx..",
                ".x.....",
                ".......",
            }
        },
        {
            "a wider test sphere also blocks the nodes round a wall",
            new[]
            {
                ".....",
                ".....",
                "..#..",
                ".....",
                ".....",
            },
            CharMapProbe.Settings with { ObstacleDiameter = 0.75f },
            new[]
            {
                ".....",
                ".xxx.",
                ".xxx.",
                ".xxx.",
                ".....",
            }
        },
        {
            "crates block when their layer is in the obstacle mask",
            new[]
            {
                "..+..",
            },
            CharMapProbe.Settings with { ObstacleMask = CharMapProbe.WallLayer | CharMapProbe.DecorLayer },
            new[]
            {
                "..x..",
            }
        },
        {
            "floor out of the probe's reach counts as a gap",
            new[]
            {
                "..9..",
            },
            CharMapProbe.Settings with { ProbeHeight = 1f, ProbeDistance = 0.5f },
            new[]
            {
                "xx.xx",
            }
        },
    };

    /// <summary>
    /// In the out-of-reach case the probe starts at height 1 and reaches 0.5 down. Floor at 0 is 1
    /// away and counts as a gap, while the '9' floor at 0.9 is only 0.1 away and is found.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScanCases))]
    public void A_scan_finds_floor_gaps_and_obstacles(string name, string[] map, GridScanSettings settings, string[] expected)
    {
        var graph = new CharMapProbe(map).ScannedGraph(settings);

        Assert.True(expected.SequenceEqual(WalkableMap(graph)), $"{name}: {string.Join(" / ", WalkableMap(graph))}");
        Assert.Equal(1, graph.ScanVersion);
    }

    [Fact]
    public void A_scan_records_floor_heights_and_clearance()
    {
        var map = new CharMapProbe(
            "......",
            "..4...",
            "......",
            ".....#");
        var graph = map.ScannedGraph();

        Assert.Equal(0.4f, graph.NodeHeight(2, 1), 5);
        Assert.Equal(0f, graph.NodeHeight(0, 0));
        // Clearance is 0 on a blocked node and 1 next to a blocked node or the grid's edge.
        // Diagonals count: (4, 2) touches the wall at (5, 3) only by a corner. Node (2, 1) has one
        // full row between it and the outside, which gives 2.
        Assert.Equal(0, graph.Clearance(5, 3));
        Assert.Equal(1, graph.Clearance(4, 2));
        Assert.Equal(1, graph.Clearance(0, 1));
        Assert.Equal(2, graph.Clearance(2, 1));
    }

    [Fact]
    public void A_region_scan_changes_only_the_nodes_inside_the_box()
    {
        var map = new CharMapProbe(
            "......",
            "......",
            "......");
        var graph = map.ScannedGraph();
        // Both walls are added after the first scan, so the graph knows of neither until it is
        // rescanned. Only column 1 lies in the box below; column 4 must stay walkable although the
        // map now has a wall there.
        map[1, 1] = '#';
        map[4, 1] = '#';

        graph.ScanRegion(map, map.At(0f, 0f), map.At(3f, 3f));
        Assert.True(new[] { "......", ".x....", "......" }.SequenceEqual(WalkableMap(graph)));
        Assert.Equal(2, graph.ScanVersion);

        // Columns 20 to 30 lie beyond a map of six, so no node is touched and the version must not
        // move.
        graph.ScanRegion(map, map.At(20f, 0f), map.At(30f, 3f));
        Assert.Equal(2, graph.ScanVersion);
    }

    [Fact]
    public void A_saved_grid_loads_back_the_same()
    {
        var map = new CharMapProbe(
            ".#..3.",
            ".#. ..",
            "......");
        var graph = map.ScannedGraph();
        var stream = new MemoryStream();
        graph.Save(stream);
        // Saving leaves the stream at its end, so it has to be rewound before loading.
        stream.Position = 0;

        var loaded = GridGraph.Load(stream);

        Assert.Equal((graph.Centre, graph.Width, graph.Depth, graph.NodeSize), (loaded.Centre, loaded.Width, loaded.Depth, loaded.NodeSize));
        Assert.True(WalkableMap(graph).SequenceEqual(WalkableMap(loaded)));
        Assert.Equal(0.3f, loaded.NodeHeight(4, 0), 5);
        Assert.Equal(graph.Clearance(3, 2), loaded.Clearance(3, 2));
    }

    /// <summary>
    /// A patchAt of -1 cuts the data to its first cut bytes; otherwise the byte at patchAt is
    /// overwritten and cut is unused. These offsets follow the saved layout and must move with it.
    /// Zeroing one byte is enough for the width because the map has only three columns.
    /// </summary>
    [Theory]
    [InlineData("ends early", 30, -1, 0, "ends early")]
    [InlineData("wrong tag", 0, 0, 0x55, "wrong tag")]
    [InlineData("newer format", 4, 4, 2, "format 2")]
    [InlineData("zero width", 20, 20, 0, "size 0")]
    [InlineData("walkable flag out of range", 32, 32, 7, "walkable flag 7")]
    public void Loading_bad_grid_data_names_the_fault(string name, int cut, int patchAt, byte patch, string message)
    {
        var stream = new MemoryStream();
        new CharMapProbe("...", "...").ScannedGraph().Save(stream);
        var bytes = stream.ToArray();
        if (patchAt >= 0)
        {
            bytes[patchAt] = patch;
        }

        var data = patchAt < 0 ? bytes.AsSpan(0, cut).ToArray() : bytes;
        var error = Assert.Throws<InvalidDataException>(() => GridGraph.Load(new MemoryStream(data)));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{name}: {error.Message}");
    }
}
