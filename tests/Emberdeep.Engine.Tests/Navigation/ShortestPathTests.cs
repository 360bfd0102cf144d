using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

/// <summary>
/// The search held against a plain Dijkstra written here, on seeded random floors of scattered crates and long
/// walls: a path that is found must be exactly as short as the shortest walk, and a walk that exists must be found.
/// An estimate that overshoots or an open node whose cheaper way in is ignored both give longer paths on such
/// floors, without any fixed case noticing.
/// </summary>
public class ShortestPathTests
{
    private const int Floors = 300;
    private const int PathsPerFloor = 4;

    private static readonly PathOptions s_raw = new() { Smooth = false, MaxSnapDistance = 0f };

    private static readonly (int X, int Z, double Cost)[] s_moves =
    {
        (1, 0, 1.0), (-1, 0, 1.0), (0, 1, 1.0), (0, -1, 1.0),
        (1, 1, Math.Sqrt(2.0)), (-1, 1, Math.Sqrt(2.0)), (1, -1, Math.Sqrt(2.0)), (-1, -1, Math.Sqrt(2.0)),
    };

    [Fact]
    public void Every_path_is_as_short_as_the_shortest_walk_on_random_floors()
    {
        var search = new GridPathSearch();
        var waypoints = new List<Vector3>();
        int found = 0;
        int unreachable = 0;
        int detours = 0;
        for (int seed = 1; seed <= Floors; seed++)
        {
            var random = new Random(seed);
            var map = RandomFloor(random);
            var graph = map.ScannedGraph();
            for (int p = 0; p < PathsPerFloor; p++)
            {
                var (sx, sz) = WalkableCell(graph, random);
                var (ex, ez) = WalkableCell(graph, random);
                double shortest = Dijkstra(graph, sx, sz, ex, ez);
                var error = search.FindPath(graph.Snapshot, map.At(sx + 0.5f, sz + 0.5f), map.At(ex + 0.5f, ez + 0.5f), s_raw, waypoints);
                string where = $"floor {seed}, path {p}: ({sx}, {sz}) to ({ex}, {ez})";
                if (double.IsPositiveInfinity(shortest))
                {
                    Assert.True(error == PathError.Unreachable, $"{where}: no walk exists, yet the search said {error}");
                    unreachable++;
                    continue;
                }

                Assert.True(error == PathError.None, $"{where}: a walk of {shortest:0.###} nodes exists, yet the search said {error}");
                double length = Length(waypoints) / map.NodeSize;
                Assert.True(Math.Abs(length - shortest) < 1e-3, $"{where}: a path of {length:0.###} nodes where {shortest:0.###} will do");
                found++;
                if (shortest > Octile(ex - sx, ez - sz) + 1e-6)
                {
                    detours++;
                }
            }
        }

        // The floors must really test the search: most paths found, many of them forced off the straight line.
        Assert.True(found > Floors * PathsPerFloor * 3 / 4, $"only {found} paths found");
        Assert.True(detours > found / 3, $"only {detours} of {found} paths had to go round something");
        Assert.True(unreachable > 0, "no floor had a walled-off spot");
    }

    /// <summary>A floor of 16 to 32 nodes a side: one node in six a crate, and three to six walls up to half its width.</summary>
    private static CharMapProbe RandomFloor(Random random)
    {
        int width = random.Next(16, 33);
        int depth = random.Next(16, 33);
        var cells = new char[depth][];
        for (int z = 0; z < depth; z++)
        {
            cells[z] = new char[width];
            for (int x = 0; x < width; x++)
            {
                cells[z][x] = random.Next(6) == 0 ? '#' : '.';
            }
        }

        int walls = random.Next(3, 7);
        for (int w = 0; w < walls; w++)
        {
            bool alongX = random.Next(2) == 0;
            int length = random.Next(4, (alongX ? width : depth) / 2 + 1);
            int x0 = random.Next(alongX ? width - length : width);
            int z0 = random.Next(alongX ? depth : depth - length);
            for (int i = 0; i < length; i++)
            {
                cells[alongX ? z0 : z0 + i][alongX ? x0 + i : x0] = '#';
            }
        }

        var rows = new string[depth];
        for (int z = 0; z < depth; z++)
        {
            rows[z] = new string(cells[z]);
        }

        return new CharMapProbe(rows);
    }

    private static (int X, int Z) WalkableCell(GridGraph graph, Random random)
    {
        while (true)
        {
            int x = random.Next(graph.Width);
            int z = random.Next(graph.Depth);
            if (graph.IsWalkable(x, z))
            {
                return (x, z);
            }
        }
    }

    /// <summary>
    /// Length in nodes of the shortest 8-way walk over walkable nodes that never cuts a blocked corner (a
    /// diagonal step needs both nodes beside it walkable); infinity when there is none.
    /// </summary>
    private static double Dijkstra(GridGraph graph, int sx, int sz, int ex, int ez)
    {
        int width = graph.Width;
        int depth = graph.Depth;
        var distance = new double[width * depth];
        Array.Fill(distance, double.PositiveInfinity);
        var queue = new PriorityQueue<int, double>();
        distance[(sz * width) + sx] = 0.0;
        queue.Enqueue((sz * width) + sx, 0.0);
        while (queue.TryDequeue(out int node, out double d))
        {
            if (d > distance[node])
            {
                continue;
            }

            int x = node % width;
            int z = node / width;
            if (x == ex && z == ez)
            {
                return d;
            }

            foreach (var (mx, mz, cost) in s_moves)
            {
                int nx = x + mx;
                int nz = z + mz;
                if (!Walkable(graph, nx, nz) || (mx != 0 && mz != 0 && (!Walkable(graph, nx, z) || !Walkable(graph, x, nz))))
                {
                    continue;
                }

                int next = (nz * width) + nx;
                if (d + cost < distance[next])
                {
                    distance[next] = d + cost;
                    queue.Enqueue(next, d + cost);
                }
            }
        }

        return double.PositiveInfinity;
    }

    private static bool Walkable(GridGraph graph, int x, int z)
        => x >= 0 && z >= 0 && x < graph.Width && z < graph.Depth && graph.IsWalkable(x, z);

    private static double Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return Math.Max(dx, dz) + ((Math.Sqrt(2.0) - 1.0) * Math.Min(dx, dz));
    }

    private static double Length(List<Vector3> points)
    {
        double total = 0.0;
        for (int i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            total += Math.Sqrt((d.X * d.X) + (d.Z * d.Z));
        }

        return total;
    }
}
