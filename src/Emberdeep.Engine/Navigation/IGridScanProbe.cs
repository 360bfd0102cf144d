using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// What a grid scan asks of the world. The physics layer answers it with ray casts and overlap queries;
/// masks are layer bit sets (bit n = layer n). Called only from inside <see cref="GridGraph.Scan"/> and
/// <see cref="GridGraph.ScanRegion"/>, on the thread that runs the scan, once or twice per node.
/// </summary>
public interface IGridScanProbe
{
    /// <summary>
    /// Casts straight down from <paramref name="from"/> over at most <paramref name="maxDistance"/> against
    /// colliders on <paramref name="floorMask"/>; true with the world height of the first hit.
    /// </summary>
    bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height);

    /// <summary>Whether a sphere at <paramref name="centre"/> touches any collider on <paramref name="obstacleMask"/>.</summary>
    bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask);
}
