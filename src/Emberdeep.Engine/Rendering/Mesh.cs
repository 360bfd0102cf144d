using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// An indexed triangle mesh with a normal and a colour per vertex. Meshes are built once (usually by
/// <see cref="MeshBuilder"/>) and never change afterwards, so the renderer uploads each one to the GPU a
/// single time and keys its buffers by the mesh object. Triangles are wound clockwise seen from the side
/// the normal points to (the front face). At most <see cref="MaxVertices"/> vertices, so 16-bit indices
/// always suffice; bigger geometry is split into several meshes.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    /// <summary>Largest vertex count a mesh can hold (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private static int s_nextId;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector4[] _colors;
    private readonly ushort[] _indices;

    /// <summary>Takes ownership of the arrays; throws when they disagree in length or an index is out of range.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector4[] colors, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {positions.Length} positions, {normals.Length} normals and {colors.Length} colours must match.");
        }

        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{name}': {positions.Length} vertices exceed {MaxVertices}; split the geometry.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not a whole number of triangles.");
        }

        var bounds = Bounds.Empty;
        for (int i = 0; i < positions.Length; i++)
        {
            bounds = bounds.Encapsulate(positions[i]);
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= positions.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {indices[i]} at {i} is past the {positions.Length} vertices.");
            }
        }

        Name = name;
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        Bounds = bounds;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }

    /// <summary>Unique per process; used to order draws so equal meshes follow each other.</summary>
    public int Id { get; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Straight (not premultiplied) RGBA, multiplied by the material's base colour when drawn.</summary>
    public ReadOnlySpan<Vector4> Colors => _colors;

    public ReadOnlySpan<ushort> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local-space box around every vertex.</summary>
    public Bounds Bounds { get; }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
