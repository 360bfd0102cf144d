/*
 * Both entry points take the same path: suspend hooks, have ObjectCopier clone an object, pass the
 * clone to PlaceCopy, then resume hooks. A component is copied by copying its owner and returning
 * its counterpart from the copier's map. PlaceCopy settles scene, parent and pose before it raises
 * lifecycle notices and requests the hook sync, so listeners find the copy already in place.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// Copies objects and components: the copy is made with hooks held back, placed in its scene or under its
/// parent, announced to the indexes (physics, renderers), and only then awakes as one batch.
/// </summary>
internal sealed class ObjectInstantiator
{
    private readonly Runtime _runtime;
    private readonly HookDispatcher _hooks;
    private readonly SceneRegistry _scenes;

    public ObjectInstantiator(Runtime runtime, HookDispatcher hooks, SceneRegistry scenes)
    {
        _runtime = runtime;
        _hooks = hooks;
        _scenes = scenes;
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (!original._alive)
        {
            throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'.", nameof(original));
        }

        // Paired with Resume in the finally block, so a throw while copying or placing does not
        // leave the hooks suspended.
        _hooks.Suspend();
        try
        {
            var copy = ObjectCopier.Copy(_runtime, original, out _);
            PlaceCopy(copy, parent, position, rotation);
            return copy;
        }
        finally
        {
            _hooks.Resume();
        }
    }

    public Component InstantiateComponent(Component original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        _hooks.Suspend();
        try
        {
            var copy = ObjectCopier.Copy(_runtime, original.Owner, out var map);
            PlaceCopy(copy, parent, position, rotation);
            // The map is keyed by the originals, so this picks the counterpart of the requested
            // component even when the owner has several of one type.
            return (Component)map[original];
        }
        finally
        {
            _hooks.Resume();
        }
    }

    private void PlaceCopy(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var scene = parent is not null ? parent.SceneObject._scene! : _scenes.CreationScene;
        // Under a template the copy joins the Templates scene, whatever scene the parent's own
        // field holds.
        if (parent is not null && parent.SceneObject.IsTemplateSubtree)
        {
            scene = _scenes.Templates;
        }

        copy.SetSceneRecursive(scene);
        if (parent is null)
        {
            // Only a parentless copy is listed as a root; a parented one hangs from its parent.
            scene.Roots.Add(copy);
        }
        else
        {
            copy.Transform.SetParent(parent, false);
        }

        // Applied after parenting, so the pose is set with the parent in place; null leaves that
        // part as it is.
        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        NotifyTreeAdded(copy);
        _hooks.RequestSync(copy);
    }

    /// <summary>
    /// Walks depth first, raising an object's own components in list order before those of its
    /// children.
    /// </summary>
    private void NotifyTreeAdded(SceneObject obj)
    {
        if (!_runtime.HasComponentLifecycleListeners)
        {
            return;
        }

        for (int i = 0; i < obj._components.Count; i++)
        {
            _runtime.RaiseComponentLifecycle(obj._components[i], true);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            NotifyTreeAdded(children[i].SceneObject);
        }
    }
}
