/*
 * Turns changes to scene objects and components into hook calls in a fixed order. ComputeActive
 * refreshes the cached activity flags of a subtree, then SyncOne compares them with what each
 * component was already told and calls Awake, OnEnable or OnDisable. Between Suspend and Resume,
 * requests made through RequestSync and SyncComponent are only collected, then delivered as one
 * batch. A newly enabled component waits in the start queue until RunPendingStarts, and joins the
 * lists walked by the per-frame runs only once its Start has been called.
 */
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// Delivers the component hooks: works out which objects are active, runs Awake, OnEnable, Start and
/// OnDisable as objects and components change, and keeps the lists of components due for FixedUpdate,
/// Update and LateUpdate. A failing hook is logged and never stops the others.
/// </summary>
internal sealed class HookDispatcher
{
    private readonly Runtime _runtime;
    private readonly RoutineScheduler _routines;
    /// <summary>
    /// Each list gets its own index field on the component, so one component can hold a place in
    /// all three at once.
    /// </summary>
    private readonly HookList _fixedHooks = new(c => c._fixedIndex, (c, i) => c._fixedIndex = i);
    private readonly HookList _updateHooks = new(c => c._updateIndex, (c, i) => c._updateIndex = i);
    private readonly HookList _lateHooks = new(c => c._lateIndex, (c, i) => c._lateIndex = i);
    private readonly List<SceneObject> _pendingSync = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startScratch = new();
    private int _suspendDepth;

    public HookDispatcher(Runtime runtime, RoutineScheduler routines)
    {
        _runtime = runtime;
        _routines = routines;
    }

    /// <summary>Delivers pending hooks for an object's subtree now, unless hooks are held back (scene build, copy).</summary>
    public void RequestSync(SceneObject obj)
    {
        if (_suspendDepth > 0)
        {
            if (!obj._syncPending)
            {
                obj._syncPending = true;
                _pendingSync.Add(obj);
            }

            return;
        }

        SyncTree(obj);
    }

    /// <summary>
    /// Reads the owner's active flag without recomputing it, so that flag must be current. While
    /// hooks are held back the whole owner is queued, because the pending list holds objects.
    /// </summary>
    public void SyncComponent(Component component)
    {
        if (_suspendDepth > 0)
        {
            RequestSync(component._owner);
            return;
        }

        SyncOne(component);
    }

    public void Suspend() => _suspendDepth++;

    /// <summary>
    /// Pairs with one Suspend; only the outermost call delivers. After two Suspends the first
    /// Resume takes the depth from 2 to 1 and returns, the second reaches 0 and flushes.
    /// </summary>
    public void Resume()
    {
        if (--_suspendDepth > 0)
        {
            return;
        }

        // Everything built together is active before the first Awake runs, so lookups in Awake see the
        // whole batch; then hooks go out in creation order, a parent's covering its subtree.
        for (int i = 0; i < _pendingSync.Count; i++)
        {
            var obj = _pendingSync[i];
            if (obj._alive)
            {
                // A child queued before its parent may read an outdated flag here; the parent's
                // own turn later in this loop then recomputes the child.
                var parent = obj.Transform.Parent;
                ComputeActive(obj, parent is null ? !obj.IsTemplateSubtree : parent.SceneObject._activeInHierarchy);
            }
        }

        for (int i = 0; i < _pendingSync.Count; i++)
        {
            var obj = _pendingSync[i];
            obj._syncPending = false;
            if (obj._alive)
            {
                DeliverHooks(obj);
            }
        }

        _pendingSync.Clear();
    }

    /// <summary>Recomputes the subtree's activity under a parent of the given activity and delivers what changed.</summary>
    public void ApplyActivation(SceneObject obj, bool parentActive)
    {
        ComputeActive(obj, parentActive);
        DeliverHooks(obj);
    }

    /// <summary>
    /// Also called for a component disabled before its Start, which Register has not added yet, so
    /// Remove has to accept one that is not in the list.
    /// </summary>
    public void Unregister(Component c)
    {
        _fixedHooks.Remove(c);
        _updateHooks.Remove(c);
        _lateHooks.Remove(c);
    }

    public void RunPendingStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Starts queued by a Start run in the same pass, like Unity-style engines do before the next Update.
        while (_startQueue.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startScratch.Count; i++)
            {
                var c = _startScratch[i];
                // Cleared before the check below: a component disabled while it waited is dropped
                // here, and its next OnEnable can queue it again.
                c._startQueued = false;
                if (!c._alive || c._started || !c._enableDelivered)
                {
                    continue;
                }

                // Set before the call, so a Start that turns its component off and on again does
                // not queue a second Start.
                c._started = true;
                Invoke(c, static x => x.Start());
                if (c._alive && c._enableDelivered)
                {
                    Register(c);
                }
            }
        }

        _startScratch.Clear();
    }

    public void RunFixedUpdate() => RunHooks(_fixedHooks, HookMask.FixedUpdate);

    public void RunUpdate() => RunHooks(_updateHooks, HookMask.Update);

    public void RunLateUpdate() => RunHooks(_lateHooks, HookMask.LateUpdate);

    /// <summary>Runs one hook of a component; an exception is logged and swallowed.</summary>
    public void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Hook of {c} failed: {e}");
        }
    }

    private void SyncTree(SceneObject obj)
    {
        if (!obj._alive)
        {
            return;
        }

        var parent = obj.Transform.Parent;
        bool parentActive = parent is null ? !obj.IsTemplateSubtree : parent.SceneObject._activeInHierarchy;
        ApplyActivation(obj, parentActive);
    }

    private static void ComputeActive(SceneObject obj, bool parentActive)
    {
        // Inactivity passes down: below an inactive parent, a child whose own _activeSelf is true
        // still gets false. No hook runs during this walk, so hooks later see finished flags.
        obj._activeInHierarchy = parentActive && obj._activeSelf && !obj._destroyQueuedFinal && obj._alive;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ComputeActive(children[i].SceneObject, obj._activeInHierarchy);
        }
    }

    private void DeliverHooks(SceneObject obj)
    {
        // Parent first: each component awakes, then enables, before the next component.
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            SyncOne(components[i]);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DeliverHooks(children[i].SceneObject);
        }
    }

    /// <summary>
    /// Acts only where the wanted state differs from _awoken and _enableDelivered, so an object
    /// reached twice, once by itself and once through its parent, gets no hook twice.
    /// </summary>
    private void SyncOne(Component c)
    {
        if (!c._alive)
        {
            return;
        }

        var obj = c._owner;
        if (obj._activeInHierarchy && !c._awoken)
        {
            c._awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object. _awoken stays set,
            // so a later activation goes straight to OnEnable.
            if (!c._alive || !obj._activeInHierarchy)
            {
                return;
            }
        }

        bool shouldBeEnabled = obj._activeInHierarchy && c._enabled && c._awoken;
        if (shouldBeEnabled && !c._enableDelivered)
        {
            c._enableDelivered = true;
            Invoke(c, static x => x.OnEnable());
            // False when OnEnable disabled its own component: the nested sync has already
            // delivered OnDisable, so nothing may be queued or registered.
            if (c._enableDelivered)
            {
                if (c._started)
                {
                    Register(c);
                }
                else if (!c._startQueued)
                {
                    c._startQueued = true;
                    _startQueue.Add(c);
                }
            }
        }
        else if (!shouldBeEnabled && c._enableDelivered)
        {
            c._enableDelivered = false;
            // Comes before OnDisable, so if that hook enables the component again, the new
            // registration is not removed afterwards.
            Unregister(c);
            // Disabling just the component leaves its routines running; they stop when the object
            // itself goes inactive.
            if (!obj._activeInHierarchy)
            {
                _routines.StopAll(c);
            }

            Invoke(c, static x => x.OnDisable());
        }
    }

    private void Register(Component c)
    {
        if ((c._hooks & HookMask.FixedUpdate) != 0)
        {
            _fixedHooks.Add(c);
        }

        if ((c._hooks & HookMask.Update) != 0)
        {
            _updateHooks.Add(c);
        }

        if ((c._hooks & HookMask.LateUpdate) != 0)
        {
            _lateHooks.Add(c);
        }
    }

    private void RunHooks(HookList list, HookMask hook)
    {
        // Read once, so the pass does not stretch to hooks registered while it runs. Slots can be
        // null and are skipped; Compact waits for the end of the loop, so it cannot shift entries
        // under the index.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case HookMask.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case HookMask.Update:
                        c.Update();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"{hook} of {c} failed: {e}");
            }
        }

        list.Compact();
    }
}
