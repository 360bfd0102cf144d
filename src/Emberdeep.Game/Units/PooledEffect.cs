using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// An effect instance an affliction takes from the object pool and gives back exactly once. A second give-back
/// does nothing, and so does one made after the pool has handed the instance to someone else (the instance
/// counts its hand-outs, and the lease remembers which one was its own). The instance is never destroyed.
/// </summary>
public sealed class PooledEffect
{
    private PoolableComponent? _element;
    private PooledEffectStamp? _stamp;
    private int _handOut;

    /// <summary>The instance while this lease holds it, else null.</summary>
    public SceneObject? Instance => Holds ? _element!.Owner : null;

    private bool Holds => _element.Exists() && _element.IsActive && _stamp.Exists() && _stamp.HandOuts == _handOut;

    /// <summary>
    /// Gives back what this lease holds, then takes an instance of <paramref name="template"/> at the unit's
    /// position, unrotated, under the unit, scaled to the unit's body. Null without a template.
    /// </summary>
    public SceneObject? Take(SceneObject? template, UnitManager unit)
    {
        Release();
        if (!template.Exists())
        {
            return null;
        }

        var instance = Runtime.Current.Service<GlobalPool>().GetElement(template, unit.Transform.Position, Quaternion.Identity, unit.Transform);
        if (instance is null)
        {
            return null;
        }

        var (radius, height) = unit.BodySize;
        instance.Transform.LocalScale = new Vector3(radius, height * 0.5f, radius);
        _element = instance.GetComponent<PoolableComponent>();
        _stamp = instance.GetOrAddComponent<PooledEffectStamp>();
        _handOut = _stamp.HandOuts;
        return instance;
    }

    /// <summary>Gives the instance back to its pool if this lease still holds it; forgets it either way.</summary>
    public void Release()
    {
        if (Holds)
        {
            _element!.IsActive = false;
        }

        _element = null;
        _stamp = null;
    }
}

/// <summary>Counts the hand-outs of a pooled effect instance: the pool activates it each time it hands it out.</summary>
public sealed class PooledEffectStamp : Component
{
    public int HandOuts { get; private set; }

    protected override void OnEnable() => HandOuts++;
}
