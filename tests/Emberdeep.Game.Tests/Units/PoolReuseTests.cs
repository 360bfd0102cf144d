/*
 * Follows one unit through a full round of the global pool: taken out, stepped, killed, given back
 * and taken out again. Two stand-alone services are registered first, a level multiplier of 2 and
 * a health bar recorder, so that doubled modifiers or bars left behind by the first life would
 * show up as wrong numbers in the second.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

/// <summary>Units taken from the real pool, killed, given back and taken again.</summary>
public class PoolReuseTests
{
    private sealed class Level : ILevelStatsMultiplier
    {
        /// <summary>
        /// Turns the template's 50 health into the 100 expected in both lives.
        /// </summary>
        public float StatsMultiplier => 2f;
    }

    /// <summary>
    /// Records the bars as they are created; entries are never removed, so an entry's index stays
    /// valid and a released bar remains visible as unbound.
    /// </summary>
    private sealed class Bars : IHealthBarService
    {
        public List<(UnitManager Unit, bool Bound)> Made { get; } = new();

        public IUnitHealthBar? CreateHealthBar(UnitManager unit, SceneObject template) => new Bar(this, unit);

        private sealed class Bar : IUnitHealthBar
        {
            private readonly int _index;
            private readonly Bars _owner;

            public Bar(Bars owner, UnitManager unit)
            {
                _owner = owner;
                // Read before the entry is added, so the count is the index the new entry gets.
                _index = owner.Made.Count;
                owner.Made.Add((unit, true));
            }

            public void Unbind(UnitManager unit)
            {
                var (bound, isBound) = _owner.Made[_index];
                // Only a bar that is still bound, and to this very unit, is released; a repeated
                // call changes nothing.
                if (isBound && bound == unit)
                {
                    // The list holds tuples by value, so the entry has to be written back whole.
                    _owner.Made[_index] = (bound, false);
                }
            }
        }
    }

    [Fact]
    public void A_unit_taken_again_from_the_pool_is_the_same_object_alive_scaled_armed_and_with_one_bar()
    {
        using var f = Create();
        f.Host.Runtime.SetService<ILevelStatsMultiplier>(new Level());
        f.Host.Runtime.Service<AssetCatalogue>().AddEmbeddedResources(typeof(DamageConfig).Assembly);
        var bars = new Bars();
        f.Host.Runtime.SetService<IHealthBarService>(bars);
        var template = f.Build(new[] { Set(StatType.Health, 50f), Set(StatType.StunDmg, 1f) }, obj =>
        {
            obj.AddComponent<UnitStatModifierByLevel>().StatModifiersByLevel = new[] { new StatModifierByLevel { Stat = StatType.Health } };
            obj.AddComponent<UnitWeapon>().SetStun = true;
        }, "goblin template").Owner;
        template.GetComponent<UnitHealth>()!.HealthBarTemplate = new SceneObject("bar");
        template.SetActive(false);

        var first = Runtime.Current.Service<GlobalPool>().GetElement<UnitManager>(template.GetComponent<UnitManager>()!, new Vector3(1f, 0f, 1f), Quaternion.Identity)!;
        f.Host.Step();
        first.Weapon!.ApplyStun(WeaponType.Daggers);
        // Remembered after the stun is applied; the second life must show the same value without
        // applying it again.
        float stun = first.Stats!.GetStat(StatType.StunDmg);
        Assert.Equal(100f, first.Health!.CurrentHealth);

        // Well above the 100 health, so one hit kills.
        first.TakeDamage(500f, DamageType.Physical);
        Assert.True(first.Dead);
        // Deactivating the unit is what gives it back; the next request must then return this same
        // object.
        first.IsActive = false;
        Assert.False(first.Owner.ActiveSelf);
        var again = Runtime.Current.Service<GlobalPool>().GetElement<UnitManager>(template.GetComponent<UnitManager>()!, new Vector3(5f, 0f, 5f), Quaternion.Identity)!;
        f.Host.Step();

        Assert.Same(first, again);
        Assert.False(again.Dead);
        Assert.True(again.Enabled);
        Assert.Equal(new Vector3(5f, 0f, 5f), again.Transform.Position);
        Assert.Equal(100f, again.Stats!.Health);
        // A level modifier applied a second time would raise this above 100.
        Assert.Equal(100f, again.Health!.CurrentHealth);
        Assert.Equal(stun, again.Stats.GetStat(StatType.StunDmg));
        // Shows that the stun did change the template's value of 1, without which the comparison
        // before it would prove little.
        Assert.NotEqual(1f, stun);
        // Bars from the first life may be in the list, but only one entry may still be bound.
        Assert.Single(bars.Made, b => b.Unit == again && b.Bound);
    }
}
