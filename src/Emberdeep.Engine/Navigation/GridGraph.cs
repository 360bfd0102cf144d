using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// A walkability grid laid flat on the XZ plane: <see cref="Width"/> × <see cref="Depth"/> square nodes of
/// <see cref="NodeSize"/> around <see cref="Centre"/>. Node (0, 0) is the corner at the smallest X and Z.
/// Until the first scan every node is walkable at the centre's height.
/// <para>
/// Scans run on the calling thread (normally the main thread, while a floor loads) and publish their
/// result at once when they return; path searches already running on a worker keep the grid they
/// started with, so a rescan never corrupts them. Only one scan of a graph may run at a time.
/// </para>
/// </summary>
public sealed partial class GridGraph
{
    /// <summary>Largest node count a graph accepts (a 2,000 × 2,000 grid).</summary>
    public const int MaxNodes = 4_000_000;

    private GridSnapshot _snapshot;

    public GridGraph(Vector3 centre, int width, int depth, float nodeSize = 0.5f)
    {
        if (width < 1 || depth < 1 || (long)width * depth > MaxNodes)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A path grid needs 1 to {MaxNodes} nodes; {width} × {depth} was asked for.");
        }

        if (!(nodeSize > 0f) || !float.IsFinite(nodeSize))
        {
            throw new ArgumentOutOfRangeException(nameof(nodeSize), nodeSize, "A path grid's node size must be a positive finite number.");
        }

        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(centre), centre, "A path grid's centre must be finite.");
        }

        Centre = centre;
        Width = width;
        Depth = depth;
        NodeSize = nodeSize;
        var walkable = GridSnapshot.NewWalkable(width, depth);
        var height = new float[walkable.Length];
        Array.Fill(height, centre.Y);
        for (int z = 0; z < depth; z++)
        {
            Array.Fill(walkable, true, ((z + 1) * (width + 2)) + 1, width);
        }

        _snapshot = new GridSnapshot(width, depth, nodeSize, OriginX, OriginZ, centre.Y, walkable, height, 0);
    }

    public Vector3 Centre { get; }

    public int Width { get; }

    public int Depth { get; }

    public float NodeSize { get; }

    public int NodeCount => Width * Depth;

    /// <summary>Corner of the covered area at the smallest X and Z (Y is the centre's).</summary>
    public Vector3 BoundsMin => new(OriginX, Centre.Y, OriginZ);

    /// <summary>Corner of the covered area at the largest X and Z (Y is the centre's).</summary>
    public Vector3 BoundsMax => new(OriginX + (Width * NodeSize), Centre.Y, OriginZ + (Depth * NodeSize));

    /// <summary>Read at the start of every scan.</summary>
    public GridScanSettings ScanSettings { get; set; } = new();

    /// <summary>Goes up by one with every completed scan; 0 before the first.</summary>
    public int ScanVersion => Volatile.Read(ref _snapshot).Version;

    /// <summary>The grid as of the last completed scan; what a search starting now would use.</summary>
    internal GridSnapshot Snapshot => Volatile.Read(ref _snapshot);

    private float OriginX => Centre.X - (Width * NodeSize * 0.5f);

    private float OriginZ => Centre.Z - (Depth * NodeSize * 0.5f);

    /// <summary>World position of a node's centre, at its floor height.</summary>
    public Vector3 NodePosition(int x, int z)
    {
        CheckNode(x, z);
        var s = Snapshot;
        return new Vector3(OriginX + ((x + 0.5f) * NodeSize), s.Height[s.Index(x, z)], OriginZ + ((z + 0.5f) * NodeSize));
    }

    /// <summary>The node whose square holds the point (height ignored); false when the point lies outside the grid.</summary>
    public bool TryGetNode(Vector3 world, out int x, out int z)
    {
        float gx = (world.X - OriginX) / NodeSize;
        float gz = (world.Z - OriginZ) / NodeSize;
        if (gx >= 0f && gz >= 0f && gx < Width && gz < Depth)
        {
            x = Math.Min((int)gx, Width - 1);
            z = Math.Min((int)gz, Depth - 1);
            return true;
        }

        x = -1;
        z = -1;
        return false;
    }

    public bool IsWalkable(int x, int z)
    {
        CheckNode(x, z);
        var s = Snapshot;
        return s.Clearance[s.Index(x, z)] != 0;
    }

    /// <summary>Floor height found by the last scan; the centre's height where there was no floor.</summary>
    public float NodeHeight(int x, int z)
    {
        CheckNode(x, z);
        var s = Snapshot;
        return s.Height[s.Index(x, z)];
    }

    /// <summary>
    /// Distance in nodes from this node to the nearest blocked node or the grid edge, counted in rings:
    /// 0 for a blocked node, 1 for a walkable node touching one, 2 when all eight neighbours are walkable, …
    /// </summary>
    public int Clearance(int x, int z)
    {
        CheckNode(x, z);
        var s = Snapshot;
        return s.Clearance[s.Index(x, z)];
    }

    /// <summary>Rescans every node against the world and publishes the result when it returns.</summary>
    public void Scan(IGridScanProbe probe)
    {
        ArgumentNullException.ThrowIfNull(probe);
        var settings = ScanSettings;
        settings.Validate(NodeSize);
        var current = Snapshot;
        var walkable = GridSnapshot.NewWalkable(Width, Depth);
        var height = new float[walkable.Length];
        ScanNodes(probe, settings, current, walkable, height, 0, 0, Width - 1, Depth - 1);
        Publish(walkable, height, current.Version + 1);
    }

    /// <summary>
    /// Rescans the nodes whose centres lie inside the horizontal box from <paramref name="min"/> to
    /// <paramref name="max"/> (heights ignored) and keeps every other node as it was. A box that misses the
    /// grid changes nothing and publishes nothing.
    /// </summary>
    public void ScanRegion(IGridScanProbe probe, Vector3 min, Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(probe);
        var settings = ScanSettings;
        settings.Validate(NodeSize);
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z) || min.X > max.X || min.Z > max.Z)
        {
            throw new ArgumentException($"A scan region needs finite corners with min ≤ max; got {min} to {max}.", nameof(min));
        }

        // Node x has its centre at OriginX + (x + 0.5) · size; keep the nodes whose centre is inside the box.
        int x0 = (int)Math.Max(0.0, Math.Ceiling(((min.X - OriginX) / NodeSize) - 0.5));
        int z0 = (int)Math.Max(0.0, Math.Ceiling(((min.Z - OriginZ) / NodeSize) - 0.5));
        int x1 = (int)Math.Min(Width - 1.0, Math.Floor(((max.X - OriginX) / NodeSize) - 0.5));
        int z1 = (int)Math.Min(Depth - 1.0, Math.Floor(((max.Z - OriginZ) / NodeSize) - 0.5));
        if (x0 > x1 || z0 > z1)
        {
            return;
        }

        var current = Snapshot;
        var walkable = GridSnapshot.NewWalkable(Width, Depth);
        var height = (float[])current.Height.Clone();
        for (int i = 0; i < walkable.Length; i++)
        {
            walkable[i] = current.Clearance[i] != 0;
        }

        ScanNodes(probe, settings, current, walkable, height, x0, z0, x1, z1);
        Publish(walkable, height, current.Version + 1);
    }

    internal void Publish(bool[] walkable, float[] height, int version)
    {
        var next = new GridSnapshot(Width, Depth, NodeSize, OriginX, OriginZ, Centre.Y, walkable, height, version);
        Volatile.Write(ref _snapshot, next);
    }

    private void ScanNodes(IGridScanProbe probe, GridScanSettings settings, GridSnapshot layout, bool[] walkable, float[] height, int x0, int z0, int x1, int z1)
    {
        float radius = (settings.ObstacleDiameter ?? NodeSize) * 0.5f;
        float probeY = Centre.Y + settings.ProbeHeight;
        for (int z = z0; z <= z1; z++)
        {
            float wz = OriginZ + ((z + 0.5f) * NodeSize);
            for (int x = x0; x <= x1; x++)
            {
                float wx = OriginX + ((x + 0.5f) * NodeSize);
                int i = layout.Index(x, z);
                if (!probe.TryFindFloor(new Vector3(wx, probeY, wz), settings.ProbeDistance, settings.FloorMask, out float floor) || !float.IsFinite(floor))
                {
                    walkable[i] = false;
                    height[i] = Centre.Y;
                    continue;
                }

                height[i] = floor;
                walkable[i] = !probe.OverlapsObstacle(new Vector3(wx, floor + settings.ObstacleHeight, wz), radius, settings.ObstacleMask);
            }
        }
    }

    private void CheckNode(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Node ({x}, {z}) is outside the {Width} × {Depth} grid.");
        }
    }
}
