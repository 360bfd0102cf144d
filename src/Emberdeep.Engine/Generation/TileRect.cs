namespace Emberdeep.Engine.Generation;

/// <summary>A tile of the layout grid: X runs east (world +X), Y runs north (world +Z).</summary>
public readonly record struct TilePoint(int X, int Y)
{
    /// <summary>Squared distance in tiles; enough for comparing spreads without a square root.</summary>
    public int DistanceSquared(TilePoint other)
    {
        int dx = X - other.X;
        int dy = Y - other.Y;
        return (dx * dx) + (dy * dy);
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y})");
}

/// <summary>
/// An axis-aligned block of tiles: columns X .. X + Width - 1, rows Y .. Y + Depth - 1.
/// An empty rectangle (zero width or depth) contains nothing and intersects nothing.
/// </summary>
public readonly record struct TileRect(int X, int Y, int Width, int Depth)
{
    /// <summary>First column past the right edge.</summary>
    public int Right => X + Width;

    /// <summary>First row past the top edge.</summary>
    public int Top => Y + Depth;

    public int Area => Width * Depth;

    public bool IsEmpty => Width <= 0 || Depth <= 0;

    /// <summary>The tile in the middle; for an even size, the one just below and left of the true centre.</summary>
    public TilePoint Centre => new(X + ((Width - 1) / 2), Y + ((Depth - 1) / 2));

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Top;

    public bool Contains(TilePoint tile) => Contains(tile.X, tile.Y);

    public bool Contains(TileRect other) =>
        !other.IsEmpty && other.X >= X && other.Y >= Y && other.Right <= Right && other.Top <= Top;

    public bool Intersects(TileRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;

    /// <summary>The rectangle grown by <paramref name="tiles"/> on every side (negative shrinks).</summary>
    public TileRect Expand(int tiles) => new(X - tiles, Y - tiles, Width + (2 * tiles), Depth + (2 * tiles));

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{X}, {Y} {Width}x{Depth}]");
}
