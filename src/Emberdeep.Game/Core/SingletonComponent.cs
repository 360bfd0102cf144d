using Emberdeep.Engine;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>
/// Base of the game's managers: a scene component reached through <see cref="GetInstance"/>. The instance is
/// kept per runtime; when it is absent (never found, or destroyed) the first active, enabled component of
/// type T in the loaded scenes is taken.
/// </summary>
public abstract class SingletonComponent<T> : Component
    where T : SingletonComponent<T>
{
    /// <summary>The stored instance, or the first one found in the loaded scenes; null when there is none.</summary>
    public static T? GetInstance() => Singletons.Get<T>();

    /// <summary>
    /// For a manager's creation hook: makes this the instance and keeps its object across scene loads, or,
    /// when another live instance exists, destroys this one's object and answers false.
    /// </summary>
    protected bool ClaimInstance(bool surviveSceneChanges = true) => Singletons.Claim((T)this, surviveSceneChanges);
}

/// <summary>The per-runtime table of singleton instances, shared by every lazily found manager.</summary>
public static class Singletons
{
    /// <summary>The stored instance of T when it is alive; otherwise the first active T in the loaded scenes, which is stored.</summary>
    public static T? Get<T>()
        where T : Component
    {
        var table = Runtime.Current.Service<SingletonTable>().Instances;
        if (table.TryGetValue(typeof(T), out var stored) && stored.Exists())
        {
            return (T)stored;
        }

        var found = SceneObject.FindObjectOfType<T>();
        if (found is null)
        {
            table.Remove(typeof(T));
            return null;
        }

        table[typeof(T)] = found;
        return found;
    }

    /// <summary>The stored instance of T when it is alive, without searching the scenes.</summary>
    public static T? Stored<T>()
        where T : Component
        => Runtime.Current.Service<SingletonTable>().Instances.TryGetValue(typeof(T), out var stored) && stored.Exists() ? (T)stored : null;

    /// <summary>See <see cref="SingletonComponent{T}.ClaimInstance"/>.</summary>
    public static bool Claim<T>(T candidate, bool surviveSceneChanges)
        where T : Component
    {
        var existing = Stored<T>();
        if (existing is not null && !ReferenceEquals(existing, candidate))
        {
            SceneObject.Destroy(candidate.Owner);
            return false;
        }

        Runtime.Current.Service<SingletonTable>().Instances[typeof(T)] = candidate;
        if (surviveSceneChanges)
        {
            SceneObject.DontDestroyOnLoad(candidate.Owner);
        }

        return true;
    }

    /// <summary>Forgets the stored instance of T when it is <paramref name="instance"/>.</summary>
    public static void Release<T>(T instance)
        where T : Component
    {
        var table = Runtime.Current.Service<SingletonTable>().Instances;
        if (table.TryGetValue(typeof(T), out var stored) && ReferenceEquals(stored, instance))
        {
            table.Remove(typeof(T));
        }
    }

    /// <summary>Stores <paramref name="instance"/> as the instance of T.</summary>
    public static void Set<T>(T instance)
        where T : Component
        => Runtime.Current.Service<SingletonTable>().Instances[typeof(T)] = instance;

    internal sealed class SingletonTable
    {
        public Dictionary<Type, Component> Instances { get; } = new();
    }
}
