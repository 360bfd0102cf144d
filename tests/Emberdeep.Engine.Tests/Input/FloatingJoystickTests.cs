/*
 * Drives a FloatingJoystick by hand through Press, Drag, Release and Cancel, passing the time in
 * seconds with each call so that no real clock is involved. Positions are window pixels with y
 * down, while axes and swipe directions have y up. The tests cover steering, telling taps from
 * swipes, the press region, pointer ownership, screen density and refused settings. Most start
 * from the same press at s_start on s_screen, with default settings.
 */
using System.Numerics;
using Emberdeep.Engine.Input;

namespace Emberdeep.Engine.Tests.Input;

public class FloatingJoystickTests
{
    private static readonly Vector2 s_screen = new(1000f, 600f);
    private static readonly Vector2 s_start = new(200f, 300f);

    private static FloatingJoystick Stick(float dpi = 96f, FloatingJoystickSettings? settings = null)
        => new(settings ?? new FloatingJoystickSettings(), dpi);

    // Offsets are in window pixels (y down); axes read y up.
    [Theory]
    [InlineData(5f, -50f, 0f, 0.5f)] // x inside the 10-pixel dead zone, y half way
    [InlineData(50f, 5f, 0.5f, 0f)]
    [InlineData(8f, -9f, 0f, 0f)] // both inside the dead zone
    [InlineData(-10f, 0f, -0.1f, 0f)] // exactly at the dead zone counts
    [InlineData(300f, 0f, 1f, 0f)] // the knob stops at the movement range
    [InlineData(-300f, -400f, -0.6f, 0.8f)] // clamped along its direction
    [InlineData(70f, 70f, 0.7f, -0.7f)]
    public void Drag_sets_axes_with_a_per_axis_dead_zone_and_a_clamp(float dx, float dy, float x, float y)
    {
        var stick = Stick();
        Assert.True(stick.Press(1, s_start, s_screen, 0f));
        // For the offset (-300, -400) the length is 500, so it is scaled to the range of 100 as
        // (-60, -80), giving axes (-0.6, 0.8) after y is flipped. The offset (70, 70) is about 99
        // long and stays unclamped. Values past the dead zone are not rescaled: 50 pixels read as
        // 0.5.
        stick.Drag(s_start + new Vector2(dx, dy), 0.1f);

        Assert.Equal(x, stick.Axes.X, 4);
        Assert.Equal(y, stick.Axes.Y, 4);
        // The small tolerances here and below allow for float rounding when the offset is clamped.
        Assert.True(stick.Axes.Length() <= 1f + 1e-6f);
        Assert.True(Vector2.Distance(stick.KnobPosition, s_start) <= 100f + 1e-3f);
    }

    /// <summary>Drag samples as (seconds, x offset, y offset) from the press at time 0; the last entry is the release.</summary>
    public static TheoryData<string, float, float[][], JoystickGestureKind> Gestures => new()
    {
        { "a quick flick longer than the swipe length", 96f, new[] { new[] { 0.05f, 10f, 0f }, new[] { 0.2f, 100f, 0f } }, JoystickGestureKind.Swipe },
        { "a long drag whose last moments hardly move is no swipe", 96f, new[] { new[] { 0.1f, 20f, 0f }, new[] { 0.5f, 60f, 0f }, new[] { 1.0f, 100f, 0f }, new[] { 1.2f, 100f, 0f } }, JoystickGestureKind.None },
        { "a short touch released near its start is a tap", 96f, new[] { new[] { 0.1f, 3f, 4f } }, JoystickGestureKind.Tap },
        { "the tap radius is its own setting, wider than the dead zone", 96f, new[] { new[] { 0.1f, 11f, 0f } }, JoystickGestureKind.Tap },
        { "released beyond the tap radius", 96f, new[] { new[] { 0.1f, 20f, 0f } }, JoystickGestureKind.None },
        { "held too long to be a tap", 96f, new[] { new[] { 1f, 0f, 0f } }, JoystickGestureKind.None },
        { "unknown density uses 96 dpi: 70 pixels is a swipe", 0f, new[] { new[] { 0.1f, 70f, 0f } }, JoystickGestureKind.Swipe },
        { "on a dense screen the same 70 pixels is too short", 200f, new[] { new[] { 0.1f, 70f, 0f } }, JoystickGestureKind.None },
    };

    /// <summary>
    /// The swipe length is 0.65 inch: 62.4 pixels at 96 dpi but 130 at 200 dpi, so the same 70
    /// pixels pass on one screen and fail on the other. The tap radius lies between 11 and 20
    /// pixels, as those two rows show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Release_tells_taps_from_swipes(string scenario, float dpi, float[][] samples, JoystickGestureKind expected)
    {
        var stick = Stick(dpi);
        stick.Press(1, s_start, s_screen, 0f);
        // Stops one short of the end, because the last sample is passed to Release instead of
        // Drag.
        for (int i = 0; i < samples.Length - 1; i++)
        {
            stick.Drag(s_start + new Vector2(samples[i][1], samples[i][2]), samples[i][0]);
        }

        float[] release = samples[^1];
        var gesture = stick.Release(1, s_start + new Vector2(release[1], release[2]), release[0]);

        // Assert.True is used so that the failure message can name the scenario.
        Assert.True(expected == gesture.Kind, scenario + ": got " + gesture.Kind);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void A_swipe_reports_its_screen_direction_with_up_positive()
    {
        var stick = Stick();
        stick.Press(1, s_start, s_screen, 0f);
        stick.Drag(s_start + new Vector2(0f, -30f), 0.05f);
        var gesture = stick.Release(1, s_start + new Vector2(40f, -80f), 0.15f);

        Assert.True(gesture.IsSwipe);
        // The direction is the whole offset from the press in pixels, neither normalised nor taken
        // from the last drag, which would give (40, 50). Window offset (40, -80) becomes (40, 80).
        Assert.Equal(new Vector2(40f, 80f), gesture.Direction);
    }

    [Theory]
    [InlineData(399f, 300f, true)]
    [InlineData(400f, 300f, false)] // the region's right edge belongs to the rest of the screen
    [InlineData(700f, 300f, false)]
    [InlineData(-1f, 300f, false)]
    public void A_press_starts_the_stick_only_inside_its_region(float x, float y, bool taken)
    {
        // On the 1000-pixel screen a left part of 0.4 ends at x = 400, so 399 is the last whole
        // pixel inside.
        var stick = Stick(settings: new FloatingJoystickSettings { Region = ScreenRegion.LeftPart(0.4f) });
        Assert.Equal(taken, stick.Press(1, new Vector2(x, y), s_screen, 0f));
        Assert.Equal(taken, stick.IsPressed);
        if (taken)
        {
            Assert.Equal(new Vector2(x, y), stick.StartPosition);
        }
    }

    [Fact]
    public void A_press_on_an_empty_screen_is_refused()
    {
        // With a screen of zero size no point can be inside the region, not even the origin.
        Assert.False(Stick().Press(1, Vector2.Zero, Vector2.Zero, 0f));
    }

    [Fact]
    public void A_second_pointer_neither_restarts_nor_releases_the_stick_but_still_steers()
    {
        var stick = Stick();
        stick.Press(1, s_start, s_screen, 0f);

        Assert.False(stick.Press(2, new Vector2(500f, 100f), s_screen, 0.1f));
        Assert.Equal(s_start, stick.StartPosition);

        // Drag takes no pointer id, so any pointer's movement steers the stick. Press and Release
        // do check the id.
        stick.Drag(s_start + new Vector2(0f, -50f), 0.2f);
        Assert.Equal(0.5f, stick.Axes.Y, 4);

        // Pointer 2 does not own the stick, so its release yields no gesture and leaves pointer 1
        // holding it.
        Assert.Equal(JoystickGesture.None, stick.Release(2, new Vector2(500f, 100f), 0.3f));
        Assert.True(stick.IsPressed);
        Assert.Equal(1, stick.PointerId);
    }

    [Fact]
    public void Cancel_releases_where_the_pointer_last_was()
    {
        var stick = Stick();
        stick.Press(1, s_start, s_screen, 0f);
        stick.Drag(s_start + new Vector2(2f, 0f), 0.05f);

        // Cancel receives only a time and judges the gesture at the last dragged point. That is 2
        // pixels from the start after 0.1 seconds, hence a tap.
        var gesture = stick.Cancel(0.1f);

        Assert.True(gesture.IsTap);
        Assert.False(stick.IsPressed);
        Assert.Equal(-1, stick.PointerId);
        // With nothing pressed any more, a repeated cancel is harmless and reports no gesture.
        Assert.Equal(JoystickGesture.None, stick.Cancel(0.2f));
    }

    [Fact]
    public void Density_zero_converts_inches_at_96_dpi()
    {
        Assert.Equal(0.65f * 96f, Stick(0f).SwipeDistance, 3);
        // NaN falls back to 96 dpi just as zero does, giving 62.4 pixels.
        Assert.Equal(0.65f * 96f, Stick(float.NaN).SwipeDistance, 3);
        Assert.Equal(0.65f * 160f, Stick(160f).SwipeDistance, 3);
        // An inch is 25.4 millimetres, so 10 millimetres come to about 37.8 pixels.
        Assert.Equal(96f / 25.4f * 10f, ScreenDensity.MillimetresToPixels(10f, 0f), 3);
    }

    public static TheoryData<string, FloatingJoystickSettings> UnusableSettings => new()
    {
        { nameof(FloatingJoystickSettings.MovementRange), new FloatingJoystickSettings { MovementRange = 0f } },
        { nameof(FloatingJoystickSettings.DeadZone), new FloatingJoystickSettings { DeadZone = 1f } },
        { nameof(FloatingJoystickSettings.TapRadius), new FloatingJoystickSettings { TapRadius = -1f } },
        { nameof(FloatingJoystickSettings.SwipeTime), new FloatingJoystickSettings { SwipeTime = float.NaN } },
        { nameof(FloatingJoystickSettings.SwipeDistanceInches), new FloatingJoystickSettings { SwipeDistanceInches = 0f } },
        { nameof(FloatingJoystickSettings.Region), new FloatingJoystickSettings { Region = ScreenRegion.LeftPart(0f) } },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void Unusable_settings_are_refused_by_name(string setting, FloatingJoystickSettings settings)
    {
        var error = Assert.Throws<ArgumentException>(() => new FloatingJoystick(settings, 96f));
        // ParamName carries the name of the offending setting, not that of the constructor's
        // parameter, so the caller learns which value to change.
        Assert.Equal(setting, error.ParamName);
    }

    [Fact]
    public void Many_drags_before_a_flick_still_find_the_flick()
    {
        // More samples than the stick keeps: the old ones fall out, the flick at the end still counts.
        var stick = Stick();
        stick.Press(1, s_start, s_screen, 0f);
        for (int i = 1; i <= 200; i++)
        {
            // The pointer flips between 1 and 0 pixels from the start, 60 times a second for about
            // 3.3 seconds.
            stick.Drag(s_start + new Vector2(i % 2, 0f), i / 60f);
        }

        // The jump of 120 pixels takes 0.05 seconds. Measured over the whole press of about 3.4
        // seconds it would be too slow, so the stick must judge by recent samples.
        var gesture = stick.Release(1, s_start + new Vector2(120f, 0f), (200 / 60f) + 0.05f);
        Assert.True(gesture.IsSwipe);
    }
}
