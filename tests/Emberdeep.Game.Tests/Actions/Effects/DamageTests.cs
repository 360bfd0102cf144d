/*
 * Checks which amount a DamageAction deals and which targets accept it. Hits on a prop are read
 * from its DamageRecorder, which shows the raw amount and type, while a unit target is judged by
 * its health after defense. The action resolves its amount at the trigger, so no test steps frames
 * between trigger and assertion.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Effects.CombatRig;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class DamageTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Data
    {
        None,
        DamageOverride,
        OtherStatOverride,
        HitContext,
    }

    /// <summary>
    /// Fixed damage wins over everything, then an override of the Damage stat, then the attacker's
    /// stat for the damage type. With factor 1.5 that gives 1.5, 1.5 x 20 = 30 and 1.5 x 4 = 6. An
    /// override of another stat or a hit context counts as no override.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false, Data.None, 6f)]
    [InlineData(1.5f, true, Data.None, 1.5f)]
    [InlineData(1.5f, false, Data.DamageOverride, 30f)]
    [InlineData(1.5f, false, Data.OtherStatOverride, 6f)]
    [InlineData(1.5f, false, Data.HitContext, 6f)]
    [InlineData(1.5f, true, Data.DamageOverride, 1.5f)]
    public void A_hit_deals_the_fixed_amount_the_override_or_the_attackers_stat_times_the_factor(float factor, bool fixedDamage, Data data, float expected)
    {
        // The general Damage stat of 100 would turn the expected 6 into 150 if it were used for a
        // fire hit.
        var attacker = _rig.Unit("attacker", stats: [Set(StatType.FireDmg, 4f), Set(StatType.Damage, 100f)]);
        var victim = Prop("crate", new Vector3(0f, 0f, 2f), Vector3.One);
        var hit = ActionGraph.Add<DamageAction>(attacker.Object);
        hit.Parameters.Damage = factor;
        hit.Parameters.Type = DamageType.Fire;
        hit.Parameters.FixedDamage = fixedDamage;

        hit.Trigger(attacker.Object, attacker.Object, victim.Owner, data switch
        {
            Data.DamageOverride => ExtraData.StatOverride(StatType.Damage, 20f),
            Data.OtherStatOverride => ExtraData.StatOverride(StatType.AtkSpeed, 20f),
            Data.HitContext => ExtraData.HitContext(Vector3.Zero, Vector3.UnitZ),
            _ => ExtraData.Empty,
        });

        Assert.Equal([(expected, DamageType.Fire)], victim.Hits);
    }

    [Fact]
    public void A_unit_target_takes_the_hit_through_its_own_intake()
    {
        var attacker = _rig.Unit("attacker", stats: [Set(StatType.Damage, 10f)]);
        var victim = _rig.Unit("victim", stats: [Set(StatType.Defense, 3f)]);
        var hit = ActionGraph.Add<DamageAction>(attacker.Object);
        hit.Parameters.Damage = 2f;

        // The hit is 2 x 10 = 20, and the victim's defense takes off 3, so health falls by 17 to
        // 83.
        hit.Trigger(attacker.Object, attacker.Object, victim.Object);

        Assert.Equal(100f - (20f - 3f), victim.Health.CurrentHealth);
    }

    [Fact]
    public void Without_a_root_unit_only_fixed_or_overridden_damage_is_dealt_and_nothing_fails()
    {
        var trap = new SceneObject("trap");
        var victim = Prop("crate", Vector3.Zero, Vector3.One);
        var scaled = ActionGraph.Add<DamageAction>(trap);
        scaled.Parameters.Damage = 2f;
        var fixedHit = ActionGraph.Add<DamageAction>(trap);
        fixedHit.Parameters.Damage = 7f;
        fixedHit.Parameters.FixedDamage = true;

        // A root that is no unit has no stat to scale by, so this call adds no hit. The next one
        // has a null root but brings its own stat value and deals 2 x 5 = 10.
        scaled.Trigger(trap, trap, victim.Owner);
        scaled.Trigger(null, null, victim.Owner, ExtraData.StatOverride(StatType.Damage, 5f));
        fixedHit.Trigger(null, null, victim.Owner);
        // Neither a null target nor one without a damageable component, such as the trap itself,
        // may throw or record anything.
        fixedHit.Trigger(trap, trap, null);
        fixedHit.Trigger(trap, trap, trap);

        Assert.Equal([(10f, DamageType.Physical), (7f, DamageType.Physical)], victim.Hits);
    }
}
