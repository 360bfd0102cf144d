/*
 * Keeps components in an array where each one also stores its own slot, so adding and removing
 * need no search. Remove only blanks the slot, leaving other positions steady for a caller walking
 * by index. Compact closes the gaps and must wait until that walk ends.
 */
namespace Emberdeep.Engine.Scene;

/// <summary>
/// Components due for one frame hook, in registration order. Removal leaves a hole that is compacted after
/// the pass, so the list may change while it is being walked.
/// </summary>
internal sealed class HookList
{
    private readonly Func<Component, int> _getIndex;
    private readonly Action<Component, int> _setIndex;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public HookList(Func<Component, int> getIndex, Action<Component, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    /// <summary>
    /// Counts slots, holes included, until Compact runs, so a walker must skip null items.
    /// </summary>
    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        if (_getIndex(component) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setIndex(component, _count);
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        int index = _getIndex(component);
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        _setIndex(component, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        int write = 0;
        // With A, null, C the hole is skipped, C moves from slot 2 to slot 1 and its stored index
        // follows; order is kept.
        for (int read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            if (write != read)
            {
                _items[write] = item;
                _setIndex(item, write);
            }

            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
