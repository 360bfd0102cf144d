/*
 * Feeds made-up keyboard, mouse and gamepad states through the input mapper and checks the axes,
 * buttons, joystick gestures and swipe pointer that come out. A test describes each frame as a
 * DeviceFrame, and Rig.Step turns it into device states and runs one mapper update against its own
 * registry. Results are read back through Axes, Held or the mapper itself. State carries over from
 * one Step to the next, so the order of frames in a test is part of what it checks. The last test
 * skips Rig.Step and drives the mapper directly to measure allocation.
 */
using Emberdeep.Desktop.Input;
using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NumericsVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Emberdeep.Desktop.Tests.Input;

/// <summary>One frame of synthetic device state. Without a mouse entry the cursor rests on the hero.</summary>
public sealed record DeviceFrame(Keys[]? Keys = null, (int X, int Y, bool Left)? Mouse = null, (float LX, float LY, float RX, float RY)? Sticks = null, Buttons[]? Pad = null, bool OverUi = false, bool Right = false);

/// <summary>A mapper over a fresh registry in a 1280×720 window with the hero drawn in the middle.</summary>
internal sealed class Rig
{
    public static readonly Viewport Window = new(0, 0, 1280, 720);
    public static readonly NumericsVector2 Hero = new(640f, 360f);

    public Rig(InputBindings? bindings = null)
    {
        // Property initializers run before the constructor body, so Registry already exists when
        // the mapper is given it.
        Input = new DesktopInput(Registry, bindings ?? InputBindings.Default);
    }

    public InputRegistry Registry { get; } = new();

    public DesktopInput Input { get; }

    public float Time { get; private set; }

    /// <summary>
    /// Advances the clock by a sixtieth of a second and opens a new registry frame before the
    /// mapper writes to it, so that button-down and button-up readings belong to this step. Devices
    /// left null in the frame count as idle: no keys, no mouse buttons, no pad.
    /// </summary>
    public void Step(DeviceFrame frame)
    {
        Time += 1f / 60f;
        Registry.BeginFrame();
        Input.IsPointerOverUi = frame.OverUi;
        var keyboard = new KeyboardState(frame.Keys ?? Array.Empty<Keys>());
        var (x, y, left) = frame.Mouse ?? ((int)Hero.X, (int)Hero.Y, false);
        // The button arguments run left, middle, right, then the two extra buttons, which is why
        // the right button comes after a fixed Released.
        var mouse = new MouseState(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, frame.Right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // A frame with neither sticks nor pad buttons gets the default state, which reads as a
        // disconnected pad. Giving either one builds a connected pad with the other part at rest.
        var pad = frame.Sticks is null && frame.Pad is null
            ? default
            : new GamePadState(
                new XnaVector2(frame.Sticks?.LX ?? 0f, frame.Sticks?.LY ?? 0f),
                new XnaVector2(frame.Sticks?.RX ?? 0f, frame.Sticks?.RY ?? 0f),
                0f,
                0f,
                frame.Pad ?? Array.Empty<Buttons>());
        Input.Update(in keyboard, in mouse, in pad, Window, Hero, Time);
    }

    /// <summary>
    /// Walking comes first, then facing. Up is positive here although window y grows downwards, so
    /// a cursor above the hero gives a positive VT.
    /// </summary>
    public (float H, float V, float HT, float VT) Axes => (
        Registry.GetAxis(InputNames.Horizontal),
        Registry.GetAxis(InputNames.Vertical),
        Registry.GetAxis(InputNames.HorizontalTurning),
        Registry.GetAxis(InputNames.VerticalTurning));

    /// <summary>
    /// Joins the held buttons in the fixed order of this list, not the order they were pressed, so
    /// expected strings must follow it, as in "Attack,Skill01". Custom buttons are not listed and
    /// have to be read from the registry.
    /// </summary>
    public string Held()
    {
        var held = new List<string>();
        foreach (string name in new[] { InputNames.Attack, InputNames.Skill01, InputNames.Skill02, InputNames.Skill03, InputNames.Skill04, InputNames.Pause })
        {
            if (Registry.GetButton(name))
            {
                held.Add(name);
            }
        }

        return string.Join(",", held);
    }
}

public class DesktopInputTests
{
    /// <summary>
    /// One over the square root of two: each part of a diagonal of length 1.
    /// </summary>
    private const float D = 0.70710677f;

    /// <summary>
    /// Each row gives a scenario, a frame, the expected walk and facing axes, and the held buttons.
    /// The cursor at (900, 200) is 260 right of and 160 above the hero, a distance of about 305.3,
    /// so facing is (0.8517, 0.5241). The stick at 0.6 walks at 0.5, which a linear rescale to full
    /// travel gives with a dead zone of 0.2, while its facing still has full length.
    /// </summary>
    public static TheoryData<string, DeviceFrame, float, float, float, float, string> Mappings => new()
    {
        { "W walks up and faces up", new(Keys: new[] { Keys.W }), 0f, 1f, 0f, 1f, "" },
        { "W and D walk diagonally at full speed, not faster", new(Keys: new[] { Keys.W, Keys.D }), D, D, D, D, "" },
        { "arrow keys walk too", new(Keys: new[] { Keys.Left }), -1f, 0f, -1f, 0f, "" },
        { "opposite keys cancel out", new(Keys: new[] { Keys.W, Keys.S }), 0f, 0f, 0f, 0f, "" },
        { "Space attacks", new(Keys: new[] { Keys.Space }), 0f, 0f, 0f, 0f, "Attack" },
        { "the hero faces the cursor once the mouse moves", new(Mouse: (900, 200, false)), 0f, 0f, 0.8516583f, 0.52409745f, "" },
        { "a left click in the world attacks and aims", new(Mouse: (900, 360, true)), 0f, 0f, 1f, 0f, "Attack" },
        { "a left press in the joystick region is movement, not an attack", new(Mouse: (200, 360, true)), 0f, 0f, 0f, 0f, "" },
        { "a left click over a widget belongs to the UI", new(Mouse: (900, 360, true), OverUi: true), 0f, 0f, 1f, 0f, "" },
        { "walking while aiming with the mouse keeps facing the cursor", new(Keys: new[] { Keys.W }, Mouse: (900, 360, false)), 0f, 1f, 1f, 0f, "" },
        { "the left stick walks, rescaled past its dead zone", new(Sticks: (0.6f, 0f, 0f, 0f)), 0.5f, 0f, 1f, 0f, "" },
        { "a stick inside its dead zone is still", new(Sticks: (0.1f, 0.1f, 0f, 0f)), 0f, 0f, 0f, 0f, "" },
        { "the right stick turns without walking", new(Sticks: (0f, 0f, 0f, -1f)), 0f, 0f, 0f, -1f, "" },
        { "the pad takes facing back from the mouse", new(Mouse: (900, 200, false), Sticks: (0f, 0f, -1f, 0f)), 0f, 0f, -1f, 0f, "" },
        { "the d-pad walks", new(Pad: new[] { Buttons.DPadUp }), 0f, 1f, 0f, 1f, "" },
        { "keys and stick add up to at most full speed", new(Keys: new[] { Keys.W }, Sticks: (1f, 0f, 0f, 0f)), D, D, D, D, "" },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Devices_map_to_axes_and_buttons(string scenario, DeviceFrame frame, float h, float v, float ht, float vt, string held)
    {
        var rig = new Rig();
        // An idle frame first sets the cursor's resting place on the hero, so a different position
        // in the next frame counts as mouse movement and turns the facing.
        rig.Step(new DeviceFrame());
        rig.Step(frame);

        var axes = rig.Axes;
        // Comparing all four axes in one assertion lets a failure name the scenario and show the
        // whole reading.
        Assert.True(
            Near(axes.H, h) && Near(axes.V, v) && Near(axes.HT, ht) && Near(axes.VT, vt),
            scenario + ": got " + axes);
        Assert.Equal(held, rig.Held());
    }

    [Theory]
    [InlineData(Keys.D1, "Skill01")]
    [InlineData(Keys.Q, "Skill01")]
    [InlineData(Keys.D2, "Skill02")]
    [InlineData(Keys.E, "Skill02")]
    [InlineData(Keys.D3, "Skill03")]
    [InlineData(Keys.R, "Skill03")]
    [InlineData(Keys.D4, "Skill04")]
    [InlineData(Keys.F, "Skill04")]
    [InlineData(Keys.Escape, "Pause")]
    public void Keys_press_their_buttons(Keys key, string button)
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Keys: new[] { key }));
        Assert.Equal(button, rig.Held());
        // The key is down in the very first frame, and that must already count as a fresh press,
        // not just as held.
        Assert.True(rig.Registry.GetButtonDown(button));
    }

    [Theory]
    [InlineData(Buttons.A, "Attack")]
    [InlineData(Buttons.X, "Skill01")]
    [InlineData(Buttons.Y, "Skill02")]
    [InlineData(Buttons.B, "Skill03")]
    [InlineData(Buttons.RightShoulder, "Skill04")]
    [InlineData(Buttons.Start, "Pause")]
    public void Pad_buttons_press_their_buttons(Buttons padButton, string button)
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Pad: new[] { padButton }));
        Assert.Equal(button, rig.Held());
    }

    [Fact]
    public void A_left_drag_from_the_joystick_region_walks_and_a_release_lets_go()
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Mouse: (200, 400, true)));
        Assert.True(rig.Input.Joystick.IsPressed);

        rig.Step(new DeviceFrame(Mouse: (205, 350, true)));
        // The drag goes 50 pixels up and 5 to the right. The 50 gives half speed, and the small
        // sideways part must not show in the axes. Unlike the pad's left stick, facing here has
        // the same half length as the walk.
        Assert.Equal((0f, 0.5f, 0f, 0.5f), rig.Axes);
        Assert.Equal(string.Empty, rig.Held());

        rig.Step(new DeviceFrame(Mouse: (205, 350, false)));
        Assert.False(rig.Input.Joystick.IsPressed);
        Assert.Equal((0f, 0f, 0f, 0f), rig.Axes);
        Assert.Equal(JoystickGestureKind.None, rig.Input.Gesture.Kind);
    }

    /// <summary>
    /// Press and release are two frames apart, about 0.03 seconds. The swipe's direction is the
    /// release point minus the press point in pixels, (200 - 100, 0), and is not normalized.
    /// </summary>
    [Fact]
    public void A_quick_flick_in_the_joystick_region_is_a_swipe_for_one_frame()
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Mouse: (100, 400, true)));
        rig.Step(new DeviceFrame(Mouse: (150, 400, true)));
        rig.Step(new DeviceFrame(Mouse: (200, 400, false)));

        Assert.True(rig.Input.Gesture.IsSwipe);
        Assert.Equal(new NumericsVector2(100f, 0f), rig.Input.Gesture.Direction);
        Assert.Equal(string.Empty, rig.Held());

        // The gesture lasts for the frame of the release only, so one more idle frame has to clear
        // it.
        rig.Step(new DeviceFrame(Mouse: (200, 400, false)));
        Assert.Equal(JoystickGestureKind.None, rig.Input.Gesture.Kind);
    }

    [Fact]
    public void A_click_in_the_joystick_region_is_a_tap()
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Mouse: (100, 400, true)));
        rig.Step(new DeviceFrame(Mouse: (100, 400, false)));
        Assert.True(rig.Input.Gesture.IsTap);
    }

    /// <summary>
    /// The five frames are press, hold still, move, release, and move with the button up. A held
    /// button that does not move reports None with a zero position, and so does any movement after
    /// the release.
    /// </summary>
    [Fact]
    public void A_right_drag_in_the_world_is_reported_as_a_swipe_pointer_from_press_to_release()
    {
        var rig = new Rig();
        var phases = new List<string>();
        foreach (var (x, y, right) in new[] { (900, 400, true), (900, 400, true), (940, 380, true), (940, 380, false), (960, 380, false) })
        {
            rig.Step(new DeviceFrame(Mouse: (x, y, false), Right: right));
            phases.Add(rig.Input.Swipe.Phase + "@" + rig.Input.Swipe.Position);
        }

        Assert.Equal(new[] { "Down@<900, 400>", "None@<0, 0>", "Moved@<940, 380>", "Up@<940, 380>", "None@<0, 0>" }, phases);
        Assert.Equal(string.Empty, rig.Held());
        Assert.False(rig.Input.Joystick.IsPressed);
    }

    /// <summary>
    /// The last value says whether the cursor is over a widget when the button goes down. The test
    /// clears it for the later frames.
    /// </summary>
    public static TheoryData<string, InputBindings, bool> NotSwipes => new()
    {
        { "a right press over a widget belongs to the UI", InputBindings.Default, true },
        { "swipes switched off in the bindings", InputBindings.Default with { MouseSwipe = false }, false },
    };

    [Theory]
    [MemberData(nameof(NotSwipes))]
    public void A_right_drag_that_is_not_the_worlds_reports_nothing(string scenario, InputBindings bindings, bool overUi)
    {
        var rig = new Rig(bindings);
        // The widget covers only the press. The drag then leaves it, so the second and third
        // frames check that ownership is settled at the press and not taken up halfway.
        rig.Step(new DeviceFrame(Mouse: (900, 400, false), Right: true, OverUi: overUi));
        rig.Step(new DeviceFrame(Mouse: (990, 400, false), Right: true));
        rig.Step(new DeviceFrame(Mouse: (990, 400, false)));

        // This is the frame of the release, where a swipe being followed would report Up.
        Assert.True(rig.Input.Swipe.Phase == PointerPhase.None, scenario);
    }

    [Fact]
    public void Losing_focus_mid_swipe_lets_the_swipe_pointer_go()
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Mouse: (900, 400, false), Right: true));
        rig.Step(new DeviceFrame(Mouse: (920, 400, false), Right: true));

        rig.Input.ReleaseAll(rig.Time);

        // ReleaseAll itself reports the Up, without another update, at the last cursor position
        // the mapper saw.
        Assert.Equal(new PointerEvent(PointerPhase.Up, new NumericsVector2(920f, 400f)), rig.Input.Swipe);

        // Back in focus with the button still down, the press counts again from where the cursor is.
        rig.Step(new DeviceFrame(Mouse: (930, 400, false), Right: true));
        Assert.Equal(new PointerEvent(PointerPhase.Down, new NumericsVector2(930f, 400f)), rig.Input.Swipe);
    }

    [Fact]
    public void Code_driving_the_registry_is_not_overwritten_by_idle_devices()
    {
        // Pressing and releasing D first makes the mapper use the horizontal axis and return it to
        // zero. The idle frames that follow must not write that zero again over a value set by
        // other code.
        var rig = new Rig();
        rig.Step(new DeviceFrame(Keys: new[] { Keys.D }));
        rig.Step(new DeviceFrame());
        Assert.Equal((0f, 0f, 0f, 0f), rig.Axes);

        // A bot takes over while the player's hands are off.
        rig.Registry.SetAxis(InputNames.Horizontal, 0.3f);
        rig.Registry.PressButton(InputNames.Skill02);
        rig.Step(new DeviceFrame());
        rig.Step(new DeviceFrame());

        Assert.Equal(0.3f, rig.Axes.H);
        Assert.Equal("Skill02", rig.Held());
    }

    [Fact]
    public void Held_attack_comes_back_after_the_game_releases_it_but_a_held_skill_key_is_one_press()
    {
        // Both keys stay down while the game releases their buttons. Attack must be pressed anew
        // in the next frame so that holding the key keeps attacking, while a skill needs its key
        // let go and pressed again.
        var rig = new Rig();
        rig.Step(new DeviceFrame(Keys: new[] { Keys.Space, Keys.D1 }));
        Assert.Equal("Attack,Skill01", rig.Held());

        // The game lets go of both: no target to hit, and the skill was used.
        rig.Registry.ReleaseButton(InputNames.Attack);
        rig.Registry.ReleaseButton(InputNames.Skill01);
        rig.Step(new DeviceFrame(Keys: new[] { Keys.Space, Keys.D1 }));

        Assert.Equal("Attack", rig.Held());
        Assert.True(rig.Registry.GetButtonDown(InputNames.Attack));

        rig.Step(new DeviceFrame());
        Assert.Equal(string.Empty, rig.Held());
        Assert.True(rig.Registry.GetButtonUp(InputNames.Attack));
    }

    [Fact]
    public void Losing_focus_lets_go_of_everything_held()
    {
        var rig = new Rig();
        rig.Step(new DeviceFrame(Keys: new[] { Keys.W, Keys.Space }));
        // Adds a joystick press to the held keys, so one ReleaseAll has to clear buttons, axes and
        // joystick together.
        rig.Step(new DeviceFrame(Keys: new[] { Keys.W, Keys.Space }, Mouse: (100, 400, true)));

        rig.Input.ReleaseAll(rig.Time);

        Assert.Equal(string.Empty, rig.Held());
        Assert.Equal((0f, 0f, 0f, 0f), rig.Axes);
        Assert.False(rig.Input.Joystick.IsPressed);
    }

    [Fact]
    public void Custom_bindings_drive_custom_buttons()
    {
        // Setting Buttons replaces the whole list instead of adding to it, so Space no longer
        // attacks. With MouseJoystick off, a left press in the joystick region starts no joystick.
        var bindings = InputBindings.Default with
        {
            Buttons = new[] { new ButtonBinding("Interact", new[] { Keys.G }, Array.Empty<MouseButton>(), Array.Empty<Buttons>()) },
            MouseJoystick = false,
        };
        var rig = new Rig(bindings);
        rig.Step(new DeviceFrame(Keys: new[] { Keys.G, Keys.Space }, Mouse: (100, 400, true)));

        Assert.True(rig.Registry.GetButton("Interact"));
        Assert.False(rig.Registry.GetButton(InputNames.Attack));
        Assert.False(rig.Input.Joystick.IsPressed);
    }

    [Fact]
    public void A_frame_of_mapping_allocates_nothing()
    {
        var registry = new InputRegistry();
        var input = new DesktopInput(registry, InputBindings.Default);
        // Device states are built before the measurement so that their own allocations are not
        // counted. The three mouse states press, drag and release in the joystick region, so that
        // path runs too.
        var keyboards = new[] { new KeyboardState(Keys.W, Keys.D, Keys.Space), new KeyboardState(Keys.D1) };
        var mice = new[]
        {
            new MouseState(100, 400, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            new MouseState(180, 330, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            new MouseState(900, 200, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
        };
        var pad = new GamePadState(new XnaVector2(0.5f, 0.5f), new XnaVector2(0f, 1f), 0f, 0f, Buttons.A);
        float time = 0f;
        // Ten warm-up frames take one-time costs, such as first-call compilation, out of the
        // measured part.
        for (int i = 0; i < 10; i++)
        {
            Frame(i);
        }

        int frame = 0;
        long allocated = SteadyState.MinAllocatedBytes(() =>
        {
            // Two keyboards and three mice repeat every six frames, so 120 frames go through each
            // pairing 20 times.
            for (int i = 0; i < 120; i++)
            {
                Frame(frame++);
            }
        });

        Assert.Equal(0, allocated);

        void Frame(int i)
        {
            time += 1f / 60f;
            registry.BeginFrame();

            // A skill key and a movement key tapped between frames, as the window reports them.
            input.OnKeyDown(Keys.D2);
            input.OnKeyUp(Keys.D2);
            input.OnKeyDown(Keys.A);
            input.OnKeyUp(Keys.A);
            input.Update(in keyboards[i % 2], in mice[i % 3], in pad, Rig.Window, Rig.Hero, time);
        }
    }

    /// <summary>
    /// Allows for float rounding, since the expected values are written with limited digits.
    /// </summary>
    private static bool Near(float actual, float expected) => MathF.Abs(actual - expected) < 1e-4f;
}
