/*
 * Checks how InputBindingsFile turns JSON text into InputBindings, keeping the default for
 * whatever it cannot read. A table of small files runs through one theory, and further tests cover
 * the round trip through Serialize and Parse, Load against a temporary folder, and a parsed
 * binding driving the mapper in a Rig. Each test takes its own logger and warning list from
 * QuietLog. The warnings matter as much as the values, because a rejected setting and an untouched
 * one both read back as the default.
 */
using Emberdeep.Desktop.Input;
using Emberdeep.Engine.Diagnostics;
using Microsoft.Xna.Framework.Input;

namespace Emberdeep.Desktop.Tests.Input;

public class InputBindingsFileTests
{
    /// <summary>
    /// The sink fills the returned list while the logger is in use, so read it only after the call
    /// under test. Messages at other levels are dropped and never affect the expected counts.
    /// </summary>
    private static (Logger Log, List<string> Warnings) QuietLog()
    {
        var log = new Logger { WritesToConsole = false };
        var warnings = new List<string>();
        log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(message);
            }
        });
        return (log, warnings);
    }

    /// <summary>
    /// Joins the keys in list order, so an expected "D1,Q" also fixes the order. The name match is
    /// case-sensitive and First throws when nothing matches, so the "attack" row passes only if its
    /// keys landed on the existing "Attack" button.
    /// </summary>
    private static string Keys(InputBindings b, string button) => string.Join(",", b.Buttons.First(x => x.Button == button).Keys);

    /// <summary>A file, what to look at in the result, what it should read, and how many warnings it is worth.</summary>
    public static TheoryData<string, string, Func<InputBindings, string>, string, int> Files => new()
    {
        { "a partial file changes only what it names", """{ "buttons": { "Attack": { "keys": ["Enter"] } } }""", b => Keys(b, "Attack") + "|" + string.Join(",", b.Buttons.First(x => x.Button == "Attack").Mouse), "Enter|Left", 0 },
        { "an unknown key name keeps that list's default", """{ "buttons": { "Attack": { "keys": ["Entr"] } } }""", b => Keys(b, "Attack"), "Space", 1 },
        { "a digit means the digit key", """{ "buttons": { "Skill01": { "keys": ["7"] } } }""", b => Keys(b, "Skill01"), "D7", 0 },
        { "a number is not a key name", """{ "buttons": { "Skill01": { "keys": ["65"] } } }""", b => Keys(b, "Skill01"), "D1,Q", 1 },
        { "button names match whatever their case", """{ "buttons": { "attack": { "keys": ["Enter"] } } }""", b => Keys(b, "Attack") + "|" + b.Buttons.Count, "Enter|6", 0 },
        { "a new button name adds a button", """{ "buttons": { "Interact": { "keys": ["G"] } } }""", b => Keys(b, "Interact"), "G", 0 },
        { "a wrongly typed entry keeps its default, the rest applies", """{ "buttons": { "Skill01": 5, "Skill02": { "keys": ["Z"] } } }""", b => Keys(b, "Skill01") + "|" + Keys(b, "Skill02"), "D1,Q|Z", 1 },
        { "a number as text keeps the default", """{ "padDeadZone": "big" }""", b => b.PadDeadZone.ToString(System.Globalization.CultureInfo.InvariantCulture), "0.2", 1 },
        { "a number out of range keeps the default", """{ "padDeadZone": 2, "joystickRegion": 0.5 }""", b => b.PadDeadZone.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + b.Joystick.Region.Right.ToString(System.Globalization.CultureInfo.InvariantCulture), "0.2|0.5", 1 },
        { "one bad joystick value keeps its default, a good one applies", """{ "joystick": { "movementRange": -5, "deadZone": 0.2 } }""", b => b.Joystick.MovementRange + "|" + b.Joystick.DeadZone.ToString(System.Globalization.CultureInfo.InvariantCulture), "100|0.2", 1 },
        { "unknown settings are named and ignored", """{ "move": { "up": { "keys": ["I"] } }, "mystery": 1 }""", b => string.Join(",", b.Up.Keys) + "|" + string.Join(",", b.Down.Keys), "I|S,Down", 1 },
        { "comments and trailing commas are fine", "{ // mine\n \"mouseAim\": false, }", b => b.MouseAim.ToString(), "False", 0 },
        { "right-button swipes can be switched off", """{ "mouseSwipe": false }""", b => b.MouseSwipe + "|" + b.MouseJoystick, "False|True", 0 },
        { "not JSON at all: every default", "{ \"buttons\": { \"Attack\": ", b => Keys(b, "Attack"), "Space", 1 },
        { "not an object: every default", "[1, 2]", b => Keys(b, "Attack"), "Space", 1 },
    };

    /// <summary>
    /// Each row pairs a probe with the text it should give. For example, padDeadZone 2 is refused
    /// and reads 0.2, while joystickRegion 0.5 in the same file applies, which gives "0.2|0.5" and
    /// one warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_broken_or_partial_file_falls_back_to_defaults_for_what_is_broken(string scenario, string json, Func<InputBindings, string> probe, string expected, int warningCount)
    {
        var (log, warnings) = QuietLog();

        var bindings = InputBindingsFile.Parse(json, log);

        // Assert.True with a message lets a failure name its scenario. The probe runs again to
        // build that message, so it must only read the bindings.
        Assert.True(expected == probe(bindings), scenario + ": read " + probe(bindings));
        Assert.True(warningCount == warnings.Count, scenario + ": warnings " + string.Join(" / ", warnings));
        // Passes trivially for rows that expect no warnings; otherwise each warning has to name
        // the file.
        Assert.All(warnings, w => Assert.Contains("input.json", w));
    }

    [Fact]
    public void The_written_defaults_read_back_as_the_defaults()
    {
        var (log, warnings) = QuietLog();
        var bindings = InputBindingsFile.Parse(InputBindingsFile.Serialize(InputBindings.Default), log);

        // This has to hold for the comparisons below to mean anything: a value that Parse refused
        // would fall back to the default and still compare equal, and only its warning would show
        // it.
        Assert.Empty(warnings);
        // The loop runs to the parsed count and indexes the defaults with the same i, so equal
        // counts keep it in range and leave no default button unchecked. Order counts as well.
        Assert.Equal(InputBindings.Default.Buttons.Count, bindings.Buttons.Count);
        for (int i = 0; i < bindings.Buttons.Count; i++)
        {
            var expected = InputBindings.Default.Buttons[i];
            var actual = bindings.Buttons[i];
            Assert.Equal(expected.Button, actual.Button);
            Assert.Equal(expected.Keys, actual.Keys);
            Assert.Equal(expected.Mouse, actual.Mouse);
            Assert.Equal(expected.Pad, actual.Pad);
            Assert.Equal(expected.WhileHeld, actual.WhileHeld);
        }

        Assert.Equal(InputBindings.Default.Up.Keys, bindings.Up.Keys);
        Assert.Equal(InputBindings.Default.Right.Pad, bindings.Right.Pad);
        Assert.Equal(InputBindings.Default.Joystick, bindings.Joystick);
        Assert.Equal(InputBindings.Default.PadDeadZone, bindings.PadDeadZone);
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_a_broken_one_is_left_alone()
    {
        // The folder is only named here, not created, so Load has to create it before it can write
        // the file.
        string dir = Path.Combine(Path.GetTempPath(), "emberdeep-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (log, warnings) = QuietLog();
            var first = InputBindingsFile.Load(dir, log);
            string path = Path.Combine(dir, InputBindingsFile.FileName);

            // With no file present, Load returns the shared default instance itself, not an equal
            // copy.
            Assert.Same(InputBindings.Default, first);
            Assert.True(File.Exists(path));
            // This second Load finds the file the first one wrote, so the empty warning list below
            // also shows that the written file parses cleanly.
            Assert.Equal(Keys(InputBindings.Default, "Attack"), Keys(InputBindingsFile.Load(dir, log), "Attack"));
            Assert.Empty(warnings);

            File.WriteAllText(path, "{ broken");
            var fallback = InputBindingsFile.Load(dir, log);

            Assert.Equal(Keys(InputBindings.Default, "Attack"), Keys(fallback, "Attack"));
            // The list was still empty before the broken file was loaded, so this one warning
            // belongs to that load.
            Assert.Single(warnings);
            Assert.Equal("{ broken", File.ReadAllText(path));
        }
        finally
        {
            // If Load failed before creating the folder, an unconditional Delete would throw here
            // and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void Loaded_bindings_drive_the_mapper()
    {
        var (log, _) = QuietLog();
        var bindings = InputBindingsFile.Parse("""{ "buttons": { "Attack": { "keys": ["Enter"] } } }""", log);
        var rig = new Rig(bindings);

        // Space is the default Attack key. The file's list replaces the default list instead of
        // adding to it, so Space must now hold nothing. The enum needs its full name because this
        // class's own Keys method hides the short one.
        rig.Step(new DeviceFrame(Keys: new[] { Microsoft.Xna.Framework.Input.Keys.Space }));
        Assert.Equal(string.Empty, rig.Held());

        rig.Step(new DeviceFrame(Keys: new[] { Microsoft.Xna.Framework.Input.Keys.Enter }));
        Assert.Equal("Attack", rig.Held());
    }
}
