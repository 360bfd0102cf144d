namespace Emberdeep.Engine.Navigation;

/// <summary>
/// One scan's worth of a grid, never changed after it is built: searches on worker threads keep the
/// snapshot they started with while the main thread publishes a new one. Arrays carry a one-node border
/// of blocked nodes so neighbour lookups need no bounds checks.
/// </summary>
internal sealed class GridSnapshot
{
    /// <summary>Index offsets of the eight neighbours: four straight moves first, then the diagonals.</summary>
    public readonly int[] NeighbourOffsets;

    public GridSnapshot(int width, int depth, float nodeSize, float originX, float originZ, float baseHeight, bool[] walkable, float[] height, int version)
    {
        Width = width;
        Depth = depth;
        Stride = width + 2;
        NodeSize = nodeSize;
        OriginX = originX;
        OriginZ = originZ;
        BaseHeight = baseHeight;
        Height = height;
        Version = version;
        NeighbourOffsets = new[] { 1, -1, Stride, -Stride, Stride + 1, Stride - 1, -Stride + 1, -Stride - 1 };
        Clearance = BuildClearance(walkable);
        Moves = BuildMoves();
        Component = BuildComponents();
    }

    public int Width { get; }

    public int Depth { get; }

    public int Stride { get; }

    public float NodeSize { get; }

    public float OriginX { get; }

    public float OriginZ { get; }

    /// <summary>The grid centre's height, used for nodes that have no floor.</summary>
    public float BaseHeight { get; }

    /// <summary>
    /// Per node, the Chebyshev distance in nodes to the nearest blocked node or the grid edge: 0 blocked,
    /// 1 walkable beside a wall, k when the (2k−1)-node square around it is all walkable. Capped at 255.
    /// </summary>
    public byte[] Clearance { get; }

    public float[] Height { get; }

    /// <summary>Per node, bit d set when the move along <see cref="NeighbourOffsets"/>[d] is allowed (no corner cutting).</summary>
    public byte[] Moves { get; }

    /// <summary>Connected-region label per node (0 blocked); two nodes with different labels have no path.</summary>
    public int[] Component { get; }

    public int Version { get; }

    public int PaddedLength => Stride * (Depth + 2);

    public int Index(int x, int z) => ((z + 1) * Stride) + x + 1;

    public int X(int index) => (index % Stride) - 1;

    public int Z(int index) => (index / Stride) - 1;

    public bool IsWalkable(int index) => Clearance[index] != 0;

    public static bool[] NewWalkable(int width, int depth) => new bool[(width + 2) * (depth + 2)];

    /// <summary>Whether the move from <paramref name="from"/> by neighbour <paramref name="direction"/> is allowed (no corner cutting).</summary>
    public bool CanStep(int from, int direction)
    {
        var c = Clearance;
        int to = from + NeighbourOffsets[direction];
        if (c[to] == 0)
        {
            return false;
        }

        if (direction < 4)
        {
            return true;
        }

        int dx = (direction == 4 || direction == 6) ? 1 : -1;
        int dz = direction < 6 ? Stride : -Stride;
        return c[from + dx] != 0 && c[from + dz] != 0;
    }

    private byte[] BuildClearance(bool[] walkable)
    {
        int stride = Stride;
        var d = new int[walkable.Length];
        for (int z = 1; z <= Depth; z++)
        {
            for (int x = 1; x <= Width; x++)
            {
                int i = (z * stride) + x;
                if (!walkable[i])
                {
                    continue;
                }

                int m = Math.Min(Math.Min(d[i - 1], d[i - stride - 1]), Math.Min(d[i - stride], d[i - stride + 1]));
                d[i] = m + 1;
            }
        }

        for (int z = Depth; z >= 1; z--)
        {
            for (int x = Width; x >= 1; x--)
            {
                int i = (z * stride) + x;
                if (d[i] == 0)
                {
                    continue;
                }

                int m = Math.Min(Math.Min(d[i + 1], d[i + stride - 1]), Math.Min(d[i + stride], d[i + stride + 1]));
                d[i] = Math.Min(d[i], m + 1);
            }
        }

        var clearance = new byte[walkable.Length];
        for (int i = 0; i < d.Length; i++)
        {
            clearance[i] = (byte)Math.Min(d[i], 255);
        }

        return clearance;
    }

    private byte[] BuildMoves()
    {
        var moves = new byte[Clearance.Length];
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                if (Clearance[i] == 0)
                {
                    continue;
                }

                int mask = 0;
                for (int dir = 0; dir < 8; dir++)
                {
                    if (CanStep(i, dir))
                    {
                        mask |= 1 << dir;
                    }
                }

                moves[i] = (byte)mask;
            }
        }

        return moves;
    }

    private int[] BuildComponents()
    {
        var labels = new int[Clearance.Length];
        var stack = new int[Clearance.Length];
        int next = 0;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int seed = Index(x, z);
                if (Clearance[seed] == 0 || labels[seed] != 0)
                {
                    continue;
                }

                next++;
                int top = 0;
                labels[seed] = next;
                stack[top++] = seed;
                while (top > 0)
                {
                    int node = stack[--top];
                    int mask = Moves[node];
                    for (int dir = 0; dir < 8; dir++)
                    {
                        int n = node + NeighbourOffsets[dir];
                        if ((mask & (1 << dir)) != 0 && labels[n] == 0)
                        {
                            labels[n] = next;
                            stack[top++] = n;
                        }
                    }
                }
            }
        }

        return labels;
    }
}
