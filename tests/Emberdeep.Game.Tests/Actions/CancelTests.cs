/*
 * Checks that cancelling a unit's actions stops graphs in mid-run and terminates what hangs below
 * the unit, whether the cancel is called directly or comes from the unit's death. Probes record
 * their triggers, routine ends and terminations, and the tests step past the time everything would
 * have finished, so a step that wrongly survived would show up.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions;

public sealed class CancelTests : IDisposable
{
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_halfway_through_a_sequence_stops_the_rest_and_terminates_every_action(bool attackCancel)
    {
        var unit = _fx.Unit(1f).Object;
        var sequence = ActionGraph.Sequence(unit);
        var steps = new[] { Probe.Lasting(1f), Probe.Lasting(1f), Probe.Lasting(1f) };
        foreach (var step in steps)
        {
            ActionGraph.Add(sequence, step);
        }

        // Actions that never ran, one on an inactive object, and one an attack cancel must leave running.
        var idle = ActionGraph.Add(unit, new Probe());
        var hidden = ActionGraph.Add(unit, new Probe());
        // Inactive before the cancel, so a search that skipped inactive objects would miss its
        // termination.
        hidden.Owner.SetActive(false);
        // Its 2 s wait is still pending at the cancel, so performed must never be triggered, in
        // either mode.
        var performer = ActionGraph.Delay(unit, 2f);
        var performed = ActionGraph.Add(performer, new Probe());
        var keeper = ActionGraph.Add(unit, new Probe { Seconds = 3f, KeptOnCancel = true });
        performer.Trigger(unit, unit, unit);
        // Runs on the keeper's own component for 3 s. An attack cancel lets it reach its end
        // before the 5 s mark; a full cancel terminates it.
        keeper.StartRoutine(keeper.TriggerAsync(unit, unit, unit, ExtraData.Empty));

        sequence.Trigger(unit, unit, unit);
        // At 1.5 s the first step has ended, the second is halfway through and the third has not
        // begun, which gives one probe for each case.
        _fx.StepTo(1.5);
        ActionComponent.CancelActions(unit, new List<ActionComponent>(), attackCancel);
        _fx.StepTo(5);

        Assert.Single(steps[0].Ends);
        Assert.Single(steps[1].Calls);
        Assert.Empty(steps[1].Ends);
        Assert.Empty(steps[2].Calls);
        Assert.All(new[] { steps[0], steps[1], steps[2], idle, hidden }, p => Assert.Equal(1, p.Terminations));
        Assert.Equal(attackCancel ? 0 : 1, keeper.Terminations);
        Assert.Equal(attackCancel ? 1 : 0, keeper.Ends.Count);
        Assert.Empty(performed.Calls);
    }

    [Fact]
    public void A_unit_death_cancels_its_running_graphs()
    {
        var unit = _fx.Unit(1f);
        var sequence = ActionGraph.Sequence(unit.Object);
        var first = ActionGraph.Add(sequence, Probe.Lasting(1f));
        var second = ActionGraph.Add(sequence, Probe.Lasting(1f));
        _fx.Host.Step();

        sequence.Trigger(unit.Object, unit.Object, unit.Object);
        _fx.StepTo(0.5);
        // Death comes halfway through the first step, so that step never ends and the second never
        // starts, yet the second is still terminated once.
        unit.Unit.SetDead();
        _fx.StepTo(3);

        Assert.Empty(first.Ends);
        Assert.Empty(second.Calls);
        Assert.Equal(1, second.Terminations);
    }
}
