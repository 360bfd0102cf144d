using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

// TODO(#3): ask the physics world (ray down on the floor layers, sphere overlap on the obstacle layers) once
// the floor's pieces carry colliders; until then the pieces' own boxes answer the same questions.

/// <summary>
/// Answers a path grid scan from the boxes of a generated floor's pieces (floor tiles, wall runs, props), as
/// the colliders made from them would. The boxes are bucketed by position once, so each probe looks at a few.
/// </summary>
internal sealed class GeneratedFloorProbe : IGridScanProbe
{
    private const float MinCellSize = 2f;
    private const int MaxCellsPerSide = 1024;

    private readonly List<Piece> _pieces = new();
    private readonly List<int>[] _cells;
    private readonly Vector3 _min;
    private readonly float _cellSize;
    private readonly int _columns;
    private readonly int _rows;

    public GeneratedFloorProbe(SceneObject root)
    {
        var tiles = new List<GeneratedTile>();
        root.GetComponentsInChildren(tiles);
        var all = Bounds.Empty;
        for (int i = 0; i < tiles.Count; i++)
        {
            var box = WorldBox(tiles[i]);
            _pieces.Add(new Piece(box, tiles[i].Owner.Layer));
            all = all.Encapsulate(box);
        }

        _min = all.IsEmpty ? Vector3.Zero : all.Min;
        var size = all.Size;
        // Huge floors get coarser cells rather than a huge table.
        _cellSize = MathF.Max(MinCellSize, MathF.Max(size.X, size.Z) / (MaxCellsPerSide - 1));
        _columns = Math.Clamp((int)MathF.Ceiling(size.X / _cellSize) + 1, 1, MaxCellsPerSide);
        _rows = Math.Clamp((int)MathF.Ceiling(size.Z / _cellSize) + 1, 1, MaxCellsPerSide);
        _cells = new List<int>[_columns * _rows];
        for (int i = 0; i < _pieces.Count; i++)
        {
            var box = _pieces[i].Box;
            CellRange(box.Min, box.Max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (_cells[(z * _columns) + x] ??= new List<int>()).Add(i);
                }
            }
        }
    }

    /// <summary>The world box of a generated piece: its size centred on its object.</summary>
    public static Bounds WorldBox(GeneratedTile tile) => Bounds.FromCenterSize(Vector3.Zero, tile.Size).Transform(tile.Transform.LocalToWorld);

    public bool TryFindFloor(Vector3 from, float maxDistance, uint floorMask, out float height)
    {
        height = 0f;
        bool found = false;
        if (!TryCell(from, out var cell))
        {
            return false;
        }

        for (int i = 0; i < cell.Count; i++)
        {
            var piece = _pieces[cell[i]];
            var box = piece.Box;
            float top = box.Max.Y;
            if ((floorMask & (1u << piece.Layer)) == 0 || from.X < box.Min.X || from.X > box.Max.X || from.Z < box.Min.Z || from.Z > box.Max.Z
                || top > from.Y || from.Y - top > maxDistance)
            {
                continue;
            }

            if (!found || top > height)
            {
                height = top;
                found = true;
            }
        }

        return found;
    }

    public bool OverlapsObstacle(Vector3 centre, float radius, uint obstacleMask)
    {
        var reach = new Vector3(radius);
        CellRange(centre - reach, centre + reach, out int x0, out int z0, out int x1, out int z1);
        float radiusSquared = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells[(z * _columns) + x];
                if (cell is null)
                {
                    continue;
                }

                for (int i = 0; i < cell.Count; i++)
                {
                    var piece = _pieces[cell[i]];
                    if ((obstacleMask & (1u << piece.Layer)) != 0
                        && Vector3.DistanceSquared(Vector3.Clamp(centre, piece.Box.Min, piece.Box.Max), centre) < radiusSquared)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private bool TryCell(Vector3 point, out List<int> cell)
    {
        int x = (int)MathF.Floor((point.X - _min.X) / _cellSize);
        int z = (int)MathF.Floor((point.Z - _min.Z) / _cellSize);
        if ((uint)x < (uint)_columns && (uint)z < (uint)_rows && _cells[(z * _columns) + x] is { } found)
        {
            cell = found;
            return true;
        }

        cell = null!;
        return false;
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _min.X) / _cellSize), 0, _columns - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - _min.Z) / _cellSize), 0, _rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _min.X) / _cellSize), 0, _columns - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - _min.Z) / _cellSize), 0, _rows - 1);
    }

    private readonly record struct Piece(Bounds Box, int Layer);
}
