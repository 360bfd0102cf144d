/*
 * Checks how composite actions order, repeat, pick and time the actions nested in them, and which
 * root, origin and target they hand on. Tests build a small graph with ActionGraph, put probes at
 * its leaves and compare what the probes recorded. A composite is started either with Trigger, or
 * with TriggerAsync inside a Runner when the test needs to know how long it lasts. Times are game
 * seconds, counted from zero in each test's new fixture.
 */
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions;

public sealed class CompositeTests : IDisposable
{
    // A nested step is seen to end on the frame after it ends: allow one frame per step and one to spare.
    private const float Slack = (float)(4 * ActionFixture.Frame);

    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The list runs once plus the repeats, and a negative count acts as zero, so -3 still gives
    /// one pass.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_sequence_runs_its_list_once_plus_its_repeats(int repeatTimes, int passes)
    {
        var top = new SceneObject("graph");
        var sequence = ActionGraph.Sequence(top, repeatTimes);
        var first = ActionGraph.Add(sequence, Probe.Lasting(0.25f));
        var second = ActionGraph.Add(sequence, Probe.Lasting(0.25f));

        sequence.Trigger(top, top, top);
        // A pass lasts about 0.5 s, so this leaves ample time for a surplus pass to appear: three
        // passes take 1.5 s and are checked at 4 s.
        _fx.StepTo(passes + 1);

        Assert.Equal(passes, first.Calls.Count);
        Assert.Equal(passes, second.Calls.Count);
        for (int i = 0; i < passes; i++)
        {
            Assert.True(first.Calls[i].At < second.Calls[i].At, "the list runs in order on every pass");
        }
    }

    /// <summary>
    /// Columns are the kind, the expected length and the start of each of three 2 s probes: one
    /// after another for the sequence, all at zero for the parallel.
    /// </summary>
    public static TheoryData<string, float, float[]> DurationRows => new()
    {
        { "sequence", 6f, [0f, 2f, 4f] },
        { "parallel", 2f, [0f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(DurationRows))]
    public void A_sequence_adds_up_its_steps_and_a_parallel_lasts_as_long_as_its_longest(string kind, float duration, float[] starts)
    {
        var top = new SceneObject("graph");
        ActionComponent composite = kind == "sequence" ? ActionGraph.Sequence(top) : ActionGraph.Parallel(top);
        var probes = new[] { Probe.Lasting(2f), Probe.Lasting(2f), Probe.Lasting(2f) };
        foreach (var probe in probes)
        {
            ActionGraph.Add(composite, probe);
        }

        var run = _fx.Run(composite.TriggerAsync(top, top, top, ExtraData.Empty));
        // Looks just before the expected end as well, so that a composite that finishes early is
        // caught.
        _fx.StepTo(duration - 0.1);
        Assert.Null(run.EndedAt);
        _fx.StepTo(duration + 0.5);

        Assert.InRange(run.EndedAt!.Value, duration, duration + Slack);
        for (int i = 0; i < probes.Length; i++)
        {
            Assert.InRange(probes[i].Calls.Single().At, starts[i], starts[i] + Slack);
        }
    }

    [Fact]
    public void A_parallel_trigger_reaches_every_nested_action_within_the_call()
    {
        var top = new SceneObject("graph");
        var parallel = ActionGraph.Parallel(top);
        var probes = new[] { ActionGraph.Add(parallel, new Probe()), ActionGraph.Add(parallel, new Probe()) };

        // No frame is stepped afterwards, so both probes must have run before Trigger returned.
        parallel.Trigger(top, top, top);

        Assert.All(probes, p => Assert.Single(p.Calls));
        Assert.All(probes, p => Assert.Same(parallel.Owner, p.Calls[0].Origin));
    }

    /// <summary>
    /// Weights that add up to less than 1 leave the rest as the chance of no group: 0.2 and 0.2
    /// leave 0.6. Larger sums are shared out in proportion, so 1 and 3 give 0.25 and 0.75. Two zero
    /// weights never pick a group.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, 0.6f, 0.2f, 0.2f)]
    [InlineData(2f, 2f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 3f, 0f, 0.25f, 0.75f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void A_random_action_picks_groups_by_weight_and_always_runs_its_own_actions(
        float weightA, float weightB, float none, float shareA, float shareB)
    {
        // With this many draws the standard deviation of a share is at most 0.005, so the 0.02
        // tolerance is four times that and still tells the rows apart.
        const int draws = 10_000;
        var top = new SceneObject("graph");
        var random = ActionGraph.Random(top);
        var a = ActionGraph.Add(ActionGraph.Group(random, weightA), new Probe());
        var b = ActionGraph.Add(ActionGraph.Group(random, weightB), new Probe());
        var always = ActionGraph.Add(random, new Probe());

        for (int i = 0; i < draws; i++)
        {
            random.Trigger(top, top, top);
        }

        Assert.Equal(draws, always.Calls.Count);
        // Counts draws in which neither group ran, which relies on a draw picking at most one
        // group.
        Assert.InRange((draws - a.Calls.Count - b.Calls.Count) / (float)draws, none - 0.02f, none + 0.02f);
        Assert.InRange(a.Calls.Count / (float)draws, shareA - 0.02f, shareA + 0.02f);
        Assert.InRange(b.Calls.Count / (float)draws, shareB - 0.02f, shareB + 0.02f);
    }

    [Fact]
    public void A_random_routine_waits_for_the_drawn_group_before_its_own_actions()
    {
        var top = new SceneObject("graph");
        var random = ActionGraph.Random(top);
        // The only group has weight 1, so it is drawn for certain and the timing below doesn't
        // depend on chance.
        var group = ActionGraph.Group(random, 1f);
        var slow = ActionGraph.Add(group, Probe.Lasting(1f));
        var quick = ActionGraph.Add(group, Probe.Lasting(0.5f));
        var after = ActionGraph.Add(random, Probe.Lasting(0.5f));

        var run = _fx.Run(random.TriggerAsync(top, top, top, ExtraData.Empty));
        _fx.StepTo(3);

        Assert.Equal(0f, quick.Calls.Single().At);
        Assert.Equal(0f, slow.Calls.Single().At);
        // The group's probes start together and it lasts as long as the slower one, 1 s. Only then
        // does the random's own action run, which brings the whole to 1.5 s.
        Assert.InRange(after.Calls.Single().At, 1f, 1f + Slack);
        Assert.InRange(run.EndedAt!.Value, 1.5f, 1.5f + Slack);
    }

    /// <summary>
    /// With 3, the triggers numbered 3, 6 and 9 run the actions and the first two don't. Zero and
    /// negative values never run them.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 6, 9 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new int[0])]
    [InlineData(-2, new int[0])]
    public void Once_every_x_runs_its_actions_on_every_xth_trigger(int every, int[] runsOn)
    {
        var top = new SceneObject("graph");
        var everyX = ActionGraph.OnceEvery(top, every);
        var probe = ActionGraph.Add(everyX, new Probe());
        var ranOn = new List<int>();

        for (int trigger = 1; trigger <= 9; trigger++)
        {
            int before = probe.Calls.Count;
            everyX.Trigger(top, top, top);
            // Frames pass before the count is read, so a run that needs a frame to reach the probe
            // is still credited to its own trigger.
            _fx.Host.Step(2);
            if (probe.Calls.Count > before)
            {
                ranOn.Add(trigger);
            }
        }

        Assert.Equal(runsOn, ranOn);
    }

    [Fact]
    public void Overlapping_triggers_of_one_composite_run_side_by_side()
    {
        var top = new SceneObject("graph");
        var delay = ActionGraph.Delay(top, 1f);
        var probe = ActionGraph.Add(delay, new Probe());

        delay.Trigger(top, top, top);
        _fx.StepTo(0.5);
        // Comes while the first wait is half done. It must neither restart nor replace that wait,
        // so the probe runs at 1 s and again at 1.5 s.
        delay.Trigger(top, top, top);
        _fx.StepTo(2);

        Assert.Equal(new[] { 1f, 1.5f }, probe.Calls.Select(c => c.At));
    }

    /// <summary>
    /// Both forms must hand on the same context. No frame is stepped in either, so the routine form
    /// has to reach the probe as soon as its routine is started.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Set_root_hands_on_its_root_the_target_it_got_as_origin_and_itself_as_target(bool routine)
    {
        var starter = new SceneObject("starter");
        var hit = new SceneObject("hit");
        var owner = new SceneObject("owner");
        var setRoot = ActionGraph.SetRoot(starter, owner);
        var probe = ActionGraph.Add(setRoot, new Probe());
        var data = ExtraData.HitContext(new(1, 2, 3), new(0, 1, 0));

        if (routine)
        {
            _fx.Run(setRoot.TriggerAsync(starter, starter, hit, data));
        }
        else
        {
            setRoot.Trigger(starter, starter, hit, data);
        }

        var call = probe.Calls.Single();
        Assert.Same(owner, call.Root);
        Assert.Same(hit, call.Origin);
        Assert.Same(setRoot.Owner, call.Target);
        Assert.Equal(data, call.ExtraData);
    }

    [Fact]
    public void Nested_actions_get_the_composite_as_origin_and_the_rest_unchanged()
    {
        var unit = new SceneObject("unit");
        var target = new SceneObject("target");
        var sequence = ActionGraph.Sequence(unit);
        // Two composites are nested so that the origin tells them apart: the probe must get the
        // delay directly above it, not the sequence or the unit.
        var delay = ActionGraph.Delay(sequence, 0f);
        var probe = ActionGraph.Add(delay, new Probe());
        var data = ExtraData.Position(new(4, 0, 4));

        sequence.Trigger(unit, unit, target, data);
        _fx.Host.Step(4);

        // The expected record borrows the recorded time, so only root, origin, target and extra
        // data are really compared.
        Assert.Equal(new ProbeCall(probe.Calls.Single().At, unit, delay.Owner, target, data), probe.Calls.Single());
    }
}
