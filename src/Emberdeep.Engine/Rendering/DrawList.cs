using System.Numerics;

namespace Emberdeep.Engine.Rendering;

/// <summary>One mesh to draw with one material at one place.</summary>
public struct DrawItem
{
    public DrawItem(Mesh mesh, Material material, in Matrix4x4 world)
    {
        Mesh = mesh;
        Material = material;
        World = world;
    }

    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
}

/// <summary>
/// The meshes of one frame, in the order they were collected. Owned and refilled by the caller each
/// frame; its storage only grows, so steady-state frames add items without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items;

    public DrawList(int capacity = 256) => _items = new DrawItem[Math.Max(4, capacity)];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _items[index];
        }
    }

    /// <summary>Forgets the items but keeps the storage (and drops references so meshes can be collected).</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a draw; a null mesh or material, or an empty mesh, is ignored.</summary>
    public void Add(Mesh? mesh, Material? material, in Matrix4x4 world)
    {
        if (mesh is null || material is null || mesh.TriangleCount == 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var item = ref _items[Count++];
        item.Mesh = mesh;
        item.Material = material;
        item.World = world;
    }
}

/// <summary>
/// Turns a <see cref="DrawList"/> into draw order for one view: culls what is outside the frustum,
/// orders opaque draws by queue, then material, then mesh (fewer state changes), and transparent draws by
/// queue, then far to near. Also lists the items that need an outline or a see-through silhouette.
/// The index arrays are reused; sorting allocates nothing after the first frames.
/// </summary>
public sealed class DrawSorter
{
    private ulong[] _opaqueKeys = new ulong[256];
    private int[] _opaque = new int[256];
    private ulong[] _transparentKeys = new ulong[64];
    private int[] _transparent = new int[64];
    private int[] _outlined = new int[64];
    private int[] _seeThrough = new int[64];

    public int OpaqueCount { get; private set; }

    public int TransparentCount { get; private set; }

    public int OutlinedCount { get; private set; }

    public int SeeThroughCount { get; private set; }

    public int CulledCount { get; private set; }

    /// <summary>Indices into the sorted list, in draw order.</summary>
    public ReadOnlySpan<int> Opaque => _opaque.AsSpan(0, OpaqueCount);

    public ReadOnlySpan<int> Transparent => _transparent.AsSpan(0, TransparentCount);

    /// <summary>Visible items whose material has a rim, in opaque draw order.</summary>
    public ReadOnlySpan<int> Outlined => _outlined.AsSpan(0, OutlinedCount);

    /// <summary>Visible opaque items whose material shows a silhouette behind walls.</summary>
    public ReadOnlySpan<int> SeeThrough => _seeThrough.AsSpan(0, SeeThroughCount);

    public void Sort(DrawList list, in CameraView view)
    {
        ArgumentNullException.ThrowIfNull(list);
        OpaqueCount = 0;
        TransparentCount = 0;
        OutlinedCount = 0;
        SeeThroughCount = 0;
        CulledCount = 0;
        var items = list.Items;
        Grow(ref _opaqueKeys, items.Length);
        Grow(ref _opaque, items.Length);
        Grow(ref _transparentKeys, items.Length);
        Grow(ref _transparent, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var bounds = item.Mesh.Bounds;
            var center = Vector3.Transform(bounds.Center, item.World);
            float radius = bounds.BoundingRadius * MaxScale(item.World);
            if (!view.Frustum.Intersects(center, radius))
            {
                CulledCount++;
                continue;
            }

            var material = item.Material;
            ulong queue = (ulong)(uint)Math.Clamp(material.RenderQueue, 0, 0xFFFF);
            if (material.IsTransparent)
            {
                float distance = Vector3.Distance(center, view.Eye);

                // Non-negative floats order like their bit patterns; inverting them puts far first.
                uint far = uint.MaxValue - BitConverter.SingleToUInt32Bits(MathF.Max(0f, distance));
                _transparentKeys[TransparentCount] = (queue << 48) | ((ulong)far << 16) | (uint)(i & 0xFFFF);
                _transparent[TransparentCount++] = i;
            }
            else
            {
                _opaqueKeys[OpaqueCount] = (queue << 48) | ((ulong)(uint)(material.Id & 0xFFFFFF) << 24) | (uint)(item.Mesh.Id & 0xFFFFFF);
                _opaque[OpaqueCount++] = i;
            }
        }

        Array.Sort(_opaqueKeys, _opaque, 0, OpaqueCount);
        Array.Sort(_transparentKeys, _transparent, 0, TransparentCount);
        for (int k = 0; k < OpaqueCount; k++)
        {
            var material = items[_opaque[k]].Material;
            if (material.RimStrength > 0f && material.RimWidth > 0f)
            {
                Append(ref _outlined, OutlinedCount++, _opaque[k]);
            }

            if (material.SeeThrough)
            {
                Append(ref _seeThrough, SeeThroughCount++, _opaque[k]);
            }
        }
    }

    /// <summary>Largest axis scale of a transform, so bounds spheres stay conservative under scaling.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private static void Append(ref int[] array, int at, int value)
    {
        if (at == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }

        array[at] = value;
    }
}
