/*
 * Defers the destruction of scene objects and components until Process runs, so both stay alive
 * and linked between the request and that pass. Queue marks an item and stores it; Process drains
 * the components first, then the objects. A component is torn down singly, while an object goes
 * through DestroyNow, which takes its whole subtree down in separate walks: deactivation,
 * OnDestroy hooks, then marking dead. DestroyNow can also be called directly, without queueing.
 */
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// Destruction of objects and components: Destroy queues, and the queue is emptied at the end of the frame
/// (or before a single scene load). Destroying runs OnDisable across the subtree, then OnDestroy, then
/// unlinks and marks everything dead.
/// </summary>
internal sealed class DestructionQueue
{
    private readonly Runtime _runtime;
    private readonly HookDispatcher _hooks;
    private readonly RoutineScheduler _routines;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();

    public DestructionQueue(Runtime runtime, HookDispatcher hooks, RoutineScheduler routines)
    {
        _runtime = runtime;
        _hooks = hooks;
        _routines = routines;
    }

    public void Queue(SceneObject obj)
    {
        // The flag is never cleared here, so an item enters its list at most once however often it
        // is queued.
        if (obj._destroyQueued)
        {
            return;
        }

        obj._destroyQueued = true;
        _objects.Add(obj);
    }

    public void Queue(Component component)
    {
        if (component._destroyQueued)
        {
            return;
        }

        component._destroyQueued = true;
        _components.Add(component);
    }

    public void Process()
    {
        // Destruction may queue more (OnDestroy destroying others); those go in the same pass.
        for (int i = 0; i < _components.Count; i++)
        {
            DestroyComponentNow(_components[i]);
        }

        _components.Clear();
        // Count is read again on every turn, so an object queued by a hook during this loop is
        // still reached.
        for (int i = 0; i < _objects.Count; i++)
        {
            DestroyNow(_objects[i]);
        }

        _objects.Clear();
    }

    public void DestroyNow(SceneObject obj)
    {
        // When a parent and its child are both queued and the parent goes first, MarkDead has
        // already killed the child, and its own turn ends here.
        if (!obj._alive)
        {
            return;
        }

        // Deactivate first so OnDisable runs across the subtree, then OnDestroy, then unlink.
        obj._destroyQueuedFinal = true;
        if (obj._activeInHierarchy)
        {
            // A root has no parent to ask, so it counts as having an active one.
            _hooks.ApplyActivation(obj, obj.Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        }

        // Hooks run before unlinking, so OnDestroy still finds the object under its parent.
        CallDestroyHooks(obj);
        if (obj.Transform.Parent is null)
        {
            obj._scene?.Roots.Remove(obj);
        }

        obj.Transform.DetachSilently();
        MarkDead(obj);
    }

    private void CallDestroyHooks(SceneObject obj)
    {
        for (int i = 0; i < obj._components.Count; i++)
        {
            var c = obj._components[i];
            // A component that never awoke gets no OnDestroy.
            if (c._alive && c._awoken)
            {
                _hooks.Invoke(c, static x => x.OnDestroy());
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CallDestroyHooks(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Runs as a second walk, so no component in the subtree is marked dead by it until the
    /// OnDestroy walk has finished.
    /// </summary>
    private void MarkDead(SceneObject obj)
    {
        obj._alive = false;
        obj._activeInHierarchy = false;
        for (int i = 0; i < obj._components.Count; i++)
        {
            var c = obj._components[i];
            if (!c._alive)
            {
                continue;
            }

            _hooks.Unregister(c);
            _routines.StopAll(c);
            c._alive = false;
            _runtime.RaiseComponentLifecycle(c, false);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkDead(children[i].SceneObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c._alive)
        {
            return;
        }

        // OnDisable is owed only where an enable was delivered.
        if (c._enableDelivered)
        {
            c._enableDelivered = false;
            _hooks.Unregister(c);
            _hooks.Invoke(c, static x => x.OnDisable());
        }

        if (c._awoken)
        {
            _hooks.Invoke(c, static x => x.OnDestroy());
        }

        // Also reached by components that skipped the branch above.
        _hooks.Unregister(c);
        _routines.StopAll(c);
        c._alive = false;
        c._owner._components.Remove(c);
        _runtime.RaiseComponentLifecycle(c, false);
    }
}
