using Emberdeep.Desktop.Input;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Emberdeep.Desktop.Tests.Input;

/// <summary>
/// Key presses taken from the window's key events as well as the once-a-frame poll: what happens between two
/// frames is replayed through the handlers the window calls, then the frame polls the keys still down.
/// </summary>
public class KeyTapTests
{
    /// <summary>
    /// Plays a script of frames for one key and says, per frame, what the registry's button read after the
    /// mapping: D went down this frame, U went up this frame, H is held, "-" none of them. Between frames:
    /// "tap" (down and up), "down", "up", "repeat" (the window's key repeat while held), "hold" (nothing
    /// happens), "lost-up" (the key comes up without a key-up event reaching the window), "quiet-down" (the key
    /// goes down without a key-down event, as when it was held while the window opened), "blur" (the window
    /// loses focus), "" (the key is up and stays up). Several of them join with '+'.
    /// </summary>
    private static string Play(Keys key, string button, string script, InputBindings? bindings = null)
    {
        var rig = new Rig(bindings);
        bool held = false;
        var timeline = new List<string>();
        foreach (string frame in script.Split(' '))
        {
            foreach (string what in frame.Split('+'))
            {
                switch (what)
                {
                    case "tap":
                        rig.Input.OnKeyDown(key);
                        rig.Input.OnKeyUp(key);
                        break;
                    case "down":
                    case "repeat":
                        rig.Input.OnKeyDown(key);
                        held = true;
                        break;
                    case "up":
                        rig.Input.OnKeyUp(key);
                        held = false;
                        break;
                    case "lost-up":
                        held = false;
                        break;
                    case "quiet-down":
                        held = true;
                        break;
                    case "blur":
                        rig.Input.ReleaseAll(rig.Time);
                        break;
                    case "hold":
                    case "-":
                        break;
                    default:
                        throw new ArgumentException("Unknown step '" + what + "' in the script.", nameof(script));
                }
            }

            rig.Step(new DeviceFrame(Keys: held ? new[] { key } : null));
            string read = (rig.Registry.GetButtonDown(button) ? "D" : "")
                + (rig.Registry.GetButtonUp(button) ? "U" : "")
                + (rig.Registry.GetButton(button) ? "H" : "");
            timeline.Add(read.Length == 0 ? "-" : read);
        }

        return string.Join(" ", timeline);
    }

    public static TheoryData<string, string, string> Scripts => new()
    {
        { "a tap between two frames is pressed for one frame and released the next", "tap -", "DH U" },
        { "taps in consecutive frames are a press each, none merged into a hold", "tap tap tap -", "DH DUH DUH U" },
        { "a tap and then a hold are two presses", "tap down hold up", "DH DUH H U" },
        { "a key let go and pressed again between two frames is a new press", "down hold up+down hold up", "DH H DUH H U" },
        { "a key held across frames stays one press, whatever the window's key repeat", "down repeat repeat hold up -", "DH H H H U -" },
        { "several taps within one frame are a press each, one a frame", "tap+tap+tap - - -", "DH DUH DUH U" },
        { "taps within one frame that end held leave the key held", "tap+down - hold up", "DH DUH H U" },
        { "a key whose key-up never reached the window is not a stuck repeat", "down lost-up tap -", "DH U DH U" },
        { "a key held while the window opened takes its first repeat for no second press", "quiet-down repeat hold up", "DH H H U" },
        { "a tap the window saw before it lost focus is forgotten", "tap+blur -", "- -" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Key_events_between_frames_press_and_release_the_button(string scenario, string script, string expected)
    {
        string timeline = Play(Keys.D1, InputNames.Skill01, script);
        Assert.True(expected == timeline, scenario + ": got " + timeline);
    }

    /// <summary>
    /// Eight taps, each shorter than a frame, while the game uses the skill and lets go of its button as soon
    /// as it is held (as the hero's attack decision does): eight presses and eight uses, whether the taps fall
    /// one between each two frames or three to a frame.
    /// </summary>
    [Theory]
    [InlineData(Keys.D1, InputNames.Skill01, new[] { 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Keys.Space, InputNames.Attack, new[] { 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Keys.D1, InputNames.Skill01, new[] { 3, 3, 2 })]
    [InlineData(Keys.Space, InputNames.Attack, new[] { 3, 3, 2 })]
    public void Eight_quick_taps_are_eight_presses(Keys key, string button, int[] tapsPerFrame)
    {
        var rig = new Rig();
        int presses = 0;
        int uses = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            for (int t = 0; t < (frame < tapsPerFrame.Length ? tapsPerFrame[frame] : 0); t++)
            {
                rig.Input.OnKeyDown(key);
                rig.Input.OnKeyUp(key);
            }

            rig.Step(new DeviceFrame());
            presses += rig.Registry.GetButtonDown(button) ? 1 : 0;
            if (rig.Registry.GetButton(button))
            {
                uses++;
                rig.Registry.ReleaseButton(button);
            }
        }

        Assert.Equal((8, 8), (presses, uses));
        Assert.False(rig.Registry.GetButton(button));
    }

    [Fact]
    public void A_flood_of_taps_in_one_frame_is_pressed_a_bounded_number_of_times()
    {
        var rig = new Rig();
        for (int t = 0; t < 100; t++)
        {
            rig.Input.OnKeyDown(Keys.D1);
            rig.Input.OnKeyUp(Keys.D1);
        }

        int presses = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Step(new DeviceFrame());
            presses += rig.Registry.GetButtonDown(InputNames.Skill01) ? 1 : 0;
        }

        Assert.Equal(16, presses);
    }

    [Fact]
    public void A_rebound_key_taps_its_button_and_the_old_key_no_longer_does()
    {
        var log = new Logger { WritesToConsole = false };
        var bindings = InputBindingsFile.Parse("""{ "buttons": { "Skill01": { "keys": ["G"] } } }""", log);

        Assert.Equal("DH DUH U", Play(Keys.G, InputNames.Skill01, "tap tap -", bindings));
        Assert.Equal("- - -", Play(Keys.D1, InputNames.Skill01, "tap tap -", bindings));
    }

    [Fact]
    public void A_movement_key_tapped_between_frames_steps_for_one_frame()
    {
        var rig = new Rig();
        rig.Input.OnKeyDown(Keys.D);
        rig.Input.OnKeyUp(Keys.D);
        rig.Step(new DeviceFrame());
        Assert.Equal((1f, 0f, 1f, 0f), rig.Axes);

        rig.Step(new DeviceFrame());
        Assert.Equal((0f, 0f, 0f, 0f), rig.Axes);
    }
}
