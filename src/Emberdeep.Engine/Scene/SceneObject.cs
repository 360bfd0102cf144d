using System.Numerics;

namespace Emberdeep.Engine.Scene;

/// <summary>
/// A node of a scene: name, tag, layer, activation, a <see cref="Transform"/> and an ordered list of
/// components. Made with <c>new SceneObject(name)</c> in the current runtime's active scene (or the scene
/// being built), active, with hooks delivered at once (or when the scene build finishes).
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _alive = true;
    internal bool _destroyQueued;
    internal bool _syncPending;
    internal bool _destroyQueuedFinal;
    private int _layer;

    public SceneObject(string name = "Object")
        : this(Runtime.Current, name, null)
    {
    }

    /// <summary>Makes an object directly under <paramref name="parent"/> (same scene), keeping local values at identity.</summary>
    public SceneObject(string name, Transform parent)
        : this(parent.SceneObject.Runtime, name, parent)
    {
    }

    internal SceneObject(Runtime runtime, string name, Transform? parent, bool register = true)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (!register)
        {
            return;
        }

        if (parent is null)
        {
            runtime.AddRoot(this, runtime.CreationScene);
        }
        else
        {
            _scene = parent.SceneObject._scene;
            Transform.SetParent(parent, false);
        }

        runtime.RequestSync(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is between 0 and 31.");
            }

            if (_layer != value)
            {
                _layer = value;
                Runtime.NotifyLayerChanged(this);
            }
        }
    }

    public Transform Transform { get; }

    public Scene? Scene => _scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; only such objects run hooks.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsAlive => _alive;

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates; hooks of the subtree run inside the call.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !_alive)
        {
            return;
        }

        _activeSelf = active;
        Runtime.RequestSync(this);
    }

    /// <summary>Adds a component; on an active object its Awake and OnEnable run inside the call.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (e.g. one with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i]._alive)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i]._alive)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's component of type T, else the first in its subtree, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplateSubtree)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every T in the subtree, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindObjectWithTag(tag);

    public static void FindObjectsWithTag(string tag, List<SceneObject> results) => Runtime.Current.FindObjectsWithTag(tag, results);

    /// <summary>The first component of type T on an object of the loaded scenes (active ones unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class => Runtime.Current.FindObjectsOfType(results, includeInactive);

    /// <summary>
    /// Deep-copies <paramref name="original"/> and its subtree: components and their fields, data objects,
    /// lists and arrays. References into the copied subtree point at the copies; references outside stay.
    /// The copy's hooks run as for a freshly created object.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => original.Runtime.Instantiate(original, parent, null, null);

    /// <summary>Copies <paramref name="original"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => original.Runtime.Instantiate(original, parent, position, rotation);

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
        => (T)original.Owner.Runtime.InstantiateComponent(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
        => (T)original.Owner.Runtime.InstantiateComponent(original, parent, null, null);

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj.Exists())
        {
            obj.Runtime.QueueDestroy(obj);
        }
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component.Exists())
        {
            component.Owner.Runtime.QueueDestroy(component);
        }
    }

    /// <summary>Keeps this object's root alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Runtime.MarkSurvivor(obj);

    public override string ToString() => _alive ? Name : $"{Name} (destroyed)";

    internal void SetLayerSilently(int layer) => _layer = layer;

    internal bool IsTemplateSubtree => _scene is not null && _scene.IsTemplateStore;

    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = Transform.Parent;
        if (newParent is null)
        {
            if (oldParent is not null && _scene is not null)
            {
                _scene.Roots.Add(this);
            }
        }
        else
        {
            if (oldParent is null)
            {
                _scene?.Roots.Remove(this);
            }

            var newScene = newParent.SceneObject._scene;
            if (!ReferenceEquals(newScene, _scene))
            {
                SetSceneRecursive(newScene);
            }
        }

        Runtime.RequestSync(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(scene);
        }
    }

    private void AttachComponent(Component component)
    {
        if (!_alive)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        component._owner = this;
        component._hooks = HookMasks.For(component.GetType());
        _components.Add(component);
        Runtime.OnComponentAdded(component);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i]._alive)
            {
                results.Add(match);
            }
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(results, includeInactive);
        }
    }
}
