using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>
/// The elements made from one template, in creation order. An element is free while its
/// <see cref="PoolableComponent.IsActive"/> is false. Elements destroyed with their scene are dropped from
/// the list when the pool next searches it, so a pool holds at most the most elements ever in use at once in
/// the current scenes.
/// </summary>
public sealed class Pool
{
    public Pool(SceneObject pooledTemplate, int preInstantiate = 0)
    {
        ArgumentNullException.ThrowIfNull(pooledTemplate);
        PooledTemplate = pooledTemplate;
        PreInstantiatePooled(preInstantiate);
    }

    public SceneObject PooledTemplate { get; }

    /// <summary>Every live element, in creation order.</summary>
    public List<PoolableComponent> PoolList { get; } = new();

    /// <summary>
    /// A free element (the oldest), or a new one unless <paramref name="onlyPooled"/>; placed under
    /// <paramref name="parent"/> (none detaches it) at the world position and rotation, then handed out. Null
    /// when <paramref name="onlyPooled"/> and every element is in use. Allocates nothing when a free element exists.
    /// </summary>
    public SceneObject? GetElement(Vector3 position, Quaternion rotation, Transform? parent, bool onlyPooled)
    {
        var element = FindFree();
        if (element is null)
        {
            if (onlyPooled)
            {
                return null;
            }

            element = InstantiatePooled(position, rotation);
        }

        var transform = element.Transform;
        transform.SetParent(parent, false);
        transform.SetPositionAndRotation(position, rotation);
        if (!element.IsActive)
        {
            element.IsActive = true;
        }

        return element.Owner;
    }

    /// <summary>
    /// Makes <paramref name="quantity"/> elements at the origin; they count as free and wait switched off, so
    /// an element made from a live template does not run its hooks before it is handed out.
    /// </summary>
    public void PreInstantiatePooled(int quantity)
    {
        for (int i = 0; i < quantity; i++)
        {
            var element = InstantiatePooled(Vector3.Zero, Quaternion.Identity);
            if (element.Owner.ActiveSelf)
            {
                element.Owner.SetActive(false);
            }
        }
    }

    /// <summary>Copies the template, gives the copy a <see cref="PoolableComponent"/> when it has none, marks it free and lists it.</summary>
    public PoolableComponent InstantiatePooled(Vector3 position, Quaternion rotation)
    {
        var copy = SceneObject.Instantiate(PooledTemplate, position, rotation);
        var poolable = copy.GetComponent<PoolableComponent>() ?? copy.AddComponent<PoolableComponent>();
        if (poolable.IsActive)
        {
            poolable.IsActive = false;
        }

        PoolList.Add(poolable);
        return poolable;
    }

    private PoolableComponent? FindFree()
    {
        // Elements die with the scene they were made in; compacting here keeps the walk short floor after floor.
        int write = 0;
        PoolableComponent? free = null;
        var list = PoolList;
        for (int read = 0; read < list.Count; read++)
        {
            var element = list[read];
            if (!element.Exists())
            {
                continue;
            }

            list[write++] = element;
            if (free is null && !element.IsActive)
            {
                free = element;
                if (write == read + 1)
                {
                    // Nothing dropped so far: the rest of the list is untouched, stop here.
                    return free;
                }
            }
        }

        list.RemoveRange(write, list.Count - write);
        return free;
    }
}
