using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>The pools of the current runtime, one per template, made on first use. Nothing in it is ever destroyed by the pool.</summary>
public sealed class GlobalPool
{
    private readonly Dictionary<SceneObject, Pool> _globalPool = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool of <paramref name="template"/>, or null when none was made yet.</summary>
    public Pool? GetPool(SceneObject template) => _globalPool.TryGetValue(template, out var pool) ? pool : null;

    /// <summary>See <see cref="Pool.GetElement"/>; the template's pool is made on first use.</summary>
    public SceneObject? GetElement(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null, bool getOnlyPooled = false)
        => GetOrCreatePool(template).GetElement(position, rotation, parent, getOnlyPooled);

    /// <summary>The element's component of the same type as <paramref name="template"/>, a component on the template.</summary>
    public T? GetElement<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null, bool getOnlyPooled = false)
        where T : Component
        => GetElement(template.Owner, position, rotation, parent, getOnlyPooled)?.GetComponent<T>();

    /// <summary>Makes <paramref name="quantity"/> elements of <paramref name="template"/> in advance.</summary>
    public void Preinstantiate(SceneObject template, int quantity) => GetOrCreatePool(template).PreInstantiatePooled(quantity);

    /// <summary>
    /// Makes elements of <paramref name="template"/> until its pool holds <paramref name="count"/>, in use or free;
    /// a pool that holds as many already is left alone, so a floor can ask for what it needs each time it starts.
    /// </summary>
    public void WarmTo(SceneObject template, int count)
    {
        var pool = GetOrCreatePool(template);
        pool.PreInstantiatePooled(count - pool.PoolList.Count);
    }

    private Pool GetOrCreatePool(SceneObject template)
    {
        if (!_globalPool.TryGetValue(template, out var pool))
        {
            pool = new Pool(template, 0);
            _globalPool.Add(template, pool);
        }

        return pool;
    }
}
