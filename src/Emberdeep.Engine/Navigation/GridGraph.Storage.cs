using System.Numerics;
using System.Text;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// The stored form of a scanned grid, for scenes that ship a prebuilt grid instead of scanning one:
/// a tag, a format number, centre, size, node size, then one walkable byte and one floor height per node
/// (row by row from the smallest Z), little-endian. Scan settings are not stored.
/// </summary>
public sealed partial class GridGraph
{
    private const uint StorageTag = 0x47504445; // "EDPG" read little-endian
    private const int StorageFormat = 1;

    /// <summary>Writes the grid as of its last scan; the stream is left open.</summary>
    public void Save(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var s = Snapshot;
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(StorageTag);
        writer.Write(StorageFormat);
        writer.Write(Centre.X);
        writer.Write(Centre.Y);
        writer.Write(Centre.Z);
        writer.Write(Width);
        writer.Write(Depth);
        writer.Write(NodeSize);
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                writer.Write(s.Clearance[s.Index(x, z)] != 0 ? (byte)1 : (byte)0);
            }
        }

        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                writer.Write(s.Height[s.Index(x, z)]);
            }
        }
    }

    /// <summary>
    /// Reads a grid written by <see cref="Save"/>; its scan version is 1. Throws
    /// <see cref="InvalidDataException"/> naming what is wrong when the data is not such a grid, is of a
    /// newer format, holds impossible values or ends early.
    /// </summary>
    public static GridGraph Load(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (reader.ReadUInt32() != StorageTag)
            {
                throw new InvalidDataException("Path grid data: not a stored path grid (wrong tag).");
            }

            int format = reader.ReadInt32();
            if (format != StorageFormat)
            {
                throw new InvalidDataException($"Path grid data: format {format} is not supported (expected {StorageFormat}).");
            }

            var centre = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            int width = reader.ReadInt32();
            int depth = reader.ReadInt32();
            float nodeSize = reader.ReadSingle();
            if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
            {
                throw new InvalidDataException("Path grid data: the centre is not finite.");
            }

            if (width < 1 || depth < 1 || (long)width * depth > MaxNodes)
            {
                throw new InvalidDataException($"Path grid data: size {width} × {depth} is outside 1 to {MaxNodes} nodes.");
            }

            if (!(nodeSize > 0f) || !float.IsFinite(nodeSize))
            {
                throw new InvalidDataException($"Path grid data: node size {nodeSize} is not a positive number.");
            }

            var graph = new GridGraph(centre, width, depth, nodeSize);
            var layout = graph.Snapshot;
            var walkable = GridSnapshot.NewWalkable(width, depth);
            var height = new float[walkable.Length];
            Array.Fill(height, centre.Y);
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    byte flag = reader.ReadByte();
                    if (flag > 1)
                    {
                        throw new InvalidDataException($"Path grid data: node ({x}, {z}) has walkable flag {flag}.");
                    }

                    walkable[layout.Index(x, z)] = flag == 1;
                }
            }

            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    float h = reader.ReadSingle();
                    if (!float.IsFinite(h))
                    {
                        throw new InvalidDataException($"Path grid data: node ({x}, {z}) has a height that is not finite.");
                    }

                    height[layout.Index(x, z)] = h;
                }
            }

            graph.Publish(walkable, height, 1);
            return graph;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("Path grid data ends early.", e);
        }
    }
}
