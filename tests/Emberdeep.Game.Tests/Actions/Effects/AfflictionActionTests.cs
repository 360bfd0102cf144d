/*
 * Checks when a new affliction displaces one already running on a victim, and when the poison gate
 * lets its follow-up actions through. Each test builds fighters in a CombatRig, triggers actions
 * made by the Dot and Freeze helpers, and reads the resulting controllers, stats or health from
 * the victim. Nothing advances unless the rig is stepped, so values read straight after a trigger
 * show the replacement decision alone.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Actions.Effects.CombatRig;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class AfflictionActionTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Totals decide: 2 x 5 = 10 is below the running 12 and is dropped, while 3 x 5 = 15 exceeds
    /// it and takes over. Poison deals only 2 but is another type, so it gets a second controller
    /// and leaves the fire untouched.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Fire, 2f, 5f, 1, 4f, 3f)]
    [InlineData(DamageType.Fire, 3f, 5f, 1, 3f, 5f)]
    [InlineData(DamageType.Poison, 1f, 2f, 2, 4f, 3f)]
    public void A_new_damage_over_time_replaces_the_running_one_of_its_type_only_when_it_deals_more(
        DamageType type, float perTick, float duration, int controllers, float firePerTick, float fireDuration)
    {
        var attacker = _rig.Unit("attacker");
        var victim = _rig.Unit("victim");
        // Three ticks of 4 left: 12 still to deal.
        Dot(attacker, DamageType.Fire, 4f, 3f).Trigger(attacker.Object, attacker.Object, victim.Object);
        var next = Dot(attacker, type, perTick, duration);

        next.Trigger(attacker.Object, attacker.Object, victim.Object);

        var all = new List<DamageOverTimeController>();
        victim.Object.GetComponents(all);
        var fire = all.Single(c => c.DamageType == DamageType.Fire);
        Assert.Equal(controllers, all.Count);
        Assert.Equal(firePerTick, fire.DamagePerTick);
        Assert.Equal(fireDuration, fire.Duration, 4);
    }

    [Fact]
    public void Damage_over_time_scales_with_the_attackers_stat_and_needs_a_unit_target()
    {
        // Without fixed damage the amount is a factor on the stat: 0.5 x 3 = 1.5 per tick, and two
        // ticks bring the victim from 100 to 97.
        var attacker = _rig.Unit("attacker", stats: [Set(StatType.PoisonDmg, 3f)]);
        var victim = _rig.Unit("victim");
        var crate = Prop("crate", new System.Numerics.Vector3(3f, 0f, 0f), System.Numerics.Vector3.One);
        var poison = Dot(attacker, DamageType.Poison, 0.5f, 2f, fixedDamage: false);

        poison.Trigger(attacker.Object, attacker.Object, victim.Object);
        poison.Trigger(attacker.Object, attacker.Object, crate.Owner);
        // The extra 0.1 s lets the tick at 2 s land without depending on the exact frame.
        _rig.StepFor(2.1);

        Assert.Equal(100f - (2 * 1.5f), victim.Health.CurrentHealth, 4);
        Assert.Empty(crate.Hits);
    }

    /// <summary>
    /// The comparison is with the time left, not the first duration: after 2 s of a 5 s freeze 3 s
    /// remain, so 3.5 s wins although it is shorter than 5. In the last row the first freeze ran
    /// out 0.5 s earlier, so even a short one replaces it.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 3f, false)]
    [InlineData(5f, 0f, 6f, true)]
    [InlineData(5f, 2f, 3.5f, true)]
    [InlineData(1f, 1.5f, 0.5f, true)]
    public void A_new_freeze_replaces_the_running_one_only_when_longer_than_what_it_has_left(float first, float after, float second, bool replaced)
    {
        var attacker = _rig.Unit("attacker");
        var victim = _rig.Unit("victim", stats: [Set(StatType.MovSpeed, 4f)]);
        // The two slows differ in factor, so the stats show which freeze is in force.
        var firstSlow = new StatModifier(StatType.MovSpeed, StatModifierOperation.Multiply, 0.5f);
        var secondSlow = new StatModifier(StatType.MovSpeed, StatModifierOperation.Multiply, 0.25f);
        Freeze(attacker, first, firstSlow).Trigger(attacker.Object, attacker.Object, victim.Object);
        _rig.StepFor(after);
        // A freeze that has run out stays on the unit for a while with a negative Duration, here
        // about 1 - 1.5 = -0.5. This must be read before the second trigger, which may change the
        // controller.
        bool thawing = victim.Object.GetComponent<FreezeController>()!.Duration < 0f;

        Freeze(attacker, second, secondSlow).Trigger(attacker.Object, attacker.Object, victim.Object);

        var freeze = victim.Object.GetComponent<FreezeController>()!;
        Assert.Equal(after > first, thawing);
        Assert.Equal(replaced, victim.Unit.Stats!.HasModifier(secondSlow));
        // The first slow survives only if its freeze was neither replaced nor already thawing, so
        // the two modifiers never add up.
        Assert.Equal(!replaced && !thawing, victim.Unit.Stats.HasModifier(firstSlow));
        Assert.Equal(replaced ? second : first - after, freeze.Duration, 2);
        Assert.True(victim.Unit.States!.HasState(UnitState.Freeze));
    }

    /// <summary>
    /// Ten runs are five rounds of two calls, one through Trigger and one through TriggerAsync, so
    /// both forms must apply the gate. Chances of 0 and 1 keep the result independent of the random
    /// seed.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 10)]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 1f, 10)]
    public void The_poison_gate_runs_its_actions_when_forced_or_when_the_proc_succeeds(bool force, float procChance, int runs)
    {
        var attacker = _rig.Unit("attacker", stats: [Set(StatType.PoisonProc, procChance)]);
        var victim = _rig.Unit("victim");
        var gate = ActionGraph.Add<ApplyPoisonAction>(attacker.Object);
        gate.Parameters.Force = force;
        gate.Parameters.Type = DamageType.Poison;
        var gated = ActionGraph.Add(gate, new Probe());

        for (int i = 0; i < 5; i++)
        {
            gate.Trigger(attacker.Object, attacker.Object, victim.Object);
            _rig.Run(gate.TriggerAsync(attacker.Object, attacker.Object, victim.Object, ExtraData.Empty));
        }

        _rig.StepFor(0.1);

        Assert.Equal(runs, gated.Calls.Count);
        // Gated actions see the gate's owner as their origin, while the target is passed on
        // unchanged.
        Assert.All(gated.Calls, call => Assert.Same(gate.Owner, call.Origin));
        Assert.All(gated.Calls, call => Assert.Same(victim.Object, call.Target));
    }

    /// <summary>
    /// With a tick time of 1 s the tick count equals the duration, so the total is perTick x
    /// duration. Damage is fixed by default, which keeps the attacker's stats out of the
    /// replacement tests.
    /// </summary>
    private static ApplyDotAction Dot(Fighter attacker, DamageType type, float perTick, float duration, bool fixedDamage = true)
    {
        var dot = ActionGraph.Add<ApplyDotAction>(attacker.Object);
        dot.Parameters.Type = type;
        dot.Parameters.Damage = perTick;
        dot.Parameters.Duration = duration;
        dot.Parameters.TickTime = 1f;
        dot.Parameters.FixedDamage = fixedDamage;
        return dot;
    }

    private static FreezeAction Freeze(Fighter attacker, float seconds, StatModifier slow)
    {
        var freeze = ActionGraph.Add<FreezeAction>(attacker.Object);
        freeze.Parameters.Duration = seconds;
        freeze.Parameters.Modifiers = [slow];
        return freeze;
    }
}
