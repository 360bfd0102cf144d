/*
 * Pins down how an input registry behaves when driven from outside: button edges per frame, the
 * names and ids present from the start, reads of missing or removed entries, and allocation in
 * steady use. Each test builds its own registry, so no state passes between them. Where edges
 * matter the order is fixed: BeginFrame opens the frame, presses and releases follow, and reads
 * come last. Reads go by name or by id, and both routes must agree.
 */
using Emberdeep.Engine.Input;

namespace Emberdeep.Engine.Tests.Input;

public class InputRegistryTests
{
    /// <summary>
    /// Each frame: what is done to "Attack" after BeginFrame ("p" press, "r" release, in order), then what
    /// the frame reads: H held, D pressed this frame, U released this frame, "-" for nothing.
    /// </summary>
    public static TheoryData<string, string[], string[]> EdgeTimelines => new()
    {
        { "a press is an edge for one frame, then only held", new[] { "p", "", "r", "" }, new[] { "HD", "H", "U", "-" } },
        { "press and release in one frame read both that frame", new[] { "pr", "" }, new[] { "DU", "-" } },
        { "pressing a held button is no new press", new[] { "p", "p", "p" }, new[] { "HD", "H", "H" } },
        { "release and press again in one frame", new[] { "p", "rp", "" }, new[] { "HD", "HDU", "H" } },
        { "releasing a button that is up does nothing", new[] { "r", "", "r" }, new[] { "-", "-", "-" } },
    };

    [Theory]
    [MemberData(nameof(EdgeTimelines))]
    public void Button_edges_follow_frames(string scenario, string[] actions, string[] expected)
    {
        var registry = new InputRegistry();
        var read = new List<string>();
        foreach (string frame in actions)
        {
            // Must come before the frame's actions, because it ends the edges of the frame before.
            // With "p" then "", the first frame reads "HD" and the second only "H".
            registry.BeginFrame();
            // An empty action string skips this loop, so that frame reads only what carried over
            // from earlier ones.
            foreach (char action in frame)
            {
                if (action == 'p')
                {
                    registry.PressButton(InputNames.Attack);
                }
                else
                {
                    registry.ReleaseButton(InputNames.Attack);
                }
            }

            // The letters are joined in the fixed order H, D, U, so expected values must use it
            // too: "rp" on a held button reads "HDU".
            string state = (registry.GetButton(InputNames.Attack) ? "H" : string.Empty)
                + (registry.GetButtonDown(InputNames.Attack) ? "D" : string.Empty)
                + (registry.GetButtonUp(InputNames.Attack) ? "U" : string.Empty);
            read.Add(state.Length == 0 ? "-" : state);

            // The id path must answer exactly what the name path answers.
            Assert.Equal(registry.GetButton(InputNames.Attack), registry.GetButton(InputButtonId.Attack));
            Assert.Equal(registry.GetButtonDown(InputNames.Attack), registry.GetButtonDown(InputButtonId.Attack));
            Assert.Equal(registry.GetButtonUp(InputNames.Attack), registry.GetButtonUp(InputButtonId.Attack));
        }

        // SequenceEqual also fails on a different number of frames, and the message prints the
        // whole timeline that was read.
        Assert.True(expected.SequenceEqual(read), scenario + ": read " + string.Join(" ", read));
    }

    [Fact]
    public void Predeclared_names_exist_at_their_fixed_ids()
    {
        var registry = new InputRegistry();
        Assert.Equal(InputNames.Horizontal, registry.GetAxisName(InputAxisId.Horizontal));
        Assert.Equal(InputNames.Vertical, registry.GetAxisName(InputAxisId.Vertical));
        Assert.Equal(InputNames.HorizontalTurning, registry.GetAxisName(InputAxisId.HorizontalTurning));
        Assert.Equal(InputNames.VerticalTurning, registry.GetAxisName(InputAxisId.VerticalTurning));
        // The position in this array is the expected id, so Attack must sit at 0 and Pause at 5.
        // Reordering the ids breaks this test.
        string[] buttons = { InputNames.Attack, InputNames.Skill01, InputNames.Skill02, InputNames.Skill03, InputNames.Skill04, InputNames.Pause };
        for (int i = 0; i < buttons.Length; i++)
        {
            Assert.Equal(buttons[i], registry.GetButtonName(new InputButtonId(i)));
            Assert.True(registry.HasButton(buttons[i]));
        }

        Assert.True(registry.HasAxis(InputNames.Horizontal));
    }

    [Fact]
    public void Missing_names_read_zero_and_false_and_a_press_creates_the_button()
    {
        var registry = new InputRegistry();
        Assert.Equal(0f, registry.GetAxis("Zoom"));
        Assert.False(registry.HasAxis("Zoom"));
        Assert.False(registry.GetButton("Interact"));
        Assert.False(registry.GetButtonDown("Interact"));

        registry.ReleaseButton("Interact");
        // Covers the reads above as well as the release: none of them may create the button. Only
        // the press below does.
        Assert.False(registry.HasButton("Interact"));

        registry.PressButton("Interact");
        Assert.True(registry.HasButton("Interact"));
        Assert.True(registry.GetButtonDown("Interact"));
        Assert.True(registry.GetButton(registry.GetButtonId("Interact")));
    }

    [Fact]
    public void A_removed_axis_reads_zero_and_returns_under_its_old_id()
    {
        var registry = new InputRegistry();
        var id = registry.RegisterAxis("Zoom");
        registry.SetAxis("Zoom", 0.75f);
        Assert.Equal(0.75f, registry.GetAxis(id));

        registry.RemoveAxis("Zoom");
        Assert.False(registry.HasAxis("Zoom"));
        Assert.Equal(0f, registry.GetAxis("Zoom"));

        // The name gets its old id back, so ids held by callers stay usable, but the 0.75 from
        // before the removal must not return with it.
        Assert.Equal(id, registry.RegisterAxis("Zoom"));
        Assert.True(registry.HasAxis(id));
        Assert.Equal(0f, registry.GetAxis(id));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_axis_value_is_stored_as_zero(float value)
    {
        var registry = new InputRegistry();
        // A non-zero value goes in first, so the final zero proves the bad write was stored as
        // zero. Had it been ignored, 0.5 would remain.
        registry.SetAxis(InputAxisId.Horizontal, 0.5f);
        registry.SetAxis(InputNames.Horizontal, value);
        Assert.Equal(0f, registry.GetAxis(InputNames.Horizontal));
    }

    [Fact]
    public void An_id_from_a_larger_registry_is_refused()
    {
        var big = new InputRegistry();
        // Asking for the id of a new name yields one beyond those a fresh registry holds.
        var foreign = big.GetButtonId("OnlyInTheBigOne");
        var small = new InputRegistry();
        // A foreign id must throw, unlike an unknown name, which simply reads false.
        Assert.Throws<ArgumentOutOfRangeException>(() => small.GetButton(foreign));
    }

    [Fact]
    public void Reads_and_writes_by_name_allocate_nothing()
    {
        var registry = new InputRegistry();
        // Creates the extra button before measuring, since adding a new name may allocate.
        registry.PressButton("Interact");
        // Builds string instances separate from the literals, so the lookup has to match by
        // content and cannot pass through reference equality alone.
        string axis = new string("Horizontal".AsSpan());
        string button = new string("Attack".AsSpan());
        // One unmeasured frame lets first-use costs happen before counting starts.
        Frame(registry, axis, button);

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                Frame(registry, axis, button);
            }
        }));

        static void Frame(InputRegistry registry, string axis, string button)
        {
            registry.BeginFrame();
            registry.SetAxis(axis, 0.5f);
            _ = registry.GetAxis(axis);
            registry.PressButton(button);
            _ = registry.GetButtonDown(button);
            registry.ReleaseButton(button);
            _ = registry.GetButtonUp("Interact");
        }
    }
}
