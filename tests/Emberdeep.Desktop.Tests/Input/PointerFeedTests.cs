/*
 * Drives mouse frames through the input rig and PointerFeed into PointerGestures, and checks what
 * a joystick control and a swipe area make of them. The constructor registers the gestures with a
 * headless runtime, adds both components and steps once, so tests start after a first frame. Frame
 * then repeats the host's order for each simulated frame: devices, feed, game step. xUnit builds a
 * new instance for each test case, so no drag carries over from one to the next.
 */
using Emberdeep.Desktop.Input;
using Emberdeep.Desktop.UI;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using NumericsVector2 = System.Numerics.Vector2;

namespace Emberdeep.Desktop.Tests.Input;

/// <summary>The mouse as the game's pointer controls see it: the run scene's joystick control and swipe area over a headless runtime.</summary>
public sealed class PointerFeedTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PointerGestures _gestures = new();
    private readonly Rig _rig = new();
    private readonly Joystick _control;
    private readonly DragHandler _swipeArea;
    /// <summary>
    /// Passed by ref to JoystickPose.TryGet and kept across frames, so Frame and Pose share the
    /// same reference.
    /// </summary>
    private Joystick? _drawn;

    public PointerFeedTests()
    {
        _host.Runtime.SetService(_gestures);
        _control = new SceneObject("Joystick").AddComponent<Joystick>();
        _swipeArea = new SceneObject("SwipeArea").AddComponent<DragHandler>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_left_drag_shows_the_control_at_its_start_with_the_knob_under_the_cursor_until_let_go()
    {
        Assert.False(Frame(new DeviceFrame(Mouse: (640, 360, false))), "nothing is drawn before a press");

        Assert.True(Frame(new DeviceFrame(Mouse: (200, 400, true))));
        Assert.Equal(new JoystickPose(new NumericsVector2(200f, 400f), new NumericsVector2(200f, 400f), 100f), Pose());

        Assert.True(Frame(new DeviceFrame(Mouse: (260, 320, true))));
        // The cursor has moved by (60, -80), a distance of exactly 100. That equals the reach, so
        // the knob is still under the cursor.
        Assert.Equal(new JoystickPose(new NumericsVector2(200f, 400f), new NumericsVector2(260f, 320f), 100f), Pose());
        Assert.True(_control.IsShown);

        // Far past the reach: the knob stays on the rim.
        Assert.True(Frame(new DeviceFrame(Mouse: (500, 400, true))));
        // The cursor is 300 to the right of the start but the reach is 100, so the knob stops at
        // 200 + 100 = 300.
        Assert.Equal(new NumericsVector2(300f, 400f), Pose().Knob);

        Assert.False(Frame(new DeviceFrame(Mouse: (500, 400, false))));
        Assert.False(_control.IsShown);
        Assert.Equal(1, _gestures.ReleaseCount);
    }

    [Fact]
    public void Losing_focus_hides_the_control_without_a_release_for_the_game_to_act_on()
    {
        Frame(new DeviceFrame(Mouse: (200, 400, true)));

        // No host step follows, so the control has to be hidden by the time these two calls
        // return.
        _rig.Input.ReleaseAll(_rig.Time);
        PointerFeed.Cancel(_rig.Input, _gestures);

        Assert.False(_control.IsShown);
        Assert.Equal(0, _gestures.ReleaseCount);
    }

    /// <summary>
    /// The two distances bracket the swipe threshold: 49 must not trigger it and 60 must.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(60, true)]
    public void A_right_drag_reaches_the_swipe_area_which_swipes_once_it_is_far_enough(int distance, bool swiped)
    {
        Frame(new DeviceFrame(Mouse: (900, 400, false), Right: true));
        Assert.True(_swipeArea.Dragging);
        Assert.Equal(new NumericsVector2(900f, 400f), _swipeArea.StartPos);

        Frame(new DeviceFrame(Mouse: (900, 400 - distance, false), Right: true));
        // A swipe ends the drag while the button is still down; a shorter move leaves it running
        // until the release below.
        Assert.Equal(!swiped, _swipeArea.Dragging);

        Frame(new DeviceFrame(Mouse: (900, 400 - distance, false)));
        Assert.False(_swipeArea.Dragging);
        Assert.False(_control.IsShown);
    }

    /// <summary>One host frame: devices, the feed, the game's step; answers whether the joystick is drawn.</summary>
    private bool Frame(DeviceFrame devices)
    {
        // Must be read before the rig steps, because the step replaces this state and Forward
        // needs the earlier one alongside the new one.
        bool stickWasHeld = _rig.Input.Joystick.IsPressed;
        _rig.Step(devices);
        PointerFeed.Forward(_rig.Input, stickWasHeld, _gestures);
        _host.Step();
        return JoystickPose.TryGet(ref _drawn, _rig.Input.Joystick, out _);
    }

    private JoystickPose Pose()
    {
        Assert.True(JoystickPose.TryGet(ref _drawn, _rig.Input.Joystick, out var pose));
        return pose;
    }
}
