/*
 * Checks how long delay actions wait, by hanging a Probe behind each one and reading the time at
 * which the probe was called. Build picks the action for a Kind, the test triggers it with one
 * unit in all three roles, and the fixture then steps frames up to a chosen time. Unit speed is
 * changed between steps, so a test decides exactly how much of a wait has passed before the
 * change. Expected times are measured from a start read just before the trigger.
 */
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions;

public sealed class DelayTests : IDisposable
{
    private const float OneFrame = (float)ActionFixture.Frame;

    // The attack-speed countdown takes its first frame in the triggering frame and sees a speed change one
    // frame after it, so it may end up to two frames either side of the ideal time.
    private const float Tolerance = 2 * OneFrame + 1e-4f;

    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so clock, warnings and units
    /// start afresh and the count of warnings in one case cannot leak into another.
    /// </summary>
    private readonly ActionFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public enum Kind
    {
        Plain,
        ScaledByAttackSpeed,
        AttackDelay,
    }

    /// <summary>
    /// A scaled wait uses up its delay at the current speed: 0.25 s at speed 2 covers 0.5 of the 1
    /// s, and the other 0.5 at speed 4 takes 0.125 s, giving 0.375 s. An attack delay fixes its
    /// length when triggered, so the same change leaves it at 1 / 2 = 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(Kind.Plain, 1f, 2f, null, null, 1f)]
    [InlineData(Kind.Plain, 0f, 2f, null, null, OneFrame)]
    [InlineData(Kind.ScaledByAttackSpeed, 1f, 2f, null, null, 0.5f)]
    [InlineData(Kind.ScaledByAttackSpeed, 1f, 2f, 0.25f, 4f, 0.375f)]
    [InlineData(Kind.ScaledByAttackSpeed, 1f, 4f, 0.125f, 2f, 0.375f)]
    [InlineData(Kind.ScaledByAttackSpeed, 0f, 2f, null, null, 0f)]
    [InlineData(Kind.AttackDelay, 1f, 2f, null, null, 0.5f)]
    [InlineData(Kind.AttackDelay, 1f, 2f, 0.25f, 4f, 0.5f)]
    public void Waits_follow_the_attack_speed_as_their_kind_says(Kind kind, float delay, float speed, float? changeAt, float? newSpeed, float expected)
    {
        var unit = _fx.Unit(speed);
        var delayAction = Build(kind, unit, delay);
        var probe = ActionGraph.Add(delayAction, new Probe());
        _fx.Host.Step();
        float start = _fx.Time;

        delayAction.Trigger(unit.Object, unit.Object, unit.Object);
        if (changeAt is { } at)
        {
            _fx.StepTo(start + at);
            unit.Speed = newSpeed!.Value;
        }

        _fx.StepTo(start + 2);

        Assert.InRange(probe.Calls.Single().At - start, expected - Tolerance, expected + Tolerance);
    }

    /// <summary>
    /// In the row that drops to zero midway, 0.25 s at speed 2 covers 0.5, and the remaining 0.5
    /// runs unscaled, so the wait ends at 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(Kind.ScaledByAttackSpeed, 0f, null, 1f)]
    [InlineData(Kind.ScaledByAttackSpeed, -1f, null, 1f)]
    [InlineData(Kind.ScaledByAttackSpeed, float.NaN, null, 1f)]
    [InlineData(Kind.ScaledByAttackSpeed, 2f, 0f, 0.75f)]
    [InlineData(Kind.AttackDelay, 0f, null, 1f)]
    [InlineData(Kind.AttackDelay, -2f, null, 1f)]
    public void An_attack_speed_of_zero_or_less_waits_the_unscaled_time_and_says_so_once(Kind kind, float speed, float? speedAtQuarter, float expected)
    {
        var unit = _fx.Unit(speed);
        var delayAction = Build(kind, unit, 1f);
        var probe = ActionGraph.Add(delayAction, new Probe());
        _fx.Host.Step();
        float start = _fx.Time;

        delayAction.Trigger(unit.Object, unit.Object, unit.Object);
        if (speedAtQuarter is { } later)
        {
            _fx.StepTo(start + 0.25);
            unit.Speed = later;
        }

        _fx.StepTo(start + 1.5);
        // The first wait has ended by 1.5 s and the speed is still unusable, so this second run
        // meets the same condition and must not warn again.
        delayAction.Trigger(unit.Object, unit.Object, unit.Object);
        _fx.StepTo(start + 3);

        Assert.Equal(2, probe.Calls.Count);
        Assert.InRange(probe.Calls[0].At - start, expected - Tolerance, expected + Tolerance);
        Assert.Single(_fx.Warnings, w => w.Contains("unscaled", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scaled_wait_whose_root_is_no_unit_waits_its_unscaled_time()
    {
        var notAUnit = new Emberdeep.Engine.Scene.SceneObject("crate");
        var delay = ActionGraph.Delay(notAUnit, 1f, scaleByAttackSpeed: true);
        var probe = ActionGraph.Add(delay, new Probe());

        // No frame has been stepped before this trigger, which is why the assertion compares the
        // probe's time with 1 s directly instead of subtracting a start.
        delay.Trigger(notAUnit, notAUnit, notAUnit);
        _fx.StepTo(2);

        Assert.InRange(probe.Calls.Single().At, 1f - Tolerance, 1f + Tolerance);
        Assert.Single(_fx.Warnings);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void While_the_game_is_paused_only_real_time_waits_run_on(bool realTime, bool scaled, bool endsWhilePaused)
    {
        var unit = _fx.Unit(1f);
        var delay = ActionGraph.Delay(unit.Object, 0.5f, scaled, realTime);
        var probe = ActionGraph.Add(delay, new Probe());
        _fx.Host.Step();

        delay.Trigger(unit.Object, unit.Object, unit.Object);
        // Scaling time to zero after the trigger stops the clock with the wait already running.
        // Frames still step, so only a wait on real time can finish in the next 64.
        _fx.Host.Runtime.Time.TimeScale = 0f;
        _fx.Host.Step(64);

        Assert.Equal(endsWhilePaused, probe.Calls.Count == 1);
        _fx.Host.Runtime.Time.TimeScale = 1f;
        _fx.Host.Step(64);
        // After the pause ends the held waits must complete, while the real-time one must not fire
        // a second time.
        Assert.Single(probe.Calls);
    }

    private static ActionComponent Build(Kind kind, UnitWithSpeed unit, float delay) => kind switch
    {
        Kind.AttackDelay => ActionGraph.AttackDelay(unit.Object, delay),
        _ => ActionGraph.Delay(unit.Object, delay, scaleByAttackSpeed: kind == Kind.ScaledByAttackSpeed),
    };
}
