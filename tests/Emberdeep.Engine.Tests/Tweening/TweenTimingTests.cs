/*
 * Checks when tweens write to their target and with which values, by making them on a manager and
 * then stepping a runtime by hand. A tween is made first and only stepping moves it, so each
 * expected number follows from the frames stepped so far. xUnit creates the class anew for every
 * case and disposes it afterwards, so cases share no clock, time scale or manager. Where no ease
 * is set, the expected values are those of straight-line interpolation. The last test steps
 * nothing, because bad arguments must throw from the call itself.
 */
using System.Numerics;
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    private readonly TweenHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, 0f, 1f, true)] // the pause screen's fade finishes while the game stands still
    [InlineData(false, 0f, 0.2f, false)] // a gameplay fade holds at its start
    [InlineData(false, 0.5f, 0.6f, false)]
    [InlineData(true, 0.5f, 1f, true)]
    [InlineData(false, 1f, 1f, true)]
    public void Tweens_move_on_their_own_clock(bool useRealTime, float timeScale, float expectedAlpha, bool expectFinished)
    {
        var widget = new Widget();
        int completions = 0;
        _host.TimeScale = timeScale;
        var fade = _host.Tweens.FromTo(widget, static (w, a) => w.Alpha = a, 0.2f, 1f, 1f)
            .UseRealTime(useRealTime)
            .OnComplete(() => completions++);

        // Four frames make one real second. At time scale 0.5 that is half a second of game time,
        // so a fade on the game clock reaches 0.2 + 0.8 * 0.5 = 0.6, while one on real time
        // reaches 1.
        _host.Run(1.0, 0.25);

        Assert.Equal(expectedAlpha, widget.Alpha, 5);
        Assert.Equal(expectFinished ? 1 : 0, completions);
        Assert.Equal(!expectFinished, fade.IsActive);
    }

    [Fact]
    public void A_delayed_tween_touches_nothing_until_its_delay_is_over_and_then_starts_from_the_value_of_that_moment()
    {
        var widget = new Widget { Alpha = 0.9f };
        _host.Tweens.To(widget, static w => w.Alpha, static (w, a) => w.WriteAlpha(a), 1f, 1f).SetDelay(1f);

        // Three frames stop at 0.75 s of the 1 s delay. The empty list shows that not even the
        // start value is written while waiting.
        _host.Run(0.75, 0.25);
        Assert.Empty(widget.AlphaWrites);

        widget.Alpha = 0.2f; // something else moved it during the delay
        // This frame ends the delay exactly, leaving no time for the tween itself, so the one
        // write is the value the getter reads now: 0.2, not the 0.9 from when the tween was made.
        _host.Step(0.25);
        Assert.Equal(new[] { 0.2f }, widget.AlphaWrites);

        _host.Step(0.5);
        // Half of the 1 s duration has passed: 0.2 + (1 - 0.2) * 0.5 = 0.6.
        Assert.Equal(0.6f, widget.Alpha, 5);
    }

    [Theory]
    [InlineData(1f, 0.3, 4)]
    [InlineData(1f, 0.7, 2)]
    [InlineData(1f, 1.0 / 60.0, 60)]
    [InlineData(0.3f, 0.1, 3)] // three float frames of 0.1 s add up to a hair under 0.3 s
    [InlineData(1f, 5.0, 1)]
    public void Values_land_exactly_on_their_ends_in_the_frame_the_duration_runs_out(float duration, double frame, int framesToFinish)
    {
        var widget = new Widget();
        var end = new Vector3(1.1f, -7.3f, 0.3f);
        var colour = new Rgba(0.3f, 0.6f, 0.9f, 0.7f);
        var tweens = new[]
        {
            _host.Tweens.FromTo(widget, static (w, a) => w.WriteAlpha(a), 0.1f, 0.7f, duration),
            _host.Tweens.FromTo(widget, static (w, p) => w.Position = p, new Vector3(0.2f, 0.1f, 9f), end, duration).SetEase(Ease.InOutSine),
            _host.Tweens.FromTo(widget, static (w, c) => w.Colour = c, Rgba.Black, colour, duration).SetEase(Ease.OutBack),
        };

        // Stops one frame short of the end. With 0.3 s frames and a duration of 1 s, three frames
        // reach 0.9 s and the fourth passes the end; when one frame is enough, the loop does not
        // run.
        for (int i = 0; i < framesToFinish - 1; i++)
        {
            _host.Step(frame);
        }

        Assert.All(tweens, t => Assert.True(t.IsActive));
        _host.Step(frame);

        Assert.All(tweens, t => Assert.False(t.IsActive));
        // Compared without a tolerance, so an end value that is off by one rounding step fails.
        Assert.Equal(0.7f, widget.Alpha);
        Assert.Equal(end, widget.Position);
        Assert.Equal(colour, widget.Colour);
        // Only alpha is held to its range on the way, since OutBack overshoots its end by design.
        Assert.All(widget.AlphaWrites, a => Assert.InRange(a, 0.1f, 0.7f));
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(0f, 0.25)]
    [InlineData(1f, 0.0)]
    [InlineData(1f, 1.0 / 60.0)]
    public void A_zero_duration_tween_finishes_on_its_first_step_even_with_the_game_paused(float timeScale, double frame)
    {
        var widget = new Widget();
        int completions = 0;
        _host.TimeScale = timeScale;
        var snap = _host.Tweens.FromTo(widget, static (w, a) => w.WriteAlpha(a), 0f, 0.5f, 0f).OnComplete(() => completions++);

        // The second step shows that a finished tween neither writes nor completes again. The
        // start value 0 must not appear among the writes either.
        _host.Step(frame);
        _host.Step(frame);

        Assert.Equal(new[] { 0.5f }, widget.AlphaWrites);
        Assert.Equal(1, completions);
        Assert.False(snap.IsActive);
    }

    [Fact]
    public void A_tween_made_in_a_tween_callback_takes_its_first_step_in_the_next_frame()
    {
        var widget = new Widget();
        var manager = _host.Tweens;
        // The timer fires inside the manager's own step, so the new tween is added while that step
        // is under way.
        manager.DelayedCall(0.5f, () => manager.FromTo(widget, static (w, a) => w.WriteAlpha(a), 0f, 1f, 1f));

        _host.Step(0.5);
        Assert.Empty(widget.AlphaWrites);

        _host.Step(0.25);
        // Exactly one frame counts towards the new tween: 0.25 s of 1 s.
        Assert.Equal(new[] { 0.25f }, widget.AlphaWrites);
    }

    [Fact]
    public void The_manager_steps_once_per_frame_however_it_was_reached()
    {
        var widget = new Widget();
        TweenManager viaService;
        using (_host.Runtime.MakeCurrent())
        {
            viaService = Runtime.Current.Service<TweenManager>();
            Assert.Same(_host.Tweens, Runtime.Current.Service<TweenManager>());
        }

        Assert.Same(_host.Tweens, viaService);
        Assert.Same(_host.Tweens, _host.Runtime.Service<TweenManager>());
        viaService.FromTo(widget, static (w, a) => w.Alpha = a, 0f, 1f, 1f);

        _host.Step(0.25);

        // A manager stepped twice in the frame would give 0.5 here.
        Assert.Equal(0.25f, widget.Alpha, 5);
    }

    [Fact]
    public void A_manager_reached_straight_from_the_services_registers_itself_on_first_use()
    {
        // Uses a runtime of its own because the host's constructor already asks for the manager,
        // which would hide a missing registration.
        using var runtime = new Runtime();
        // Without this the 0.5 s step below would be cut to the default cap.
        runtime.Time.MaximumDeltaTime = 100f;
        var widget = new Widget();
        using (runtime.MakeCurrent())
        {
            Runtime.Current.Service<TweenManager>().FromTo(widget, static (w, a) => w.Alpha = a, 0f, 1f, 2f);
        }

        runtime.Step(0.5);

        Assert.Equal(0.25f, widget.Alpha, 5);
    }

    /// <summary>
    /// Each row holds a label for the test output, a factory and the expected exception. The
    /// factory delays the call until the test has a manager to pass in.
    /// </summary>
    public static TheoryData<string, Func<TweenManager, Tween>, Type> BadInput => new()
    {
        { "negative duration", m => m.FromTo(static _ => { }, 0f, 1f, -1f), typeof(ArgumentOutOfRangeException) },
        { "endless duration", m => m.FromTo(static _ => { }, 0f, 1f, float.PositiveInfinity), typeof(ArgumentOutOfRangeException) },
        { "duration not a number", m => m.Counter(static _ => { }, 0, 1, float.NaN), typeof(ArgumentOutOfRangeException) },
        { "negative delay", m => m.FromTo(static _ => { }, 0f, 1f, 1f).SetDelay(-0.5f), typeof(ArgumentOutOfRangeException) },
        { "no loops", m => m.FromTo(static _ => { }, 0f, 1f, 1f).SetLoops(0), typeof(ArgumentOutOfRangeException) },
        { "loops below -1", m => m.FromTo(static _ => { }, 0f, 1f, 1f).SetLoops(-2), typeof(ArgumentOutOfRangeException) },
        { "no setter", m => m.FromTo((Action<float>)null!, 0f, 1f, 1f), typeof(ArgumentNullException) },
        { "no target", m => m.FromTo<Widget>(null!, static (w, a) => w.Alpha = a, 0f, 1f, 1f), typeof(ArgumentNullException) },
        { "no getter", m => m.To<Widget>(new Widget(), null!, static (w, a) => w.Alpha = a, 1f, 1f), typeof(ArgumentNullException) },
        { "timer without callback", m => m.DelayedCall(1f, null!), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_when_the_tween_is_made(string _, Func<TweenManager, Tween> make, Type expected)
    {
        // Assert.Throws accepts only the exact type, so a null argument reported as a plain
        // ArgumentException would fail.
        var thrown = Assert.Throws(expected, () => make(_host.Tweens));

        Assert.NotEmpty(thrown.Message);
    }
}
