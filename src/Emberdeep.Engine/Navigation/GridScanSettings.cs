namespace Emberdeep.Engine.Navigation;

/// <summary>
/// How a <see cref="GridGraph"/> tests its nodes against the world. A node is walkable when a downward
/// probe from above it finds the floor and no obstacle touches a sphere standing on that floor.
/// Read at the start of every scan; changing it affects the next scan only.
/// </summary>
public sealed record GridScanSettings
{
    /// <summary>Layers that count as floor for the downward probe.</summary>
    public uint FloorMask { get; init; } = uint.MaxValue;

    /// <summary>Layers that block a node when they touch its test sphere.</summary>
    public uint ObstacleMask { get; init; } = uint.MaxValue;

    /// <summary>Height above the grid centre from which the downward probe starts.</summary>
    public float ProbeHeight { get; init; } = 10f;

    /// <summary>How far down the probe looks; floor farther below the start leaves the node unwalkable.</summary>
    public float ProbeDistance { get; init; } = 20f;

    /// <summary>Diameter of the obstacle test sphere in world units; null uses the node size.</summary>
    public float? ObstacleDiameter { get; init; }

    /// <summary>
    /// Height of the test sphere's centre above the floor hit, so the floor itself and flat decals
    /// under it do not block while walls, pillars and crates do.
    /// </summary>
    public float ObstacleHeight { get; init; } = 0.5f;

    internal void Validate(float nodeSize)
    {
        Check(ProbeHeight, nameof(ProbeHeight), allowNegative: true);
        Check(ProbeDistance, nameof(ProbeDistance), allowNegative: false);
        Check(ObstacleHeight, nameof(ObstacleHeight), allowNegative: true);
        Check(ObstacleDiameter ?? nodeSize, nameof(ObstacleDiameter), allowNegative: false);
    }

    private static void Check(float value, string name, bool allowNegative)
    {
        if (!float.IsFinite(value) || (!allowNegative && value < 0f))
        {
            throw new ArgumentOutOfRangeException(name, value, "Grid scan settings need finite values" + (allowNegative ? "." : " of zero or more."));
        }
    }
}
