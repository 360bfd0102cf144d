using System.Numerics;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

/// <summary>
/// A floor drawn as text, one character per node, row 0 at the smallest Z, column 0 at the smallest X,
/// the map's corner at the world origin. '.' floor, '#' wall (obstacle layer), '+' crate on a layer the
/// scan ignores, ' ' no floor, a digit d floor raised d tenths of a unit.
/// </summary>
internal sealed class CharMapProbe : IGridScanProbe
{
    public const uint FloorLayer = 1u << 7;
    public const uint WallLayer = 1u << 5;
    public const uint DecorLayer = 1u << 9;

    private readonly char[][] _cells;

    public CharMapProbe(float nodeSize, params string[] rows)
    {
        NodeSize = nodeSize;
        _cells = new char[rows.Length][];
        for (int z = 0; z < rows.Length; z++)
        {
            _cells[z] = rows[z].ToCharArray();
        }
    }

    public CharMapProbe(params string[] rows)
        : this(0.5f, rows)
    {
    }

    public float NodeSize { get; }

    public int Width => _cells[0].Length;

    public int Depth => _cells.Length;

    public char this[int x, int z]
    {
        get => _cells[z][x];
        set => _cells[z][x] = value;
    }

    public static GridScanSettings Settings => new() { FloorMask = FloorLayer, ObstacleMask = WallLayer };

    /// <summary>A grid laid exactly over the map (one node per character), scanned.</summary>
    public GridGraph ScannedGraph(GridScanSettings? settings = null)
    {
        var graph = new GridGraph(new Vector3(Width * NodeSize * 0.5f, 0f, Depth * NodeSize * 0.5f), Width, Depth, NodeSize)
        {
            ScanSettings = settings ?? Settings,
        };
        graph.Scan(this);
        return graph;
    }

    /// <summary>World point of grid coordinates in node units (x = 0.5 is the middle of column 0).</summary>
    public Vector3 At(float x, float z) => new(x * NodeSize, 0f, z * NodeSize);

    public bool IsBlockedCell(int x, int z)
        => x < 0 || z < 0 || x >= Width || z >= Depth || _cells[z][x] == '#' || _cells[z][x] == ' ';

    public bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height)
    {
        height = 0f;
        int x = (int)MathF.Floor(from.X / NodeSize);
        int z = (int)MathF.Floor(from.Z / NodeSize);
        if ((floorMask & FloorLayer) == 0 || x < 0 || z < 0 || x >= Width || z >= Depth || _cells[z][x] == ' ')
        {
            return false;
        }

        char c = _cells[z][x];
        height = char.IsAsciiDigit(c) ? (c - '0') * 0.1f : 0f;
        return from.Y - height <= maxDistance;
    }

    public bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask)
    {
        int x0 = (int)MathF.Floor((centre.X - radius) / NodeSize);
        int x1 = (int)MathF.Floor((centre.X + radius) / NodeSize);
        int z0 = (int)MathF.Floor((centre.Z - radius) / NodeSize);
        int z1 = (int)MathF.Floor((centre.Z + radius) / NodeSize);
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
        {
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, Width - 1); x++)
            {
                char c = _cells[z][x];
                bool solid = (c == '#' && (obstacleMask & WallLayer) != 0) || (c == '+' && (obstacleMask & DecorLayer) != 0);
                if (solid && DistanceToCell(centre.X, centre.Z, x, z) < radius)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Horizontal distance from a world point to the square of a cell (0 inside it).</summary>
    public float DistanceToCell(float wx, float wz, int x, int z)
    {
        float dx = Math.Max(Math.Max((x * NodeSize) - wx, wx - ((x + 1) * NodeSize)), 0f);
        float dz = Math.Max(Math.Max((z * NodeSize) - wz, wz - ((z + 1) * NodeSize)), 0f);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>Distance from a world point to the nearest wall or gap square.</summary>
    public float DistanceToNearestBlocked(Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (IsBlockedCell(x, z))
                {
                    best = Math.Min(best, DistanceToCell(p.X, p.Z, x, z));
                }
            }
        }

        return best;
    }

    /// <summary>Whether the segment touches any wall or gap square, corners included (slab test per square).</summary>
    public bool SegmentTouchesBlocked(Vector3 a, Vector3 b)
    {
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (IsBlockedCell(x, z) && SegmentTouchesSquare(a, b, x * NodeSize, z * NodeSize, NodeSize))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool SegmentTouchesSquare(Vector3 a, Vector3 b, float minX, float minZ, float size)
    {
        float t0 = 0f;
        float t1 = 1f;
        return Clip(a.X, b.X - a.X, minX, minX + size, ref t0, ref t1) && Clip(a.Z, b.Z - a.Z, minZ, minZ + size, ref t0, ref t1);
    }

    private static bool Clip(float origin, float delta, float min, float max, ref float t0, ref float t1)
    {
        const float touch = 1e-4f;
        if (MathF.Abs(delta) < 1e-9f)
        {
            return origin >= min - touch && origin <= max + touch;
        }

        float ta = (min - touch - origin) / delta;
        float tb = (max + touch - origin) / delta;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        t0 = Math.Max(t0, ta);
        t1 = Math.Min(t1, tb);
        return t0 <= t1;
    }
}
