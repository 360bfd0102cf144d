/*
 * Checks when a timed stat modifier comes off its target, using the victim's Damage stat as the
 * measure. Setup gives the victim a base of 4 and puts an action that adds 3 on the giver, so 7
 * means one modifier is on and 10 means two. The tests trigger that action, step the rig's clock
 * to moments on either side of each expiry and compare the readings. Times are counted from a
 * start read just before the first trigger, except in the untimed test, where the action runs
 * first.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Effects;

public sealed class TimedModifierTests : IDisposable
{
    private const float Base = 4f;
    private const float Bonus = 3f;

    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// What happens to the giver while the modifier is still on the victim; None is the undisturbed
    /// case the others must match.
    /// </summary>
    public enum Fate
    {
        None,
        Cancelled,
        Died,
        Pooled,
        Destroyed,
    }

    [Theory]
    [InlineData(Fate.None)]
    [InlineData(Fate.Cancelled)]
    [InlineData(Fate.Died)]
    [InlineData(Fate.Pooled)]
    [InlineData(Fate.Destroyed)]
    public void A_timed_modifier_comes_off_its_target_on_time_whatever_becomes_of_its_giver(Fate fate)
    {
        var (giver, victim, buff) = Setup(removeAfter: 2f);
        var graph = ActionGraph.Sequence(giver.Object);
        // Nesting the buff in a sequence has the graph start it, where the other tests trigger the
        // buff directly.
        ActionGraph.Add(graph, buff);
        float start = _rig.Time;

        graph.Trigger(giver.Object, giver.Object, victim.Object);
        // A quarter of the two seconds has passed, so the giver's fate falls while the timer is
        // running.
        _rig.StepTo(start + 0.5);
        float during = Damage(victim);
        switch (fate)
        {
            case Fate.Cancelled:
                ActionComponent.CancelActions(giver.Object, new List<ActionComponent>());
                break;
            case Fate.Died:
                giver.Unit.SetDead();
                break;
            case Fate.Pooled:
                giver.Object.SetActive(false);
                break;
            case Fate.Destroyed:
                SceneObject.Destroy(giver.Object);
                break;
        }

        // Readings at 1.9 and 2.1 bracket the expiry at 2. The first catches a modifier that goes
        // early with its giver, the second one that is left behind.
        _rig.StepTo(start + 1.9);
        float justBefore = Damage(victim);
        _rig.StepTo(start + 2.1);

        Assert.Equal(Base + Bonus, during);
        Assert.Equal(Base + Bonus, justBefore);
        Assert.Equal(Base, Damage(victim));
    }

    [Fact]
    public void Every_application_has_its_own_modifier_so_an_old_timer_never_takes_off_a_new_one()
    {
        // The first timer is due at 3 and the second, started at 2, at 5. The reading at 3.5 falls
        // between them: if both applications shared one modifier, the first timer would take off
        // the second buff and leave 4 instead of 7.
        var (giver, victim, buff) = Setup(removeAfter: 3f);
        float start = _rig.Time;
        buff.Trigger(giver.Object, giver.Object, victim.Object);

        // The victim goes back to its pool and out again: its stats start over, and it is buffed anew.
        _rig.StepTo(start + 1);
        victim.Unit.Stats!.Reset();
        _rig.StepTo(start + 2);
        buff.Trigger(giver.Object, giver.Object, victim.Object);
        _rig.StepTo(start + 3.5);
        float afterFirstTimer = Damage(victim);
        _rig.StepTo(start + 5.5);

        Assert.Equal(Base + Bonus, afterFirstTimer);
        Assert.Equal(Base, Damage(victim));
        // The stat value alone would not show that the modifier object held by the action's
        // parameters is absent from the victim too.
        Assert.False(victim.Unit.Stats.HasModifier(buff.Parameters.Modifier!));
    }

    [Fact]
    public void Overlapping_applications_each_come_off_at_their_own_time()
    {
        // The applications run from 0 to 2 and from 1 to 3. Damage is therefore 4 + 2 * 3 = 10 at
        // 1, 7 at 2.5 and 4 at 3.5.
        var (giver, victim, buff) = Setup(removeAfter: 2f);
        float start = _rig.Time;

        buff.Trigger(giver.Object, giver.Object, victim.Object);
        _rig.StepTo(start + 1);
        buff.Trigger(giver.Object, giver.Object, victim.Object);
        float both = Damage(victim);
        _rig.StepTo(start + 2.5);
        float one = Damage(victim);
        _rig.StepTo(start + 3.5);

        Assert.Equal(Base + (2 * Bonus), both);
        Assert.Equal(Base + Bonus, one);
        Assert.Equal(Base, Damage(victim));
    }

    [Fact]
    public void Without_a_time_the_modifier_stays_and_the_routine_form_ends_at_once()
    {
        var (giver, victim, buff) = Setup(removeAfter: 0f);
        var run = _rig.Run(buff.TriggerAsync(giver.Object, giver.Object, victim.Object, ExtraData.Empty));
        // No step lies between starting the routine and this reading, so an equal end time proves
        // that it finished without waiting a frame.
        float start = _rig.Time;

        _rig.StepFor(10);

        Assert.Equal(start, run.EndedAt);
        Assert.Equal(Base + Bonus, Damage(victim));
    }

    private static float Damage(Fighter unit) => unit.Unit.Stats!.GetStat(StatType.Damage);

    /// <summary>
    /// The action sits on the giver and the stats on the victim, which is what lets a test cancel,
    /// kill or destroy the giver without touching the victim.
    /// </summary>
    private (Fighter Giver, Fighter Victim, AddStatModifierAction Buff) Setup(float removeAfter)
    {
        var giver = _rig.Unit("giver");
        var victim = _rig.Unit("victim", stats: [CombatRig.Set(StatType.Damage, Base)]);
        var buff = ActionGraph.Add<AddStatModifierAction>(giver.Object);
        buff.Parameters.Modifier = new StatModifier(StatType.Damage, StatModifierOperation.Add, Bonus);
        buff.Parameters.RemoveAfter = removeAfter;
        return (giver, victim, buff);
    }
}
