using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// Answers which object the unit should attack now. This basic form always answers the hero, which is all an
/// ordinary enemy needs. While enabled it is its unit's targeting component.
/// </summary>
public class UnitTargeting : UnitBehaviour
{
    /// <summary>Set by the unit preview screen; no unit component reads it.</summary>
    public bool AttackWithoutTarget;

    /// <summary>Raised with the new target whenever it changes (also to none).</summary>
    public event Action<SceneObject?>? OnTargetChanged;

    /// <summary>The last target chosen; may be dead or inactive until the next <see cref="GetTarget"/>.</summary>
    public SceneObject? CurrentTarget { get; private set; }

    /// <summary>Chooses the target now, stores it and returns it.</summary>
    public virtual SceneObject? GetTarget()
    {
        var hero = GameRules.MainPlayerUnit;
        SetTarget(hero.Exists() ? hero.Owner : null);
        return CurrentTarget;
    }

    /// <summary>Stores <paramref name="target"/>; only a change raises <see cref="OnTargetChanged"/>.</summary>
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
/// and the allies use it. One sphere query per call, into a lent scratch list.
/// </summary>
public class UnitTargetingRadius : UnitTargeting
{
    /// <summary>World units; the equipped weapon sets it to the range of its first attack.</summary>
    public float Radius = 3f;

    /// <summary>Layers that may be targeted.</summary>
    public int TargetMask = ~0;

    /// <summary>Whether trigger volumes count.</summary>
    public QueryTriggerInteraction TriggerInteraction = QueryTriggerInteraction.UseGlobal;

    /// <summary>Prefer units, then the nearest; without it the first collider found is the target.</summary>
    public bool SortByDistance = true;

    /// <summary>Re-evaluate every <see cref="CheckTargetTime"/> seconds while enabled.</summary>
    public bool AutoCheck;

    public float CheckTargetTime = 0.5f;

    [NotCopied]
    private Callback<UnitManager>? _onUnitDead;

    [NotCopied]
    private bool _listening;

    /// <summary>
    /// The object of the best collider within <see cref="Radius"/> on <see cref="TargetMask"/>: any unit beats
    /// any other target, and among the winning kind the nearest (by the collider's transform) wins, the first
    /// found on a tie. The unit's own colliders and dead units never count. None when nothing is found.
    /// </summary>
    public override SceneObject? GetTarget()
    {
        var hits = ScratchLists<Collider>.Rent();
        var position = Transform.Position;
        Owner.Runtime.Service<PhysicsWorld>().OverlapSphere(position, Radius, TargetMask, hits, TriggerInteraction);
        var self = Unit;
        Collider? best = null;
        bool bestIsUnit = false;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var unit = hit.Owner.GetComponent<UnitManager>();
            // A corpse still lying on the floor is no target, whatever collider of it the query met.
            if (unit is not null && (ReferenceEquals(unit, self) || unit.Dead))
            {
                continue;
            }

            if (!SortByDistance)
            {
                best = hit;
                break;
            }

            bool isUnit = unit is not null;
            float distance = Vector3.Distance(position, hit.Transform.Position);
            if (isUnit ? !bestIsUnit || distance < bestDistance : !bestIsUnit && distance < bestDistance)
            {
                best = hit;
                bestIsUnit = isUnit;
                bestDistance = distance;
            }
        }

        ScratchLists<Collider>.Return(hits);
        SetTarget(best?.Owner);
        return CurrentTarget;
    }

    /// <summary>Enabled: it registers with its unit, forgets its last target and, with <see cref="AutoCheck"/>, starts checking.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        SetTarget(null);
        if (!_listening)
        {
            _listening = true;
            Messenger.AddListener(MessageTypes.Unit.UnitDead, _onUnitDead ??= OnUnitDead);
        }

        if (AutoCheck)
        {
            StartRoutine(CheckPeriodically());
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener(MessageTypes.Unit.UnitDead, _onUnitDead!);
        }
    }

    /// <summary>
    /// A target that dies is let go of at once, so nothing reads a corpse as the target until the next search,
    /// nor, once its copy is handed out again elsewhere, a fresh enemy the unit never chose.
    /// </summary>
    private void OnUnitDead(UnitManager unit)
    {
        if (CurrentTarget is { } target && ReferenceEquals(target, unit.Owner))
        {
            SetTarget(null);
        }
    }

    private IEnumerator CheckPeriodically()
    {
        while (true)
        {
            yield return Wait.Seconds(CheckTargetTime);

            // A dead unit looks for nothing; it starts looking again as soon as it is back on its feet.
            if (Unit is not { Dead: true })
            {
                GetTarget();
            }
        }
    }
}
