using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Rendering;

/// <summary>
/// The render components that are active and enabled right now, per runtime. Components add themselves
/// in OnEnable and leave in OnDisable, so an inactive object, a disabled component, a kept-inactive
/// template or a destroyed object is never drawn, and collecting a frame never walks the hierarchy.
/// </summary>
public sealed class RenderRegistry
{
    public RegisteredList<MeshRenderer> Meshes { get; } = new();

    public RegisteredList<BlobShadow> Shadows { get; } = new();

    public RegisteredList<WorldSprite> Sprites { get; } = new();

    public RegisteredList<ParticleEmitter> Emitters { get; } = new();

    public RegisteredList<TrailRenderer> Trails { get; } = new();

    public RegisteredList<WorldLabel> Labels { get; } = new();

    public RegisteredList<EnvironmentLighting> Lighting { get; } = new();
}

/// <summary>A component that can sit in one <see cref="RegisteredList{T}"/> at a time.</summary>
public abstract class RegisteredComponent : Component
{
    // Slot + 1 in the list it is registered in; 0 when not registered. Copies start unregistered.
    [NotCopied]
    internal int _slot;
}

/// <summary>An unordered list with constant-time add and remove by the component's remembered slot.</summary>
public sealed class RegisteredList<T>
    where T : RegisteredComponent
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (item._slot != 0)
        {
            return;
        }

        _items.Add(item);
        item._slot = _items.Count;
    }

    internal void Remove(T item)
    {
        int index = item._slot - 1;
        if (index < 0 || index >= _items.Count || !ReferenceEquals(_items[index], item))
        {
            return;
        }

        // Move the last item into the hole so removal stays constant time; draw order is sorted later.
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[index] = moved;
        moved._slot = index + 1;
        _items.RemoveAt(last);
        item._slot = 0;
    }
}
