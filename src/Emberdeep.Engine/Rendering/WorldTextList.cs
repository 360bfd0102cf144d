using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>A line of text pinned to a world point (damage numbers, names), drawn over the 3D scene.</summary>
public struct WorldText
{
    public Vector3 Position;

    /// <summary>Shown as given; the caller formats it once when its value changes.</summary>
    public string Text;

    public Vector4 Color;

    /// <summary>Size factor over the renderer's base text size (crits draw larger).</summary>
    public float Scale;

    /// <summary>Shift on screen in pixels after projection (floating, random spread).</summary>
    public Vector2 PixelOffset;
}

/// <summary>The texts of one frame; storage only grows.</summary>
public sealed class WorldTextList
{
    private WorldText[] _items = new WorldText[32];

    public int Count { get; private set; }

    public ReadOnlySpan<WorldText> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a text; empty text or a scale of zero or less is ignored.</summary>
    public void Add(string? text, Vector3 position, Vector4 color, float scale = 1f, Vector2 pixelOffset = default)
    {
        if (string.IsNullOrEmpty(text) || !(scale > 0f))
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = new WorldText { Text = text, Position = position, Color = color, Scale = scale, PixelOffset = pixelOffset };
    }
}
