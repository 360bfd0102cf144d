using System.Numerics;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// A flat snapshot of every collider for sphere overlaps, rebuilt lazily when the world changed since the
/// last overlap query. Colliders are bucketed in a grid over the ground plane (the game's levels are flat);
/// the few that span many cells (floors, long walls) are kept apart and tested by every query. Each entry
/// holds its primitive in world space, so the exact test is a handful of multiplications.
/// </summary>
internal sealed class OverlapGrid
{
    private const float CellSize = 3f;
    private const int MaxCellsPerAxis = 256;
    private const int MaxCellsPerEntry = 16;

    private Entry[] _entries = new Entry[256];
    private int[] _visited = new int[256];
    private int[] _cellStart = new int[1];
    private CellItem[] _cellItems = new CellItem[256];
    private int[] _large = new int[16];
    private int _count;
    private int _largeCount;
    private int _stamp;
    private float _originX;
    private float _originZ;
    private float _cellSize = CellSize;
    private int _cellsX;
    private int _cellsZ;

    private enum Kind : byte
    {
        Other,
        Sphere,
        Capsule,
        Box,
    }

    /// <summary>Takes a new snapshot of the colliders in <paramref name="shapes"/>.</summary>
    public void Rebuild(List<ColliderShape> shapes)
    {
        _count = shapes.Count;
        if (_entries.Length < _count)
        {
            int size = Math.Max(_count, _entries.Length * 2);
            _entries = new Entry[size];
            _visited = new int[size];
        }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            Fill(ref e, shapes[i]);
            minX = MathF.Min(minX, e.Min.X);
            minZ = MathF.Min(minZ, e.Min.Z);
            maxX = MathF.Max(maxX, e.Max.X);
            maxZ = MathF.Max(maxZ, e.Max.Z);
        }

        if (_count == 0)
        {
            _cellsX = _cellsZ = 0;
            _largeCount = 0;
            return;
        }

        _cellSize = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        _originX = minX;
        _originZ = minZ;
        _cellsX = Math.Clamp((int)((maxX - minX) / _cellSize) + 1, 1, MaxCellsPerAxis);
        _cellsZ = Math.Clamp((int)((maxZ - minZ) / _cellSize) + 1, 1, MaxCellsPerAxis);
        int cells = _cellsX * _cellsZ;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        _largeCount = 0;
        int items = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            CellRange(e.Min, e.Max, out int x0, out int z0, out int x1, out int z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerEntry)
            {
                e.Large = true;
                if (_largeCount == _large.Length)
                {
                    Array.Resize(ref _large, _large.Length * 2);
                }

                _large[_largeCount++] = i;
                continue;
            }

            e.Large = false;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _cellStart[(z * _cellsX) + x + 1]++;
                    items++;
                }
            }
        }

        for (int c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        if (_cellItems.Length < items)
        {
            _cellItems = new CellItem[Math.Max(items, _cellItems.Length * 2)];
        }

        // Fill each cell from its start; the running cursor is the start of the next cell when done.
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Large)
            {
                continue;
            }

            CellRange(e.Min, e.Max, out int x0, out int z0, out int x1, out int z1);
            var item = new CellItem
            {
                Index = i,
                Shared = x1 > x0 || z1 > z0,
                Filter = e.LayerBit,
                CenterX = (e.Min.X + e.Max.X) * 0.5f,
                CenterZ = (e.Min.Z + e.Max.Z) * 0.5f,
                HalfX = (e.Max.X - e.Min.X) * 0.5f,
                HalfZ = (e.Max.Z - e.Min.Z) * 0.5f,
            };
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _cellItems[_cellStart[(z * _cellsX) + x]++] = item;
                }
            }
        }

        for (int c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;
    }

    /// <summary>
    /// Visits every entry whose shape touches the sphere and passes the mask and trigger filter, until
    /// <paramref name="sink"/> says stop. Returns how many were accepted.
    /// </summary>
    public int Query<TSink>(Vector3 center, float radius, int layerMask, bool triggers, ref TSink sink)
        where TSink : struct, IOverlapSink, allows ref struct
    {
        if (_count == 0)
        {
            return 0;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_visited);
            _stamp = 1;
        }

        var reach = new Vector3(radius);
        var min = center - reach;
        var max = center + reach;
        int accepted = 0;
        for (int i = 0; i < _largeCount; i++)
        {
            if (Test(_large[i], center, radius, min, max, layerMask, triggers, ref sink, ref accepted))
            {
                return accepted;
            }
        }

        if (max.X < _originX || max.Z < _originZ)
        {
            return accepted;
        }

        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        float radiusSq = radius * radius;
        for (int z = z0; z <= z1; z++)
        {
            int row = z * _cellsX;
            float cellMinZ = _originZ + (z * _cellSize);
            float dz = MathF.Max(MathF.Max(cellMinZ - center.Z, center.Z - (cellMinZ + _cellSize)), 0f);
            for (int x = x0; x <= x1; x++)
            {
                // Corner cells of the square that the sphere does not reach.
                float cellMinX = _originX + (x * _cellSize);
                float dx = MathF.Max(MathF.Max(cellMinX - center.X, center.X - (cellMinX + _cellSize)), 0f);
                if ((dx * dx) + (dz * dz) > radiusSq)
                {
                    continue;
                }

                int cell = row + x;
                int start = _cellStart[cell];
                var items = new ReadOnlySpan<CellItem>(_cellItems, start, _cellStart[cell + 1] - start);
                for (int k = 0; k < items.Length; k++)
                {
                    ref readonly var item = ref items[k];

                    // The exact distance from the centre to the entry's ground-plane box, tested in one branch: most
                    // items fail somewhere at random, and separate branches would mispredict.
                    float gapX = MathF.Max(MathF.Abs(center.X - item.CenterX) - item.HalfX, 0f);
                    float gapZ = MathF.Max(MathF.Abs(center.Z - item.CenterZ) - item.HalfZ, 0f);
                    if (!(((layerMask & item.Filter) != 0) & ((gapX * gapX) + (gapZ * gapZ) <= radiusSq)))
                    {
                        continue;
                    }

                    if (item.Shared)
                    {
                        // Listed in several cells: the first visit reports it.
                        if (_visited[item.Index] == _stamp)
                        {
                            continue;
                        }

                        _visited[item.Index] = _stamp;
                    }

                    ref var e = ref _entries[item.Index];
                    if (e.Min.Y > max.Y || e.Max.Y < min.Y || (e.Trigger && !triggers))
                    {
                        continue;
                    }

                    // A box wholly inside the sphere needs no exact test: its shape lies inside it.
                    float fx = MathF.Abs(center.X - item.CenterX) + item.HalfX;
                    float fy = MathF.Max(center.Y - e.Min.Y, e.Max.Y - center.Y);
                    float fz = MathF.Abs(center.Z - item.CenterZ) + item.HalfZ;
                    if ((fx * fx) + (fy * fy) + (fz * fz) <= radiusSq || Touches(ref e, center, radius))
                    {
                        accepted++;
                        if (!sink.Add(e.Collider))
                        {
                            return accepted;
                        }
                    }
                }
            }
        }

        return accepted;
    }

    private bool Test<TSink>(int index, Vector3 center, float radius, Vector3 min, Vector3 max, int layerMask, bool triggers, ref TSink sink, ref int accepted)
        where TSink : struct, IOverlapSink, allows ref struct
    {
        ref var e = ref _entries[index];
        if ((layerMask & e.LayerBit) == 0 || (e.Trigger && !triggers)
            || e.Min.X > max.X || e.Max.X < min.X || e.Min.Y > max.Y || e.Max.Y < min.Y || e.Min.Z > max.Z || e.Max.Z < min.Z
            || !Touches(ref e, center, radius))
        {
            return false;
        }

        accepted++;
        return !sink.Add(e.Collider);
    }

    private static bool Touches(ref Entry e, Vector3 center, float radius)
    {
        switch (e.Kind)
        {
            case Kind.Sphere:
                {
                    float reach = e.Radius + radius;
                    return Vector3.DistanceSquared(center, e.A) <= reach * reach;
                }

            case Kind.Capsule:
                {
                    var segment = e.B - e.A;
                    float t = Math.Clamp(Vector3.Dot(center - e.A, segment) * e.InverseLengthSq, 0f, 1f);
                    float reach = e.Radius + radius;
                    return Vector3.DistanceSquared(center, e.A + (segment * t)) <= reach * reach;
                }

            case Kind.Box:
                {
                    var local = Vector3.Transform(center - e.A, e.InverseRotation);
                    var outside = local - Vector3.Clamp(local, -e.B, e.B);
                    return outside.LengthSquared() <= radius * radius;
                }

            default:
                return e.Shape.OverlapsSphere(center, radius);
        }
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        float inverse = 1f / _cellSize;
        x0 = Math.Clamp((int)((min.X - _originX) * inverse), 0, _cellsX - 1);
        z0 = Math.Clamp((int)((min.Z - _originZ) * inverse), 0, _cellsZ - 1);
        x1 = Math.Clamp((int)((max.X - _originX) * inverse), 0, _cellsX - 1);
        z1 = Math.Clamp((int)((max.Z - _originZ) * inverse), 0, _cellsZ - 1);
    }

    private static void Fill(ref Entry e, ColliderShape shape)
    {
        var box = shape.WorldBoundingBox;
        e.Shape = shape;
        e.Collider = shape.Collider;
        e.Min = box.Min;
        e.Max = box.Max;
        e.LayerBit = Layers.MaskOf(shape.Collider.Owner.Layer);
        e.Trigger = shape.IsTrigger;
        shape.GetWorldPrimitive(out var kind, out e.A, out e.B, out e.Radius, out e.InverseRotation);
        e.Kind = kind switch
        {
            ColliderShape.PrimitiveKind.Sphere => Kind.Sphere,
            ColliderShape.PrimitiveKind.Capsule => Kind.Capsule,
            ColliderShape.PrimitiveKind.Box => Kind.Box,
            _ => Kind.Other,
        };
        var segment = e.B - e.A;
        float lengthSq = segment.LengthSquared();
        e.InverseLengthSq = lengthSq > 0f ? 1f / lengthSq : 0f;
    }

    private struct Entry
    {
        public ColliderShape Shape;
        public Collider Collider;
        public Vector3 Min;
        public Vector3 Max;

        // Sphere: A is the centre. Capsule: A and B end the core segment. Box: A is the centre, B the half extents.
        public Vector3 A;
        public Vector3 B;
        public Quaternion InverseRotation;
        public float Radius;
        public float InverseLengthSq;
        public int LayerBit;
        public Kind Kind;
        public bool Trigger;
        public bool Large;
    }
}

/// <summary>A grid cell's copy of an entry's layer and ground-plane bounds, so most entries are rejected without leaving the cell.</summary>
internal struct CellItem
{
    public float CenterX;
    public float CenterZ;
    public float HalfX;
    public float HalfZ;
    public int Filter;
    public int Index;

    /// <summary>Listed in more than one cell, so a query must take care to report it once.</summary>
    public bool Shared;
}

/// <summary>Receives overlap results; returns false to stop the query.</summary>
internal interface IOverlapSink
{
    bool Add(Collider collider);
}
