/*
 * Parses an input.json text into bindings and compares the reminder ControlsHint builds from them
 * with the full expected string, so order, spacing and separators count as well. An empty object
 * gives the defaults. An action with no keys or mouse buttons left drops out: an empty Skill03
 * turns "1 2 3 4" into "1 2 4", and an unbound Attack loses its whole section.
 */
using Emberdeep.Desktop.Input;
using Emberdeep.Engine.Diagnostics;

namespace Emberdeep.Desktop.Tests.Input;

public class ControlsHintTests
{
    /// <summary>An <c>input.json</c> and the reminder the tutorial shows for it.</summary>
    public static TheoryData<string, string> Files => new()
    {
        { "{}", "Move W A S D or drag on the left   ·   Aim with the mouse   ·   Attack Space / left click   ·   Skills 1 2 3 4   ·   Pause Esc" },
        {
            """{ "move": { "up": { "keys": ["I"] }, "left": { "keys": ["J"] }, "down": { "keys": ["K"] }, "right": { "keys": ["L"] } }, "buttons": { "Attack": { "keys": ["Enter"], "mouse": [] }, "Skill03": { "keys": [] } }, "mouseAim": false, "mouseJoystick": false }""",
            "Move I J K L   ·   Attack Enter   ·   Skills 1 2 4   ·   Pause Esc"
        },
        { """{ "buttons": { "Attack": { "keys": [], "mouse": [] } } }""", "Move W A S D or drag on the left   ·   Aim with the mouse   ·   Skills 1 2 3 4   ·   Pause Esc" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void It_names_the_keys_in_force(string json, string expected)
    {
        var bindings = InputBindingsFile.Parse(json, new Logger { WritesToConsole = false });

        Assert.Equal(expected, ControlsHint.Describe(bindings));
    }
}
