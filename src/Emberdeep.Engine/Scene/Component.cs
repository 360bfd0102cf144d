using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Emberdeep.Engine.Physics;

namespace Emberdeep.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in this order: <see cref="Awake"/> (once, when the
/// object is first active), <see cref="OnEnable"/>, <see cref="Start"/> (once, before the first
/// <see cref="Update"/>), then every frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/>,
/// routines, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when disabled or deactivated;
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed (only if it had awoken).
/// Copies made by <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> carry every field except
/// delegates and fields marked <see cref="NotCopiedAttribute"/>.
/// </summary>
public abstract class Component
{
    internal SceneObject _owner = null!;
    internal HookMask _hooks;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _enableDelivered;
    internal bool _started;
    internal bool _startQueued;
    internal bool _alive = true;
    internal bool _destroyQueued;
    internal int _fixedIndex = -1;
    internal int _updateIndex = -1;
    internal int _lateIndex = -1;

    // The routines this component started and that have not left the runtime's list, linked through their
    // storage so that starting one never allocates.
    internal RoutineState? _firstRoutine;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner;

    public Transform Transform => _owner.Transform;

    public string Name => _owner.Name;

    public string Tag => _owner.Tag;

    /// <summary>False once destroyed; destroyed components read as absent everywhere.</summary>
    public bool IsAlive => _alive;

    /// <summary>Switches the frame hooks. Disabling calls <see cref="OnDisable"/> but does not stop routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_alive)
            {
                _owner.Runtime.SyncComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _alive && _enabled && _owner.ActiveInHierarchy;

    protected Runtime Runtime => _owner.Runtime;

    public T? GetComponent<T>()
        where T : class => _owner.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => _owner.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => _owner.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => _owner.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => _owner.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine; its first step runs inside this call. Stopped when the object is deactivated or destroyed.
    /// Allocates nothing once the runtime's routine storage is warm; the handle stays safe to keep after the end.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => _owner.Runtime.StartRoutine(this, routine);

    /// <summary>Stops the routine <paramref name="routine"/> names; a handle of an ended routine (or none) is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started, with their inline children.</summary>
    public void StopAllRoutines() => _owner.Runtime.StopRoutines(this);

    /// <summary>Called once when the object first becomes active (even if this component is disabled).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, at the start of the frame after the component was first enabled, before any Update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The host is pausing (true) or resuming (false).</summary>
    protected internal virtual void OnApplicationPause(bool pause)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetEngineState(SceneObject owner)
    {
        _owner = owner;
        _awoken = false;
        _enableDelivered = false;
        _started = false;
        _startQueued = false;
        _alive = true;
        _destroyQueued = false;
        _fixedIndex = -1;
        _updateIndex = -1;
        _lateIndex = -1;
        _firstRoutine = null;
    }

    public override string ToString() => _alive ? $"{GetType().Name} on '{_owner.Name}'" : $"{GetType().Name} (destroyed)";
}

/// <summary>
/// Marks a component or data field that a copy must not carry over (runtime caches, subscriptions).
/// The copy gets the type's default, except that a field holding an array or a collection gets a new empty
/// one of the same kind and length, so scratch buffers made by field initialisers exist in every copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// Marks a class whose instances are shared assets (configuration, meshes, materials): copies of a scene
/// object keep referring to the same instance instead of deep-copying it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute
{
}

/// <summary>Null-safe liveness checks: a destroyed object or component counts as absent.</summary>
public static class LivenessExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && obj.IsAlive;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && component.IsAlive;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && transform.SceneObject.IsAlive;

    /// <summary>World position of a transform, or <paramref name="fallback"/> when it is absent.</summary>
    public static Vector3 PositionOr(this Transform? transform, Vector3 fallback) => transform.Exists() ? transform.Position : fallback;
}
