using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Units;

/// <summary>Triggers an action, with the unit as root, origin and target, each time a unit event fires.</summary>
public abstract class UnitEventAction : UnitBehaviour
{
    public ActionComponent? Action;

    [NotCopied]
    private UnitManager? _subscribed;

    protected override void Start()
    {
        _subscribed = Unit;
        if (_subscribed is not null)
        {
            Subscribe(_subscribed, Fire);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            Unsubscribe(_subscribed, Fire);
            _subscribed = null;
        }
    }

    private protected abstract void Subscribe(UnitManager unit, Action handler);

    private protected abstract void Unsubscribe(UnitManager unit, Action handler);

    private void Fire()
    {
        if (Action.Exists() && _subscribed is not null)
        {
            var unit = _subscribed.Owner;
            Action.Trigger(unit, unit, unit);
        }
    }
}

/// <summary>Triggers an action, with the unit as root, origin and target, when the unit dies.</summary>
public class UnitDeadAction : UnitEventAction
{
    private protected override void Subscribe(UnitManager unit, Action handler) => unit.OnDead += handler;

    private protected override void Unsubscribe(UnitManager unit, Action handler) => unit.OnDead -= handler;
}

/// <summary>Triggers an action, with the unit as root, origin and target, when the unit is revived.</summary>
public class UnitReviveAction : UnitEventAction
{
    private protected override void Subscribe(UnitManager unit, Action handler) => unit.OnRevive += handler;

    private protected override void Unsubscribe(UnitManager unit, Action handler) => unit.OnRevive -= handler;
}

/// <summary>
/// Turns damage of one type into an action once enough of it arrives close together: hits are added up while
/// each follows the last within <see cref="ResetTime"/>; reaching <see cref="TriggerValue"/> triggers the action
/// and starts a <see cref="Cooldown"/> during which hits are not counted at all. Times are game seconds.
/// </summary>
public class TriggerActionOnDamage : Component
{
    public DamageType DamageType = DamageType.Stun;

    public float TriggerValue;

    public float ResetTime = 1f;

    public float Cooldown = 1f;

    public ActionComponent? OnDamageTakenAction;

    [NotCopied]
    private IDamageable? _damageable;

    private float _lastDamageTime = float.NegativeInfinity;
    private float _lastTriggerTime = float.NegativeInfinity;
    private float _accumDamage;

    /// <summary>Damage counted toward the next trigger.</summary>
    public float AccumulatedDamage => _accumDamage;

    protected override void Awake()
    {
        _damageable = GetComponent<IDamageable>();
        if (_damageable is not null)
        {
            _damageable.OnDamageTaken += OnDamageTaken;
        }
    }

    protected override void OnDestroy()
    {
        if (_damageable is not null)
        {
            _damageable.OnDamageTaken -= OnDamageTaken;
            _damageable = null;
        }
    }

    private void OnDamageTaken(float amount, DamageType type)
    {
        if (type != DamageType)
        {
            return;
        }

        float now = Runtime.Time.Time;
        if (now - _lastTriggerTime < Cooldown)
        {
            return;
        }

        if (now - _lastDamageTime >= ResetTime)
        {
            _accumDamage = 0f;
        }

        _accumDamage += amount;
        if (_accumDamage >= TriggerValue)
        {
            _lastTriggerTime = now;
            _accumDamage = 0f;
            if (OnDamageTakenAction.Exists())
            {
                OnDamageTakenAction.Trigger(Owner, Owner, Owner);
            }
        }

        _lastDamageTime = now;
    }
}

/// <summary>
/// A breakable object that is not a unit (a barrel, a crate): the first hit of any amount and type triggers its
/// action, switches off its collider and reports the hit and its end.
/// </summary>
public class ActionDamageable : Component, IDamageable
{
    public ActionComponent? OnDamageAction;

    public Action? OnDead { get; set; }

    public Action<float, DamageType>? OnDamageTaken { get; set; }

    /// <summary>Set by the first hit; later hits are ignored.</summary>
    public bool Triggered { get; private set; }

    public void TakeDamage(float damage, DamageType type)
    {
        if (Triggered || !OnDamageAction.Exists())
        {
            return;
        }

        // Marked before the action runs: an explosion that hits its own barrel must not set it off again.
        Triggered = true;
        OnDamageAction.Trigger(Owner, Owner, Owner);
        if (GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        OnDamageTaken?.Invoke(damage, type);
        OnDead?.Invoke();
    }
}
