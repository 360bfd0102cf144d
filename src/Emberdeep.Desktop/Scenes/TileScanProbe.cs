/*
 * Sorts a floor's pieces into floor and solid boxes once, at construction, then answers both grid
 * queries by scanning those lists. Pieces moved or added later are not seen, so a changed floor
 * needs a new probe.
 */
using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Desktop.Scenes;

/// <summary>
/// Answers a path grid's scan from a generated floor's own pieces (their boxes and layers) instead of the
/// physics world, so the preview can show the walkable grid without colliders.
/// </summary>
internal sealed class TileScanProbe : IGridScanProbe
{
    private readonly List<(Bounds Box, int Layer)> _floors = new();
    private readonly List<(Bounds Box, int Layer)> _solids = new();

    public TileScanProbe(DungeonBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var pieces = new List<GeneratedTile>();
        build.Root.GetComponentsInChildren(pieces);
        foreach (var piece in pieces)
        {
            var box = Bounds.FromCenterSize(Vector3.Zero, piece.Size).Transform(piece.Transform.LocalToWorld);
            var entry = (box, piece.Owner.Layer);
            // Every kind other than walls and obstacles counts as floor.
            if (piece.Kind is TileKind.Wall or TileKind.Obstacle)
            {
                _solids.Add(entry);
            }
            else
            {
                _floors.Add(entry);
            }
        }
    }

    public bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height)
    {
        height = float.NegativeInfinity;
        foreach (var (box, layer) in _floors)
        {
            if ((floorMask & (1u << layer)) == 0 || from.X < box.Min.X || from.X > box.Max.X || from.Z < box.Min.Z || from.Z > box.Max.Z)
            {
                continue;
            }

            // Keeps the highest top at or below the start and within reach. From height 5 with a
            // reach of 4, tops at 0, 2 and 6 give 2.
            float top = box.Max.Y;
            if (top <= from.Y && from.Y - top <= maxDistance && top > height)
            {
                height = top;
            }
        }

        return !float.IsNegativeInfinity(height);
    }

    public bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask)
    {
        float r2 = radius * radius;
        foreach (var (box, layer) in _solids)
        {
            // Clamping the centre to the box gives the box's nearest point, or the centre itself
            // when it lies inside. The strict comparison means a circle that only touches a box
            // does not overlap it.
            if ((obstacleMask & (1u << layer)) != 0 && Vector3.DistanceSquared(Vector3.Clamp(centre, box.Min, box.Max), centre) < r2)
            {
                return true;
            }
        }

        return false;
    }
}
