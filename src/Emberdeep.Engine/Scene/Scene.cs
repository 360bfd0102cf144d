namespace Emberdeep.Engine.Scene;

public enum LoadSceneMode
{
    /// <summary>Destroys every object not marked to survive, then builds the scene.</summary>
    Single,

    /// <summary>Builds the scene beside those already loaded.</summary>
    Additive,
}

/// <summary>A named set of root objects, built by a registered builder.</summary>
public sealed class Scene
{
    internal Scene(string name, bool isTemplateStore = false)
    {
        Name = name;
        IsTemplateStore = isTemplateStore;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    internal bool IsTemplateStore { get; }

    internal List<SceneObject> Roots { get; } = new();

    public int RootCount => Roots.Count;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the scene's root objects.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        for (int i = 0; i < Roots.Count; i++)
        {
            if (Roots[i].IsAlive)
            {
                results.Add(Roots[i]);
            }
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// A scene load in progress. Yield it from a routine to wait until the scene is built. With
/// <see cref="AllowSceneActivation"/> false the load stops at progress 0.9 until allowed.
/// </summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Raised on the main thread when the scene is built and its hooks have run.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int ReadyFrame { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
