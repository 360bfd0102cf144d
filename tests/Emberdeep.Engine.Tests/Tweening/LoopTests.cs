/*
 * Checks where looping tweens and sequences stand after a given time, when they end, and which
 * callbacks run on each pass. Restart begins each run from the start value, while Yoyo plays every
 * second run backwards. Times are mostly multiples of 0.25, which floating point holds exactly, so
 * the frames add up without drift.
 */
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class LoopTests : IDisposable
{
    private readonly TweenHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The whole part of the time picks the run and the rest the place in it. Yoyo at 1001.25 s is
    /// in run 1001 counted from 0, an odd and so backward one, a quarter of the way: 10 × (1 -
    /// 0.25) = 7.5.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 0.5, 5f, true)]
    [InlineData(3, LoopType.Restart, 1.5, 5f, true)]
    [InlineData(3, LoopType.Restart, 2.25, 2.5f, true)]
    [InlineData(3, LoopType.Restart, 3.0, 10f, false)]
    [InlineData(2, LoopType.Yoyo, 1.0, 10f, true)]
    [InlineData(2, LoopType.Yoyo, 1.75, 2.5f, true)]
    [InlineData(2, LoopType.Yoyo, 2.0, 0f, false)] // an even number of yoyo runs ends back at the start
    [InlineData(3, LoopType.Yoyo, 3.0, 10f, false)]
    [InlineData(-1, LoopType.Restart, 1000.25, 2.5f, true)]
    [InlineData(-1, LoopType.Yoyo, 1001.25, 7.5f, true)]
    public void Loops_repeat_or_swing_back_for_their_count(int loops, LoopType type, double seconds, float expected, bool stillActive)
    {
        var widget = new Widget();
        var tween = _host.Tweens.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 10f, 1f).SetLoops(loops, type);

        _host.Run(seconds, 0.25);
        _host.Step(0); // a frame of no time changes nothing

        Assert.Equal(expected, widget.Alpha, 4);
        Assert.Equal(stillActive, tween.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)] // caught swinging back
    public void Completing_an_endless_loop_ends_the_run_it_is_in(LoopType type, float expected)
    {
        var widget = new Widget();
        int completions = 0;
        var spinner = _host.Tweens.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 10f, 1f)
            .SetLoops(-1, type)
            .OnComplete(() => completions++);
        // Five runs are over and the sixth is half done. Under Yoyo the sixth goes backwards, so
        // completing it lands on 0, while Restart lands on 10.
        _host.Run(5.5, 0.25);

        spinner.Complete();

        Assert.Equal(expected, widget.Alpha);
        Assert.Equal(1, completions);
        Assert.False(spinner.IsActive);
    }

    [Fact]
    public void One_long_frame_over_many_runs_lands_where_the_time_says()
    {
        var widget = new Widget();
        _host.Tweens.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 10f, 0.125f).SetLoops(-1, LoopType.Yoyo);

        // 12.3456 / 0.125 = 98.7648. An even number of whole runs means the current one goes
        // forward, which gives 10 × 0.7648.
        _host.Step(12.3456); // 98 whole runs, then 0.7648 of the way forward

        Assert.Equal(7.648f, widget.Alpha, 3);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_runs_its_callbacks_every_time_round()
    {
        var widget = new Widget();
        var log = new List<string>();
        var shown = new List<float>();
        var m = _host.Tweens;
        var pulse = m.Sequence()
            .Append(m.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 1f, 1f))
            .Append(m.FromTo(widget, static (w, v) => w.Alpha = v, 1f, 0.5f, 1f))
            .InsertCallback(1.5f, () => log.Add("halfway " + widget.Alpha.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .SetLoops(2);

        // Two runs of 2 s end at the eighth frame; the two frames after it show that the last
        // value, 0.5, stays.
        for (int frame = 0; frame < 10; frame++)
        {
            _host.Step(0.5);
            shown.Add(widget.Alpha);
        }

        // At 2 s the second run begins, so the first fade's start shows.
        Assert.Equal(new[] { 0.5f, 1f, 0.75f, 0f, 0.5f, 1f, 0.75f, 0.5f, 0.5f, 0.5f }, shown);
        // At 1.5 s the second fade is halfway from 1 to 0.5. Reading 0.75 shows that the tween has
        // been written before the callback runs.
        Assert.Equal(new[] { "halfway 0.75", "halfway 0.75" }, log);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_without_running_callbacks_and_forward_again_with_them()
    {
        var widget = new Widget();
        var log = new List<float>();
        var m = _host.Tweens;
        m.Sequence()
            .Append(m.FromTo(widget, static (w, v) => w.Alpha = v, 0f, 1f, 1f))
            .InsertCallback(0.5f, () => log.Add(widget.Alpha))
            .SetLoops(3, LoopType.Yoyo);

        // One run forward and 0.25 s back, passing no callback time yet on the way back.
        _host.Run(1.25, 0.25);
        Assert.Equal(0.75f, widget.Alpha, 5); // coming back

        _host.Run(1.75, 0.25);

        Assert.Equal(1f, widget.Alpha);
        // The callback time is passed at 0.5 s, 1.5 s and 2.5 s. The pass at 1.5 s is backwards
        // and adds nothing, hence two entries.
        Assert.Equal(new[] { 0.5f, 0.5f }, log);
    }
}
