/*
 * Drives the Joystick component and reads what it leaves in the shared input registry: the
 * movement and turning axes, the attack button and the first skill button. Input arrives by two
 * routes, direct pointer calls and already classified gestures reported through PointerGestures,
 * and both end in the same buttons. Tests step the host once after adding the stick, and again
 * before they read axes that a drag or a report should have changed. Tests that look for a new
 * attack press switch auto attack off or let go of the button first, because auto attack presses
 * it on the first frame.
 */
using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Game.Control;

namespace Emberdeep.Game.Tests.Control;

public class JoystickTests
{
    // Window offsets (y down); the axes read y up: stick up walks the hero along world +z.
    [Theory]
    [InlineData(5f, -50f, 0f, 0.5f)]
    [InlineData(50f, 8f, 0.5f, 0f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-300f, 400f, -0.6f, -0.8f)]
    public void Dragging_sets_movement_and_facing_with_a_per_axis_dead_zone_and_the_knob_clamped_to_its_range(float dx, float dy, float horizontal, float vertical)
    {
        using var f = new ControlFixture();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();

        f.Joystick.OnPointerDown(1, ControlFixture.Start);
        // The knob's range is 100 px and each axis is its offset divided by that. (5, -50) gives
        // 0.05 and 0.5, and the 0.05 falls in the dead zone and reads 0 without touching the other
        // axis. (-300, 400) is 500 px long, so it is first scaled to (-60, 80), which reads -0.6
        // and, with y flipped, -0.8.
        f.Joystick.OnDrag(1, ControlFixture.Start + new Vector2(dx, dy));
        f.Host.Step();

        Assert.Equal(horizontal, f.Registry.GetAxis(InputNames.Horizontal), 4);
        Assert.Equal(horizontal, f.Registry.GetAxis(InputNames.HorizontalTurning), 4);
        Assert.Equal(vertical, f.Registry.GetAxis(InputNames.Vertical), 4);
        Assert.Equal(vertical, f.Registry.GetAxis(InputNames.VerticalTurning), 4);
        Assert.True(f.Joystick.IsShown);
        // The extra 0.001 leaves room for rounding when a long drag is scaled back to the range.
        Assert.True(Vector2.Distance(f.Joystick.KnobPosition, ControlFixture.Start) <= 100.001f);
    }

    [Fact]
    public void Letting_go_zeroes_the_axes_and_disabling_removes_them()
    {
        using var f = new ControlFixture();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();
        f.Joystick.OnPointerDown(1, ControlFixture.Start);
        f.Joystick.OnDrag(1, ControlFixture.Start + new Vector2(80f, 0f));
        f.Host.Step();

        f.Joystick.OnPointerUp(1, ControlFixture.Start + new Vector2(80f, 0f));
        f.Host.Step();
        Assert.Equal(0f, f.Registry.GetAxis(InputNames.Horizontal));
        Assert.False(f.Joystick.IsShown);

        // A missing axis reads 0 just as a centred one does, so only HasAxis can show that
        // disabling took the axes out of the registry.
        f.Joystick.Enabled = false;
        Assert.False(f.Registry.HasAxis(InputNames.Horizontal));
        Assert.False(f.Registry.HasAxis(InputNames.VerticalTurning));
    }

    /// <summary>Samples are (seconds after the press, x, y offsets in pixels); the last is the release.</summary>
    public static TheoryData<string, bool, float[][], bool, bool, bool> Releases => new()
    {
        { "a quick flick is a swipe", false, new[] { new[] { 0.05f, 10f, 0f }, new[] { 0.2f, 100f, 0f } }, true, true, true },
        { "a long drag whose last 0.35 s hardly move is no swipe", false, new[] { new[] { 0.5f, 60f, 0f }, new[] { 1f, 100f, 0f }, new[] { 1.2f, 100f, 0f } }, false, false, false },
        { "a release 6 px from the start is a tap, though the dead zone is 0.1", false, new[] { new[] { 0.1f, 6f, 0f } }, false, true, false },
        { "a release beyond the tap radius is no tap", false, new[] { new[] { 0.1f, 15f, 0f } }, false, false, false },
        { "with auto attack any release attacks", true, new[] { new[] { 1f, 40f, 0f } }, false, true, true },
        { "with auto attack a swipe still uses the skill", true, new[] { new[] { 0.1f, 0f, -80f } }, true, true, true },
    };

    /// <summary>
    /// The three flags are: skill button pressed, attack pressed at the release, and attack still
    /// held one frame later. A tap presses attack for a single frame, while a swipe or an auto
    /// attack holds it into the next. In the long drag the samples at 1 s and 1.2 s are both at 100
    /// px, so the final 0.35 s shows no swipe, and 100 px from the start is too far for a tap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_swipes_taps_or_auto_attacks(string scenario, bool autoAttack, float[][] samples, bool swipe, bool attackPressed, bool attackStillHeldNextFrame)
    {
        using var f = new ControlFixture();
        f.AddHero();
        f.AddJoystick(j => j.AutoAttack = autoAttack);
        f.Host.Step();

        // The unit root lets go of "Attack" when the hero has nothing to attack.
        f.Registry.ReleaseButton(InputNames.Attack);
        f.Gesture(samples);

        // Comparing inside Assert.True, not with Assert.Equal, lets a failure print the scenario
        // text.
        Assert.True(swipe == f.Registry.GetButton(InputNames.Skill01), scenario);
        Assert.True(attackPressed == f.Registry.GetButton(InputNames.Attack), scenario);
        f.Host.Step();
        Assert.True(attackStillHeldNextFrame == f.Registry.GetButton(InputNames.Attack), scenario);
        // Only a swipe has to leave a direction behind; for the other rows the first operand
        // already makes this true.
        Assert.True(!swipe || f.HeroInput.SkillDirection != Vector3.Zero, scenario);
    }

    /// <summary>
    /// The swipe length is 0.65 of an inch: 96 x 0.65 = 62.4 px and 200 x 0.65 = 130 px. A density
    /// of zero or below counts as unknown and is replaced by 96.
    /// </summary>
    [Theory]
    [InlineData(0f, 96f, 62.4f)]
    [InlineData(-3f, 96f, 62.4f)]
    [InlineData(200f, 200f, 130f)]
    public void The_swipe_length_follows_the_screen_density_and_an_unknown_density_uses_a_default(float reported, float used, float pixels)
    {
        using var f = new ControlFixture(gestures: new PointerGestures { DotsPerInch = reported });
        f.AddJoystick();

        Assert.Equal(used, f.Joystick.DotsPerInch);
        Assert.Equal(pixels, f.Joystick.DragDistance, 3);
    }

    [Fact]
    public void A_flick_the_length_of_the_default_swipe_is_a_swipe_when_the_screen_reports_no_density()
    {
        using var f = new ControlFixture(gestures: new PointerGestures { DotsPerInch = 0f });
        f.AddHero();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();

        // 70 px is a little over the 62.4 px that the default density gives. A length computed
        // from the reported 0 would not be a meaningful threshold.
        f.Gesture(new[] { 0.1f, 0f, -70f });

        Assert.True(f.Registry.GetButton(InputNames.Skill01));
        // Window y grows downwards, so the flick's -70 becomes +70 along world z. The direction
        // keeps its length in pixels and is not normalised.
        Assert.Equal(new Vector3(0f, 0f, 70f), f.HeroInput.SkillDirection);
    }

    [Fact]
    public void A_second_finger_neither_moves_the_start_nor_lets_go_but_its_drags_still_steer()
    {
        using var f = new ControlFixture();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();
        f.Joystick.OnPointerDown(1, ControlFixture.Start);

        // Had this press moved the start, the drag below would lie 250 px to its left and read -1.
        // Measured from the first finger's start it is 50 px to the right, which reads 0.5. Had
        // the second finger's release counted, the axis would be back at 0.
        f.Joystick.OnPointerDown(2, ControlFixture.Start + new Vector2(300f, 0f));
        f.Joystick.OnDrag(2, ControlFixture.Start + new Vector2(50f, 0f));
        f.Joystick.OnPointerUp(2, ControlFixture.Start + new Vector2(50f, 0f));
        f.Host.Step();

        Assert.Equal(ControlFixture.Start, f.Joystick.StartPosition);
        Assert.Equal(1, f.Joystick.PointerId);
        Assert.Equal(0.5f, f.Registry.GetAxis(InputNames.Horizontal), 4);
        Assert.False(f.Registry.GetButton(InputNames.Attack));
    }

    [Fact]
    public void A_swipe_without_a_hero_still_attacks_and_a_hero_placed_later_gets_the_next_swipe()
    {
        using var f = new ControlFixture();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();

        // With no hero there is nobody to take the skill direction, so the skill button stays up
        // and the swipe only attacks.
        f.Gesture(new[] { 0.1f, 100f, 0f });
        Assert.True(f.Registry.GetButton(InputNames.Attack));
        Assert.False(f.Registry.GetButton(InputNames.Skill01));
        Assert.Null(f.Joystick.CharacterInput);

        // The stick already exists when the hero appears, so it has to look for the hero again at
        // a later gesture and not settle for the null it found before.
        f.AddHero();
        f.Gesture(new[] { 0.1f, 100f, 0f });
        Assert.True(f.Registry.GetButton(InputNames.Skill01));
        Assert.Same(f.HeroInput, f.Joystick.CharacterInput);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_attack_presses_attack_on_the_first_frame(bool autoAttack)
    {
        using var f = new ControlFixture();
        f.AddJoystick(j => j.AutoAttack = autoAttack);

        // This press comes without any touch, which is why other tests let go of attack by hand
        // before they look for a new press.
        f.Host.Step();

        Assert.Equal(autoAttack, f.Registry.GetButton(InputNames.Attack));
    }

    [Fact]
    public void Disabling_while_held_counts_as_a_release()
    {
        using var f = new ControlFixture();
        f.AddJoystick();
        f.Host.Step();
        // Clears the press that auto attack made on the first frame, so it cannot be mistaken for
        // the one that disabling causes.
        f.Registry.ReleaseButton(InputNames.Attack);
        f.Joystick.OnPointerDown(1, ControlFixture.Start);
        f.Joystick.OnDrag(1, ControlFixture.Start + new Vector2(50f, 0f));
        f.Host.Step();

        f.Joystick.Enabled = false;

        Assert.False(f.Joystick.IsPointerDown);
        Assert.True(f.Registry.GetButton(InputNames.Attack));
        // The finger never came up, so without this release the hero would be left walking with
        // the last axis value of 0.5.
        Assert.Equal(0f, f.Registry.GetAxis(InputNames.Horizontal));
    }

    [Fact]
    public void The_host_sticks_releases_are_acted_on_once_each()
    {
        var gestures = new PointerGestures();
        using var f = new ControlFixture(gestures: gestures);
        f.AddHero();
        f.AddJoystick(j => j.AutoAttack = false);
        f.Host.Step();

        // This route bypasses the pointer calls: the host reports where its own stick started and
        // where its knob is, and the component shows the same positions on its next frame.
        gestures.ReportHeld(ControlFixture.Start, ControlFixture.Start + new Vector2(0f, -30f));
        f.Host.Step();
        Assert.True(f.Joystick.IsShown);
        Assert.Equal(ControlFixture.Start + new Vector2(0f, -30f), f.Joystick.KnobPosition);

        // The reported direction already has y pointing up, so 90 becomes +90 along z with no
        // flip, unlike the window offsets passed to the pointer calls.
        gestures.ReportRelease(new JoystickGesture(JoystickGestureKind.Swipe, new Vector2(0f, 90f)));
        f.Host.Step();
        Assert.False(f.Joystick.IsShown);
        Assert.True(f.Registry.GetButton(InputNames.Skill01));
        Assert.True(f.Registry.GetButton(InputNames.Attack));
        Assert.Equal(new Vector3(0f, 0f, 90f), f.HeroInput.SkillDirection);

        // Both buttons are let go by hand and three more frames run. A report that was not
        // consumed would press them again in one of those frames.
        f.Registry.ReleaseButton(InputNames.Skill01);
        f.Registry.ReleaseButton(InputNames.Attack);
        f.Host.Step(3);
        Assert.False(f.Registry.GetButton(InputNames.Skill01));
        Assert.False(f.Registry.GetButton(InputNames.Attack));

        gestures.ReportRelease(new JoystickGesture(JoystickGestureKind.Tap, Vector2.Zero));
        f.Host.Step();
        Assert.True(f.Registry.GetButton(InputNames.Attack));
        // A tap holds attack for one frame only, so the press seen after the previous step is gone
        // after this one.
        f.Host.Step();
        Assert.False(f.Registry.GetButton(InputNames.Attack));
    }

    /// <summary>
    /// In the last row the stick is held exactly at its centre. The axis still falls from 1 to 0,
    /// but a finger resting on the stick does not count as having stopped.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void With_auto_attack_stopping_under_any_device_attacks_but_a_centred_stick_does_not(bool onAnyStop, bool stickHeld, bool attacks)
    {
        var gestures = new PointerGestures();
        using var f = new ControlFixture(gestures: gestures);
        f.AddJoystick(j => j.AutoAttackOnAnyStop = onAnyStop);
        f.Host.Step();
        f.Registry.ReleaseButton(InputNames.Attack);
        if (stickHeld)
        {
            gestures.ReportHeld(ControlFixture.Start, ControlFixture.Start);
        }

        // Writing the axis straight into the registry stands for another device, since the stick
        // itself is not being dragged.
        f.Registry.SetAxis(InputNames.Vertical, 1f);
        f.Host.Step();
        f.Registry.SetAxis(InputNames.Vertical, 0f);
        f.Host.Step();

        Assert.Equal(attacks, f.Registry.GetButton(InputNames.Attack));
    }

    [Fact]
    public void Steering_frames_with_the_stick_held_allocate_nothing()
    {
        using var f = new ControlFixture(frameSeconds: 0.02);
        f.AddJoystick();
        f.Host.Step();
        f.Joystick.OnPointerDown(1, ControlFixture.Start);

        // Warm past tiered compilation's call counting, whose first tier-ups may allocate on this thread.
        Steer(f, 300);

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => Steer(f, 200)));
        // Guards against an empty measurement: a stick that ignored the drags would allocate
        // nothing too, but would leave the axis at 0.
        Assert.NotEqual(0f, f.Registry.GetAxis(InputNames.Horizontal));
    }

    /// <summary>
    /// The x offset cycles from 40 to 69 px, so each drag differs from the one before and the
    /// frames do real steering work instead of repeating one position.
    /// </summary>
    private static void Steer(ControlFixture f, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Joystick.OnDrag(1, ControlFixture.Start + new Vector2(40f + (i % 30), -20f));
            f.Host.Step();
        }
    }
}
