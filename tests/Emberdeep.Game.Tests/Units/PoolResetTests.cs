/*
 * Checks what reactivating a pooled unit restores and what it leaves alone. The first test kills a
 * unit, calls OnPoolActivate and compares a log shared by the fixture, the weapon, the targeting
 * component and the event handlers with one fixed order. The second shows that unit states are
 * kept through death, revival and reuse.
 */
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class PoolResetTests
{
    private sealed class LoggingWeapon : UnitWeapon
    {
        /// <summary>
        /// Null until the test assigns it, so resets that run before then go unrecorded.
        /// </summary>
        public List<string>? Log { get; set; }

        public override void Reset()
        {
            base.Reset();
            Log?.Add("weapon.reset");
        }
    }

    [Fact]
    public void A_unit_handed_out_again_is_alive_and_resets_its_parts_in_the_stated_order()
    {
        using var f = Create(new[] { Set(StatType.Health, 30f), Set(StatType.Damage, 4f) }, obj =>
        {
            obj.AddComponent<CapsuleCollider>();
            obj.AddComponent<LoggingWeapon>();
        });
        ((LoggingWeapon)f.Unit.Weapon!).Log = f.Log;

        // A targeting component registers itself with its unit when it is enabled.
        f.Unit.Owner.AddComponent(new FixedTargeting(f.Log));
        // Several stat changes in a row are logged as one entry, so the order can be compared
        // without depending on how many stats change.
        f.Stats.OnStatChanged += _ =>
        {
            if (f.Log.Count == 0 || f.Log[^1] != "stats")
            {
                f.Log.Add("stats");
            }
        };
        f.Health.OnHealthChanged += () => f.Log.Add("health");
        f.Unit.TakeDamage(100f, DamageType.Physical);
        // Drops what setup and death logged.
        f.Log.Clear();

        f.Unit.OnPoolActivate();

        Assert.Equal(new[] { "stats", "motor.reset", "animator.reset", "attack.reset", "input.reset", "health", "weapon.reset", "targeting.reset" }, f.Log);
        Assert.False(f.Unit.Dead);
        Assert.True(f.Unit.Enabled);
        Assert.True(f.Unit.Collider!.Enabled);
        Assert.Equal(30f, f.Health.CurrentHealth);
    }

    [Fact]
    public void States_survive_death_revival_and_reuse()
    {
        using var f = Create(Set(StatType.Health, 10f));
        f.States.AddState(UnitState.Burning);
        f.States.AddState(UnitState.Burning);

        f.Unit.TakeDamage(50f, DamageType.Physical);
        f.Unit.Revive();
        f.Unit.OnPoolActivate();

        // Added twice but listed once.
        Assert.Equal(new[] { UnitState.Burning }, f.States.States);
    }
}
