namespace Emberdeep.Engine.Generation;

/// <summary>What occupies one tile of a generated floor.</summary>
public enum TileKind : byte
{
    /// <summary>Outside the floor: nothing is built there.</summary>
    Empty = 0,

    /// <summary>Room floor a unit can stand on.</summary>
    Floor,

    /// <summary>A wall block around a room or along a corridor.</summary>
    Wall,

    /// <summary>A doorway through a room's wall; walkable.</summary>
    Door,

    /// <summary>Corridor floor between two doorways; walkable.</summary>
    Corridor,

    /// <summary>Room floor covered by an obstacle prop; not walkable.</summary>
    Obstacle,
}

/// <summary>
/// Read-only tile map of a generated floor, for tests, previews and anything that wants a cheap
/// occupancy view without walking the scene. Tiles outside the grid read as <see cref="TileKind.Empty"/>.
/// </summary>
public sealed class TileGrid
{
    private readonly TileKind[] _tiles;

    internal TileGrid(int width, int depth, TileKind[] tiles)
    {
        Width = width;
        Depth = depth;
        _tiles = tiles;
    }

    public int Width { get; }

    public int Depth { get; }

    public TileKind this[int x, int y] => InGrid(x, y) ? _tiles[(y * Width) + x] : TileKind.Empty;

    public TileKind this[TilePoint tile] => this[tile.X, tile.Y];

    public bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Depth;

    /// <summary>True for floor, doorway and corridor tiles: the ones a unit can walk over.</summary>
    public static bool IsWalkable(TileKind kind) => kind is TileKind.Floor or TileKind.Door or TileKind.Corridor;

    public bool IsWalkable(int x, int y) => IsWalkable(this[x, y]);

    /// <summary>
    /// One line per row, north row first, one character per tile:
    /// '.' floor, '#' wall, '+' door, ',' corridor, 'o' obstacle, ' ' empty.
    /// </summary>
    public string ToText()
    {
        var text = new System.Text.StringBuilder((Width + 1) * Depth);
        for (int y = Depth - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++)
            {
                text.Append(Symbol(_tiles[(y * Width) + x]));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static char Symbol(TileKind kind) => kind switch
    {
        TileKind.Floor => '.',
        TileKind.Wall => '#',
        TileKind.Door => '+',
        TileKind.Corridor => ',',
        TileKind.Obstacle => 'o',
        _ => ' ',
    };
}
