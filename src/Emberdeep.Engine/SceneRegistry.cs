/*
 * Builds scenes from registered delegates, tracks the loaded ones and tears them down. Load and
 * LoadAsync both validate through CreateLoad, then either run PerformLoad at once or leave the
 * operation in _pendingLoads for ProcessPendingLoads. PerformLoad and BuildTemplate share one
 * pattern: point _building at the target scene, suspend hooks, run the delegate, then restore both
 * in a finally block. Survivors and Templates stay outside _loaded, so Unload and single loads do
 * not touch them.
 */
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// The named scene builders and the loaded scenes: loading (at once outside a frame, at the end of the frame
/// inside one), unloading, the survivors' holder and the template store, and which scene new objects join.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly HookDispatcher _hooks;
    private readonly DestructionQueue _destruction;
    private readonly Dictionary<string, Action<Scene.Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene.Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pendingLoads = new();
    private readonly List<SceneObject> _rootScratch = new();
    private Scene.Scene? _active;
    /// <summary>
    /// Set only while a scene or template delegate runs. The previous value is saved and put back,
    /// so a template built inside a scene builder hands CreationScene back to that scene.
    /// </summary>
    private Scene.Scene? _building;

    public SceneRegistry(Runtime runtime, HookDispatcher hooks, DestructionQueue destruction)
    {
        _runtime = runtime;
        _hooks = hooks;
        _destruction = destruction;
        Survivors = new Scene.Scene("DontDestroyOnLoad") { IsLoaded = true };
        Templates = new Scene.Scene("Templates", isTemplateStore: true) { IsLoaded = true };

        // Objects made before any scene load live in a boot scene that the first single load replaces.
        var boot = new Scene.Scene("Boot") { IsLoaded = true };
        _loaded.Add(boot);
        _active = boot;
    }

    /// <summary>
    /// Falls back to Survivors when no scene is active, for example after the last one is unloaded,
    /// so callers never get null.
    /// </summary>
    public Scene.Scene Active => _active ?? Survivors;

    public List<Scene.Scene> Loaded => _loaded;

    public Scene.Scene Survivors { get; }

    public Scene.Scene Templates { get; }

    /// <summary>The scene being built if any, else the active one.</summary>
    public Scene.Scene CreationScene => _building ?? Active;

    /// <summary>
    /// Registering a name again replaces its builder; names are case-sensitive.
    /// </summary>
    public void Register(string name, Action<Scene.Scene> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Returns the earliest loaded match when a scene was loaded additively more than once under
    /// the same name.
    /// </summary>
    public Scene.Scene? GetLoaded(string name)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i].Name == name)
            {
                return _loaded[i];
            }
        }

        return null;
    }

    /// <summary>
    /// With inFrame false the returned operation is already done and its completion has been
    /// raised; otherwise it waits in the queue.
    /// </summary>
    public SceneLoadOperation Load(string name, LoadSceneMode mode, bool inFrame)
    {
        var operation = CreateLoad(name, mode);
        if (inFrame)
        {
            operation.Progress = 0.9f;
            _pendingLoads.Add(operation);
        }
        else
        {
            PerformLoad(operation);
        }

        return operation;
    }

    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode)
    {
        var operation = CreateLoad(name, mode);
        // Requested in frame 10, the load gets ReadyFrame 11: a pass in frame 10 skips it, and one
        // in frame 11 may build it.
        operation.ReadyFrame = _runtime.Time.FrameCount + 1;
        _pendingLoads.Add(operation);
        return operation;
    }

    public void Unload(string name)
    {
        var scene = GetLoaded(name);
        if (scene is null)
        {
            return;
        }

        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            // The oldest remaining scene takes over as the active one.
            _active = _loaded.Count > 0 ? _loaded[0] : null;
        }
    }

    /// <summary>Destroys every object of every loaded scene and of the survivors' holder at once.</summary>
    public void DestroyAll()
    {
        for (int s = _loaded.Count - 1; s >= 0; s--)
        {
            DestroyRoots(_loaded[s]);
        }

        DestroyRoots(Survivors);
        _loaded.Clear();
        _active = null;
    }

    /// <summary>Builds the loads whose frame has come and whose activation is allowed.</summary>
    public void ProcessPendingLoads()
    {
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            var operation = _pendingLoads[i];
            if (_runtime.Time.FrameCount < operation.ReadyFrame)
            {
                // The operation stays queued and is checked again on the next pass.
                continue;
            }

            operation.Progress = 0.9f;
            if (!operation.AllowSceneActivation)
            {
                continue;
            }

            // Removed before it is performed, because the builder and completion handlers can
            // queue further loads. Stepping i back keeps the entry that moved into this slot from
            // being skipped, and loads appended meanwhile are reached in this same pass.
            _pendingLoads.RemoveAt(i);
            i--;
            PerformLoad(operation);
        }
    }

    /// <summary>
    /// Sets the scene of this object alone and removes it from no other root list, so use it for an
    /// object that is not yet a root elsewhere.
    /// </summary>
    public void AddRoot(SceneObject obj, Scene.Scene scene)
    {
        obj._scene = scene;
        scene.Roots.Add(obj);
    }

    public void MarkSurvivor(SceneObject obj)
    {
        // Survival applies to whole trees: marking a nested object moves its topmost ancestor and
        // everything below it.
        var root = obj.Transform.Root.SceneObject;
        if (ReferenceEquals(root._scene, Survivors) || root.IsTemplateSubtree)
        {
            return;
        }

        root._scene?.Roots.Remove(root);
        root.SetSceneRecursive(Survivors);
        Survivors.Roots.Add(root);
    }

    public SceneObject CreateTemplateHolder()
    {
        var holder = new SceneObject(_runtime, "Templates", null, register: false);
        holder._activeSelf = false;
        AddRoot(holder, Templates);
        return holder;
    }

    /// <summary>Runs a template builder so that nothing it makes awakes: the result is parked under the inactive holder.</summary>
    public SceneObject BuildTemplate(Func<SceneObject> builder, SceneObject holder)
    {
        var previousBuilding = _building;
        _building = Templates;
        _hooks.Suspend();
        try
        {
            var template = builder();
            if (template.Transform.Parent is null)
            {
                // Must happen before the finally block resumes hooks, so the template already sits
                // under the inactive holder by then. Passing false keeps its local values. A
                // template the builder has already parented stays where it is.
                template.Transform.SetParent(holder.Transform, false);
            }

            return template;
        }
        finally
        {
            _building = previousBuilding;
            _hooks.Resume();
        }
    }

    private void DestroyRoots(Scene.Scene scene)
    {
        // Iterates over a separate list, so changes to the scene's roots during destruction cannot
        // shift the loop's indices.
        scene.GetRootObjects(_rootScratch);
        for (int i = 0; i < _rootScratch.Count; i++)
        {
            _destruction.DestroyNow(_rootScratch[i]);
        }
    }

    private SceneLoadOperation CreateLoad(string name, LoadSceneMode mode)
    {
        // Checked at request time, so an unknown name throws to the caller rather than in a later
        // frame.
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        }

        return new SceneLoadOperation(name, mode);
    }

    private void PerformLoad(SceneLoadOperation operation)
    {
        var scope = _runtime.MakeCurrent();
        try
        {
            if (operation.Mode == LoadSceneMode.Single)
            {
                // Objects queued for destruction go first, then everything that does not survive.
                _destruction.Process();
                for (int s = _loaded.Count - 1; s >= 0; s--)
                {
                    var old = _loaded[s];
                    DestroyRoots(old);
                    old.IsLoaded = false;
                }

                _loaded.Clear();
                _active = null;
            }

            var scene = new Scene.Scene(operation.SceneName);
            _loaded.Add(scene);
            scene.IsLoaded = true;
            // A single load has just cleared _active, so the new scene becomes active before its
            // builder runs; an additive load keeps the current one.
            _active ??= scene;
            var previousBuilding = _building;
            _building = scene;
            _hooks.Suspend();
            try
            {
                _builders[operation.SceneName](scene);
            }
            catch (Exception e)
            {
                // A failing builder does not fail the load: the scene stays loaded with whatever
                // was made so far, and completion is still reported.
                _runtime.Log.Error($"Building scene '{operation.SceneName}' failed: {e}");
            }
            finally
            {
                _building = previousBuilding;
                _hooks.Resume();
            }

            // The operation is filled in before either notification, so handlers see it finished.
            operation.Scene = scene;
            operation.Progress = 1f;
            operation.IsDone = true;
            _runtime.RaiseSceneLoaded(scene, operation.Mode);
            operation.RaiseCompleted();
        }
        finally
        {
            scope.Dispose();
        }
    }
}
