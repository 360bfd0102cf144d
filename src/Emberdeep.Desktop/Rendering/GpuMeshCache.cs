using Emberdeep.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;

namespace Emberdeep.Desktop.Rendering;

/// <summary>
/// GPU buffers per <see cref="Mesh"/>, uploaded on first use and keyed by the mesh object (meshes never
/// change after they are built). Buffers of meshes no frame has drawn for a while are released, so
/// unloading a level frees its geometry without anyone telling the renderer.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private MeshVertex[] _scratch = new MeshVertex[1024];

    public GpuMeshCache(GraphicsDevice device) => _device = device;

    public int Count => _entries.Count;

    /// <summary>Buffers for the mesh, uploading them now if needed; <paramref name="uploaded"/> tells which.</summary>
    public Entry Get(Mesh mesh, long frame, out bool uploaded)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            entry.LastUsedFrame = frame;
            uploaded = false;
            return entry;
        }

        entry = Upload(mesh);
        entry.LastUsedFrame = frame;
        _entries.Add(mesh, entry);
        uploaded = true;
        return entry;
    }

    /// <summary>Frees buffers of meshes not drawn in the last <paramref name="maxIdleFrames"/> frames.</summary>
    public void ReleaseIdle(long frame, long maxIdleFrames)
    {
        _stale.Clear();
        foreach (var pair in _entries)
        {
            if (frame - pair.Value.LastUsedFrame > maxIdleFrames)
            {
                _stale.Add(pair.Key);
            }
        }

        for (int i = 0; i < _stale.Count; i++)
        {
            _entries.Remove(_stale[i], out var entry);
            entry!.Dispose();
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var pair in _entries)
        {
            pair.Value.Dispose();
        }

        _entries.Clear();
    }

    private Entry Upload(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (_scratch.Length < n)
        {
            _scratch = new MeshVertex[Math.Max(n, _scratch.Length * 2)];
        }

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            Num.Vector3 p = positions[i];
            Num.Vector3 q = normals[i];
            _scratch[i] = new MeshVertex
            {
                Position = new(p.X, p.Y, p.Z),
                Normal = new(q.X, q.Y, q.Z),
                Color = Convert.ToColor(colors[i]),
            };
        }

        var vertices = new VertexBuffer(_device, MeshVertex.Declaration, n, BufferUsage.WriteOnly);
        vertices.SetData(_scratch, 0, n);
        var indices = new IndexBuffer(_device, IndexElementSize.SixteenBits, mesh.Indices.Length, BufferUsage.WriteOnly);
        indices.SetData(mesh.Indices.ToArray());
        return new Entry(vertices, indices, n, mesh.TriangleCount);
    }

    internal sealed class Entry : IDisposable
    {
        public Entry(VertexBuffer vertices, IndexBuffer indices, int vertexCount, int triangleCount)
        {
            Vertices = vertices;
            Indices = indices;
            VertexCount = vertexCount;
            TriangleCount = triangleCount;
        }

        public VertexBuffer Vertices { get; }

        public IndexBuffer Indices { get; }

        public int VertexCount { get; }

        public int TriangleCount { get; }

        public long LastUsedFrame { get; set; }

        public void Dispose()
        {
            Vertices.Dispose();
            Indices.Dispose();
        }
    }
}
