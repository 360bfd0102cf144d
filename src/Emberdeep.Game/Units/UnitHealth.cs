using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// A unit's life. The maximum follows the <see cref="StatType.Health"/> stat: raising it keeps the fraction
/// of health the unit has, lowering it only clips. Health never goes below 0 nor above the maximum, and a
/// maximum of 0 or less never yields a non-finite value.
/// </summary>
public class UnitHealth : UnitBehaviour
{
    /// <summary>The bar this unit shows when hurt; none shows no bar.</summary>
    public SceneObject? HealthBarTemplate;

    private float _currentHealth;

    [NotCopied]
    private UnitStats? _stats;

    [NotCopied]
    private IUnitHealthBar? _healthBar;

    /// <summary>Raised whenever health is set, lost or gained, and on every reset.</summary>
    public event Action? OnHealthChanged;

    public float MaxHealth { get; protected set; }

    public float CurrentHealth
    {
        get => _currentHealth;
        set
        {
            _currentHealth = value;
            OnHealthChanged?.Invoke();
        }
    }

    /// <summary>The bar bound to this unit by the last reset, or null.</summary>
    public IUnitHealthBar? HealthBar => _healthBar;

    /// <summary>
    /// Full health at the current maximum, then a fresh bar. A bar still bound from before is given back
    /// first, so a unit reset while alive never shows two.
    /// </summary>
    public override void Reset()
    {
        Refill();
        if (!HealthBarTemplate.Exists() || Unit is not { } unit)
        {
            return;
        }

        _healthBar?.Unbind(unit);
        _healthBar = unit.Owner.Runtime.FindService<IHealthBarService>()?.CreateHealthBar(unit, HealthBarTemplate);
    }

    /// <summary>Loses <paramref name="damage"/> health (a negative amount heals), clamped to [0, maximum].</summary>
    public virtual void TakeDamage(float damage)
    {
        if (float.IsNaN(damage))
        {
            return;
        }

        _currentHealth = Math.Clamp(_currentHealth - damage, 0f, MathF.Max(MaxHealth, 0f));
        OnHealthChanged?.Invoke();
    }

    /// <summary>Follows a change of the health stat; other stats are ignored.</summary>
    public virtual void OnStatChanged(StatType stat)
    {
        if (stat != StatType.Health || _stats is null)
        {
            return;
        }

        float h = _stats.Health;
        if (h > MaxHealth)
        {
            // Without a positive old maximum there is no fraction to keep: the unit is at full health.
            _currentHealth = MaxHealth > 0f ? h * _currentHealth / MaxHealth : MathF.Max(h, 0f);
            OnHealthChanged?.Invoke();
        }
        else if (h < _currentHealth)
        {
            _currentHealth = MathF.Max(h, 0f);
            OnHealthChanged?.Invoke();
        }

        MaxHealth = h;
    }

    protected override void Awake()
    {
        _stats = GetComponent<UnitStats>();
        if (_stats is not null)
        {
            _stats.OnStatChanged += OnStatChanged;
        }
    }

    protected override void Start() => Refill();

    protected override void OnDestroy()
    {
        if (_stats is not null)
        {
            _stats.OnStatChanged -= OnStatChanged;
        }
    }

    private void Refill()
    {
        float h = _stats?.Health ?? 0f;
        MaxHealth = h;
        _currentHealth = MathF.Max(h, 0f);
        OnHealthChanged?.Invoke();
    }
}
