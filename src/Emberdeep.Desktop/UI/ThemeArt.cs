using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;

namespace Emberdeep.Desktop.UI;

/// <summary>
/// One piece of procedural art: a painter, a size in layout units and, for stretchable frames, the
/// border (in units) that a nine-slice keeps at its natural size. Its texture is repainted whenever the
/// UI scale changes, so it always covers its units at about one texel per screen pixel.
/// </summary>
public sealed class ArtPiece
{
    internal ArtPiece(string name, Vector2 size, Thickness border, Action<ArtCanvas> paint)
    {
        Name = name;
        Size = size;
        Border = border;
        Paint = paint;
    }

    public string Name { get; }

    /// <summary>Natural size in layout units.</summary>
    public Vector2 Size { get; }

    /// <summary>Nine-slice border in layout units; zero for art that is only ever stretched whole.</summary>
    public Thickness Border { get; }

    /// <summary>The current texture; replaced (and the old one disposed) when the scale changes.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>Texels per layout unit of <see cref="Texture"/>.</summary>
    public float Resolution { get; internal set; } = 1f;

    internal Action<ArtCanvas> Paint { get; }
}

/// <summary>
/// The theme's procedural textures. Pieces are painted when added and repainted together on
/// <see cref="SetResolution"/>; brushes hold the piece, not the texture, so nothing else changes.
/// </summary>
public sealed class ThemeArt : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<ArtPiece> _pieces = new();
    private readonly Dictionary<string, ArtPiece> _byName = new(StringComparer.Ordinal);

    public ThemeArt(GraphicsDevice device, float resolution)
    {
        _device = device;
        Resolution = resolution;
    }

    public float Resolution { get; private set; }

    public int Count => _pieces.Count;

    /// <summary>Adds a piece and paints it at the current resolution. Names are unique: a second piece under the same name throws.</summary>
    public ArtPiece Add(string name, float width, float height, Action<ArtCanvas> paint, int border = 0)
        => Add(name, width, height, paint, new Thickness(border));

    /// <inheritdoc cref="Add(string, float, float, Action{ArtCanvas}, int)"/>
    public ArtPiece Add(string name, float width, float height, Action<ArtCanvas> paint, Thickness border)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(paint);
        if (_byName.ContainsKey(name))
        {
            throw new ArgumentException($"An art piece named '{name}' already exists.", nameof(name));
        }

        var piece = new ArtPiece(name, new Vector2(width, height), border, paint);
        _pieces.Add(piece);
        _byName.Add(name, piece);
        Repaint(piece);
        return piece;
    }

    /// <summary>The piece called <paramref name="name"/>, painted now if it does not exist yet (screens built more than once share it).</summary>
    public ArtPiece GetOrAdd(string name, float width, float height, Action<ArtCanvas> paint, int border = 0)
        => _byName.TryGetValue(name, out var piece) ? piece : Add(name, width, height, paint, border);

    /// <summary>Repaints every piece for <paramref name="resolution"/> texels per unit (a no-op when unchanged).</summary>
    public void SetResolution(float resolution)
    {
        if (resolution == Resolution || !(resolution > 0f))
        {
            return;
        }

        Resolution = resolution;
        for (int i = 0; i < _pieces.Count; i++)
        {
            Repaint(_pieces[i]);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            _pieces[i].Texture?.Dispose();
            _pieces[i].Texture = null;
        }

        _pieces.Clear();
        _byName.Clear();
    }

    private void Repaint(ArtPiece piece)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(piece.Size.X * Resolution));
        int h = Math.Max(1, (int)MathF.Ceiling(piece.Size.Y * Resolution));
        var canvas = new ArtCanvas(w, h, Resolution);
        piece.Paint(canvas);
        var texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        texture.SetData(canvas.ToColors());
        piece.Texture?.Dispose();
        piece.Texture = texture;
        piece.Resolution = Resolution;
    }
}
