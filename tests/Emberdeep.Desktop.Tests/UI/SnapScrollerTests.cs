/*
 * Drives a SnapScroller by hand, with no window or clock: tests lay out items, drag, step or jump,
 * and pass time only through Advance. Pages builds a scroller that is already laid out, Settle
 * runs it until it stops, and Recorder turns its events into strings whose order can be compared.
 * Each test makes its own scroller, so no state carries over between them.
 */
using Emberdeep.Desktop.UI;

namespace Emberdeep.Desktop.Tests.UI;

public class SnapScrollerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Logs only what is raised after it is attached. Built after Pages it misses the events of the
    /// first layout; tests of that layout attach it before calling SetLayout.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        public Recorder(SnapScroller s)
        {
            s.MovingStarted += () => Events.Add("start");
            s.TargetFound += i => Events.Add("target " + i);
            s.Snapped += i => Events.Add("snap " + i);
        }

        public void Clear() => Events.Clear();
    }

    /// <summary>
    /// Without widths this gives four 300-wide pages; the gap of 20 and the view of 300 are fixed,
    /// so page rests lie 320 apart.
    /// </summary>
    private static SnapScroller Pages(SnapAlignment alignment = SnapAlignment.Start, params float[] widths)
    {
        var s = new SnapScroller { Alignment = alignment };
        s.SetLayout(widths.Length == 0 ? new float[] { 300, 300, 300, 300 } : widths, 20f, 300f);
        return s;
    }

    /// <summary>
    /// Gives up silently after maxFrames (600 frames are 10 seconds), so a scroller that never
    /// stops shows up in the caller's asserts, not as a hang.
    /// </summary>
    private static void Settle(SnapScroller s, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && s.IsMoving; i++)
        {
            s.Advance(Frame);
        }
    }

    /// <summary>
    /// The choice flips halfway between two rests, and an exact tie stays with the lower index: 160
    /// is midway between 0 and 320 and gives 0. A centred rest is the item's start plus half its
    /// width minus half the view, so the second tile gives 120 + 100 - 150 = 70, and the flips fall
    /// at -15 and 155.
    /// </summary>
    [Theory]
    // Four 300-wide pages, 20 apart, in a 300-wide view, left-aligned: rests at 0, 320, 640, 960.
    [InlineData(SnapAlignment.Start, 0f, 0)]
    [InlineData(SnapAlignment.Start, 159f, 0)]
    [InlineData(SnapAlignment.Start, 160f, 0)]
    [InlineData(SnapAlignment.Start, 161f, 1)]
    [InlineData(SnapAlignment.Start, 700f, 2)]
    [InlineData(SnapAlignment.Start, 5000f, 3)]
    [InlineData(SnapAlignment.Start, -800f, 0)]
    // Centred tiles of 100, 200, 100 in the 300 view: rests at -100, 70, 240.
    [InlineData(SnapAlignment.Center, -100f, 0)]
    [InlineData(SnapAlignment.Center, -16f, 0)]
    [InlineData(SnapAlignment.Center, -14f, 1)]
    [InlineData(SnapAlignment.Center, 155f, 1)]
    [InlineData(SnapAlignment.Center, 155.5f, 2)]
    public void Nearest_item_from_an_offset(SnapAlignment alignment, float offset, int expected)
    {
        var s = alignment == SnapAlignment.Start ? Pages() : Pages(SnapAlignment.Center, 100, 200, 100);

        Assert.Equal(expected, s.NearestIndex(offset));
    }

    [Theory]
    [InlineData(SnapAlignment.Start, 2, 640f)]
    [InlineData(SnapAlignment.Center, 1, 70f)]
    [InlineData(SnapAlignment.Center, 9, 240f)]
    [InlineData(SnapAlignment.Center, -3, -100f)]
    public void Rest_offset_of_an_item_clamps_the_index(SnapAlignment alignment, int index, float expected)
    {
        var s = alignment == SnapAlignment.Start ? Pages() : Pages(SnapAlignment.Center, 100, 200, 100);

        Assert.Equal(expected, s.OffsetOf(index));
    }

    /// <summary>
    /// Moving the pointer left raises the offset. Ten units for 20 frames reach 200, past the
    /// halfway point of 160, while five reach only 100. The flick reaches just 60, so its speed,
    /// not its distance, must carry it to page 1.
    /// </summary>
    [Theory]
    // pointer moves (units per frame) × frames, then release: where it settles
    [InlineData(-10f, 20, 1)]   // a slow drag two thirds of a page on: nearest is the next page
    [InlineData(-5f, 20, 0)]    // a slow third of a page: back to the first
    [InlineData(-30f, 2, 1)]    // a quick flick of 60 units: on to the next page anyway
    [InlineData(30f, 2, 0)]     // a flick back past the first page goes nowhere
    [InlineData(-2f, 10, 0)]    // a slow nudge
    public void A_drag_settles_on_the_nearest_item_or_the_next_after_a_flick(float perFrame, int frames, int expected)
    {
        var s = Pages();
        s.BeginDrag();
        for (int i = 0; i < frames; i++)
        {
            s.DragBy(perFrame);
            s.Advance(Frame);
        }

        s.EndDrag();
        Settle(s);

        Assert.False(s.IsMoving);
        Assert.Equal(expected, s.CurrentIndex);
        // Compared exactly: a settle has to end on the rest offset itself, not merely close to it.
        Assert.Equal(s.OffsetOf(expected), s.Offset);
    }

    [Fact]
    public void One_snap_per_settle_and_none_at_rest()
    {
        var s = Pages();
        var log = new Recorder(s);
        log.Clear();

        s.BeginDrag();
        s.DragBy(-200f);
        s.Advance(0.2f);
        s.EndDrag();
        Settle(s);
        // Frames after the stop would expose a snap that is raised again at rest.
        for (int i = 0; i < 30; i++)
        {
            s.Advance(Frame);
        }

        Assert.Equal(new[] { "start", "target 1", "snap 1" }, log.Events);
    }

    /// <summary>
    /// The drag takes over motion already under way, so "start" is expected once, and the abandoned
    /// target 2 gets no snap of its own. The final index is read back instead of fixed, because it
    /// depends on how far five frames of settling went.
    /// </summary>
    [Fact]
    public void A_drag_that_interrupts_a_settle_cancels_its_snap()
    {
        var s = Pages();
        var log = new Recorder(s);
        log.Clear();

        s.Step(2);
        for (int i = 0; i < 5; i++)
        {
            s.Advance(Frame);
        }

        Assert.True(s.IsSettling);
        s.BeginDrag();
        s.Advance(0.5f);
        s.EndDrag();
        Settle(s);

        int nearest = s.CurrentIndex;
        Assert.Equal(new[] { "start", "target 2", "target " + nearest, "snap " + nearest }, log.Events);
    }

    /// <summary>
    /// Both scrollers advance a quarter of a second, as 15 frames of 1/60 and 5 of 1/20. The last
    /// assert proves they are still under way; two finished settles would match whatever path they
    /// took.
    /// </summary>
    [Fact]
    public void The_settle_takes_the_same_path_whatever_the_frame_rate()
    {
        var at60 = Pages();
        var at20 = Pages();
        at60.Step(3);
        at20.Step(3);
        for (int i = 0; i < 15; i++)
        {
            at60.Advance(1f / 60f);
        }

        for (int i = 0; i < 5; i++)
        {
            at20.Advance(1f / 20f);
        }

        Assert.Equal(at60.Offset, at20.Offset, 1);
        Assert.True(at60.Offset > 0f && at60.Offset < at60.OffsetOf(3));
    }

    /// <summary>
    /// The second step comes before any time passes, so it must count from the first step's target,
    /// not from the offset, to reach page 2. Step(5) is cut to the last page, and a step from there
    /// raises no event.
    /// </summary>
    [Fact]
    public void Wheel_steps_move_the_target_and_stop_at_the_ends()
    {
        var s = Pages();
        var log = new Recorder(s);
        log.Clear();

        s.Step(1);
        s.Step(1);
        Settle(s);
        Assert.Equal(2, s.CurrentIndex);

        s.Step(5);
        Settle(s);
        Assert.Equal(3, s.CurrentIndex);

        log.Clear();
        s.Step(1);
        Assert.Empty(log.Events);
        Assert.False(s.IsMoving);
    }

    /// <summary>
    /// No Advance is called and no "start" is expected: the offset and both events must be in place
    /// when JumpToItem returns.
    /// </summary>
    [Fact]
    public void A_jump_without_animation_reports_its_target_and_snap_inside_the_call()
    {
        var s = Pages();
        var log = new Recorder(s);
        log.Clear();

        s.JumpToItem(2, animate: false);

        Assert.Equal(640f, s.Offset);
        Assert.Equal(new[] { "target 2", "snap 2" }, log.Events);
    }

    /// <summary>
    /// The waiting jump replaces the usual rest on item 0, so no "target 0" or "snap 0" may come
    /// first.
    /// </summary>
    [Fact]
    public void A_jump_asked_for_before_the_layout_happens_when_the_layout_arrives()
    {
        var s = new SnapScroller { Alignment = SnapAlignment.Start };
        var log = new Recorder(s);

        s.JumpToItem(3, animate: false);
        Assert.Empty(log.Events);

        s.SetLayout(new float[] { 300, 300, 300, 300 }, 20f, 300f);
        Assert.Equal(new[] { "target 3", "snap 3" }, log.Events);
        Assert.Equal(960f, s.Offset);
    }

    [Fact]
    public void The_first_layout_rests_on_the_first_item()
    {
        var s = new SnapScroller();
        var log = new Recorder(s);

        s.SetLayout(new float[] { 100, 100 }, 10f, 400f);

        Assert.Equal(0, s.CurrentIndex);
        Assert.Equal(new[] { "target 0", "snap 0" }, log.Events);
    }

    /// <summary>
    /// Item 2 now rests at 2 × (500 + 20) = 1040, so the offset must change although the index does
    /// not.
    /// </summary>
    [Fact]
    public void At_rest_a_resize_keeps_the_same_item_in_view_without_events()
    {
        var s = Pages();
        s.JumpToItem(2, animate: false);
        var log = new Recorder(s);

        s.SetLayout(new float[] { 500, 500, 500, 500 }, 20f, 500f);

        Assert.Equal(2, s.CurrentIndex);
        Assert.Equal(1040f, s.Offset);
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// Only the Overscroll share of the 100 units beyond 960 is applied while dragging; letting go
    /// brings the offset back to 960.
    /// </summary>
    [Fact]
    public void Dragging_past_the_last_item_follows_the_pointer_only_partly()
    {
        var s = Pages();
        s.JumpToItem(3, animate: false);

        s.BeginDrag();
        s.DragBy(-100f);

        Assert.Equal(960f + (100f * s.Overscroll), s.Offset, 3);
        s.EndDrag();
        Settle(s);
        Assert.Equal(960f, s.Offset);
    }

    /// <summary>
    /// With nothing to rest on, the index is -1 and even "start" stays silent through a drag, a
    /// step and a frame.
    /// </summary>
    [Fact]
    public void Without_items_nothing_moves_or_snaps()
    {
        var s = new SnapScroller();
        var log = new Recorder(s);
        s.SetLayout(ReadOnlySpan<float>.Empty, 10f, 300f);

        s.BeginDrag();
        s.DragBy(50f);
        s.EndDrag();
        s.Step(1);
        s.Advance(Frame);

        Assert.Empty(log.Events);
        Assert.Equal(-1, s.CurrentIndex);
        Assert.Equal(0f, s.Offset);
    }

    [Fact]
    public void Dragging_and_settling_allocate_nothing()
    {
        var s = Pages();
        int snaps = 0;
        s.Snapped += _ => snaps++;
        // An attached handler makes the measurement include raising Moving.
        s.Moving += () => { };
        var widths = new float[] { 300, 300, 300, 300 };
        s.Step(1);
        Settle(s);

        // Drags one page on and back again, so every round starts where the last one did.
        int round = 0;
        // The scroller begins on page 1, at 320. An even round drags 200 units to 520, past the
        // halfway point of 480, and settles on page 2; an odd one returns from 640 to 440 and
        // settles on page 1. Repeating the same layout during the drag must neither allocate nor
        // disturb it. The widths and handlers are created outside the measured body so that they
        // do not count.
        long allocated = SteadyState.MinAllocatedBytes(() =>
        {
            s.BeginDrag();
            for (int i = 0; i < 10; i++)
            {
                s.DragBy(round % 2 == 0 ? -20f : 20f);
                s.Advance(Frame);
                s.SetLayout(widths, 20f, 300f);
            }

            s.EndDrag();
            Settle(s);
            round++;
        });

        Assert.Equal(0, allocated);
        // The first settle and one snap for each of the five measured drags.
        Assert.Equal(5, round);
        Assert.Equal(6, snaps);
    }
}
