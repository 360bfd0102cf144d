/*
 * Runs the UnitHealth version of each overridden step first and only then broadcasts this object,
 * so listeners receive the component with the base's work already done.
 */
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>The hero's health: every change is also broadcast to the run screen's health bar.</summary>
public class PlayerHealth : UnitHealth
{
    public override void Reset()
    {
        base.Reset();
        Broadcast();
    }

    public override void TakeDamage(float damage)
    {
        base.TakeDamage(damage);
        Broadcast();
    }

    public override void OnStatChanged(StatType stat)
    {
        base.OnStatChanged(stat);
        // Other stats, such as Defense, still reach the base but send no message.
        if (stat == StatType.Health)
        {
            Broadcast();
        }
    }

    protected override void Start()
    {
        base.Start();
        Broadcast();
    }

    private void Broadcast() => Messenger.Broadcast(MessageTypes.Player.Health.HealthChanged, this);
}
