/*
 * Gives tests two views of a generated layout that they can check against the generator.
 * WalkFromStart flood-fills the tile grid from the player start and returns a reached map indexed
 * [x, y]; Describe flattens the layout into one string. Neither method keeps state between calls.
 */
using System.Globalization;
using System.Text;
using Emberdeep.Engine.Generation;

namespace Emberdeep.Engine.Tests.Generation;

/// <summary>Independent readings of a generated layout: a walk over its tile grid and a full text dump.</summary>
internal static class LayoutProbe
{
    /// <summary>Every tile reachable on foot from the player start, moving in the four grid directions.</summary>
    public static bool[,] WalkFromStart(DungeonLayout layout)
    {
        var grid = layout.Grid;
        var reached = new bool[grid.Width, grid.Depth];
        var open = new Stack<TilePoint>();
        var start = layout.PlayerStartTile;
        // A start tile that is not walkable yields an all-false map rather than an exception, so
        // callers see nothing as reached.
        if (!grid.IsWalkable(start.X, start.Y))
        {
            return reached;
        }

        // Tiles are marked when pushed, not when popped, so a tile with several reached neighbours
        // enters the stack once and the loop ends.
        reached[start.X, start.Y] = true;
        open.Push(start);
        while (open.Count > 0)
        {
            var t = open.Pop();
            Span<TilePoint> next = [new(t.X + 1, t.Y), new(t.X - 1, t.Y), new(t.X, t.Y + 1), new(t.X, t.Y - 1)];
            foreach (var n in next)
            {
                // Neighbours can lie one step off the grid, such as x = -1, so IsWalkable has to
                // reject them before reached is indexed.
                if (grid.IsWalkable(n.X, n.Y) && !reached[n.X, n.Y])
                {
                    reached[n.X, n.Y] = true;
                    open.Push(n);
                }
            }
        }

        return reached;
    }

    /// <summary>Everything the layout holds, as text, so two layouts compare in one assertion.</summary>
    public static string Describe(DungeonLayout layout)
    {
        var text = new StringBuilder(layout.Grid.ToText());
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"start {layout.PlayerStartTile} {layout.PlayerStart}\n");
        // Rooms are written in list order, so the same rooms in another order give a different
        // text.
        foreach (var room in layout.Rooms)
        {
            text.Append(inv, $"{room.Name} {room.Kind} {room.Bounds} parent {room.Parent} doors {string.Join(",", room.Doors)}\n");
            foreach (var spawn in room.SpawnPoints)
            {
                text.Append(inv, $"  spawn {spawn.Tile} {spawn.Position} {spawn.Facing}\n");
            }
        }

        foreach (var door in layout.Doors)
        {
            text.Append(inv, $"door {door.Index} {door.Room}->{door.OtherRoom} {door.Side} {door.Tiles} {door.Position}\n");
        }

        foreach (var corridor in layout.Corridors)
        {
            text.Append(inv, $"corridor {corridor.FromRoom}->{corridor.ToRoom} {corridor.Tiles}\n");
        }

        foreach (var prop in layout.Obstacles)
        {
            text.Append(inv, $"prop {prop.Room} {prop.Tile}\n");
        }

        return text.ToString();
    }
}
