/*
 * Draws art pieces whole, nine-sliced or tiled, and wraps other brushes to stack or tint them. The
 * piece-based brushes hold the ArtPiece and read its texture and resolution on each draw, because
 * a scale change disposes the old texture and sets a new one. LayeredBrush and TintBrush hold no
 * art: they adjust the rectangle or colour and pass the call to their inner brushes, so they can
 * be nested. Destinations are in layout units and sources in texels, with the piece's resolution
 * converting between them.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;

namespace Emberdeep.Desktop.UI;

/// <summary>
/// Draws an <see cref="ArtPiece"/> as nine slices: corners at their natural size in units, edges
/// stretched along their side, the centre stretched both ways. A rectangle smaller than the border
/// shrinks the corners to fit.
/// </summary>
public sealed class SliceBrush : IImage
{
    public SliceBrush(ArtPiece piece) => Piece = piece;

    public ArtPiece Piece { get; }

    /// <summary>
    /// The cast drops fractions, so a piece 33.5 units wide reports 33.
    /// </summary>
    public Point Size => new((int)Piece.Size.X, (int)Piece.Size.Y);

    public void Draw(RenderContext context, Rectangle dest, Color color)
    {
        // Null once ThemeArt has been disposed; the brush then draws nothing.
        var texture = Piece.Texture;
        if (texture is null || dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        float res = Piece.Resolution;
        var b = Piece.Border;

        // Border in texels, and in units at the destination (scaled down when the rectangle is too small).
        int tl = (int)MathF.Round(b.Left * res), tr = (int)MathF.Round(b.Right * res);
        int tt = (int)MathF.Round(b.Top * res), tb = (int)MathF.Round(b.Bottom * res);
        // The outer Min stops corners growing beyond natural size; the inner Max avoids dividing
        // by zero without a border. With borders of 10 and 10 and a width of 12, the fit is 0.6,
        // so each corner takes 6 units and the centre column vanishes.
        float fitX = Math.Min(1f, dest.Width / Math.Max(1f, b.Left + b.Right));
        float fitY = Math.Min(1f, dest.Height / Math.Max(1f, b.Top + b.Bottom));
        float ul = b.Left * fitX, ur = b.Right * fitX, ut = b.Top * fitY, ub = b.Bottom * fitY;

        int tw = texture.Width, th = texture.Height;
        float x0 = dest.X, x1 = dest.X + ul, x2 = dest.Right - ur, x3 = dest.Right;
        float y0 = dest.Y, y1 = dest.Y + ut, y2 = dest.Bottom - ub, y3 = dest.Bottom;
        // Source cuts use the unshrunk border, so a squeezed corner still shows its whole art,
        // only smaller.
        int sx1 = tl, sx2 = tw - tr, sy1 = tt, sy2 = th - tb;

        // Rows run top to bottom; neighbouring slices share the same edge values, so they meet
        // exactly.
        Slice(context, texture, color, x0, y0, x1, y1, 0, 0, sx1, sy1);
        Slice(context, texture, color, x1, y0, x2, y1, sx1, 0, sx2, sy1);
        Slice(context, texture, color, x2, y0, x3, y1, sx2, 0, tw, sy1);
        Slice(context, texture, color, x0, y1, x1, y2, 0, sy1, sx1, sy2);
        Slice(context, texture, color, x1, y1, x2, y2, sx1, sy1, sx2, sy2);
        Slice(context, texture, color, x2, y1, x3, y2, sx2, sy1, tw, sy2);
        Slice(context, texture, color, x0, y2, x1, y3, 0, sy2, sx1, th);
        Slice(context, texture, color, x1, y2, x2, y3, sx1, sy2, sx2, th);
        Slice(context, texture, color, x2, y2, x3, y3, sx2, sy2, tw, th);
    }

    private static void Slice(RenderContext context, Microsoft.Xna.Framework.Graphics.Texture2D texture, Color color,
        float dx0, float dy0, float dx1, float dy1, int sx0, int sy0, int sx1, int sy1)
    {
        int sw = sx1 - sx0, sh = sy1 - sy0;
        float dw = dx1 - dx0, dh = dy1 - dy0;
        // Skips empty slices, such as the eight outer ones of a borderless piece, and keeps the
        // scale division below from dividing by zero.
        if (sw <= 0 || sh <= 0 || dw <= 0f || dh <= 0f)
        {
            return;
        }

        context.Draw(texture, new Vector2(dx0, dy0), new Rectangle(sx0, sy0, sw, sh), color, 0f, new Vector2(dw / sw, dh / sh));
    }
}

/// <summary>Draws an <see cref="ArtPiece"/> stretched whole over the rectangle; its natural size is the piece's size.</summary>
public sealed class ArtImage : IImage
{
    public ArtImage(ArtPiece piece) => Piece = piece;

    public ArtPiece Piece { get; }

    public Point Size => new((int)Piece.Size.X, (int)Piece.Size.Y);

    public void Draw(RenderContext context, Rectangle dest, Color color)
    {
        var texture = Piece.Texture;
        if (texture is null || dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        // Scales by the texture's real size, which was rounded up to whole texels. The float casts
        // prevent integer division, where 30 / 40 would give 0.
        context.Draw(texture, new Vector2(dest.X, dest.Y), null, color, 0f,
            new Vector2((float)dest.Width / texture.Width, (float)dest.Height / texture.Height));
    }
}

/// <summary>Repeats an <see cref="ArtPiece"/> at its natural size from the rectangle's top-left corner, cut at the far edges.</summary>
public sealed class TileBrush : IBrush
{
    public TileBrush(ArtPiece piece) => Piece = piece;

    public ArtPiece Piece { get; }

    public void Draw(RenderContext context, Rectangle dest, Color color)
    {
        var texture = Piece.Texture;
        if (texture is null || dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        float res = Piece.Resolution;
        // Steps by the texture's extent, not the piece's size: 33 units at resolution 1.25 make 42
        // texels, so tiles repeat every 33.6 units.
        float tileW = texture.Width / res, tileH = texture.Height / res;
        var scale = new Vector2(1f / res);
        for (float y = dest.Y; y < dest.Bottom; y += tileH)
        {
            float h = Math.Min(tileH, dest.Bottom - y);
            for (float x = dest.X; x < dest.Right; x += tileW)
            {
                float w = Math.Min(tileW, dest.Right - x);
                // Cuts the last tile instead of squeezing it: with 20 units left at resolution
                // 1.5, 30 texels are drawn. A thin remainder still gets one texel.
                var src = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(w * res)), Math.Max(1, (int)MathF.Round(h * res)));
                context.Draw(texture, new Vector2(x, y), src, color, 0f, scale);
            }
        }
    }
}

/// <summary>Several brushes drawn in order over the same rectangle, each optionally inset.</summary>
public sealed class LayeredBrush : IBrush
{
    private readonly IBrush[] _layers;
    private readonly Thickness[] _insets;

    public LayeredBrush(IBrush[] layers, Thickness[]? insets = null)
    {
        _layers = layers;
        _insets = insets ?? new Thickness[layers.Length];
    }

    public void Draw(RenderContext context, Rectangle dest, Color color)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            // Layers beyond the end of the insets array get no inset.
            var t = i < _insets.Length ? _insets[i] : default;
            var r = new Rectangle(dest.X + t.Left, dest.Y + t.Top, dest.Width - t.Left - t.Right, dest.Height - t.Top - t.Bottom);
            // A layer whose insets use up the rectangle is skipped; the others still draw.
            if (r.Width > 0 && r.Height > 0)
            {
                _layers[i].Draw(context, r, color);
            }
        }
    }
}

/// <summary>Another brush multiplied by a colour (one white frame serves every rarity).</summary>
public sealed class TintBrush : IImage
{
    private readonly IBrush _inner;

    public TintBrush(IBrush inner, Color tint)
    {
        _inner = inner;
        Tint = tint;
    }

    public Color Tint { get; set; }

    /// <summary>
    /// An inner brush that is not an image has no natural size, so zero is reported.
    /// </summary>
    public Point Size => _inner is IImage image ? image.Size : Point.Zero;

    public void Draw(RenderContext context, Rectangle dest, Color color)
        => _inner.Draw(context, dest, Multiply(color, Tint));

    /// <summary>
    /// Products are computed as int, so they cannot overflow a byte, then truncated: 200 * 128 /
    /// 255 gives 100. A channel of 255 leaves the other unchanged, and alpha is multiplied too.
    /// </summary>
    private static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
