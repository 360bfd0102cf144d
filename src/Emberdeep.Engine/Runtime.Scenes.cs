using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

public sealed partial class Runtime
{
    /// <summary>Raised after a scene has been built and its objects' Awake/OnEnable ran.</summary>
    public event Action<Scene.Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a component is added to or removed from the world; physics and renderers index them.</summary>
    public event Action<Component, bool>? ComponentLifecycle;

    /// <summary>Raised when an object's layer changes.</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The scene new objects go to; the first scene loaded, or the last one loaded as Single.</summary>
    public Scene.Scene ActiveScene => _scenes.Active;

    /// <summary>Every loaded scene, in load order; the survivors' holder is not listed.</summary>
    public IReadOnlyList<Scene.Scene> LoadedScenes => _scenes.Loaded;

    /// <summary>Objects marked to survive scene loads.</summary>
    public Scene.Scene SurvivorScene => _scenes.Survivors;

    internal Scene.Scene CreationScene => _scenes.CreationScene;

    internal bool HasComponentLifecycleListeners => ComponentLifecycle is not null;

    /// <summary>Registers the builder that makes the scene called <paramref name="name"/>.</summary>
    public void RegisterScene(string name, Action<Scene.Scene> builder) => _scenes.Register(name, builder);

    public bool HasScene(string name) => _scenes.Has(name);

    public Scene.Scene? GetLoadedScene(string name) => _scenes.GetLoaded(name);

    /// <summary>
    /// Loads a scene. Inside a frame the load happens at the end of that frame; outside a frame at once.
    /// An unknown name throws.
    /// </summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => _scenes.Load(name, mode, _loop.InFrame);

    /// <summary>
    /// Starts loading a scene over the following frames. It reaches progress 0.9 on the next frame, then
    /// waits for <see cref="SceneLoadOperation.AllowSceneActivation"/> and is built at the end of a frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => _scenes.LoadAsync(name, mode);

    /// <summary>Destroys a loaded scene's objects and drops it; the active scene falls back to the first loaded.</summary>
    public void UnloadScene(string name) => _scenes.Unload(name);

    /// <summary>Sends the pause (true) or resume (false) notification to every live component that listens.</summary>
    public void NotifyApplicationPause(bool pause)
    {
        var scope = MakeCurrent();
        try
        {
            _search.NotifyApplicationPause(pause);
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
            _scenes.DestroyAll();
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
    public void Step(double realSeconds) => _loop.Step(realSeconds);

    /// <summary>Runs hooks-held creation: objects made inside <paramref name="build"/> awaken together when it returns.</summary>
    public T BuildBatched<T>(Func<T> build)
    {
        _hooks.Suspend();
        try
        {
            return build();
        }
        finally
        {
            _hooks.Resume();
        }
    }

    internal void RaiseSceneLoaded(Scene.Scene scene, LoadSceneMode mode) => SceneLoaded?.Invoke(scene, mode);

    internal void RaiseComponentLifecycle(Component component, bool added) => ComponentLifecycle?.Invoke(component, added);

    internal void AddRoot(SceneObject obj, Scene.Scene scene) => _scenes.AddRoot(obj, scene);

    internal void NotifyLayerChanged(SceneObject obj) => LayerChanged?.Invoke(obj);

    internal void OnComponentAdded(Component component)
    {
        ComponentLifecycle?.Invoke(component, true);
        _hooks.RequestSync(component._owner);
    }

    /// <summary>Delivers pending hooks for an object's subtree now, unless hooks are held back (scene build, copy).</summary>
    internal void RequestSync(SceneObject obj) => _hooks.RequestSync(obj);

    internal void SyncComponent(Component component) => _hooks.SyncComponent(component);

    internal Routine StartRoutine(Component owner, IEnumerator body) => _routines.Start(owner, body);

    internal void StopRoutines(Component owner) => _routines.StopAll(owner);

    internal void QueueDestroy(SceneObject obj) => _destruction.Queue(obj);

    internal void QueueDestroy(Component component) => _destruction.Queue(component);

    internal void MarkSurvivor(SceneObject obj) => _scenes.MarkSurvivor(obj);

    internal SceneObject? FindObject(string name) => _search.FindObject(name);

    internal SceneObject? FindObjectWithTag(string tag) => _search.FindObjectWithTag(tag);

    internal void FindObjectsWithTag(string tag, List<SceneObject> results) => _search.FindObjectsWithTag(tag, results);

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
        => _search.FindObjectOfType<T>(includeInactive);

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
        => _search.FindObjectsOfType(results, includeInactive);

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
        => _instantiator.Instantiate(original, parent, position, rotation);

    internal Component InstantiateComponent(Component original, Transform? parent, Vector3? position, Quaternion? rotation)
        => _instantiator.InstantiateComponent(original, parent, position, rotation);

    internal SceneObject CreateTemplateHolder() => _scenes.CreateTemplateHolder();

    /// <summary>Runs a template builder so that nothing it makes awakes: the result is parked under the inactive holder.</summary>
    internal SceneObject BuildTemplate(Func<SceneObject> builder, SceneObject holder) => _scenes.BuildTemplate(builder, holder);
}
