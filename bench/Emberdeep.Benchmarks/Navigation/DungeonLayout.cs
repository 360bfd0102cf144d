using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Benchmarks.Navigation;

/// <summary>Which floor a path benchmark searches.</summary>
public enum LayoutKind
{
    /// <summary>
    /// Like a generated floor: a 5 × 4 lattice of rooms of seeded sizes, joined by 4-node corridors along a
    /// seeded spanning tree plus a few extra links, no floor between them, seeded crates in the rooms.
    /// </summary>
    Rooms,

    /// <summary>
    /// Worst case: one open hall cut by four cross walls whose doors alternate between the ends, half walls
    /// and crates; the way across winds through nearly every node, so the estimate saves almost nothing.
    /// </summary>
    Serpentine,
}

/// <summary>A floor-sized grid (100 × 80 nodes of 0.5, as a 50 × 40 unit floor gets), scanned from a seeded layout.</summary>
internal sealed class DungeonLayout : IGridScanProbe
{
    public const int Width = 100;
    public const int Depth = 80;
    public const float NodeSize = 0.5f;

    private const byte Void = 0;
    private const byte Floor = 1;
    private const byte Crate = 2;

    private readonly byte[,] _cells = new byte[Width, Depth];

    public DungeonLayout(LayoutKind kind)
    {
        var random = new Random(7);
        if (kind == LayoutKind.Rooms)
        {
            BuildRooms(random);
        }
        else
        {
            BuildSerpentine(random);
        }

        Graph = new GridGraph(new Vector3(12.5f, 0f, -7.5f), Width, Depth, NodeSize);
        Graph.Scan(this);
        Start = Graph.NodePosition(StartNode.X, StartNode.Z);
        End = Graph.NodePosition(EndNode.X, EndNode.Z);
    }

    public GridGraph Graph { get; }

    public (int X, int Z) StartNode { get; private set; }

    public (int X, int Z) EndNode { get; private set; }

    public Vector3 Start { get; }

    public Vector3 End { get; }

    public bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height)
    {
        height = 0f;
        return Graph.TryGetNode(from, out int x, out int z) && _cells[x, z] != Void;
    }

    public bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask)
        => Graph.TryGetNode(centre, out int x, out int z) && _cells[x, z] == Crate;

    private void Fill(int x0, int z0, int x1, int z1, byte value)
    {
        for (int x = Math.Max(x0, 0); x < Math.Min(x1, Width); x++)
        {
            for (int z = Math.Max(z0, 0); z < Math.Min(z1, Depth); z++)
            {
                _cells[x, z] = value;
            }
        }
    }

    private void BuildRooms(Random random)
    {
        const int columns = 5;
        const int rows = 4;
        const int cell = 20;
        var rooms = new (int X0, int Z0, int X1, int Z1)[columns * rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int w = random.Next(12, 18);
                int d = random.Next(12, 18);
                int x0 = (c * cell) + ((cell - w) / 2);
                int z0 = (r * cell) + ((cell - d) / 2);
                rooms[(r * columns) + c] = (x0, z0, x0 + w, z0 + d);
                Fill(x0, z0, x0 + w, z0 + d, Floor);
            }
        }

        // A random spanning tree over the room lattice, then a few extra links that make loops.
        var joined = new bool[rooms.Length];
        var frontier = new List<(int From, int To)>();
        joined[0] = true;
        AddLinks(0, joined, frontier, columns, rows);
        while (frontier.Count > 0)
        {
            int pick = random.Next(frontier.Count);
            var (from, to) = frontier[pick];
            frontier.RemoveAt(pick);
            if (joined[to])
            {
                continue;
            }

            joined[to] = true;
            Corridor(rooms[from], rooms[to]);
            AddLinks(to, joined, frontier, columns, rows);
        }

        for (int i = 0; i < 3; i++)
        {
            int a = random.Next(columns - 1) + (random.Next(rows) * columns);
            Corridor(rooms[a], rooms[a + 1]);
        }

        for (int i = 0; i < 60; i++)
        {
            var room = rooms[random.Next(rooms.Length)];
            int x = random.Next(room.X0 + 2, room.X1 - 3);
            int z = random.Next(room.Z0 + 2, room.Z1 - 3);
            Fill(x, z, x + 2, z + 2, Crate);
        }

        var first = rooms[0];
        var last = rooms[^1];
        StartNode = (first.X0 + 1, first.Z0 + 1);
        EndNode = (last.X1 - 2, last.Z1 - 2);
        Fill(StartNode.X - 1, StartNode.Z - 1, StartNode.X + 2, StartNode.Z + 2, Floor);
        Fill(EndNode.X - 1, EndNode.Z - 1, EndNode.X + 2, EndNode.Z + 2, Floor);
    }

    private static void AddLinks(int room, bool[] joined, List<(int From, int To)> frontier, int columns, int rows)
    {
        int c = room % columns;
        int r = room / columns;
        if (c > 0 && !joined[room - 1])
        {
            frontier.Add((room, room - 1));
        }

        if (c < columns - 1 && !joined[room + 1])
        {
            frontier.Add((room, room + 1));
        }

        if (r > 0 && !joined[room - columns])
        {
            frontier.Add((room, room - columns));
        }

        if (r < rows - 1 && !joined[room + columns])
        {
            frontier.Add((room, room + columns));
        }
    }

    private void Corridor((int X0, int Z0, int X1, int Z1) a, (int X0, int Z0, int X1, int Z1) b)
    {
        int ax = (a.X0 + a.X1) / 2;
        int az = (a.Z0 + a.Z1) / 2;
        int bx = (b.X0 + b.X1) / 2;
        int bz = (b.Z0 + b.Z1) / 2;
        Fill(Math.Min(ax, bx) - 2, az - 2, Math.Max(ax, bx) + 2, az + 2, Floor);
        Fill(bx - 2, Math.Min(az, bz) - 2, bx + 2, Math.Max(az, bz) + 2, Floor);
    }

    private void BuildSerpentine(Random random)
    {
        Fill(0, 0, Width, Depth, Floor);
        for (int wall = 1; wall <= 4; wall++)
        {
            int x = wall * 20;
            int door = wall % 2 == 1 ? 72 : 4;
            Fill(x, 0, x + 1, door, Crate);
            Fill(x, door + 4, x + 1, Depth, Crate);

            // A half wall across each hall, open on the side the doors alternate from.
            Fill(x - 16, 40, x - 4, 41, Crate);
        }

        for (int i = 0; i < 70; i++)
        {
            int x = random.Next(2, Width - 3);
            int z = random.Next(2, Depth - 3);
            Fill(x, z, x + 2, z + 2, Crate);
        }

        StartNode = (1, 1);
        EndNode = (Width - 2, Depth - 2);
        Fill(0, 0, 4, 4, Floor);
        Fill(Width - 4, Depth - 4, Width, Depth, Floor);
    }
}
