using System.Numerics;

namespace Emberdeep.Game.Run;

/// <summary>
/// Where a floor's path grid lies and how many nodes it has: the floor's bounds widened or narrowed to a
/// multiple of 2.5 units on each side of a centre snapped to the 2.5-unit lattice, in nodes of 0.5 units.
/// </summary>
public readonly record struct PathGridPlan(Vector3 Centre, int Width, int Depth)
{
    public const float NodeSize = 0.5f;

    private const float Lattice = 2.5f;

    /// <summary>
    /// The plan for bounds of <paramref name="center"/> and half sizes <paramref name="extents"/>. Every
    /// rounding is to the nearest integer with halves to the even neighbour. A grid has at least one node
    /// each way, so an empty floor still gets a (tiny) grid.
    /// </summary>
    public static PathGridPlan FromBounds(Vector3 center, Vector3 extents)
    {
        double ex = Round((double)extents.X / Lattice);
        double cx = Round((double)center.X / Lattice);
        double ez = Round((double)extents.Z / Lattice);
        double cz = Round((double)center.Z / Lattice);
        int width = (int)Round(ex * Lattice * 4.0);
        int depth = (int)Round(ez * Lattice * 4.0);
        return new PathGridPlan(
            new Vector3((float)(cx * Lattice), 0f, (float)(cz * Lattice)),
            Math.Max(width, 1),
            Math.Max(depth, 1));
    }

    private static double Round(double value) => Math.Round(value, MidpointRounding.ToEven);
}
