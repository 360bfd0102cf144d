/*
 * Builds one line of help text from the bindings it is given. Describe gathers labelled parts in a
 * fixed order, using Pressed and Binding to look buttons up by name and KeyName to label keys. Add
 * drops a part whose text is empty, so an unbound action leaves no dangling label.
 */
using System.Text;
using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Emberdeep.Desktop.Input;

/// <summary>
/// The one-line reminder of the controls a first-time player sees in the tutorial, written from the bindings
/// in force, so a player who rebound a key in <c>input.json</c> reads his own keys.
/// </summary>
internal static class ControlsHint
{
    private static readonly string[] s_skills = { InputNames.Skill01, InputNames.Skill02, InputNames.Skill03, InputNames.Skill04 };

    public static string Describe(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var parts = new List<string>();
        // Shows the first key of each direction, so W, A, S and D read "W A S D"; a direction
        // without keys is left out.
        string move = string.Join(" ", new[] { bindings.Up, bindings.Left, bindings.Down, bindings.Right }
            .Where(d => d.Keys.Length > 0)
            .Select(d => KeyName(d.Keys[0])));
        if (bindings.MouseJoystick)
        {
            move = move.Length == 0 ? "drag on the left" : move + " or drag on the left";
        }

        Add(parts, "Move", move);
        if (bindings.MouseAim)
        {
            parts.Add("Aim with the mouse");
        }

        Add(parts, "Attack", Pressed(bindings, InputNames.Attack));
        var skills = new StringBuilder();
        foreach (var name in s_skills)
        {
            // Skills list keys only, so a skill bound just to a mouse button is skipped.
            if (Binding(bindings, name) is { Keys.Length: > 0 } skill)
            {
                skills.Append(skills.Length == 0 ? string.Empty : " ").Append(KeyName(skill.Keys[0]));
            }
        }

        Add(parts, "Skills", skills.ToString());
        Add(parts, "Pause", Pressed(bindings, InputNames.Pause));
        return string.Join("   ·   ", parts);
    }

    private static void Add(List<string> parts, string what, string how)
    {
        if (how.Length > 0)
        {
            parts.Add(what + " " + how);
        }
    }

    /// <summary>The first key and the first mouse button of a button, for example "Space / left click".</summary>
    private static string Pressed(InputBindings bindings, string button)
    {
        if (Binding(bindings, button) is not { } binding)
        {
            return string.Empty;
        }

        var ways = new List<string>(2);
        if (binding.Keys.Length > 0)
        {
            ways.Add(KeyName(binding.Keys[0]));
        }

        if (binding.Mouse.Length > 0)
        {
            ways.Add(binding.Mouse[0] switch
            {
                MouseButton.Left => "left click",
                MouseButton.Right => "right click",
                MouseButton.Middle => "middle click",
                var other => other.ToString(),
            });
        }

        return string.Join(" / ", ways);
    }

    /// <summary>
    /// Matches the name exactly; the first entry wins if a name occurs twice, and null means there
    /// is none.
    /// </summary>
    private static ButtonBinding? Binding(InputBindings bindings, string button)
    {
        foreach (var binding in bindings.Buttons)
        {
            if (binding.Button == button)
            {
                return binding;
            }
        }

        return null;
    }

    /// <summary>
    /// Digit keys are named D0 to D9 in the enum, so they are converted by offset: D3 is 3 past D0,
    /// and '0' + 3 gives "3". Numpad digits keep their enum name, such as "NumPad3".
    /// </summary>
    private static string KeyName(Keys key) => key switch
    {
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        Keys.Escape => "Esc",
        _ => key.ToString(),
    };
}
