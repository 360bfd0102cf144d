namespace Emberdeep.Game.Units;

/// <summary>Anything that takes damage: units, breakable objects, shrines.</summary>
public interface IDamageable
{
    /// <summary>Deals an amount of one damage type; what it does with it (mitigation, health, death) is the target's business.</summary>
    void TakeDamage(float damage, DamageType type);

    /// <summary>Raised once when the target dies or breaks.</summary>
    Action? OnDead { get; set; }

    /// <summary>Raised with the amount that actually arrived (after mitigation) and its type.</summary>
    Action<float, DamageType>? OnDamageTaken { get; set; }
}
