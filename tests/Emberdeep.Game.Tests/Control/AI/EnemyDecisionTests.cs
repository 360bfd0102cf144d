/*
 * Drives one enemy's decisions in an AiRoom and checks which button it presses against a hero who
 * stays where he is placed. A test creates the room, then the hero, then the enemy with its timing
 * and skills, and only then steps frames. After a step it reads the enemy's input, where
 * ActiveInput holds the pressed button's name or an empty string. The room's Log is the second
 * witness: it records what the unit root carried out, which differs from what was pressed while
 * the enemy walks. Later tests take the target away, copy an enemy and measure allocations over
 * the same decision path.
 */
using System.Numerics;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Control.AI.AiRoom;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>When an enemy presses "Attack" or a skill's button, read frame by frame against a standing hero.</summary>
public class EnemyDecisionTests
{
    /// <summary>
    /// The expected gap is minTime divided by atkSpeed: 1 / 2 gives 0.5 s in the second row, and
    /// 0.6 / 0.5 gives 1.2 s in the third.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(0.5f, 0.6f, 1.2f)]
    public void Decisions_come_once_per_interval_divided_by_attack_speed_and_each_strikes(float atkSpeed, float minTime, float gap)
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        var enemy = room.Enemy(new Vector3(0f, 0f, -1f), ai => ai.MinTimeBetweenAttacks = minTime, atkSpeed: atkSpeed);
        var presses = new List<float>();

        // With 0.02 s frames, the end at 3.01 s leaves room for the least count even if each gap
        // slips by a frame. For a gap of 0.5 the slowest presses fall at 0.02, 0.54, 1.06, 1.58,
        // 2.10 and 2.62, which is the required 3 / 0.5 = 6.
        while (room.Now < 3.01f)
        {
            room.Step();
            if (EnemyInput(enemy).GetButton("Attack"))
            {
                presses.Add(room.Now);
            }
        }

        Assert.Equal(0.02f, presses[0], 3);
        Assert.True(presses.Count >= (int)(3f / gap), presses.Count + " presses");
        for (int i = 1; i < presses.Count; i++)
        {
            // A decision can only fall on a frame, so a gap may run up to one frame over, but it
            // may not be shorter than the interval; 1e-3 absorbs float rounding.
            Assert.InRange(presses[i] - presses[i - 1], gap - 1e-3f, gap + (float)Frame + 1e-3f);
        }

        // The button is held for the decision's frame only, and the unit root strikes on every one.
        Assert.Equal(presses.Count, room.Log.Count(e => e == "attack"));
    }

    /// <summary>
    /// A skill drops out if its ready time lies ahead, if the hero is farther than its trigger
    /// distance, or if it needs sight and a wall is between. In the fourth row both triggers, 0.5
    /// and 0.8, are below the distance of 1, so the attack is left. In the last row skill 0 lacks
    /// sight, skill 1 has trigger distance 0, and the attack needs sight too, so the result is the
    /// empty string.
    /// </summary>
    public static TheoryData<string, float, bool, float, float, bool, float, float, bool, string> SkillChoices => new()
    {
        // case, hero distance, wall between, skill 0 (trigger distance, usable from, needs sight), skill 1 (same), pressed
        { "the first usable skill wins", 1f, false, 10f, 0f, true, 10f, 0f, true, "Skill01" },
        { "a skill on cooldown is passed over", 1f, false, 10f, 50f, true, 10f, 0f, true, "Skill02" },
        { "a skill whose trigger distance the hero is beyond is passed over", 1f, false, 0.5f, 0f, true, 10f, 0f, true, "Skill02" },
        { "no usable skill leaves the attack", 1f, false, 0.5f, 0f, true, 0.8f, 0f, true, "Attack" },
        { "a skill needing sight is passed over behind a wall", 1.5f, true, 10f, 0f, true, 10f, 0f, false, "Skill02" },
        { "a skill that needs no sight is chosen through a wall 8 units away", 8f, true, 10f, 0f, false, 0f, 0f, true, "Skill01" },
        { "behind a wall with nothing usable nothing is pressed", 1.5f, true, 10f, 0f, true, 0f, 0f, true, "" },
    };

    [Theory]
    [MemberData(nameof(SkillChoices))]
    public void Skills_are_chosen_in_order_by_cooldown_trigger_distance_and_sight(
        string scenario, float distance, bool wall, float trigger0, float readyAt0, bool sight0, float trigger1, float readyAt1, bool sight1, string expected)
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        if (wall)
        {
            // The wall goes halfway between the two: for a distance of 1.5 it is centred at z =
            // -0.75, with the enemy at z = -1.5.
            Wall(new Vector3(0f, 0f, -distance * 0.5f), new Vector3(6f, 3f, 0.2f));
        }

        var enemy = room.Enemy(new Vector3(0f, 0f, -distance));
        var attack = AttackOf(enemy);
        attack.SkillSlots = 2;
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = trigger0, NextUseTime = readyAt0, CheckTarget = sight0 });
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = trigger1, NextUseTime = readyAt1, CheckTarget = sight1 });

        // One step is enough because the first decision is taken on the enemy's first frame, with
        // no interval to wait out.
        room.Step();

        // Assert.True is used with a message so that a failure names the scenario and the button
        // actually pressed.
        Assert.True(expected == EnemyInput(enemy).ActiveInput, scenario + ": pressed '" + EnemyInput(enemy).ActiveInput + "'");
    }

    /// <summary>
    /// The expected share of skill 0 is chance0 / (chance0 + chance1): 1 / 4 = 0.25 lies in 0.2 to
    /// 0.3, 3 / 4 = 0.75 lies in 0.7 to 0.8, and 1 / 1 leaves no draw for the skill with chance 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0.2f, 0.3f)]
    [InlineData(3f, 1f, 0.7f, 0.8f)]
    [InlineData(1f, 0f, 1f, 1f)]
    public void With_random_chances_each_usable_skill_is_chosen_in_proportion_to_its_chance(float chance0, float chance1, float least, float most)
    {
        // The fixed seed keeps the drawn share the same from run to run, so the bounds below
        // cannot fail by luck.
        using var room = new AiRoom(seed: 11);
        room.Hero(Vector3.Zero);
        // An interval far shorter than a frame makes each step a new decision, so 800 steps give
        // 800 draws.
        var enemy = room.Enemy(new Vector3(0f, 0f, -1f), ai => ai.MinTimeBetweenAttacks = 0.001f);
        var attack = AttackOf(enemy);
        attack.SkillSlots = 2;
        attack.UseRandomSkillChances = true;
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, Chance = chance0 });
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, Chance = chance1 });
        int first = 0;
        int second = 0;

        for (int i = 0; i < 800; i++)
        {
            room.Step();
            first += EnemyInput(enemy).ActiveInput == "Skill01" ? 1 : 0;
            second += EnemyInput(enemy).ActiveInput == "Skill02" ? 1 : 0;
        }

        // The sum proves that no frame was left without a press and that the plain attack never
        // took a skill's place.
        Assert.Equal(800, first + second);
        Assert.InRange(first / 800f, least, most);
    }

    /// <summary>
    /// The skill's trigger distance of 10 covers the hero at 1, so its chance is what rules it out
    /// here: a total chance of zero must fall through to the attack.
    /// </summary>
    [Fact]
    public void Skills_whose_chances_are_all_zero_are_never_drawn_and_the_enemy_attacks_instead()
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        var enemy = room.Enemy(new Vector3(0f, 0f, -1f));
        var attack = AttackOf(enemy);
        attack.SkillSlots = 1;
        attack.UseRandomSkillChances = true;
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, Chance = 0f });

        room.Step();

        Assert.Equal("Attack", EnemyInput(enemy).ActiveInput);
    }

    [Theory]
    [InlineData(1.5f, true, 2f, false)]
    [InlineData(1.5f, false, 2f, true)]
    [InlineData(2.5f, false, 2f, false)]
    [InlineData(6f, false, 7f, true)]
    public void The_attack_needs_the_hero_in_range_and_in_sight(float distance, bool wall, float range, bool attacks)
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        if (wall)
        {
            Wall(new Vector3(0f, 0f, -0.75f), new Vector3(6f, 3f, 0.2f));
        }

        var enemy = room.Enemy(new Vector3(0f, 0f, -distance), ai => ai.AttackRange = range);
        bool pressed = false;

        // The motor does not displace this enemy, so a hero 2.5 away stays beyond a range of 2 for
        // the whole two seconds. Presses are gathered with |= because the button is down for
        // single frames and would be missed by one look at the end.
        for (int i = 0; i < 100; i++)
        {
            room.Step();
            pressed |= EnemyInput(enemy).GetButton("Attack");
        }

        Assert.Equal(attacks, pressed);
        Assert.Equal(!wall && distance < range, EnemyInput(enemy).TargetInSight && distance < range);
    }

    [Fact]
    public void A_skill_chosen_while_the_enemy_walks_is_lost_and_its_timer_restarts()
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        var enemy = room.Enemy(new Vector3(0f, 0f, -8f), ai => ai.MinTimeBetweenAttacks = 1f);
        var attack = AttackOf(enemy);
        attack.SkillSlots = 1;
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, CheckTarget = false });

        // The first decision comes before the enemy has set off, so the skill is used.
        room.Step();
        // The log counts skills from 0 while the buttons count from 1, so "skill0" is the use of
        // the skill behind "Skill01".
        Assert.Equal(new[] { "skill0" }, room.Log);
        var presses = new List<float>();
        while (room.Now < 2.5f)
        {
            room.Step();
            if (EnemyInput(enemy).GetButton("Skill01"))
            {
                presses.Add(room.Now);
            }
        }

        // Then it walks (the motor stand-in keeps it 8 units off), so the unit root uses none of the later choices,
        // and each next decision waits out the whole interval again.
        Assert.NotEqual(Vector3.Zero, EnemyInput(enemy).MoveVector);
        Assert.Equal(new[] { "skill0" }, room.Log);
        // After the press at 0.02 s the next two fall near 1.02 and 2.02 s; a further one would
        // come after the loop ends at 2.5 s.
        Assert.Equal(2, presses.Count);
        Assert.InRange(presses[0], 1.02f - 1e-3f, 1.02f + (float)Frame);
        Assert.InRange(presses[1] - presses[0], 1f - 1e-3f, 1f + (float)Frame);
    }

    /// <summary>
    /// At 1 unit the enemy is close enough to be striking, at 6 it is still walking, so both kinds
    /// of activity have to end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(6f)]
    public void When_the_hero_dies_the_enemy_stops_and_presses_nothing(float distance)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var enemy = room.Enemy(new Vector3(0f, 0f, -distance));
        room.Step(5);
        // Shows that the AI was at work before the death, by a movement or a path request;
        // otherwise the stillness checked below would prove nothing.
        Assert.True(EnemyInput(enemy).MoveVector != Vector3.Zero || EnemyInput(enemy).LastRepathTime > 0f);

        hero.SetDead();
        // Strikes made while the hero lived are cleared away, so an "attack" found at the end can
        // only have come after his death.
        room.Log.Clear();
        var motor = (Units.RecordingMotor)enemy.Motor!;
        bool pressed = false;
        for (int i = 0; i < 150; i++)
        {
            room.Step();
            pressed |= EnemyInput(enemy).GetButton("Attack");
        }

        Assert.False(pressed);
        Assert.Equal(Vector3.Zero, EnemyInput(enemy).MoveVector);
        // The last move handed to the motor must be zero as well, since a motor left with an older
        // vector would not have been told to stop.
        Assert.Equal(Vector3.Zero, motor.Moves[^1]);
        Assert.DoesNotContain("attack", room.Log);
    }

    public static TheoryData<string> TargetLosses => new() { "goes back to its pool", "is destroyed", "is dropped by the targeting" };

    [Theory]
    [MemberData(nameof(TargetLosses))]
    public void An_enemy_whose_target_goes_away_stands_instead_of_walking_on(string how)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var enemy = room.Enemy(new Vector3(0f, 0f, -6f));
        room.Step(5);
        Assert.Equal(Vector3.UnitZ, EnemyInput(enemy).MoveVector);

        switch (how)
        {
            case "goes back to its pool":
                hero.Owner.SetActive(false);
                break;
            case "is destroyed":
                Engine.Scene.SceneObject.Destroy(hero.Owner);
                break;
            default:
                // Next is set to null before GetTarget is called, so that this call takes up the
                // loss while the hero himself stays active in the scene.
                TargetingOf(enemy).Next = null;
                TargetingOf(enemy).GetTarget();
                break;
        }

        room.Step(3);

        var input = EnemyInput(enemy);
        Assert.Null(input.TargetUnit);
        Assert.Equal(Vector3.Zero, input.MoveVector);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"));
        Assert.Equal(Vector3.Zero, ((Units.RecordingMotor)enemy.Motor!).Moves[^1]);
        Assert.False(input.GetButton("Attack"));
        // Movement is cleared but the facing is kept: the enemy still looks along +Z, the way it
        // was walking from z = -6.
        Assert.Equal(Vector3.UnitZ, input.TurnDirection);
    }

    [Fact]
    public void A_copy_of_an_enemy_decides_like_its_original()
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);
        var original = room.Enemy(new Vector3(0f, 0f, -1f), ai => ai.MinTimeBetweenAttacks = 0.5f);
        var attack = AttackOf(original);
        attack.SkillSlots = 1;
        attack.UseRandomSkillChances = true;
        // The skill is given through SerializedSkills, not the Skills list used elsewhere, because
        // it has to reach the copy made below.
        attack.SerializedSkills = new[] { new ActiveSkill { TriggerDistanceAI = 10f, Chance = 1f } };
        // The original is switched off first, so the copy is the only enemy acting in the room.
        original.Owner.SetActive(false);

        var copy = Engine.Scene.SceneObject.Instantiate(original.Owner);
        copy.SetActive(true);
        var enemy = copy.GetComponent<UnitManager>()!;
        room.Step();

        Assert.Equal("Skill01", EnemyInput(enemy).ActiveInput);
        // A repath time equal to the current time shows that the copy made its own path request on
        // its first step.
        Assert.Equal(room.Now, EnemyInput(enemy).LastRepathTime, 3);
    }

    [Fact]
    public void Steady_decisions_allocate_nothing()
    {
        using var room = new AiRoom();
        room.Hero(Vector3.Zero);

        // Walking in from afar, weighing two skills at every decision (the unit root uses none while it walks).
        var enemy = room.Enemy(new Vector3(0f, 0f, -8f), ai => ai.MinTimeBetweenAttacks = 0.05f);
        var attack = AttackOf(enemy);
        attack.SkillSlots = 2;
        attack.UseRandomSkillChances = true;
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, Chance = 1f, CheckTarget = false });
        attack.Skills.Add(new ActiveSkill { TriggerDistanceAI = 10f, Chance = 2f, CheckTarget = false });
        // Twelve seconds of warm-up let buffers grow and one-time work finish before the
        // measurement.
        room.Step(600);

        long bytes = SteadyState.MinAllocatedBytes(() => room.Step(60));

        Assert.Equal(0, bytes);
        // A frame between decisions has an empty ActiveInput and is let through by the fallback;
        // any press that is present must be one of the two skills.
        Assert.StartsWith("Skill0", EnemyInput(enemy).ActiveInput.Length > 0 ? EnemyInput(enemy).ActiveInput : "Skill0");
    }
}
