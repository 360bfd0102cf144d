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

    public void Push(int node, float f, float h)
    {
        int i = Count++;
        _items[i] = new Entry(f, h, node);
        _slot[node] = i;
        SiftUp(i);
    }

    /// <summary>Lowers the key of a node that is in the heap.</summary>
    public void Decrease(int node, float f, float h)
    {
        int i = _slot[node];
        _items[i] = new Entry(f, h, node);
        SiftUp(i);
    }

    public int Pop()
    {
        var items = _items;
        int top = items[0].Node;
        int last = --Count;
        if (last > 0)
        {
            items[0] = items[last];
            _slot[items[0].Node] = 0;
            SiftDown(0);
        }

        return top;
    }

    private static bool Less(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.H < b.H);

    private void SiftUp(int i)
    {
        var items = _items;
        var slot = _slot;
        var moving = items[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(moving, items[parent]))
            {
                break;
            }

            items[i] = items[parent];
            slot[items[i].Node] = i;
            i = parent;
        }

        items[i] = moving;
        slot[moving.Node] = i;
    }

    private void SiftDown(int i)
    {
        var items = _items;
        var slot = _slot;
        int count = Count;
        var moving = items[i];
        while (true)
        {
            int child = (i << 1) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && Less(items[child + 1], items[child]))
            {
                child++;
            }

            if (!Less(items[child], moving))
            {
                break;
            }

            items[i] = items[child];
            slot[items[i].Node] = i;
            i = child;
        }

        items[i] = moving;
        slot[moving.Node] = i;
    }

    private readonly record struct Entry(float F, float H, int Node);
}
