/*
 * Walks the object trees of the loaded scenes, then of Survivors, and hands each live object to a
 * visitor that decides whether it matches and whether to stop. The public methods create a
 * visitor, pass it by reference through ForEachObjectUntil and VisitTree, then read its Found
 * field or the list it filled. Parents come before their children, so a single-result search
 * returns the first match in scene, root and child order. The Templates scene is not walked.
 */
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// Searches over every loaded object (the survivors' holder last). Each search walks the trees with a struct
/// visitor and fills a list the caller owns, so a search allocates nothing.
/// </summary>
internal sealed class SceneSearch
{
    private readonly SceneRegistry _scenes;

    public SceneSearch(SceneRegistry scenes) => _scenes = scenes;

    public SceneObject? FindObject(string name)
    {
        var visitor = new NameFinder(name);
        // The visitor is a struct: without ref, Found would be set on a copy and the caller would
        // read null.
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    public SceneObject? FindObjectWithTag(string tag)
    {
        var visitor = new TagFinder(tag, null);
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        var visitor = new TagFinder(tag, results);
        ForEachObjectUntil(ref visitor);
    }

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        var visitor = new TypeFinder<T>(includeInactive, null);
        ForEachObjectUntil(ref visitor);
        return visitor.Found;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        // Earlier contents are dropped first, so the list ends up empty when nothing matches.
        results.Clear();
        var visitor = new TypeFinder<T>(includeInactive, results);
        ForEachObjectUntil(ref visitor);
    }

    /// <summary>Sends the pause or resume notification to every awake component that listens.</summary>
    public void NotifyApplicationPause(bool pause)
    {
        var visitor = new PauseNotifier(pause);
        ForEachObjectUntil(ref visitor);
    }

    private void ForEachObjectUntil<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IObjectVisitor
    {
        var loaded = _scenes.Loaded;
        // The bound is inclusive to give Survivors one extra turn: with two loaded scenes, s is 0
        // and 1 for those and 2 for Survivors.
        for (int s = 0; s <= loaded.Count; s++)
        {
            var scene = s < loaded.Count ? loaded[s] : _scenes.Survivors;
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

    private static bool VisitTree<TVisitor>(SceneObject obj, ref TVisitor visitor)
        where TVisitor : struct, IObjectVisitor
    {
        // A destroyed object hides its whole subtree from the search. An inactive one does not: it
        // is still visited, and each visitor applies its own activity rule.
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
                // Neither the object's active state nor the component's enabled flag is checked,
                // so an awake component is notified even while disabled. The mask test skips those
                // that do not listen.
                if (c._alive && c._awoken && (c._hooks & HookMask.ApplicationPause) != 0)
                {
                    c.OnApplicationPause(pause);
                }
            }

            // Returning false keeps the walk going, so the notification is not cut short at the
            // first listener.
            return false;
        }
    }

    private struct NameFinder(string name) : IObjectVisitor
    {
        public SceneObject? Found;

        public bool Visit(SceneObject obj)
        {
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

            // The missing list selects single-result mode, where the first match ends the walk.
            // With a list, Visit returns false even on a match, so the search covers the remaining
            // objects.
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
                // The type test also accepts derived classes and interfaces. With includeInactive
                // both the object's active state and the component's enabled flag are ignored, but
                // destroyed components are still left out.
                if (c._alive && c is T match && (includeInactive || c._enabled))
                {
                    if (results is null)
                    {
                        Found = match;
                        return true;
                    }

                    // No early exit here: an object with two matching components adds two entries.
                    results.Add(match);
                }
            }

            return false;
        }
    }
}
