/*
 * Checks the controls on a running tween or sequence: completing, killing, pausing, restarting,
 * rewinding, and killing by target. Most tests start a fade from 0 to 1, step the host by hand and
 * compare the widget's value and the shared log of callbacks. Finished tweens go back to a pool
 * and are used again, so several tests make sure that old handles and killed sequences cannot
 * disturb a later tween. The last tests cover callbacks that complete their own sequence or throw.
 */
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class TweenControlTests : IDisposable
{
    private readonly TweenHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fade is linear over 1 s by default, so the value equals the seconds played after any
    /// delay. Its callbacks write to _log, which makes their order and number visible.
    /// </summary>
    private Tween Fade(Widget widget, float duration = 1f) => _host.Tweens
        .FromTo(widget, static (w, v) => w.WriteAlpha(v), 0f, 1f, duration)
        .OnStart(() => _log.Add("start"))
        .OnComplete(() => _log.Add("complete"));

    [Theory]
    [InlineData(0.0)] // still in its delay
    [InlineData(0.75)]
    public void Complete_jumps_to_the_end_and_runs_the_pending_callbacks_once(double playedFirst)
    {
        var widget = new Widget();
        var fade = Fade(widget).SetDelay(0.5f);
        // With the delay of 0.5 s, 0.75 s means a quarter played and start already logged. At 0
        // neither callback has run, so Complete must run both.
        _host.Step(playedFirst);

        fade.Complete();
        // The second call and the step after it must change nothing, or the log would hold
        // complete twice.
        fade.Complete();
        _host.Step(1.0);

        Assert.Equal(1f, widget.Alpha);
        Assert.Equal(new[] { "start", "complete" }, _log);
        Assert.False(fade.IsActive);
    }

    [Theory]
    [InlineData(false, 0.5f, new string[] { "start" })]
    [InlineData(true, 1f, new[] { "start", "complete" })]
    public void Kill_stops_the_tween_where_it_is_unless_asked_to_complete_first(bool complete, float expectedAlpha, string[] expectedLog)
    {
        var widget = new Widget();
        var fade = Fade(widget);
        _host.Step(0.5);

        fade.Kill(complete);
        // Steps well past the fade's end, so a tween that was not really stopped would move the
        // value or add to the log.
        _host.Run(1.0, 0.25);

        Assert.Equal(expectedAlpha, widget.Alpha);
        Assert.Equal(expectedLog, _log);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void Restart_shows_the_start_and_plays_again_delay_and_callbacks_included()
    {
        var widget = new Widget();
        var fade = Fade(widget).SetDelay(0.25f);
        // 0.25 s goes to the delay and 0.5 s to the fade, so the restart happens halfway, before
        // complete was ever logged.
        _host.Step(0.75);

        fade.Restart();
        // Checked before the next step: Restart itself writes the start value and does not wait
        // for a frame or for the delay to pass.
        Assert.Equal(0f, widget.Alpha);

        _host.Step(0.25);
        Assert.Equal(0f, widget.Alpha); // the delay again
        _host.Step(0.5);
        Assert.Equal(0.5f, widget.Alpha, 5);
        _host.Step(0.5);

        Assert.Equal(1f, widget.Alpha);
        Assert.Equal(new[] { "start", "start", "complete" }, _log);
    }

    [Fact]
    public void A_tween_kept_at_its_end_can_be_rewound_and_replayed()
    {
        var widget = new Widget();
        // Without this the tween would be gone after its end, and Rewind and Play would have
        // nothing to act on.
        var pulse = Fade(widget).SetAutoKill(false);
        _host.Run(1.0, 0.5);
        Assert.True(pulse.IsComplete);

        pulse.Rewind();
        // Rewind leaves the tween stopped at its start, so half a second passes without moving it
        // until Play is called.
        _host.Step(0.5);
        Assert.Equal(0f, widget.Alpha);
        Assert.False(pulse.IsPlaying);

        pulse.Play();
        _host.Run(1.0, 0.5);

        Assert.Equal(1f, widget.Alpha);
        Assert.True(pulse.IsComplete);
        Assert.Equal(new[] { "start", "complete", "start", "complete" }, _log);
        // With automatic killing off, the tween stays active after its end until it is killed by
        // hand.
        pulse.Kill();
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void A_paused_tween_holds_until_played_and_can_still_be_completed()
    {
        var widget = new Widget();
        var fade = Fade(widget);
        _host.Step(0.25);

        fade.Pause();
        _host.Run(1.0, 0.25);
        Assert.Equal(0.25f, widget.Alpha, 5);

        fade.Play();
        _host.Step(0.25);
        Assert.Equal(0.5f, widget.Alpha, 5);

        fade.Pause();
        // Completing works without calling Play first, and the complete callback still runs.
        fade.Complete();
        Assert.Equal(1f, widget.Alpha);
        Assert.Equal(new[] { "start", "complete" }, _log);
    }

    [Fact]
    public void A_handle_to_a_finished_tween_cannot_touch_the_tween_that_reuses_it()
    {
        var first = new Widget();
        var second = new Widget();
        var old = Fade(first);
        old.Kill();
        _host.Step(0.1); // the killed tween goes back to the pool

        var reused = _host.Tweens.FromTo(second, static (w, v) => w.Alpha = v, 0f, 1f, 1f);
        old.Complete();
        old.Kill();
        old.Pause();
        // Had one of these calls reached the new tween, it would show below: Complete would give
        // 1, Kill and Pause would hold it at 0, and so would a delay of 5 s.
        old.SetDelay(5f);
        _host.Step(0.5);

        Assert.False(old.IsActive);
        Assert.True(reused.IsActive);
        Assert.Equal(0.5f, second.Alpha, 5);
        Assert.NotEqual(old, reused);
    }

    [Fact]
    public void A_sequence_killed_before_its_first_frame_gives_its_tweens_back_to_the_pool_once()
    {
        var m = _host.Tweens;
        var killed = m.Sequence().Append(m.FromTo(new Widget(), static (w, v) => w.Alpha = v, 0f, 1f, 1f));
        // The inner tween belongs to the sequence, so it must be given back along with it, but
        // just once. If it went back twice, the next two tweens could both be handed the same
        // object.
        killed.Kill();
        _host.Step(0.1);

        var first = new Widget();
        var second = new Widget();
        var a = m.FromTo(first, static (w, v) => w.Alpha = v, 0f, 1f, 1f);
        // Ends on 2 rather than 1, so two tweens sharing one object could not give both expected
        // values, 0.5 and 1.
        var b = m.FromTo(second, static (w, v) => w.Alpha = v, 0f, 2f, 1f);
        _host.Step(0.5);

        Assert.Equal((0.5f, 1f), (first.Alpha, second.Alpha));
        Assert.True(a.IsActive && b.IsActive);
    }

    [Fact]
    public void KillAll_stops_only_the_tweens_of_one_target_including_sequences_tagged_with_it()
    {
        var closing = new Widget();
        var staying = new Widget();
        var m = _host.Tweens;
        m.FromTo(closing, static (w, v) => w.Alpha = v, 0f, 1f, 1f);
        m.FromTo(closing, static (w, v) => w.Colour = v, Rgba.Black, Rgba.White, 1f);
        // The sequence itself moves no widget, so only the id ties it to the closing one.
        m.Sequence().AppendInterval(0.5f).AppendCallback(() => _log.Add("closing sequence")).SetId(closing);
        m.FromTo(staying, static (w, v) => w.Alpha = v, 0f, 1f, 1f);
        _host.Step(0.25);
        // Added after the last frame, so the tween has not written anything yet. KillAll must find
        // it all the same, and Position must keep its default.
        m.FromTo(closing, static (w, v) => w.Position = v, default, System.Numerics.Vector3.One, 1f); // not stepped yet

        int killed = m.KillAll(closing);
        _host.Run(1.0, 0.25);

        // The alpha, colour and position tweens and the tagged sequence make four; the tween on
        // the other widget is not counted.
        Assert.Equal(4, killed);
        Assert.False(m.IsTweening(closing));
        Assert.Equal(0.25f, closing.Alpha, 5);
        Assert.Equal(default, closing.Position);
        Assert.Empty(_log);
        Assert.Equal(1f, staying.Alpha);
    }

    [Fact]
    public void Completing_a_sequence_from_its_own_callback_finishes_it_once_in_order()
    {
        // A screen asked to show again while its hide fade is running completes that fade first.
        var panel = new Widget { Alpha = 1f };
        var m = _host.Tweens;
        // The callback below captures this variable, so it needs a value before the sequence is
        // built. By the time the callback runs, it holds the finished handle.
        Sequence hide = default;
        hide = m.Sequence()
            .Append(m.FromTo(panel, static (w, v) => w.Alpha = v, 1f, 0f, 0.5f))
            .InsertCallback(0f, () => _log.Add("input off"))
            .InsertCallback(0.2f, () =>
            {
                _log.Add("show requested");
                // Called while the sequence is in the middle of a frame. The expected log has
                // "show goes on" before "canvas off", so the rest of the timeline waits until this
                // callback has returned.
                hide.Complete();
                _log.Add("show goes on");
            })
            .InsertCallback(0.5f, () => _log.Add("canvas off"))
            .OnComplete(() => _log.Add("hidden"));

        _host.Step(0.25);
        // Runs past the old end of 0.5 s to show that the completed sequence does not play its
        // remaining callbacks again.
        _host.Step(1.0);

        Assert.Equal(new[] { "input off", "show requested", "show goes on", "canvas off", "hidden" }, _log);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(hide.IsActive);
    }

    [Fact]
    public void A_failing_callback_stops_its_own_tween_and_is_logged_while_the_others_go_on()
    {
        var broken = new Widget();
        var healthy = new Widget();
        var m = _host.Tweens;
        // Throws in the first frame, after the tween has written its value, which is why the
        // widget stays at 0.25.
        m.FromTo(broken, static (w, v) => w.Alpha = v, 0f, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("label was destroyed"));
        m.FromTo(healthy, static (w, v) => w.Alpha = v, 0f, 1f, 1f).OnComplete(() => _log.Add("complete"));

        _host.Run(1.0, 0.25);

        // One error in four frames means the failing callback was not called again.
        var error = Assert.Single(_host.Errors);
        Assert.Contains("label was destroyed", error);
        Assert.Equal(0.25f, broken.Alpha, 5);
        Assert.Equal(1f, healthy.Alpha);
        Assert.Equal(new[] { "complete" }, _log);
        // The failed tween must be gone as well as the completed one, so that it does not stay in
        // the manager.
        Assert.Equal(0, m.ActiveCount);
    }
}
