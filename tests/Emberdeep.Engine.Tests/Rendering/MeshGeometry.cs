using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

/// <summary>Measurements of a mesh's triangles used by the geometry tests.</summary>
internal static class MeshGeometry
{
    public static Vector3 Corner(Mesh mesh, int triangle, int corner) => mesh.Positions[mesh.Indices[(3 * triangle) + corner]];

    /// <summary>The front normal our clockwise convention gives the triangle's corners.</summary>
    public static Vector3 WindingNormal(Mesh mesh, int triangle)
    {
        var a = Corner(mesh, triangle, 0);
        var b = Corner(mesh, triangle, 1);
        var c = Corner(mesh, triangle, 2);
        return Vector3.Cross(b - a, c - a);
    }

    /// <summary>Volume enclosed, positive when the faces are wound clockwise seen from outside.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        double sum = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = Corner(mesh, t, 0);
            var b = Corner(mesh, t, 1);
            var c = Corner(mesh, t, 2);

            // Positive when every (b − a) × (c − a) points out of the surface.
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }

        return (float)(sum / 6.0);
    }

    /// <summary>
    /// Count of directed edges (by rounded position) without exactly one partner running the other way:
    /// zero means the surface is closed and consistently wound.
    /// </summary>
    public static int UnpairedEdges(Mesh mesh)
    {
        var edges = new Dictionary<(Key, Key), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = Key.Of(Corner(mesh, t, k));
                var to = Key.Of(Corner(mesh, t, (k + 1) % 3));
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }

        int unpaired = 0;
        foreach (var (edge, count) in edges)
        {
            if (count != 1 || edges.GetValueOrDefault((edge.Item2, edge.Item1)) != 1)
            {
                unpaired++;
            }
        }

        return unpaired;
    }

    public readonly record struct Key(int X, int Y, int Z)
    {
        public static Key Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}
