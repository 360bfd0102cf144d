using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Emberdeep.Desktop.Rendering;

/// <summary>GPU layout of a mesh vertex: position, normal, colour (what the lit, vertex-coloured effect reads).</summary>
internal struct MeshVertex : IVertexType
{
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    public Vector3 Position;
    public Vector3 Normal;
    public Color Color;

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
