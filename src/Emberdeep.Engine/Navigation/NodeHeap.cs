using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// Binary min-heap of node indices keyed by estimated total cost, with decrease-key. Ties go to the node
/// with the smaller remaining estimate, which keeps the search moving toward the goal across open floor.
/// Sized once for a grid and reused by every search of a worker.
/// </summary>
internal sealed class NodeHeap
{
    private Entry[] _items = Array.Empty<Entry>();
    private int[] _slot = Array.Empty<int>();

    public int Count { get; private set; }

    /// <summary>Empties the heap and makes room for node indices below <paramref name="nodeCapacity"/>.</summary>
    public void Reset(int nodeCapacity)
    {
        if (_slot.Length < nodeCapacity)
        {
            _slot = new int[nodeCapacity];
            _items = new Entry[nodeCapacity];
        }

        Count = 0;
    }

    /// <summary>Adds a node; both costs must be zero or more.</summary>
    public void Push(int node, float f, float h)
    {
        int i = Count++;
        SiftUp(i, new Entry(Key(f, h), node));
    }

    /// <summary>Lowers the key of a node that is in the heap.</summary>
    public void Decrease(int node, float f, float h) => SiftUp(_slot[node], new Entry(Key(f, h), node));

    public int Pop()
    {
        var items = _items;
        int top = items[0].Node;
        int last = --Count;
        if (last > 0)
        {
            SiftDown(items[last]);
        }

        return top;
    }

    // Non-negative floats order like their bit patterns, so (f, h) packs into one integer compare.
    private static ulong Key(float f, float h) => ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | BitConverter.SingleToUInt32Bits(h);

    private void SiftUp(int i, Entry moving)
    {
        ref Entry items = ref MemoryMarshal.GetArrayDataReference(_items);
        ref int slot = ref MemoryMarshal.GetArrayDataReference(_slot);
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var above = Unsafe.Add(ref items, parent);
            if (moving.Key >= above.Key)
            {
                break;
            }

            Unsafe.Add(ref items, i) = above;
            Unsafe.Add(ref slot, above.Node) = i;
            i = parent;
        }

        Unsafe.Add(ref items, i) = moving;
        Unsafe.Add(ref slot, moving.Node) = i;
    }

    private void SiftDown(Entry moving)
    {
        ref Entry items = ref MemoryMarshal.GetArrayDataReference(_items);
        ref int slot = ref MemoryMarshal.GetArrayDataReference(_slot);
        int count = Count;
        int i = 0;
        while (true)
        {
            int child = (i << 1) + 1;
            if (child >= count)
            {
                break;
            }

            ulong bestKey = Unsafe.Add(ref items, child).Key;
            if (child + 1 < count)
            {
                ulong right = Unsafe.Add(ref items, child + 1).Key;
                if (right < bestKey)
                {
                    bestKey = right;
                    child++;
                }
            }

            if (bestKey >= moving.Key)
            {
                break;
            }

            var best = Unsafe.Add(ref items, child);
            Unsafe.Add(ref items, i) = best;
            Unsafe.Add(ref slot, best.Node) = i;
            i = child;
        }

        Unsafe.Add(ref items, i) = moving;
        Unsafe.Add(ref slot, moving.Node) = i;
    }

    private readonly record struct Entry(ulong Key, int Node);
}
