using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Input;
using PadButtons = Microsoft.Xna.Framework.Input.Buttons;

namespace Emberdeep.Desktop.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
    XButton1,
    XButton2,
}

/// <summary>What holds one virtual button down: any of its keys, mouse buttons (pressed over the game world) or pad buttons.</summary>
public sealed record ButtonBinding
{
    public ButtonBinding(string button, Keys[] keys, MouseButton[] mouse, Buttons[] pad, bool whileHeld = false)
    {
        Button = button;
        Keys = keys;
        Mouse = mouse;
        Pad = pad;
        WhileHeld = whileHeld;
    }

    /// <summary>The registry button it drives.</summary>
    public string Button { get; init; }

    public Keys[] Keys { get; init; }

    public MouseButton[] Mouse { get; init; }

    public Buttons[] Pad { get; init; }

    /// <summary>
    /// Whether the device keeps pressing the button for as long as it is held, so it comes back after the
    /// game releases it (holding attack keeps attacking). Otherwise one device press is one button press,
    /// which is what skills need: the game releases a skill button once it has used it.
    /// </summary>
    public bool WhileHeld { get; init; }
}

/// <summary>One movement direction: keys and pad buttons (the d-pad) that push the stick that way.</summary>
public sealed record DirectionBinding(Keys[] Keys, Buttons[] Pad);

/// <summary>
/// The desktop's device bindings. <see cref="Default"/> is the layout a new player gets; <c>input.json</c>
/// in the data directory overrides any part of it (see <see cref="InputBindingsFile"/>).
/// </summary>
public sealed record InputBindings
{
    // Declared before Default: static initialisers run in order, and Default's initialiser reads it.
    internal static ButtonBinding[] DefaultButtons { get; } =
    {
        new(InputNames.Attack, new[] { Keys.Space }, new[] { MouseButton.Left }, new[] { PadButtons.A }, whileHeld: true),
        new(InputNames.Skill01, new[] { Keys.D1, Keys.Q }, Array.Empty<MouseButton>(), new[] { PadButtons.X }),
        new(InputNames.Skill02, new[] { Keys.D2, Keys.E }, Array.Empty<MouseButton>(), new[] { PadButtons.Y }),
        new(InputNames.Skill03, new[] { Keys.D3, Keys.R }, Array.Empty<MouseButton>(), new[] { PadButtons.B }),
        new(InputNames.Skill04, new[] { Keys.D4, Keys.F }, Array.Empty<MouseButton>(), new[] { PadButtons.RightShoulder }),
        new(InputNames.Pause, new[] { Keys.Escape }, Array.Empty<MouseButton>(), new[] { PadButtons.Start }),
    };

    public static InputBindings Default { get; } = new();

    public DirectionBinding Up { get; init; } = new(new[] { Keys.W, Keys.Up }, new[] { PadButtons.DPadUp });

    public DirectionBinding Down { get; init; } = new(new[] { Keys.S, Keys.Down }, new[] { PadButtons.DPadDown });

    public DirectionBinding Left { get; init; } = new(new[] { Keys.A, Keys.Left }, new[] { PadButtons.DPadLeft });

    public DirectionBinding Right { get; init; } = new(new[] { Keys.D, Keys.Right }, new[] { PadButtons.DPadRight });

    public IReadOnlyList<ButtonBinding> Buttons { get; init; } = DefaultButtons;

    /// <summary>Whether the hero faces the mouse cursor once the mouse is used.</summary>
    public bool MouseAim { get; init; } = true;

    /// <summary>Whether a left-button drag that starts in the joystick region is a floating joystick.</summary>
    public bool MouseJoystick { get; init; } = true;

    /// <summary>Whether a right-button drag started in the world is a swipe: far enough from its start, it uses the first skill along it.</summary>
    public bool MouseSwipe { get; init; } = true;

    /// <summary>The joystick; its region is where a left drag becomes movement instead of an attack.</summary>
    public FloatingJoystickSettings Joystick { get; init; } = new() { Region = ScreenRegion.LeftPart(0.4f) };

    /// <summary>Radial dead zone of both sticks, as a fraction of full tilt.</summary>
    public float PadDeadZone { get; init; } = 0.2f;

    /// <summary>The cursor must be this many pixels from the hero before it steers the hero's facing.</summary>
    public float AimDeadZonePixels { get; init; } = 8f;

    /// <summary>The default binding of a button name, or null for a name the defaults do not know.</summary>
    internal static ButtonBinding? DefaultFor(string button)
    {
        foreach (var binding in DefaultButtons)
        {
            if (binding.Button == button)
            {
                return binding;
            }
        }

        return null;
    }
}
