/*
 * Runs the world's life cycle: it loads and drops scenes, creates, copies and destroys objects,
 * and drives each frame through Step. A change to an object or component comes in through
 * RequestSync or SyncComponent, and SyncOne compares the component's flags with its wanted state
 * and sends the Awake, OnEnable or OnDisable that is due. While _suspendDepth is above zero such
 * changes only collect in _pendingSync, and the outermost ResumeHooks delivers them as one batch.
 * An enabled component waits in _startQueue for its Start, and only then enters the hook lists
 * that Step runs. Queued destruction and pending loads are handled near the end of Step, when no
 * hook list is being walked. InitializeScenes has to run before the rest, since it makes the hook
 * lists and the scenes outside _loadedScenes.
 */
using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Names are compared ordinally, so "Town" and "town" are two scenes; registering a name again
    /// replaces its builder.
    /// </summary>
    private readonly Dictionary<string, Action<Scene.Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene.Scene> _loadedScenes = new();
    /// <summary>
    /// Objects whose hooks are held back, in the order they were asked for; _syncPending on the
    /// object keeps it from being entered twice.
    /// </summary>
    private readonly List<SceneObject> _pendingSync = new();
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Holds the batch of Starts being run, so that a Start can add to _startQueue without
    /// disturbing the loop.
    /// </summary>
    private readonly List<Component> _startScratch = new();
    private readonly List<RoutineState> _routines = new();
    private readonly Stack<RoutineState> _routinePool = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneLoadOperation> _pendingLoads = new();
    /// <summary>
    /// Snapshot of a scene's roots: DestroyNow takes each root out of Scene.Roots, so the loops
    /// that tear a scene down cannot walk that list itself.
    /// </summary>
    private readonly List<SceneObject> _sceneScratch = new();
    private HookList _fixedHooks = null!;
    private HookList _updateHooks = null!;
    private HookList _lateHooks = null!;
    private Scene.Scene _survivors = null!;
    private Scene.Scene _templates = null!;
    /// <summary>
    /// Null when no scene is loaded; ActiveScene then answers with the survivors' scene.
    /// </summary>
    private Scene.Scene? _activeScene;
    /// <summary>
    /// Set only while a scene or template builder runs, and put back to its earlier value
    /// afterwards so that builds can nest.
    /// </summary>
    private Scene.Scene? _buildingScene;
    /// <summary>
    /// Number of open holds on hook delivery. Each SuspendHooks needs its ResumeHooks in a finally
    /// block, or no hook would be delivered from then on.
    /// </summary>
    private int _suspendDepth;
    /// <summary>
    /// True while Step runs; LoadScene reads it to choose between queueing and loading at once.
    /// </summary>
    private bool _inFrame;

    /// <summary>Raised after a scene has been built and its objects' Awake/OnEnable ran.</summary>
    public event Action<Scene.Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a component is added to or removed from the world; physics and renderers index them.</summary>
    public event Action<Component, bool>? ComponentLifecycle;

    /// <summary>Raised when an object's layer changes.</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The scene new objects go to; the first scene loaded, or the last one loaded as Single.</summary>
    public Scene.Scene ActiveScene => _activeScene ?? _survivors;

    /// <summary>Every loaded scene, in load order; the survivors' holder is not listed.</summary>
    public IReadOnlyList<Scene.Scene> LoadedScenes => _loadedScenes;

    /// <summary>Objects marked to survive scene loads.</summary>
    public Scene.Scene SurvivorScene => _survivors;

    /// <summary>
    /// The scene under construction comes first, then the active scene, then the survivors' scene,
    /// so a builder's objects land in its own scene even when another one is active.
    /// </summary>
    internal Scene.Scene CreationScene => _buildingScene ?? ActiveScene;

    /// <summary>
    /// Kept out of _loadedScenes, so searches, single loads and Shutdown pass its objects by.
    /// </summary>
    internal Scene.Scene TemplateScene => _templates;

    private void InitializeScenes()
    {
        // Each list has its own index field on the component, so one component can stand in all
        // three lists at different positions.
        _fixedHooks = new HookList(c => c._fixedIndex, (c, i) => c._fixedIndex = i);
        _updateHooks = new HookList(c => c._updateIndex, (c, i) => c._updateIndex = i);
        _lateHooks = new HookList(c => c._lateIndex, (c, i) => c._lateIndex = i);
        _survivors = new Scene.Scene("DontDestroyOnLoad") { IsLoaded = true };
        _templates = new Scene.Scene("Templates", isTemplateStore: true) { IsLoaded = true };

        // Objects made before any scene load live in a boot scene that the first single load replaces.
        var boot = new Scene.Scene("Boot") { IsLoaded = true };
        _loadedScenes.Add(boot);
        _activeScene = boot;
    }

    /// <summary>Registers the builder that makes the scene called <paramref name="name"/>.</summary>
    public void RegisterScene(string name, Action<Scene.Scene> builder) => _sceneBuilders[name] = builder;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>
    /// Returns the first match in load order, or null. Two additive loads of one name give two
    /// entries, of which the older is found.
    /// </summary>
    public Scene.Scene? GetLoadedScene(string name)
    {
        for (int i = 0; i < _loadedScenes.Count; i++)
        {
            if (_loadedScenes[i].Name == name)
            {
                return _loadedScenes[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Loads a scene. Inside a frame the load happens at the end of that frame; outside a frame at once.
    /// An unknown name throws.
    /// </summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Throws for an unknown name before anything is queued or torn down.
        var operation = CreateLoad(name, mode);
        if (_inFrame)
        {
            // Hooks of the present objects may still be running, so the teardown waits for
            // ProcessPendingLoads at the end of Step, which also waits for AllowSceneActivation.
            operation.Progress = 0.9f;
            _pendingLoads.Add(operation);
        }
        else
        {
            // The operation comes back with IsDone already set, and AllowSceneActivation is not
            // consulted on this path.
            PerformLoad(operation);
        }

        return operation;
    }

    /// <summary>
    /// Starts loading a scene over the following frames. It reaches progress 0.9 on the next frame, then
    /// waits for <see cref="SceneLoadOperation.AllowSceneActivation"/> and is built at the end of a frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = CreateLoad(name, mode);
        // Requested while FrameCount is 10, the load is ready at 11: ProcessPendingLoads passes
        // over it in frame 10 and can build it at the end of frame 11 at the earliest.
        operation.ReadyFrame = Time.FrameCount + 1;
        _pendingLoads.Add(operation);
        return operation;
    }

    /// <summary>Destroys a loaded scene's objects and drops it; the active scene falls back to the first loaded.</summary>
    public void UnloadScene(string name)
    {
        // Takes the oldest scene of that name; an unknown name does nothing. Unlike a load inside
        // a frame, the teardown happens right here.
        var scene = GetLoadedScene(name);
        if (scene is null)
        {
            return;
        }

        scene.GetRootObjects(_sceneScratch);
        for (int i = 0; i < _sceneScratch.Count; i++)
        {
            DestroyNow(_sceneScratch[i]);
        }

        scene.IsLoaded = false;
        _loadedScenes.Remove(scene);
        if (ReferenceEquals(_activeScene, scene))
        {
            // With no scene left this is null until the next PerformLoad fills it in.
            _activeScene = _loadedScenes.Count > 0 ? _loadedScenes[0] : null;
        }
    }

    /// <summary>Sends the pause (true) or resume (false) notification to every live component that listens.</summary>
    public void NotifyApplicationPause(bool pause)
    {
        var scope = MakeCurrent();
        try
        {
            var visitor = new PauseNotifier(pause);
            // PauseNotifier never ends the walk, so inactive objects are reached too.
            ForEachObjectUntil(ref visitor);
        }
        finally
        {
            scope.Dispose();
        }
    }

    /// <summary>
    /// Destroys every object of every scene at once, running OnDisable and OnDestroy. The host calls it when
    /// the process ends, so that components save on destruction.
    /// </summary>
    public void Shutdown()
    {
        var scope = MakeCurrent();
        try
        {
            // The newest scene goes first and the survivors last, so OnDestroy of an ordinary
            // object can still reach the long-lived ones.
            for (int s = _loadedScenes.Count - 1; s >= 0; s--)
            {
                _loadedScenes[s].GetRootObjects(_sceneScratch);
                for (int i = 0; i < _sceneScratch.Count; i++)
                {
                    DestroyNow(_sceneScratch[i]);
                }
            }

            _survivors.GetRootObjects(_sceneScratch);
            for (int i = 0; i < _sceneScratch.Count; i++)
            {
                DestroyNow(_sceneScratch[i]);
            }

            _loadedScenes.Clear();
            _activeScene = null;
        }
        finally
        {
            scope.Dispose();
        }
    }

    /// <summary>
    /// One frame of the engine loop: main-thread work, pending Starts, fixed steps (FixedUpdate, physics and
    /// its callbacks), Update, routines, LateUpdate, late systems (tweens, animators), end-of-frame destruction
    /// and scene loads.
    /// </summary>
    public void Step(double realSeconds)
    {
        var scope = MakeCurrent();
        _inFrame = true;
        try
        {
            Time.BeginFrame(realSeconds);
            DrainMainThreadQueue();
            StepFrameSystems(FramePhase.BeginFrame);
            // Components enabled since the last frame get their Start before the first fixed step,
            // because only a started component is in the hook lists.
            RunPendingStarts();
            int steps = 0;
            // The small tolerance lets a step run when rounding leaves the accumulator a hair
            // short: with a step of 0.02, an accumulator of 0.0199999 still counts, and the tiny
            // negative rest is carried over. An accumulator of 0.05 gives two steps and keeps 0.01
            // for the next frame.
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6 && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.EnterFixedStep();
                RunHooks(_fixedHooks, HookMask.FixedUpdate);
                StepFixedSystems(Time.FixedDeltaTime);
                Time.ExitFixedStep();
                // Objects made during this step are started now, so they take part in the next
                // fixed step of the same frame.
                RunPendingStarts();
                steps++;
            }

            // Only a backlog of a whole step or more is dropped. With a step of 0.02 and a cap of
            // 5, an accumulator of 0.5 still holds 0.4 here and becomes 0, while a rest of 0.01
            // would stay.
            if (Time.FixedAccumulator >= Time.FixedDeltaTime)
            {
                // Catch-up cap reached: drop the backlog instead of spiralling.
                Time.FixedAccumulator = 0;
            }

            RunPendingStarts();
            RunHooks(_updateHooks, HookMask.Update);
            StepRoutines();
            RunHooks(_lateHooks, HookMask.LateUpdate);
            StepFrameSystems(FramePhase.AfterLateUpdate);
            // Destruction comes before the loads, so objects queued this frame are gone before a
            // new scene is built, even an additive one.
            ProcessDestruction();
            ProcessPendingLoads();

            // Presses and releases count for the frame in which they were fed (by devices before the
            // step, or by code during it); from here on they belong to the past.
            FindService<Input.InputRegistry>()?.BeginFrame();
        }
        finally
        {
            // Reset in the finally block, since otherwise a frame that threw would leave later
            // LoadScene calls queued instead of run at once.
            _inFrame = false;
            scope.Dispose();
        }
    }

    /// <summary>
    /// Does not look for an earlier entry, so the object must not be in another scene's Roots
    /// already.
    /// </summary>
    internal void AddRoot(SceneObject obj, Scene.Scene scene)
    {
        obj._scene = scene;
        scene.Roots.Add(obj);
    }

    internal void NotifyLayerChanged(SceneObject obj) => LayerChanged?.Invoke(obj);

    /// <summary>
    /// Listeners hear of the component before its hooks can run, so an index kept by them already
    /// holds it when Awake asks.
    /// </summary>
    internal void OnComponentAdded(Component component)
    {
        ComponentLifecycle?.Invoke(component, true);
        RequestSync(component._owner);
    }

    /// <summary>Delivers pending hooks for an object's subtree now, unless hooks are held back (scene build, copy).</summary>
    internal void RequestSync(SceneObject obj)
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
    /// Syncs one component without recomputing its object's active state; under a hold the whole
    /// owner is queued instead, as the queue knows only objects.
    /// </summary>
    internal void SyncComponent(Component component)
    {
        if (_suspendDepth > 0)
        {
            RequestSync(component._owner);
            return;
        }

        SyncOne(component);
    }

    internal void SuspendHooks() => _suspendDepth++;

    internal void ResumeHooks()
    {
        // Only the outermost call delivers. For a BuildBatched inside a scene builder the depth
        // goes from 2 to 1 and returns; the builder's own resume brings it to 0 and goes on.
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
                var parent = obj.Transform.Parent;
                // Uses the parent's stored state, which may be out of date if the parent stands
                // later in the list. That does no harm: the parent's own entry recomputes its
                // whole subtree, so the values are right once this loop ends.
                ComputeActive(obj, parent is null ? !obj.IsTemplateSubtree : parent.SceneObject._activeInHierarchy);
            }
        }

        // Hooks run inside this loop and may open and close a hold of their own. The inner
        // ResumeHooks then works through the same list and clears it, which ends this loop; it
        // must therefore go by index and read Count each time. SyncOne's flags keep a hook from
        // being sent twice.
        for (int i = 0; i < _pendingSync.Count; i++)
        {
            var obj = _pendingSync[i];
            // Cleared before delivery, so that a hook which changes this object under a new hold
            // can queue it again.
            obj._syncPending = false;
            if (obj._alive)
            {
                DeliverHooks(obj);
            }
        }

        _pendingSync.Clear();
    }

    private void SyncTree(SceneObject obj)
    {
        if (!obj._alive)
        {
            return;
        }

        var parent = obj.Transform.Parent;
        // A root has no parent to ask: it counts as under an active one unless it belongs to the
        // templates, which must never awake.
        bool parentActive = parent is null ? !obj.IsTemplateSubtree : parent.SceneObject._activeInHierarchy;
        ApplyActivation(obj, parentActive);
    }

    /// <summary>
    /// The flags of the whole subtree are settled before the first hook goes out, so a hook that
    /// looks at a child finds its new state.
    /// </summary>
    private void ApplyActivation(SceneObject obj, bool parentActive)
    {
        ComputeActive(obj, parentActive);
        DeliverHooks(obj);
    }

    private static void ComputeActive(SceneObject obj, bool parentActive)
    {
        // An inactive parent makes every descendant inactive while their own _activeSelf stays as
        // it was, so they come back with the parent. _destroyQueuedFinal lets DestroyNow switch a
        // subtree off without touching _activeSelf; the plain _destroyQueued has no effect here,
        // so a queued object stays active until it is destroyed.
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
        // Count is read on each turn, because a hook may add components to this object.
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
    /// Sends the difference between what the component has been told and what now holds. Calling it
    /// again with nothing changed sends nothing, which lets subtrees be delivered more than once.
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
            // Set before the call, so a sync caused by Awake itself cannot run it again; an Awake
            // that throws is logged and not repeated.
            c._awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have destroyed the component or switched its object off, and OnEnable must
            // not follow then.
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
            // OnEnable may have disabled the component, in which case a nested sync has already
            // cleared the flag and sent OnDisable. Registering now would leave a disabled
            // component in the hook lists.
            if (c._enableDelivered)
            {
                // A component that started earlier goes straight back into the lists; a new one
                // gets there through RunPendingStarts. _startQueued prevents a second entry when
                // it is switched off and on before its Start.
                if (c._started)
                {
                    RegisterHooks(c);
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
            UnregisterHooks(c);
            // Routines end with the object's activity, not with the component's: disabling only
            // the component lets them run on.
            if (!obj._activeInHierarchy)
            {
                StopRoutines(c);
            }

            Invoke(c, static x => x.OnDisable());
        }
    }

    private void RegisterHooks(Component c)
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

    /// <summary>
    /// Also called for components that were taken out earlier, as MarkDead does after a
    /// deactivation, so Remove has to accept one that is not in the list.
    /// </summary>
    private void UnregisterHooks(Component c)
    {
        _fixedHooks.Remove(c);
        _updateHooks.Remove(c);
        _lateHooks.Remove(c);
    }

    private void RunPendingStarts()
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
                // Cleared before the test below: a component disabled while it waited is skipped
                // here, and enabling it later queues it afresh.
                c._startQueued = false;
                if (!c._alive || c._started || !c._enableDelivered)
                {
                    continue;
                }

                // Set before the call, so that switching the component off and on within Start
                // does not queue a second Start.
                c._started = true;
                Invoke(c, static x => x.Start());
                // Start may have destroyed or disabled the component; only one that is still
                // enabled may receive frame hooks.
                if (c._alive && c._enableDelivered)
                {
                    RegisterHooks(c);
                }
            }
        }

        _startScratch.Clear();
    }

    private void RunHooks(HookList list, HookMask hook)
    {
        // The count is fixed before the loop, so a component registered by one of these hooks
        // waits for the next run. Empty slots are skipped, and Compact is called only after the
        // loop, when no index is in use any more.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null)
            {
                continue;
            }

            // The guard is inside the loop, so one failing component costs only its own call and
            // the rest still run.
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
                Log.Error($"{hook} of {c} failed: {e}");
            }
        }

        list.Compact();
    }

    /// <summary>
    /// Turns an exception into a log entry, so the caller carries on with its flags and the
    /// remaining components. The hooks passed in are static lambdas, which capture nothing and need
    /// no new delegate per call.
    /// </summary>
    private void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"Hook of {c} failed: {e}");
        }
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner._alive || !owner._owner._activeInHierarchy)
        {
            // A routine cannot run on an inactive or destroyed object.
            Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            // The caller still gets a handle, one with no state behind it, so it need not test for
            // null.
            return new Routine(null, 0, owner);
        }

        var routine = _routinePool.Count > 0 ? _routinePool.Pop() : new RoutineState();
        routine.Begin(owner, body);
        var handle = routine.Handle;
        // Linked and listed before the first Advance, so that StopRoutines called from within the
        // body already finds this routine.
        routine.LinkTo(owner);
        _routines.Add(routine);
        // The body's first stretch runs inside this call rather than at the next StepRoutines.
        routine.Advance(this);
        return handle;
    }

    internal void StopRoutines(Component owner)
    {
        // Taken off the owner first: a routine started while these stop belongs to the owner and keeps running.
        var routine = owner._firstRoutine;
        owner._firstRoutine = null;
        while (routine is not null)
        {
            // Read before Unlink takes the routine out of the owner's chain. The stopped state
            // stays in _routines until StepRoutines collects it.
            var next = routine.NextOfOwner;
            routine.Unlink();
            routine.Stop();
            routine = next;
        }
    }

    private void StepRoutines()
    {
        // Routines started during this loop have had their first Advance in StartRoutine, so they
        // stay outside the count and go on next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && routine.IsReady(this))
            {
                routine.Advance(this);
            }
        }

        // Ended routines leave the lists here and only here, so their storage can serve new starts.
        int write = 0;
        // Runs to the live Count, unlike the loop above, so new routines are kept. For A, B, C
        // with B finished, A stays at 0, C moves to 1, write ends at 2 and RemoveRange cuts the
        // one slot left over.
        for (int read = 0; read < _routines.Count; read++)
        {
            var routine = _routines[read];
            if (routine.IsFinished)
            {
                routine.Unlink();
                routine.Recycle();
                _routinePool.Push(routine);
                continue;
            }

            _routines[write++] = routine;
        }

        _routines.RemoveRange(write, _routines.Count - write);
    }

    /// <summary>
    /// Only marks and lists the object; it stays alive and active until ProcessDestruction, so
    /// hooks later in the frame still reach it. A second request is ignored.
    /// </summary>
    internal void QueueDestroy(SceneObject obj)
    {
        if (obj._destroyQueued)
        {
            return;
        }

        obj._destroyQueued = true;
        _destroyObjects.Add(obj);
    }

    internal void QueueDestroy(Component component)
    {
        if (component._destroyQueued)
        {
            return;
        }

        component._destroyQueued = true;
        _destroyComponents.Add(component);
    }

    private void ProcessDestruction()
    {
        // Destruction may queue more (OnDestroy destroying others); those go in the same pass.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            DestroyComponentNow(_destroyComponents[i]);
        }

        _destroyComponents.Clear();
        // Objects come after components, so a component queued by itself is torn down and unlisted
        // before its object goes.
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            DestroyNow(_destroyObjects[i]);
        }

        _destroyObjects.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj._alive)
        {
            return;
        }

        // Deactivate first so OnDisable runs across the subtree, then OnDestroy, then unlink.
        obj._destroyQueuedFinal = true;
        // A subtree that is already inactive has had its OnDisable calls and needs no second pass.
        if (obj._activeInHierarchy)
        {
            // The parent's state cannot turn the object back on: _destroyQueuedFinal makes
            // ComputeActive answer false for it, and so for its children.
            ApplyActivation(obj, obj.Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        }

        CallDestroyHooks(obj);
        // Tested before the detach below, which cuts the parent link; only an object without a
        // parent is listed in Roots.
        if (obj.Transform.Parent is null)
        {
            obj._scene?.Roots.Remove(obj);
        }

        obj.Transform.DetachSilently();
        // Comes last, because OnDestroy is sent only to components that are still alive.
        MarkDead(obj);
    }

    private void CallDestroyHooks(SceneObject obj)
    {
        for (int i = 0; i < obj._components.Count; i++)
        {
            var c = obj._components[i];
            // A component that never awoke, such as one on an object that was never active, gets
            // no OnDestroy either.
            if (c._alive && c._awoken)
            {
                Invoke(c, static x => x.OnDestroy());
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CallDestroyHooks(children[i].SceneObject);
        }
    }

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

            UnregisterHooks(c);
            // Needed even after the deactivation: a component that was disabled on an active
            // object can still have routines, and SyncOne had no OnDisable to send that would have
            // ended them.
            StopRoutines(c);
            c._alive = false;
            // Sent for every component that was still alive, awoken or not, to match the notice
            // given when it was added; listeners already see it as dead.
            ComponentLifecycle?.Invoke(c, false);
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

        if (c._enableDelivered)
        {
            c._enableDelivered = false;
            UnregisterHooks(c);
            Invoke(c, static x => x.OnDisable());
        }

        if (c._awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }

        // Repeated after the hooks, since either of them may have changed the component's state.
        // StopRoutines also catches routines started in OnDisable or OnDestroy, which StartRoutine
        // allows while the component is alive on an active object.
        UnregisterHooks(c);
        StopRoutines(c);
        c._alive = false;
        c._owner._components.Remove(c);
        ComponentLifecycle?.Invoke(c, false);
    }

    internal void MarkSurvivor(SceneObject obj)
    {
        // Survival is decided per tree: marking a child moves its root and everything below it.
        // Templates, and trees that already survive, are left alone.
        var root = obj.Transform.Root.SceneObject;
        if (ReferenceEquals(root._scene, _survivors) || root.IsTemplateSubtree)
        {
            return;
        }

        root._scene?.Roots.Remove(root);
        root.SetSceneRecursive(_survivors);
        _survivors.Roots.Add(root);
    }

    private SceneLoadOperation CreateLoad(string name, LoadSceneMode mode)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        }

        return new SceneLoadOperation(name, mode);
    }

    private void ProcessPendingLoads()
    {
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            var operation = _pendingLoads[i];
            if (Time.FrameCount < operation.ReadyFrame)
            {
                continue;
            }

            operation.Progress = 0.9f;
            // An operation that is held back stays in the list at 0.9 and does not block the ones
            // behind it.
            if (!operation.AllowSceneActivation)
            {
                continue;
            }

            _pendingLoads.RemoveAt(i);
            // The next entry has slid into this index. With A and B waiting, loading A at 0 sets i
            // to -1, and the loop's increment brings it back to 0 for B. Removing A before
            // PerformLoad keeps it from being found again by code that runs during the load.
            i--;
            PerformLoad(operation);
        }
    }

    private void PerformLoad(SceneLoadOperation operation)
    {
        var scope = MakeCurrent();
        try
        {
            if (operation.Mode == LoadSceneMode.Single)
            {
                // Objects queued for destruction go first, then everything that does not survive.
                ProcessDestruction();
                for (int s = _loadedScenes.Count - 1; s >= 0; s--)
                {
                    var old = _loadedScenes[s];
                    old.GetRootObjects(_sceneScratch);
                    for (int i = 0; i < _sceneScratch.Count; i++)
                    {
                        DestroyNow(_sceneScratch[i]);
                    }

                    old.IsLoaded = false;
                }

                _loadedScenes.Clear();
                _activeScene = null;
            }

            var scene = new Scene.Scene(operation.SceneName);
            _loadedScenes.Add(scene);
            scene.IsLoaded = true;
            // A single load has just cleared the active scene, so the new one takes its place; an
            // additive load leaves the active scene alone unless there is none.
            _activeScene ??= scene;
            // Kept because a builder may load another scene at once when no frame is running;
            // afterwards its own objects must go to its own scene again.
            var previousBuilding = _buildingScene;
            _buildingScene = scene;
            SuspendHooks();
            try
            {
                _sceneBuilders[operation.SceneName](scene);
            }
            catch (Exception e)
            {
                // A failed builder does not undo the load: what it made so far stays in the scene,
                // awakes, and the operation completes as usual.
                Log.Error($"Building scene '{operation.SceneName}' failed: {e}");
            }
            finally
            {
                // Restored before the hooks go out, so objects created in Awake go to the active
                // scene, which after an additive load may not be the one just built.
                _buildingScene = previousBuilding;
                ResumeHooks();
            }

            operation.Scene = scene;
            operation.Progress = 1f;
            // The operation is complete in all its fields before the event and the callbacks run,
            // so their handlers can read Scene and IsDone.
            operation.IsDone = true;
            SceneLoaded?.Invoke(scene, operation.Mode);
            operation.RaiseCompleted();
        }
        finally
        {
            scope.Dispose();
        }
    }

    /// <summary>Runs hooks-held creation: objects made inside <paramref name="build"/> awaken together when it returns.</summary>
    public T BuildBatched<T>(Func<T> build)
    {
        SuspendHooks();
        try
        {
            return build();
        }
        finally
        {
            // Also runs when build throws: whatever was made before the exception still gets its
            // hooks.
            ResumeHooks();
        }
    }

    /// <summary>
    /// Gives the first active match, or null: scenes in load order, then the survivors, each tree
    /// with parents before children.
    /// </summary>
    internal SceneObject? FindObject(string name)
    {
        var visitor = new NameFinder(name);
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    internal SceneObject? FindObjectWithTag(string tag)
    {
        var visitor = new TagFinder(tag, null);
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    internal void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        // Passing the list makes TagFinder collect and walk on; with null it stops at the first
        // match.
        var visitor = new TagFinder(tag, results);
        ForEachObjectUntil(ref visitor);
    }

    /// <summary>
    /// T need not be a component class: the test is a type match, so an interface finds the
    /// components that implement it.
    /// </summary>
    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        var visitor = new TypeFinder<T>(includeInactive, null);
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        results.Clear();
        var visitor = new TypeFinder<T>(includeInactive, results);
        ForEachObjectUntil(ref visitor);
    }

    // The searches walk every loaded object with a struct visitor, so a search allocates nothing.
    private void ForEachObjectUntil<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IObjectVisitor
    {
        // The bound is deliberately inclusive: with two loaded scenes, turns 0 and 1 take those
        // and turn 2 takes the survivors, which are not in the list.
        for (int s = 0; s <= _loadedScenes.Count; s++)
        {
            var scene = s < _loadedScenes.Count ? _loadedScenes[s] : _survivors;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                if (VisitTree(roots[i], ref visitor))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The visitor goes by reference because it is a struct: a copy would lose what it stored in
    /// Found. A dead object hides its whole subtree, whereas an inactive one is visited and left to
    /// the visitor to judge.
    /// </summary>
    private static bool VisitTree<TVisitor>(SceneObject obj, ref TVisitor visitor)
        where TVisitor : struct, IObjectVisitor
    {
        if (!obj._alive)
        {
            return false;
        }

        if (visitor.Visit(obj))
        {
            return true;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (VisitTree(children[i].SceneObject, ref visitor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One step of a search over the loaded objects; true ends the search.</summary>
    private interface IObjectVisitor
    {
        bool Visit(SceneObject obj);
    }

    private readonly struct PauseNotifier(bool pause) : IObjectVisitor
    {
        public bool Visit(SceneObject obj)
        {
            for (int i = 0; i < obj._components.Count; i++)
            {
                var c = obj._components[i];
                // Asks for neither an enabled component nor an active object; having awoken once
                // is enough to be told.
                if (c._alive && c._awoken && (c._hooks & HookMask.ApplicationPause) != 0)
                {
                    c.OnApplicationPause(pause);
                }
            }

            return false;
        }
    }

    private struct NameFinder(string name) : IObjectVisitor
    {
        public SceneObject? Found;

        public bool Visit(SceneObject obj)
        {
            // The comparison is exact and case-sensitive.
            if (obj._activeInHierarchy && obj.Name == name)
            {
                Found = obj;
                return true;
            }

            return false;
        }
    }

    /// <summary>The first active object with the tag, or with a list every one of them.</summary>
    private struct TagFinder(string tag, List<SceneObject>? results) : IObjectVisitor
    {
        public SceneObject? Found;

        public bool Visit(SceneObject obj)
        {
            if (!obj._activeInHierarchy || !obj.CompareTag(tag))
            {
                return false;
            }

            if (results is null)
            {
                Found = obj;
                return true;
            }

            results.Add(obj);
            return false;
        }
    }

    /// <summary>The first live component of type T (enabled, on an active object, unless inactive ones count), or with a list every one of them.</summary>
    private struct TypeFinder<T>(bool includeInactive, List<T>? results) : IObjectVisitor
        where T : class
    {
        public T? Found;

        public bool Visit(SceneObject obj)
        {
            if (!includeInactive && !obj._activeInHierarchy)
            {
                return false;
            }

            for (int i = 0; i < obj._components.Count; i++)
            {
                var c = obj._components[i];
                // includeInactive lifts both conditions, the object's activity and the component's
                // own enabled flag. With a list, an object holding two matches adds both; without
                // one, the first in component order wins.
                if (c._alive && c is T match && (includeInactive || c._enabled))
                {
                    if (results is null)
                    {
                        Found = match;
                        return true;
                    }

                    results.Add(match);
                }
            }

            return false;
        }
    }

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (!original._alive)
        {
            throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'.", nameof(original));
        }

        // Held so that the copy has its scene, parent, position and rotation before its first
        // Awake.
        SuspendHooks();
        try
        {
            var copy = ObjectCopier.Copy(this, original, out _);
            PlaceCopy(copy, parent, position, rotation);
            return copy;
        }
        finally
        {
            ResumeHooks();
        }
    }

    internal Component InstantiateComponent(Component original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SuspendHooks();
        try
        {
            var copy = ObjectCopier.Copy(this, original.Owner, out var map);
            PlaceCopy(copy, parent, position, rotation);
            // The whole owning object is copied, and the map from originals to copies picks out
            // the counterpart of the component asked for.
            return (Component)map[original];
        }
        finally
        {
            ResumeHooks();
        }
    }

    private void PlaceCopy(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Under a parent the copy joins the parent's scene, whatever scene is active or being
        // built.
        var scene = parent is not null ? parent.SceneObject._scene! : CreationScene;
        if (parent is not null && parent.SceneObject.IsTemplateSubtree)
        {
            scene = _templates;
        }

        copy.SetSceneRecursive(scene);
        if (parent is null)
        {
            scene.Roots.Add(copy);
        }
        else
        {
            copy.Transform.SetParent(parent, false);
        }

        // Applied after parenting, so that the move under the parent cannot alter the requested
        // values; null leaves the copy as it came.
        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        // Listeners learn of the entire tree before any of its hooks run. Both callers hold the
        // hooks, so the request below only queues the copy.
        NotifyTreeAdded(copy);
        RequestSync(copy);
    }

    private void NotifyTreeAdded(SceneObject obj)
    {
        // Without a listener the walk over the tree would do nothing, so it is spared.
        if (ComponentLifecycle is null)
        {
            return;
        }

        for (int i = 0; i < obj._components.Count; i++)
        {
            ComponentLifecycle(obj._components[i], true);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            NotifyTreeAdded(children[i].SceneObject);
        }
    }
}

public sealed partial class Runtime
{
    internal SceneObject CreateTemplateHolder()
    {
        var holder = new SceneObject(this, "Templates", null, register: false);
        // The inactive holder is what keeps templates asleep: ComputeActive gives false for
        // everything parented below it.
        holder._activeSelf = false;
        AddRoot(holder, _templates);
        return holder;
    }

    /// <summary>Runs a template builder so that nothing it makes awakes: the result is parked under the inactive holder.</summary>
    internal SceneObject BuildTemplate(Func<SceneObject> builder, SceneObject holder)
    {
        var previousBuilding = _buildingScene;
        // Makes CreationScene answer with the template store while the builder runs.
        _buildingScene = _templates;
        SuspendHooks();
        try
        {
            var template = builder();
            // Done while hooks are still held, so ResumeHooks already computes the template as
            // inactive. A template the builder has put under a parent of its own stays there.
            if (template.Transform.Parent is null)
            {
                template.Transform.SetParent(holder.Transform, false);
            }

            return template;
        }
        finally
        {
            _buildingScene = previousBuilding;
            ResumeHooks();
        }
    }
}
