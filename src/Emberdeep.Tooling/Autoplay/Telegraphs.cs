using Emberdeep.Engine;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// The warnings showing now, one list per runtime (<c>Runtime.Service&lt;Telegraphs&gt;()</c>). Adding and
/// removing never allocate once the list has grown to the largest number shown at once. Main thread only.
/// </summary>
public sealed class Telegraphs
{
    private readonly List<ITelegraph> _items = new();

    public int Count => _items.Count;

    public ITelegraph this[int index] => _items[index];

    /// <summary>Adds the warning; adding one already listed changes nothing.</summary>
    public void Add(ITelegraph telegraph)
    {
        ArgumentNullException.ThrowIfNull(telegraph);
        if (!_items.Contains(telegraph))
        {
            _items.Add(telegraph);
        }
    }

    /// <summary>Removes the warning; false when it was not listed.</summary>
    public bool Remove(ITelegraph telegraph) => _items.Remove(telegraph);
}
