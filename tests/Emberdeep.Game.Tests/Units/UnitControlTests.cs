/*
 * Drives a unit frame by frame through scripted input and checks what it decides. The attack tests
 * set held buttons and a fixed target, step the host, and compare the fixture's log with the exact
 * attacks, skills and button releases expected. The physics-step tests set axes instead and read
 * the vectors that reached the recording motor, or look for a cancel in the log.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class AttackDecisionTests
{
    private static UnitFixture Fighter(int skills = 4, float comboRange = 2f)
    {
        // The targeting part gets a list of its own, so its resets do not show up in the fixture's
        // log.
        var f = Create(new[] { Set(StatType.Health, 10f) }, obj => obj.AddComponent(new FixedTargeting(new List<string>())));
        f.Attack.SkillSlots = skills;
        f.Attack.Combos = new[] { new Combo { ComboAttacks = { new Attack { Id = "Attack1", Range = comboRange } } } };
        // Tests compare the whole log, so entries left from building the unit and its first frame
        // must go.
        f.Log.Clear();
        return f;
    }

    private static FixedTargeting Targeting(UnitFixture f) => (FixedTargeting)f.Unit.Targeting!;

    [Fact]
    public void Of_two_held_skill_buttons_only_the_lowest_is_used_and_only_its_button_released()
    {
        using var f = Fighter();
        f.Input.Held.UnionWith(new[] { "Skill01", "Skill03" });

        // Button numbers start at one and skill indexes at zero, so Skill01 triggers skill0. The
        // release takes Skill01 out of Held, which leaves Skill03 as the lowest button for the
        // next step.
        f.Host.Step();
        Assert.Equal(new[] { "skill0", "release Skill01" }, f.Log);

        f.Host.Step();
        Assert.Equal(new[] { "skill0", "release Skill01", "skill2", "release Skill03" }, f.Log);
    }

    [Fact]
    public void A_skill_slot_the_unit_has_no_skill_for_is_passed_over_and_stays_pressed()
    {
        // With one slot only index 0 exists, and Skill02 asks for index 1.
        using var f = Fighter(skills: 1);
        f.Input.Held.Add("Skill02");

        f.Host.Step(3);

        Assert.Empty(f.Log);
        Assert.Contains("Skill02", f.Input.Held);
    }

    [Fact]
    public void A_skill_with_a_direction_turns_the_unit_first()
    {
        using var f = Fighter();
        f.Input.Held.Add("Skill01");
        f.Input.SkillDirection = new Vector3(0f, 0f, 3f);
        f.Motor.Turns.Clear();

        f.Host.Step();

        // The direction arrives at its full length of 3 and without force.
        Assert.Contains((new Vector3(0f, 0f, 3f), false), f.Motor.Turns);
        Assert.Equal("skill0", f.Log[0]);
    }

    [Fact]
    public void A_moving_or_attacking_unit_decides_nothing()
    {
        using var f = Fighter();
        f.Input.Held.UnionWith(new[] { "Skill01", "Attack" });
        f.Input.Axes["Horizontal"] = 0.5f;
        f.Host.Step();

        // The first step tested movement alone. Clearing the axes leaves the running attack as the
        // only thing that holds the unit back in the second step, with both buttons still held.
        f.Input.Axes.Clear();
        f.Attack.StartAttack(new Attack());
        f.Host.Step();

        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_unit_target_is_attacked_at_any_distance_after_turning_to_face_it()
    {
        using var f = Fighter(comboRange: 2f);
        var enemy = f.Build(new[] { Set(StatType.Health, 10f) }, null, "enemy");
        // At 40 units the enemy is far outside the combo's range of 2, yet it is attacked. The
        // turn towards it has unit length and is forced.
        enemy.Transform.Position = new Vector3(0f, 0f, 40f);
        Targeting(f).Next = enemy.Owner;
        f.Input.Held.Add("Attack");
        f.Motor.Turns.Clear();

        f.Host.Step();

        Assert.Equal(new[] { "attack" }, f.Log);
        Assert.Contains((Vector3.UnitZ, true), f.Motor.Turns);
    }

    /// <summary>
    /// The combo's range is 2. A crate at 1.5 is attacked and one at 3 makes the unit release the
    /// button, but a current attack with range 4 takes precedence, so the crate at 3 is attacked
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, "attack")]
    [InlineData(3f, 0f, "release Attack")]
    [InlineData(3f, 4f, "attack")]
    public void Another_target_must_be_within_the_current_attacks_range_or_the_next_combo_attacks(float distance, float currentRange, string expected)
    {
        using var f = Fighter(comboRange: 2f);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(distance, 0f, 0f);
        Targeting(f).Next = crate;
        f.Input.Held.Add("Attack");
        if (currentRange > 0f)
        {
            f.Attack.StartAttack(new Attack { Range = currentRange });
            // StartAttack also marks the unit as attacking, which would stop it from deciding.
            // Clearing the flag keeps CurrentAttack, and with it the range under test.
            f.Attack.Attacking = false;
        }

        f.Host.Step();

        Assert.Equal(new[] { expected }, f.Log);
    }

    [Fact]
    public void A_unit_whose_movement_cancels_its_actions_attacks_a_unit_target_without_any_button()
    {
        using var f = Fighter();
        f.Attack.MovementCancelActions = true;
        var enemy = f.Build(new[] { Set(StatType.Health, 10f) }, null, "enemy");
        Targeting(f).Next = enemy.Owner;

        f.Host.Step(3);

        // RecordingAttack does not set Attacking when triggered, so the unit is free to attack
        // again in each step.
        Assert.Equal(new[] { "attack", "attack", "attack" }, f.Log);
    }

    [Fact]
    public void Without_a_target_a_unit_releases_only_its_own_attack_button()
    {
        using var f = Fighter();
        var hero = f.Build(new[] { Set(StatType.Health, 10f) }, null, "hero");
        var heroInput = (ScriptedInput)hero.Input!;
        f.Host.Step();
        heroInput.Held.Add("Attack");
        f.Input.Held.Add("Attack");
        // A disabled hero cannot release its own button, so a change in its input would have to
        // come from the fighter.
        hero.Enabled = false;

        f.Host.Step();

        Assert.DoesNotContain("Attack", f.Input.Held);
        Assert.Contains("Attack", heroInput.Held);
    }
}

public class PhysicsStepTests
{
    /// <summary>
    /// An input of (3, 4) has length 5 and is clipped to (0.6, 0.8). (0.3, 0.4) is short enough to
    /// move unchanged, though its turn is still normalised to (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Movement_input_is_clipped_to_length_one_and_turning_is_normalised(float x, float z, float mx, float mz)
    {
        using var f = Create(Set(StatType.Health, 10f));
        f.Input.Axes["Horizontal"] = x;
        f.Input.Axes["Vertical"] = z;
        f.Input.Axes["HorizontalTurning"] = x;
        f.Input.Axes["VerticalTurning"] = z;
        // Create has already stepped one frame, and Single below fails on any leftover entry.
        f.Motor.Moves.Clear();
        f.Motor.Turns.Clear();

        f.Host.Step();

        var expected = new Vector3(mx, 0f, mz);
        Assert.True(Vector3.Distance(expected, f.Motor.Moves.Single()) < 1e-5f);
        Assert.Equal(expected, f.Unit.Movement);
        var turn = f.Motor.Turns.Single();
        Assert.False(turn.Force);
        // Normalising a zero vector gives NaN, so a zero input is expected to stay zero.
        Assert.True(Vector3.Distance(x == 0f && z == 0f ? Vector3.Zero : Vector3.Normalize(new Vector3(x, 0f, z)), turn.Direction) < 1e-5f);
    }

    /// <summary>
    /// The first case meets all three conditions and cancels. Each later case breaks one of them:
    /// the attack is not cancelable, the unit's movement does not cancel, or there is no input.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.5f, true)]
    [InlineData(true, false, 0.5f, false)]
    [InlineData(false, true, 0.5f, false)]
    [InlineData(true, true, 0f, false)]
    public void Moving_cancels_a_cancelable_attack_of_a_unit_whose_movement_cancels_actions(bool movementCancels, bool cancelable, float input, bool cancelled)
    {
        using var f = Create(Set(StatType.Health, 10f));
        f.Attack.MovementCancelActions = movementCancels;
        f.Attack.StartAttack(new Attack { Cancelable = cancelable });
        f.Input.Axes["Vertical"] = input;
        f.Log.Clear();

        f.Host.Step();

        Assert.Equal(cancelled, f.Log.Contains("cancel"));
    }
}
