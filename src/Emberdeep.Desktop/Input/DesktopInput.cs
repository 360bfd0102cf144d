using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NumericsVector2 = System.Numerics.Vector2;
using PadButtons = Microsoft.Xna.Framework.Input.Buttons;

namespace Emberdeep.Desktop.Input;

/// <summary>
/// Maps the keyboard, the mouse and the first gamepad onto the <see cref="InputRegistry"/> once per
/// frame. Movement: bound keys, the d-pad, the left stick and a left-button drag started in the
/// joystick region (a <see cref="FloatingJoystick"/>) add up, at most full speed. Facing: the joystick
/// while it is dragged, else the right stick, else the direction from the hero to the mouse cursor once
/// the mouse has been moved or clicked in the world (the gamepad or the joystick hands facing back), else
/// the movement direction. A right-button drag started in the world is a swipe pointer, reported in
/// <see cref="Swipe"/> for the host to hand to the game's swipe area.
/// <para>
/// It only writes what the devices change, so code that drives the same registry (a bot, an on-screen
/// control, the game releasing a used skill) is not overwritten every frame: a button is pressed when its
/// device goes down and released when it comes up (see <see cref="ButtonBinding.WhileHeld"/>), and the
/// axes are written while a device moves or aims and set to zero once when it stops.
/// </para>
/// <para>
/// Keys are polled once a frame, which misses a tap that goes down and up between two frames. The host
/// therefore also hands over the window's key events (<see cref="OnKeyDown"/>, <see cref="OnKeyUp"/>): a key
/// that went down since the last frame counts as pressed this frame even when it is already up again, and
/// is released the frame after, so code that reads the held state sees it for one frame too. A key released
/// and pressed again between two frames is a new press. The registry knows one press a frame, so several
/// taps within one frame are owed and pressed one a frame after it (at most <see cref="MaxTapsOwed"/>). Mouse
/// buttons and the gamepad are polled (the window has no events for them).
/// </para>
/// <para>Allocation-free per frame; main thread only.</para>
/// </summary>
public sealed class DesktopInput
{
    private const int MouseButtonCount = 5;

    /// <summary>Cursor movement smaller than this, in pixels, is hand tremor, not a switch to mouse aim.</summary>
    private const float MouseMoveThreshold = 2f;

    /// <summary>Every <see cref="Keys"/> value fits below this.</summary>
    private const int KeyCount = 256;

    /// <summary>
    /// Taps of one button owed beyond this are dropped: more than a player can make while the game stalls, and
    /// a flood from a stuck or scripted key must not fire a button for seconds after it stops.
    /// </summary>
    private const int MaxTapsOwed = 16;

    private readonly InputRegistry _registry;
    private readonly Binding[] _buttons;
    private readonly bool[] _mouseHeld = new bool[MouseButtonCount];
    private readonly bool[] _mouseInWorld = new bool[MouseButtonCount];

    /// <summary>Keys that went down (by the window's events) since the last <see cref="Update"/>: a tapped direction steps for a frame.</summary>
    private readonly bool[] _keyWentDown = new bool[KeyCount];

    /// <summary>Keys down by the window's events, to tell a new press from the window's key repeat.</summary>
    private readonly bool[] _keyDownByEvents = new bool[KeyCount];

    /// <summary>Every key some binding reads, each once: the only keys whose events matter.</summary>
    private readonly Keys[] _boundKeys;
    private bool _leftIsJoystick;
    private bool _rightIsSwipe;
    private bool _axesWritten;
    private bool _aimWithMouse;
    private bool _hasMousePosition;
    private NumericsVector2 _lastMouse;

    public DesktopInput(InputRegistry registry, InputBindings bindings, float dotsPerInch = 0f)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(bindings);
        _registry = registry;
        Bindings = bindings;
        Joystick = new FloatingJoystick(bindings.Joystick, dotsPerInch);
        _buttons = new Binding[bindings.Buttons.Count];
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = bindings.Buttons[i];
            _buttons[i] = new Binding(registry.GetButtonId(b.Button), b.Keys, b.Mouse, b.Pad, b.WhileHeld);
        }

        _boundKeys = BoundKeys(bindings);
    }

    public InputBindings Bindings { get; }

    /// <summary>The mouse-driven floating joystick; the renderer draws its ring at the start and its knob.</summary>
    public FloatingJoystick Joystick { get; }

    /// <summary>Set by the host before <see cref="Update"/>: the cursor is over a UI widget, so presses there belong to the UI.</summary>
    public bool IsPointerOverUi { get; set; }

    /// <summary>What the joystick drag released in the last <see cref="Update"/> meant (a tap or a swipe), or none.</summary>
    public JoystickGesture Gesture { get; private set; }

    /// <summary>
    /// What the right-button drag did in the last <see cref="Update"/> (or <see cref="ReleaseAll"/>): went down in
    /// the world, moved while held, or came up; <see cref="PointerPhase.None"/> otherwise. Positions are in
    /// viewport pixels, y down, like the joystick's.
    /// </summary>
    public PointerEvent Swipe { get; private set; }

    /// <summary>Whether the hero currently faces the cursor.</summary>
    public bool IsAimingWithMouse => _aimWithMouse;

    /// <summary>
    /// Reads one frame of device state and writes the registry. Call once per frame after
    /// <see cref="InputRegistry.BeginFrame"/> and before the engine steps. <paramref name="viewport"/> is the
    /// game's part of the window (mouse coordinates are relative to the window);
    /// <paramref name="heroScreenPoint"/> is where the hero is drawn, in window pixels, or null when it is not on
    /// screen; <paramref name="time"/> is the real time in seconds, used for tap and swipe timing.
    /// </summary>
    public void Update(in KeyboardState keyboard, in MouseState mouse, in GamePadState pad, Viewport viewport, NumericsVector2? heroScreenPoint, float time)
    {
        Gesture = JoystickGesture.None;
        Swipe = default;
        var size = new NumericsVector2(viewport.Width, viewport.Height);
        var cursor = new NumericsVector2(mouse.X - viewport.X, mouse.Y - viewport.Y);
        bool cursorInside = cursor.X >= 0f && cursor.Y >= 0f && cursor.X < size.X && cursor.Y < size.Y;

        bool mouseMoved = _hasMousePosition && NumericsVector2.DistanceSquared(cursor, _lastMouse) >= MouseMoveThreshold * MouseMoveThreshold;
        bool joystickWasHeld = _leftIsJoystick;
        UpdateMouseButtons(in mouse, cursor, size, cursorInside, time);

        // Moving the cursor while it is a joystick (or letting it go) is steering, not aiming.
        if (mouseMoved && !joystickWasHeld && !_leftIsJoystick)
        {
            _aimWithMouse = true;
        }

        _lastMouse = cursor;
        _hasMousePosition = true;

        // Movement.
        var move = new NumericsVector2(
            Direction(in keyboard, in pad, Bindings.Right) - Direction(in keyboard, in pad, Bindings.Left),
            Direction(in keyboard, in pad, Bindings.Up) - Direction(in keyboard, in pad, Bindings.Down));
        if (move.LengthSquared() > 1f)
        {
            move = NumericsVector2.Normalize(move);
        }

        NumericsVector2 rightStick = NumericsVector2.Zero;
        if (pad.IsConnected)
        {
            var left = DeadZoned(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
            rightStick = DeadZoned(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y);
            if (left != NumericsVector2.Zero || rightStick != NumericsVector2.Zero || AnyPadButton(in pad))
            {
                _aimWithMouse = false;
            }

            move += left;
        }

        if (Joystick.IsPressed)
        {
            move += Joystick.Axes;
        }

        if (move.LengthSquared() > 1f)
        {
            move = NumericsVector2.Normalize(move);
        }

        // Facing.
        NumericsVector2 turn;
        if (Joystick.IsPressed)
        {
            turn = Joystick.Axes;
        }
        else if (rightStick != NumericsVector2.Zero)
        {
            turn = NumericsVector2.Normalize(rightStick);
        }
        else if (_aimWithMouse && Bindings.MouseAim && cursorInside && heroScreenPoint is { } hero)
        {
            // Window y grows downwards; screen up is world +z.
            var toCursor = new NumericsVector2(cursor.X - (hero.X - viewport.X), (hero.Y - viewport.Y) - cursor.Y);
            turn = toCursor.Length() >= Bindings.AimDeadZonePixels && toCursor != NumericsVector2.Zero
                ? NumericsVector2.Normalize(toCursor)
                : NumericsVector2.Zero;
        }
        else
        {
            turn = move == NumericsVector2.Zero ? NumericsVector2.Zero : NumericsVector2.Normalize(move);
        }

        bool active = move != NumericsVector2.Zero || turn != NumericsVector2.Zero;
        if (active || _axesWritten)
        {
            _registry.SetAxis(InputAxisId.Horizontal, move.X);
            _registry.SetAxis(InputAxisId.Vertical, move.Y);
            _registry.SetAxis(InputAxisId.HorizontalTurning, turn.X);
            _registry.SetAxis(InputAxisId.VerticalTurning, turn.Y);
        }

        _axesWritten = active;

        // Buttons.
        for (int i = 0; i < _buttons.Length; i++)
        {
            ref Binding b = ref _buttons[i];
            bool down = IsDown(in b, in keyboard, in pad);
            bool tapped = b.TapsOwed > 0;
            if (tapped)
            {
                b.TapsOwed--;
            }

            if (tapped && b.WasDown)
            {
                // Let go and pressed again since the last frame: a second press, not the first one still held.
                _registry.ReleaseButton(b.Id);
                _registry.PressButton(b.Id);
            }
            else if ((down || tapped) && (!b.WasDown || b.WhileHeld))
            {
                _registry.PressButton(b.Id);
            }
            else if (!down && b.WasDown)
            {
                _registry.ReleaseButton(b.Id);
            }

            // A tap already over stays down until the next frame, which releases it.
            b.WasDown = down || tapped;
        }

        EndKeyEvents(in keyboard);
    }

    /// <summary>
    /// The window saw <paramref name="key"/> go down. Call from the window's key-down event, before the
    /// frame's <see cref="Update"/>; the window's key repeat is not a new press.
    /// </summary>
    public void OnKeyDown(Keys key)
    {
        int k = (int)key;
        if (key == Keys.None || (uint)k >= KeyCount || _keyDownByEvents[k])
        {
            return;
        }

        _keyDownByEvents[k] = true;
        _keyWentDown[k] = true;
        for (int i = 0; i < _buttons.Length; i++)
        {
            ref Binding b = ref _buttons[i];
            if (b.TapsOwed < MaxTapsOwed && HasKey(b.Keys, key))
            {
                b.TapsOwed++;
            }
        }
    }

    /// <summary>The window saw <paramref name="key"/> come up. Call from the window's key-up event.</summary>
    public void OnKeyUp(Keys key)
    {
        int k = (int)key;
        if ((uint)k < KeyCount)
        {
            _keyDownByEvents[k] = false;
        }
    }

    /// <summary>
    /// Lets go of everything the devices hold: buttons this mapper pressed are released, the axes it wrote
    /// go to zero, and a joystick drag ends without a gesture. Call when the window loses focus, so no key
    /// stays stuck down while the player is elsewhere.
    /// </summary>
    public void ReleaseAll(float time)
    {
        Joystick.Cancel(time);
        Gesture = JoystickGesture.None;
        _leftIsJoystick = false;
        Swipe = _rightIsSwipe ? new PointerEvent(PointerPhase.Up, _lastMouse) : default;
        _rightIsSwipe = false;
        Array.Clear(_mouseHeld);
        Array.Clear(_mouseInWorld);
        Array.Clear(_keyWentDown);
        Array.Clear(_keyDownByEvents);
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i].WasDown)
            {
                _registry.ReleaseButton(_buttons[i].Id);
                _buttons[i].WasDown = false;
            }

            _buttons[i].TapsOwed = 0;
        }

        if (_axesWritten)
        {
            _registry.SetAxis(InputAxisId.Horizontal, 0f);
            _registry.SetAxis(InputAxisId.Vertical, 0f);
            _registry.SetAxis(InputAxisId.HorizontalTurning, 0f);
            _registry.SetAxis(InputAxisId.VerticalTurning, 0f);
            _axesWritten = false;
        }
    }

    private void UpdateMouseButtons(in MouseState mouse, NumericsVector2 cursor, NumericsVector2 size, bool cursorInside, float time)
    {
        for (int b = 0; b < MouseButtonCount; b++)
        {
            bool held = MouseDown(in mouse, (MouseButton)b);
            bool pressed = held && !_mouseHeld[b];
            bool released = !held && _mouseHeld[b];
            _mouseHeld[b] = held;
            if (pressed)
            {
                // A press belongs to where it started for its whole life: over a widget it is the UI's,
                // in the joystick region (left button) it is movement, elsewhere it is the game world's.
                bool inWorld = cursorInside && !IsPointerOverUi;
                if (b == (int)MouseButton.Left && inWorld && Bindings.MouseJoystick && Joystick.Press(0, cursor, size, time))
                {
                    // The mouse is a thumb on a touch stick now: facing follows the stick, and after it the movement.
                    _leftIsJoystick = true;
                    _aimWithMouse = false;
                    inWorld = false;
                }

                _aimWithMouse |= inWorld;

                _mouseInWorld[b] = inWorld;
                if (b == (int)MouseButton.Right && inWorld && Bindings.MouseSwipe)
                {
                    _rightIsSwipe = true;
                    Swipe = new PointerEvent(PointerPhase.Down, cursor);
                }
            }
            else if (released)
            {
                _mouseInWorld[b] = false;
                if (b == (int)MouseButton.Left && _leftIsJoystick)
                {
                    _leftIsJoystick = false;
                    Gesture = Joystick.Release(0, cursor, time);
                }
                else if (b == (int)MouseButton.Right && _rightIsSwipe)
                {
                    _rightIsSwipe = false;
                    Swipe = new PointerEvent(PointerPhase.Up, cursor);
                }
            }
            else if (held && cursor != _lastMouse)
            {
                if (b == (int)MouseButton.Left && _leftIsJoystick)
                {
                    Joystick.Drag(cursor, time);
                }
                else if (b == (int)MouseButton.Right && _rightIsSwipe)
                {
                    Swipe = new PointerEvent(PointerPhase.Moved, cursor);
                }
            }
        }
    }

    private static bool HasKey(Keys[] keys, Keys key)
    {
        for (int k = 0; k < keys.Length; k++)
        {
            if (keys[k] == key)
            {
                return true;
            }
        }

        return false;
    }

    private bool WentDown(Keys key) => (uint)key < KeyCount && _keyWentDown[(int)key];

    /// <summary>
    /// Forgets this frame's taps and takes the held keys from the polled state, which saw every event so
    /// far. A key-up the window never delivered (focus moved away mid-press) must not leave a key that
    /// ignores its next press as a repeat, and a key already down without a key-down event (held while the
    /// window opened or came back into focus) must not take its first repeat for a second press.
    /// </summary>
    private void EndKeyEvents(in KeyboardState keyboard)
    {
        for (int i = 0; i < _boundKeys.Length; i++)
        {
            int k = (int)_boundKeys[i];
            _keyWentDown[k] = false;
            _keyDownByEvents[k] = keyboard.IsKeyDown(_boundKeys[i]);
        }
    }

    private static Keys[] BoundKeys(InputBindings bindings)
    {
        var seen = new bool[KeyCount];
        var keys = new List<Keys>();
        foreach (var button in bindings.Buttons)
        {
            Add(button.Keys);
        }

        Add(bindings.Up.Keys);
        Add(bindings.Down.Keys);
        Add(bindings.Left.Keys);
        Add(bindings.Right.Keys);
        return keys.ToArray();

        void Add(Keys[] list)
        {
            foreach (var key in list)
            {
                if (key != Keys.None && (uint)key < KeyCount && !seen[(int)key])
                {
                    seen[(int)key] = true;
                    keys.Add(key);
                }
            }
        }
    }

    private bool IsDown(in Binding b, in KeyboardState keyboard, in GamePadState pad)
    {
        for (int k = 0; k < b.Keys.Length; k++)
        {
            if (keyboard.IsKeyDown(b.Keys[k]))
            {
                return true;
            }
        }

        for (int m = 0; m < b.Mouse.Length; m++)
        {
            if (_mouseInWorld[(int)b.Mouse[m]])
            {
                return true;
            }
        }

        if (pad.IsConnected)
        {
            for (int p = 0; p < b.Pad.Length; p++)
            {
                if (pad.IsButtonDown(b.Pad[p]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>1 while a key or pad button of the direction is down; a key tapped since the last frame steps for this frame.</summary>
    private float Direction(in KeyboardState keyboard, in GamePadState pad, DirectionBinding binding)
    {
        for (int k = 0; k < binding.Keys.Length; k++)
        {
            if (keyboard.IsKeyDown(binding.Keys[k]) || WentDown(binding.Keys[k]))
            {
                return 1f;
            }
        }

        if (pad.IsConnected)
        {
            for (int p = 0; p < binding.Pad.Length; p++)
            {
                if (pad.IsButtonDown(binding.Pad[p]))
                {
                    return 1f;
                }
            }
        }

        return 0f;
    }

    private static bool MouseDown(in MouseState mouse, MouseButton button) => button switch
    {
        MouseButton.Left => mouse.LeftButton == ButtonState.Pressed,
        MouseButton.Right => mouse.RightButton == ButtonState.Pressed,
        MouseButton.Middle => mouse.MiddleButton == ButtonState.Pressed,
        MouseButton.XButton1 => mouse.XButton1 == ButtonState.Pressed,
        _ => mouse.XButton2 == ButtonState.Pressed,
    };

    private static bool AnyPadButton(in GamePadState pad)
        => pad.IsButtonDown(PadButtons.A) || pad.IsButtonDown(PadButtons.B) || pad.IsButtonDown(PadButtons.X) || pad.IsButtonDown(PadButtons.Y)
        || pad.IsButtonDown(PadButtons.DPadUp) || pad.IsButtonDown(PadButtons.DPadDown) || pad.IsButtonDown(PadButtons.DPadLeft) || pad.IsButtonDown(PadButtons.DPadRight)
        || pad.IsButtonDown(PadButtons.LeftShoulder) || pad.IsButtonDown(PadButtons.RightShoulder);

    /// <summary>A radial dead zone with the rest of the throw rescaled, so motion starts from zero at its edge.</summary>
    private NumericsVector2 DeadZoned(float x, float y)
    {
        var v = new NumericsVector2(x, y);
        float length = v.Length();
        float dead = Bindings.PadDeadZone;
        if (!(length > dead))
        {
            return NumericsVector2.Zero;
        }

        float scaled = Math.Min(1f, (length - dead) / (1f - dead));
        return v * (scaled / length);
    }

    private struct Binding
    {
        public readonly InputButtonId Id;
        public readonly Keys[] Keys;
        public readonly MouseButton[] Mouse;
        public readonly PadButtons[] Pad;
        public readonly bool WhileHeld;
        public bool WasDown;

        /// <summary>Key taps the window reported that are still to be pressed, one a frame.</summary>
        public int TapsOwed;

        public Binding(InputButtonId id, Keys[] keys, MouseButton[] mouse, PadButtons[] pad, bool whileHeld)
        {
            Id = id;
            Keys = keys;
            Mouse = mouse;
            Pad = pad;
            WhileHeld = whileHeld;
            WasDown = false;
            TapsOwed = 0;
        }
    }
}
