using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

// TODO(#8): the radius variant, the range ring and the base ring.

/// <summary>
/// Answers which object the unit should attack now. This basic form always answers the hero, which is all an
/// ordinary enemy needs. While enabled it is its unit's targeting component.
/// </summary>
public class UnitTargeting : UnitBehaviour
{
    /// <summary>Raised with the new target whenever it changes (also to none).</summary>
    public event Action<SceneObject?>? OnTargetChanged;

    /// <summary>The last target chosen; may be dead or inactive until the next <see cref="GetTarget"/>.</summary>
    public SceneObject? CurrentTarget { get; private set; }

    /// <summary>Chooses the target now, stores it and returns it.</summary>
    public virtual SceneObject? GetTarget()
    {
        var hero = GameRules.MainPlayerUnit;
        SetTarget(hero.Exists() ? hero!.Owner : null);
        return CurrentTarget;
    }

    public void SetTarget(SceneObject? target)
    {
        if (!ReferenceEquals(target, CurrentTarget))
        {
            CurrentTarget = target;
            OnTargetChanged?.Invoke(target);
        }
    }

    protected override void OnEnable()
    {
        if (Unit is { } unit)
        {
            unit.Targeting = this;
        }
    }

    protected override void OnDisable()
    {
        if (Unit is { } unit && ReferenceEquals(unit.Targeting, this))
        {
            unit.Targeting = null;
        }
    }
}

/// <summary>
/// Looks around the unit within <see cref="Radius"/> and prefers units to other targets, nearest first; the hero
/// and the allies use it.
/// </summary>
public class UnitTargetingRadius : UnitTargeting
{
    /// <summary>World units; the equipped weapon sets it to the range of its first attack.</summary>
    public float Radius = 3f;

    /// <summary>Layers that may be targeted.</summary>
    public int TargetMask = ~0;

    /// <summary>Whether trigger volumes count.</summary>
    public Engine.Physics.QueryTriggerInteraction TriggerInteraction = Engine.Physics.QueryTriggerInteraction.UseGlobal;

    public bool SortByDistance = true;

    /// <summary>Re-evaluate every <see cref="CheckTargetTime"/> seconds while enabled.</summary>
    public bool AutoCheck;

    public float CheckTargetTime = 0.5f;
}
