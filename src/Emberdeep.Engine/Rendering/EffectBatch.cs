using System.Numerics;
using System.Runtime.InteropServices;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// One vertex of camera-built geometry: position, packed colour (R in the lowest byte) and a coordinate
/// into the renderer's soft round sprite (0.5, 0.5 is its solid centre). 24 bytes, laid out as position,
/// colour, texture coordinate.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct EffectVertex
{
    public EffectVertex(Vector3 position, uint color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }

    public Vector3 Position;
    public uint Color;
    public Vector2 Uv;

    /// <summary>The texture coordinate that reads plain white: untextured shapes use it.</summary>
    public static Vector2 SolidUv => new(0.5f, 0.5f);

    /// <summary>Packs straight RGBA in 0..1 into bytes, red lowest.</summary>
    public static uint Pack(Vector4 color)
    {
        var c = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255f;
        return (uint)(c.X + 0.5f) | ((uint)(c.Y + 0.5f) << 8) | ((uint)(c.Z + 0.5f) << 16) | ((uint)(c.W + 0.5f) << 24);
    }
}

/// <summary>A run of effect geometry drawn with one blend mode in one call.</summary>
public readonly record struct EffectSegment(BlendMode Blend, int BaseVertex, int VertexCount, int StartIndex, int IndexCount);

/// <summary>
/// Geometry rebuilt every frame on the CPU (particles, trails, ground sprites, blob shadows), in the order
/// it was added, cut into segments by blend mode. Indices are 16-bit and relative to their segment's
/// first vertex, so a segment never holds more than 65,536 vertices. Storage only grows.
/// </summary>
public sealed class EffectBatch
{
    private const int MaxSegmentVertices = ushort.MaxValue + 1;

    private EffectVertex[] _vertices = new EffectVertex[1024];
    private ushort[] _indices = new ushort[1536];
    private EffectSegment[] _segments = new EffectSegment[8];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int SegmentCount { get; private set; }

    public ReadOnlySpan<EffectVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<EffectSegment> Segments => _segments.AsSpan(0, SegmentCount);

    public int TriangleCount => IndexCount / 3;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        SegmentCount = 0;
    }

    /// <summary>
    /// Makes room for one shape and hands out where to write it. Indices written into
    /// <paramref name="indices"/> count from <paramref name="firstVertex"/>, which is relative to the segment.
    /// </summary>
    public void Reserve(BlendMode blend, int vertexCount, int indexCount, out Span<EffectVertex> vertices, out Span<ushort> indices, out ushort firstVertex)
    {
        if (vertexCount > MaxSegmentVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, "One shape cannot exceed a segment.");
        }

        if (blend == BlendMode.Opaque)
        {
            blend = BlendMode.Alpha;
        }

        bool newSegment = SegmentCount == 0;
        if (!newSegment)
        {
            var last = _segments[SegmentCount - 1];
            newSegment = last.Blend != blend || last.VertexCount + vertexCount > MaxSegmentVertices;
        }

        if (newSegment)
        {
            if (SegmentCount == _segments.Length)
            {
                Array.Resize(ref _segments, _segments.Length * 2);
            }

            _segments[SegmentCount++] = new EffectSegment(blend, VertexCount, 0, IndexCount, 0);
        }

        if (VertexCount + vertexCount > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertexCount));
        }

        if (IndexCount + indexCount > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indexCount));
        }

        ref var segment = ref _segments[SegmentCount - 1];
        firstVertex = (ushort)segment.VertexCount;
        vertices = _vertices.AsSpan(VertexCount, vertexCount);
        indices = _indices.AsSpan(IndexCount, indexCount);
        segment = segment with { VertexCount = segment.VertexCount + vertexCount, IndexCount = segment.IndexCount + indexCount };
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }

    /// <summary>Writes the two triangles of the quad a, b, c, d (clockwise seen from the front).</summary>
    internal static void QuadIndices(Span<ushort> indices, int at, int first)
    {
        indices[at] = (ushort)first;
        indices[at + 1] = (ushort)(first + 1);
        indices[at + 2] = (ushort)(first + 2);
        indices[at + 3] = (ushort)first;
        indices[at + 4] = (ushort)(first + 2);
        indices[at + 5] = (ushort)(first + 3);
    }
}
