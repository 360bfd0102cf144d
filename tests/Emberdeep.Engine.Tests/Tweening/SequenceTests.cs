/*
 * Checks how a sequence lays tweens, callbacks, gaps and other sequences on one timeline, and
 * which ways of building it are refused. Append puts an item after what is there, Join starts it
 * together with the item appended last, and InsertCallback takes a time from the start of the
 * sequence. Once added, a tween is driven by the sequence's clock and can no longer be controlled
 * through its own handle. Tests build a sequence, step the host and compare a log or widget
 * values.
 */
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly TweenHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame lengths put the timeline events in different frames, several of them often in one,
    /// yet the log must come out the same.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    [InlineData(5.0)] // one frame spans the whole timeline
    [InlineData(0.0)] // completed at once, before any frame
    public void Callbacks_and_tween_ends_happen_once_each_in_timeline_order_however_long_the_frames(double frame)
    {
        var log = new List<string>();
        var a = new Widget();
        var b = new Widget();
        var m = _host.Tweens;
        // Lasts 0.5 s. It is appended to the outer sequence at 1.5 s, after the 1 s tween and the
        // 0.5 s gap, so it plays from 1.5 to 2 s and the callback at 1.75 falls inside it.
        var inner = m.Sequence()
            .AppendCallback(() => log.Add("inner begins"))
            .Append(m.FromTo(b, static (w, v) => w.Alpha = v, 0f, 1f, 0.5f).OnComplete(() => log.Add("B done")))
            .AppendCallback(() => log.Add("inner ends"));
        // The callback at 0.5 is added before the one at 0.25, so the expected log also shows that
        // time decides the order, not the order of the calls.
        var sequence = m.Sequence()
            .Append(m.FromTo(a, static (w, v) => w.Alpha = v, 0f, 1f, 1f)
                .OnStart(() => log.Add("A starts"))
                .OnComplete(() => log.Add("A done")))
            .InsertCallback(0.5f, () => log.Add("at 0.5"))
            .InsertCallback(0.25f, () => log.Add("at 0.25"))
            .AppendCallback(() => log.Add("after A"))
            .AppendInterval(0.5f)
            .Append(inner)
            .InsertCallback(1.75f, () => log.Add("at 1.75"))
            .OnComplete(() => log.Add("sequence done"));

        if (frame == 0.0)
        {
            sequence.Complete();
        }
        else
        {
            _host.Run(2.4, frame);
        }

        // A further frame after the end, so that a callback running twice would show up in the
        // log.
        _host.Step(1.0);
        Assert.Equal(
            new[] { "A starts", "at 0.25", "at 0.5", "A done", "after A", "inner begins", "at 1.75", "B done", "inner ends", "sequence done" },
            log);
        Assert.Equal(1f, a.Alpha);
        Assert.Equal(1f, b.Alpha);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Appended_tweens_follow_each_other_and_joined_ones_run_together()
    {
        var group = new Widget();
        // The value -1 lies outside the range of 0 to 1 that the tweens write, so it survives only
        // while nothing has written to the widget.
        var label = new Widget { Alpha = -1f };
        var spinner = new Widget { Alpha = -1f };
        int shown = 0;
        var m = _host.Tweens;
        m.Sequence()
            .Append(m.FromTo(group, static (w, v) => w.Alpha = v, 0f, 1f, 0.5f))
            .Append(m.FromTo(label, static (w, v) => w.Alpha = v, 0f, 1f, 0.25f))
            .Join(m.FromTo(spinner, static (w, v) => w.Alpha = v, 0f, 1f, 0.25f))
            .AppendCallback(() => shown++);

        _host.Step(0.25);
        Assert.Equal((0.5f, -1f, -1f), (group.Alpha, label.Alpha, spinner.Alpha)); // nothing touched before it starts

        _host.Step(0.375);
        // At 0.625 s the first fade has been over for 0.125 s. Both joined tweens began at 0.5 s
        // and are 0.125 / 0.25 = 0.5 of the way.
        Assert.Equal((1f, 0.5f, 0.5f), (group.Alpha, label.Alpha, spinner.Alpha));
        Assert.Equal(0, shown);

        // Reaches 0.75 s, the end of the timeline, where the callback is due. The next step checks
        // that it does not run again.
        _host.Step(0.125);
        _host.Step(0.5);
        Assert.Equal((1f, 1f, 1f), (group.Alpha, label.Alpha, spinner.Alpha));
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Tweens_in_a_sequence_run_on_the_sequence_clock()
    {
        var widget = new Widget();
        var m = _host.Tweens;
        // Only the sequence is set to real time. The inner tween still moves at a time scale of 0,
        // so it takes its time from the sequence.
        m.Sequence().Append(m.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 1f, 1f)).UseRealTime();
        _host.TimeScale = 0f;

        _host.Step(0.5);

        Assert.Equal(0.5f, widget.Alpha, 5);
    }

    /// <summary>
    /// Each row holds a label, the mistake and the exception it must raise. The argument exceptions
    /// are for a tween or time that cannot be accepted; InvalidOperationException is for a call
    /// that the sequence or tween does not allow, or no longer allows.
    /// </summary>
    public static TheoryData<string, Action<TweenManager, TweenHost>, Type> Refusals => new()
    {
        {
            "changing a sequence that has started",
            static (m, host) =>
            {
                var s = m.Sequence().AppendInterval(1f);
                // One frame is enough to count as started, although the 1 s interval is far from
                // over.
                host.Step(0.1);
                s.Append(m.DelayedCall(1f, static () => { }));
            },
            typeof(InvalidOperationException)
        },
        {
            "a tween already in a sequence",
            static (m, _) =>
            {
                var t = m.DelayedCall(1f, static () => { });
                // The first Append is valid and takes the tween over. The second is the mistake,
                // even though it goes to a different sequence.
                m.Sequence().Append(t);
                m.Sequence().Append(t);
            },
            typeof(ArgumentException)
        },
        {
            "a tween that has played on its own",
            static (m, host) =>
            {
                var t = m.DelayedCall(1f, static () => { });
                // The tween has played for 0.1 s by itself, so it can no longer be placed on a
                // timeline.
                host.Step(0.1);
                m.Sequence().Append(t);
            },
            typeof(ArgumentException)
        },
        {
            "a tween that loops for ever",
            static (m, _) => m.Sequence().Append(m.DelayedCall(1f, static () => { }).SetLoops(-1)),
            typeof(ArgumentException)
        },
        {
            "a sequence inside itself",
            static (m, _) =>
            {
                var s = m.Sequence();
                s.Append(s);
            },
            typeof(ArgumentException)
        },
        {
            "a killed tween",
            static (m, _) =>
            {
                var t = m.DelayedCall(1f, static () => { });
                t.Kill();
                m.Sequence().Append(t);
            },
            typeof(ArgumentException)
        },
        {
            "controlling a tween inside a sequence",
            static (m, _) =>
            {
                var t = m.DelayedCall(1f, static () => { });
                m.Sequence().Append(t);
                // The handle still refers to a live tween, so this must throw, unlike a call
                // through the handle of a finished tween, which is ignored.
                t.Complete();
            },
            typeof(InvalidOperationException)
        },
        {
            "retiming a tween inside a sequence",
            static (m, _) =>
            {
                var t = m.DelayedCall(1f, static () => { });
                m.Sequence().Append(t);
                t.SetDelay(1f);
            },
            typeof(InvalidOperationException)
        },
        {
            "easing a sequence",
            static (m, _) => m.Sequence().AsTween().SetEase(Ease.OutQuad),
            typeof(InvalidOperationException)
        },
        {
            "a negative time",
            static (m, _) => m.Sequence().InsertCallback(-1f, static () => { }),
            typeof(ArgumentOutOfRangeException)
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Building_mistakes_are_refused_with_a_clear_error(string _, Action<TweenManager, TweenHost> mistake, Type expected)
    {
        // Assert.Throws with a type asks for exactly that type, so ArgumentOutOfRangeException
        // would not pass for ArgumentException.
        var thrown = Assert.Throws(expected, () => mistake(_host.Tweens, _host));

        Assert.NotEmpty(thrown.Message);
    }
}
