/*
 * Covers the two inputs a unit can have and the swipes that feed the hero's. UnitInputButtons
 * reads and writes the shared InputRegistry, while a VirtualUnitInput keeps its own buttons and
 * axes. A swipe cancels the running attack, presses the first skill's button and stores a
 * direction, which the hero's unit root uses up in a later frame. Where that root is left off,
 * nothing but the test changes the buttons, so their state can be checked directly.
 */
using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Control;

public class UnitInputButtonsTests
{
    [Fact]
    public void The_hero_reads_the_shared_registry_and_missing_names_read_as_nothing()
    {
        using var f = new ControlFixture();
        var input = (UnitInputButtons)f.AddHero().Input!;
        f.Registry.SetAxis(InputNames.Vertical, -0.5f);
        f.Registry.PressButton(InputNames.Attack);

        Assert.Equal(-0.5f, input.GetAxisRaw(UnitInput.Vertical));
        Assert.True(input.GetButton(UnitInput.Attack));
        Assert.True(input.GetButtonDown(UnitInput.Attack));
        // Names the registry does not know read as zero or unpressed instead of throwing.
        Assert.Equal(0f, input.GetAxisRaw("Strafe"));
        Assert.False(input.GetButton("Dodge"));
        Assert.False(input.GetButtonUp("Dodge"));

        // Moves on to the next frame, so the press is no longer new and the release below is
        // reported as this frame's change.
        f.Host.Step();
        input.SetButton(UnitInput.Attack, false);
        Assert.False(f.Registry.GetButton(InputNames.Attack));
        Assert.False(input.GetButtonDown(UnitInput.Attack));
        Assert.True(input.GetButtonUp(UnitInput.Attack));
    }

    /// <summary>
    /// Null means that no attack is running: the swipe still goes through and still calls for a
    /// cancel. An attack that can't be cancelled blocks the swipe entirely, leaving no button
    /// pressed and no direction stored.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_swipe_cancels_a_cancelable_attack_and_asks_for_the_first_skill_along_it(bool? attackCancelable, bool used)
    {
        using var f = new ControlFixture();
        var input = (UnitInputButtons)f.AddHero().Input!;
        if (attackCancelable is { } cancelable)
        {
            f.HeroAttack.StartAttack(new Attack { Cancelable = cancelable });
        }

        input.OnSwipe(new Vector2(-40f, 30f));

        Assert.Equal(used, f.Log.Contains("cancel"));
        Assert.Equal(used, f.Registry.GetButton(InputNames.Skill01));
        // OnSwipe maps its y straight to z, so (-40, 30) becomes (-40, 0, 30); turning window
        // pixels, whose y runs down, is left to the caller.
        Assert.Equal(used ? new Vector3(-40f, 0f, 30f) : Vector3.Zero, input.SkillDirection);
    }

    [Fact]
    public void After_a_swipe_the_hero_turns_to_it_uses_skill_zero_once_and_forgets_the_direction()
    {
        using var f = new ControlFixture();
        f.AddHero(unitRootOn: true);
        f.AddJoystick(j => j.AutoAttack = false);
        f.HeroAttack.StartAttack(new Attack { Cancelable = true });
        f.Host.Step();

        // A single sample goes from press to release with no drag between. The pointer ends 100
        // pixels higher, which is -100 in window y and +100 along z.
        f.Gesture(new[] { 0.1f, 0f, -100f });
        f.Host.Step(3);

        // Comparing the whole filtered list proves the order, cancel before skill, and that each
        // happened once.
        Assert.Equal(new[] { "cancel", "skill0" }, f.Log.Where(l => l is "cancel" or "skill0"));
        Assert.Contains((new Vector3(0f, 0f, 100f), false), f.HeroMotor.Turns);
        // Both the button and the direction must be cleared, or the hero would use the skill again
        // in a later frame.
        Assert.False(f.Registry.GetButton(InputNames.Skill01));
        Assert.Equal(Vector3.Zero, f.HeroInput.SkillDirection);
    }

    /// <summary>
    /// The button is let go when a skill is used, so with no skill slots it is still down three
    /// frames later.
    /// </summary>
    [Fact]
    public void With_no_skills_a_swipe_leaves_its_button_pressed_and_nothing_happens()
    {
        using var f = new ControlFixture();
        f.AddHero(unitRootOn: true, skills: 0);
        f.Host.Step();

        f.HeroInput.OnSwipe(new Vector2(100f, 0f));
        f.Host.Step(3);

        Assert.True(f.Registry.GetButton(InputNames.Skill01));
        Assert.DoesNotContain("skill0", f.Log);
    }

    /// <summary>
    /// The hero's root is off and the enemies' roots are on, so after the step a change to the
    /// hero's Attack could only have leaked from an enemy. The second enemy's Skill01 stays down
    /// because it has no skill slots, and it must show neither in the registry nor on the first
    /// enemy.
    /// </summary>
    [Fact]
    public void Units_driven_by_code_keep_their_own_buttons_and_never_touch_the_heros()
    {
        using var f = new ControlFixture();
        f.AddHero();
        var first = Enemy(f, "enemy1");
        var second = Enemy(f, "enemy2");
        f.Host.Step();
        f.Registry.PressButton(InputNames.Attack);
        first.SetButton(UnitInput.Attack, true);
        second.SetButton(UnitInput.Attack, true);
        second.SetButton(InputNames.Skill01, true);

        // Neither enemy has a target, so both unit roots let go of their own "Attack".
        f.Host.Step();

        Assert.False(first.GetButton(UnitInput.Attack));
        Assert.False(second.GetButton(UnitInput.Attack));
        Assert.True(f.Registry.GetButton(InputNames.Attack));
        Assert.False(f.Registry.GetButton(InputNames.Skill01));
        Assert.False(first.GetButton(InputNames.Skill01));
        Assert.True(second.GetButton(InputNames.Skill01));
    }

    [Fact]
    public void A_code_driven_input_reports_presses_and_releases_in_their_frame_and_a_reset_lets_go()
    {
        using var f = new ControlFixture();
        var input = Enemy(f, "enemy");
        input.SetAxis(UnitInput.Horizontal, 0.25f);
        // An axis set to NaN reads back as zero, which keeps it out of the movement sums.
        input.SetAxis(UnitInput.Vertical, float.NaN);
        input.SetButton(UnitInput.Attack, true);
        Assert.True(input.GetButtonDown(UnitInput.Attack));
        Assert.Equal(0.25f, input.GetAxisRaw(UnitInput.Horizontal));
        Assert.Equal(0f, input.GetAxisRaw(UnitInput.Vertical));

        f.Host.Step();
        Assert.False(input.GetButtonDown(UnitInput.Attack));
        Assert.True(input.GetButton(UnitInput.Attack));

        // Clears held buttons and axes together.
        input.Reset();
        Assert.False(input.GetButton(UnitInput.Attack));
        Assert.Equal(0f, input.GetAxisRaw(UnitInput.Horizontal));
    }

    /// <summary>
    /// Builds a unit with a log of its own, so its attacks don't mix with the hero's in the
    /// fixture's log, and with no skill slots.
    /// </summary>
    private static VirtualUnitInput Enemy(ControlFixture f, string name)
    {
        var unit = UnitBuilder.Named(name)
            .Stats(Set(StatType.Health, 10f))
            .With(new RecordingAttack(new List<string>()) { SkillSlots = 0 })
            .With<VirtualUnitInput>()
            .Build(f.Host.Runtime);
        return (VirtualUnitInput)unit.Input!;
    }
}

/// <summary>
/// Feeds pointer positions to a DragHandler and watches the hero's button and skill direction. The
/// handler is not handed the hero; AddHero has made it the main player unit beforehand.
/// </summary>
public class DragHandlerTests
{
    /// <summary>
    /// The distance is measured in a straight line: (30, -40) is 50 long and swipes, though neither
    /// part reaches 49, which alone is too short.
    /// </summary>
    [Theory]
    [InlineData(49f, 0f, false)]
    [InlineData(30f, -40f, true)]
    [InlineData(0f, 60f, true)]
    public void A_drag_that_gets_the_minimum_distance_from_its_start_is_one_swipe_along_it(float dx, float dy, bool swipes)
    {
        using var f = new ControlFixture();
        var input = (UnitInputButtons)f.AddHero().Input!;
        var handler = new SceneObject("SwipeArea").AddComponent<DragHandler>();
        var start = new Vector2(600f, 300f);

        handler.OnPointerDown(start);
        handler.OnDrag(start + new Vector2(dx, dy));

        Assert.Equal(swipes, f.Registry.GetButton(InputNames.Skill01));
        // Window y runs down and world z runs up the screen, so the sign is turned: a dy of -40
        // gives a z of 40.
        Assert.Equal(swipes ? new Vector3(dx, 0f, -dy) : Vector3.Zero, input.SkillDirection);
        // The swipe ends the drag at once, while a drag that is still too short goes on.
        Assert.Equal(!swipes, handler.Dragging);
    }

    [Fact]
    public void One_drag_gives_at_most_one_swipe_and_the_next_drag_another()
    {
        using var f = new ControlFixture();
        var input = (UnitInputButtons)f.AddHero().Input!;
        var handler = new SceneObject("SwipeArea").AddComponent<DragHandler>();
        handler.OnPointerDown(Vector2.Zero);
        handler.OnDrag(new Vector2(60f, 0f));
        // Let go by hand, since the hero's root is off; a second swipe from the same drag would
        // then show as a new press.
        f.Registry.ReleaseButton(InputNames.Skill01);

        handler.OnDrag(new Vector2(200f, 0f));
        Assert.False(f.Registry.GetButton(InputNames.Skill01));

        // Lifting the pointer and pressing again starts a new drag, which may swipe once more.
        handler.OnPointerUp(new Vector2(200f, 0f));
        handler.OnPointerDown(Vector2.Zero);
        handler.OnDrag(new Vector2(0f, -80f));
        Assert.True(f.Registry.GetButton(InputNames.Skill01));
        Assert.Equal(new Vector3(0f, 0f, 80f), input.SkillDirection);
        Assert.Same(handler, DragHandler.GetInstance());
    }
}
