/*
 * Covers what units and breakable objects set off when they are hit, die, revive or land an
 * elemental proc. RecordingAction stands in for the effect: it notes the root, origin and target
 * of each trigger and can run a callback. The damage trigger is driven along timelines of hits,
 * with the fixture stepped to each hit's time. The elemental tests share Caster, which builds a
 * unit with a single Cold element.
 */
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class TriggerActionOnDamageTests
{
    // Frames of 1/32 s keep every time below exact, so gaps of exactly one second read as they are written.
    private const double Frame = 1.0 / 32.0;

    /// <summary>
    /// Each row holds hits as time and amount, then the times at which the action must fire, for a
    /// trigger value of 30. Both windows end at exactly one second. After firing at 0.75, hits up
    /// to 1.5 are ignored and the one at 1.75 counts again, so the sum reaches 30 at 2.25. A gap of
    /// 1 restarts the sum, while one of 0.96875 keeps it.
    /// </summary>
    public static TheoryData<string, (float Time, float Amount)[], float[]> Timelines => new()
    {
        { "three hits of 10 within a second each fire on the third", new[] { (0.25f, 10f), (0.75f, 10f), (1.125f, 10f) }, new[] { 1.125f } },
        {
            "after firing, hits are ignored for the cooldown and not counted", new[]
            {
                (0.25f, 10f), (0.5f, 10f), (0.75f, 10f), (1f, 10f), (1.25f, 10f), (1.5f, 10f), (1.75f, 10f), (2f, 10f), (2.25f, 10f),
            },
            new[] { 0.75f, 2.25f }
        },
        { "a pause of a second between hits restarts the count", new[] { (0.25f, 10f), (0.75f, 10f), (1.75f, 10f), (2f, 10f), (2.5f, 10f) }, new[] { 2.5f } },
        { "a pause just under a second keeps it", new[] { (0.25f, 10f), (1.21875f, 10f), (2.1875f, 10f) }, new[] { 2.1875f } },
        { "one big hit fires at once", new[] { (0.5f, 45f), (0.75f, 45f), (1.5f, 45f) }, new[] { 0.5f, 1.5f } },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Accumulated_stun_fires_the_action_within_its_windows(string name, (float Time, float Amount)[] hits, float[] fired)
    {
        using var f = Create(new[] { Set(StatType.Health, 100f) }, obj =>
        {
            var trigger = obj.AddComponent<TriggerActionOnDamage>();
            trigger.TriggerValue = 30f;
            trigger.OnDamageTakenAction = obj.AddComponent<RecordingAction>();
        }, frameSeconds: Frame);
        var action = f.Unit.GetComponent<RecordingAction>()!;
        var times = new List<float>();
        action.OnTrigger = () => times.Add(f.Host.Runtime.Time.Time);

        foreach (var (time, amount) in hits)
        {
            f.StepTo(time);
            f.Unit.TakeDamage(amount, DamageType.Stun);
        }

        // Times are compared exactly, which the frame length allows.
        Assert.True(fired.SequenceEqual(times), $"{name}: fired at [{string.Join(", ", times)}]");
        Assert.All(action.Triggers, t => Assert.True(t.Root == f.Unit.Owner && t.Origin == f.Unit.Owner && t.Target == f.Unit.Owner));
        // Stun damage feeds the trigger but takes no health.
        Assert.Equal(100f, f.Health.CurrentHealth);
    }

    [Fact]
    public void Other_damage_types_do_not_count()
    {
        using var f = Create(new[] { Set(StatType.Health, 100f) }, obj =>
        {
            var trigger = obj.AddComponent<TriggerActionOnDamage>();
            trigger.TriggerValue = 30f;
            trigger.OnDamageTakenAction = obj.AddComponent<RecordingAction>();
        });

        for (int i = 0; i < 5; i++)
        {
            // 100 damage in all, more than three times the trigger value, yet the sum must stay at
            // 0.
            f.Unit.TakeDamage(20f, DamageType.Physical);
        }

        Assert.Empty(f.Unit.GetComponent<RecordingAction>()!.Triggers);
        Assert.Equal(0f, f.Unit.GetComponent<TriggerActionOnDamage>()!.AccumulatedDamage);
    }
}

public class ReactionTests
{
    [Fact]
    public void A_breakable_goes_off_once_on_any_hit_even_when_its_action_hits_it_again()
    {
        using var f = Create();
        var barrel = new SceneObject("barrel");
        var collider = barrel.AddComponent<BoxCollider>();
        var action = barrel.AddComponent<RecordingAction>();
        var breakable = barrel.AddComponent<ActionDamageable>();
        breakable.OnDamageAction = action;
        var heard = new List<string>();
        breakable.OnDamageTaken += (a, t) => heard.Add($"taken {a} {t}");
        breakable.OnDead += () => heard.Add("dead");
        // The action strikes its own barrel while it is being triggered. The breakable has to
        // count as triggered before it runs its action, or the two would call each other without
        // end.
        action.OnTrigger = () => breakable.TakeDamage(100f, DamageType.Fire);

        // Even a negative amount counts as a hit. It uses up the breakable, so the hit of 50 after
        // it raises no event.
        breakable.TakeDamage(-3f, DamageType.Poison);
        breakable.TakeDamage(50f, DamageType.Physical);

        Assert.Equal(new[] { (barrel, barrel, barrel) }, action.Triggers.Select(t => (t.Root, t.Origin, t.Target)));
        Assert.Equal(new[] { "taken -3 Poison", "dead" }, heard);
        Assert.True(breakable.Triggered);
        Assert.False(collider.Enabled);
    }

    [Fact]
    public void A_breakable_without_an_action_ignores_hits()
    {
        using var f = Create();
        var breakable = new SceneObject("crate").AddComponent<ActionDamageable>();
        int heard = 0;
        breakable.OnDead += () => heard++;

        // Without an action the hit does not use the breakable up, and no death is reported.
        breakable.TakeDamage(10f, DamageType.Physical);

        Assert.False(breakable.Triggered);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Death_and_revival_actions_run_on_the_unit_once_each_time()
    {
        using var f = Create(new[] { Set(StatType.Health, 10f) }, obj =>
        {
            // The actions sit on child objects, yet the triggers below must name the unit itself
            // as root, origin and target.
            var onDeath = new SceneObject("on death", obj.Transform).AddComponent<RecordingAction>();
            var onRevive = new SceneObject("on revive", obj.Transform).AddComponent<RecordingAction>();
            obj.AddComponent<UnitDeadAction>().Action = onDeath;
            obj.AddComponent<UnitReviveAction>().Action = onRevive;
        });
        var death = f.Unit.Transform.Find("on death")!.SceneObject.GetComponent<RecordingAction>()!;
        var revive = f.Unit.Transform.Find("on revive")!.SceneObject.GetComponent<RecordingAction>()!;
        var unit = f.Unit.Owner;

        f.Unit.TakeDamage(20f, DamageType.Physical);
        f.Unit.Revive();
        // The second death shows that the death action is ready again after a revival.
        f.Unit.TakeDamage(20f, DamageType.Physical);

        Assert.Equal(new[] { (unit, unit, unit), (unit, unit, unit) }, death.Triggers);
        Assert.Equal(new[] { (unit, unit, unit) }, revive.Triggers);
    }

    private static UnitFixture Caster(float coldChance, out RecordingAction coldAction)
    {
        // A lambda cannot assign an out parameter, so the action is caught in a local first and
        // handed out after Create has run the callback.
        RecordingAction? made = null;
        var f = Create(new[] { Set(StatType.Health, 10f) }, obj =>
        {
            made = new SceneObject("frost", obj.Transform).AddComponent<RecordingAction>();
            obj.AddComponent<UnitElementalStats>().Elements = new[]
            {
                new ElementStats { Type = DamageType.Cold, ProcChance = coldChance, Action = made },
            };
        });
        coldAction = made!;
        return f;
    }

    [Fact]
    public void A_proc_starts_the_elements_action_on_a_unit_target_rooted_at_the_caster()
    {
        using var f = Caster(1f, out var frost);
        var target = f.Build(new[] { Set(StatType.Health, 10f) }, null, "target");

        // Only this call may trigger. The next names an element the caster does not have and the
        // last a target that is not a unit, and force helps neither.
        f.Unit.ElementalStats!.ApplyProc(DamageType.Cold, target.Owner, false, 3f, 1f);
        f.Unit.ElementalStats.ApplyProc(DamageType.Fire, target.Owner, true, 3f, 1f);
        f.Unit.ElementalStats.ApplyProc(DamageType.Cold, new SceneObject("not a unit"), true, 3f, 1f);

        Assert.Equal(new[] { (f.Unit.Owner, f.Unit.Owner, target.Owner) }, frost.Triggers);
    }

    /// <summary>
    /// A chance of 0 fails when rolled and passes when forced; a chance of 1 passes without force.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0f, true, 1)]
    [InlineData(1f, false, 1)]
    public void Force_skips_the_roll(float chance, bool force, int triggers)
    {
        using var f = Caster(chance, out var frost);
        var target = f.Build(new[] { Set(StatType.Health, 10f) }, null, "target");

        f.Unit.ElementalStats!.ApplyProc(DamageType.Cold, target.Owner, force, 0f, 1f);

        Assert.Equal(triggers, frost.Triggers.Count);
    }

    [Fact]
    public void A_frozen_unit_cannot_be_frozen_again_by_a_cold_proc()
    {
        using var f = Caster(1f, out _);
        var target = f.Build(new[] { Set(StatType.Health, 10f) }, null, "target");
        // The same check passes before the freeze, so the refusal below comes from the Freeze
        // state and not from the roll.
        Assert.True(f.Unit.ElementalStats!.CheckChance(DamageType.Cold, target));

        target.States!.AddState(UnitState.Freeze);

        Assert.False(f.Unit.ElementalStats.CheckChance(DamageType.Cold, target));
        // Fire is refused too, as the caster lists only Cold.
        Assert.False(f.Unit.ElementalStats.CheckChance(DamageType.Fire, target));
    }
}
