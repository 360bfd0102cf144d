/*
 * Checks how a unit's attack component starts, refuses, cancels and announces attacks and skills,
 * in simulated time that advances only when a test steps it. Each test builds a fighter through
 * the shared fixture, setting combos and skills in the `attack` callback before the unit is built,
 * then triggers actions and steps frames. The actions are mostly `Probe` objects, whose recorded
 * calls, ends and terminations show what really ran. Frames last 1/64 s and a swing 0.25 s, so 16
 * frames make one swing and expected times can be worked out exactly.
 */
using System.Globalization;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>Combos, their reset timer and skills with cooldowns, read as timelines of one fighter.</summary>
public sealed class AttackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// runtime with the clock at zero.
    /// </summary>
    private readonly CombatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One fighter with a combo of three counting attacks (each 0.25 s, reset time 0.5 s) and one skill (0.25 s,
    /// cooldown 2 s). Script: "a" attacks once free and writes the step that ran ("-" when nothing ran), "s" uses
    /// the skill once free ("s" ran, "x" refused), "wN" waits N seconds after the running attack ends, "r"
    /// resets the unit as its pool does.
    /// </summary>
    [Theory]
    [InlineData("a a a a", "0 1 2 0", -1, false)]
    [InlineData("a w0.4 a", "0 1", -1, false)]
    [InlineData("a w0.6 a", "0 0", -1, false)]
    [InlineData("a w0.45 a", "0 1", -1, false)]
    [InlineData("a w0.55 a", "0 0", -1, false)]
    [InlineData("a a w0.4 a", "0 1 2", -1, false)]
    [InlineData("a a a", "0 1 0", 1, false)]
    [InlineData("a s w0.4 a", "0 s 1", -1, false)]
    [InlineData("a s w0.6 a", "0 s 0", -1, false)]
    [InlineData("s w0.5 s w1.5 s", "s x s", -1, false)]
    [InlineData("s w1.5 s w0.6 s", "x x s", -1, true)]
    [InlineData("w1.0 r w1.9 s w0.2 s", "x s", -1, true)]
    public void Attack_timeline(string script, string expected, int resetAt, bool startWithCooldown)
    {
        // In "a s w0.4 a" the last attack comes 0.65 s after the first ended but 0.4 s after the
        // skill did, and still runs step 1: the 0.5 s reset time counts from the skill's end. In
        // the last row the reset at 1.0 restarts the 2 s cooldown, so 2.9 is refused and 3.1 runs.
        var unit = _fx.Fighter(attack: a =>
        {
            a.Combos = new[] { CombatFixture.Combo(a.Owner, new[] { 1f, 1f, 1f }, resetAt) };
            a.SerializedSkills = new[] { CombatFixture.Skill(cooldown: 2f) };
            a.StartWithCooldown = startWithCooldown;
        });
        var attack = unit.Attacker!;
        var swings = attack.Combos[0].ComboAttacks.Select(x => (Probe)x.Action!).ToArray();
        var skill = (Probe)attack.Skills[0].Action!;

        var seen = new List<string>();
        foreach (string step in script.Split(' '))
        {
            if (step == "r")
            {
                // Takes no time and doesn't wait for a running attack, unlike the other steps.
                attack.Reset();
                continue;
            }

            // Waiting here first makes "wN" count from the end of the swing, not from its start.
            _fx.StepUntilFree(attack);
            if (step[0] == 'w')
            {
                // The invariant culture keeps "0.4" readable on machines that write decimals with
                // a comma.
                _fx.StepTo(_fx.Time + float.Parse(step.AsSpan(1), CultureInfo.InvariantCulture));
            }
            else if (step == "a")
            {
                int[] before = swings.Select(p => p.Calls.Count).ToArray();
                attack.TriggerAttack();
                // No frame passes between the trigger and this count, so an attack must call its
                // action at once to be seen. The index of the probe whose count grew is the combo
                // step.
                int ran = Array.FindIndex(swings, p => p.Calls.Count > before[Array.IndexOf(swings, p)]);
                seen.Add(ran < 0 ? "-" : ran.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                int before = skill.Calls.Count;
                attack.TriggerSkill(0);
                seen.Add(skill.Calls.Count > before ? "s" : "x");
            }
        }

        Assert.Equal(expected, string.Join(' ', seen));
        Assert.All(swings.SelectMany(p => p.Calls).Concat(skill.Calls), call => Assert.True(
            call.Root == unit.Owner && call.Origin == unit.Owner && call.Target == unit.Owner && call.ExtraData.IsEmpty));
    }

    [Fact]
    public void While_an_attack_runs_neither_a_next_attack_nor_a_skill_starts_and_the_skill_keeps_its_cooldown()
    {
        var unit = _fx.Fighter(attack: a =>
        {
            a.Combos = new[] { CombatFixture.Combo(a.Owner, new[] { 1f, 1f }) };
            a.SerializedSkills = new[] { CombatFixture.Skill(cooldown: 2f) };
        });
        var attack = unit.Attacker!;
        attack.TriggerAttack();
        var running = attack.CurrentAttack;

        // Four frames are 0.0625 s, well inside the 0.25 s swing, so both triggers below arrive
        // while it runs.
        _fx.Host.Step(4);
        attack.TriggerAttack();
        attack.TriggerSkill(0);

        Assert.True(attack.Attacking);
        Assert.Same(running, attack.CurrentAttack);
        Assert.Null(attack.CurrentSkill);
        // Zero means the refused press did not start the 2 s cooldown.
        Assert.Equal(0f, attack.Skills[0].NextUseTime);
        Assert.Single(((Probe)running!.Action!).Calls);
        Assert.Empty(((Probe)attack.Combos[0].ComboAttacks[1].Action!).Calls);
    }

    [Fact]
    public void A_unit_put_away_in_the_middle_of_an_attack_is_free_to_attack_when_it_comes_back()
    {
        var unit = _fx.Fighter(attack: a => a.Combos = new[] { CombatFixture.Combo(a.Owner, new[] { 1f, 1f }) });
        var attack = unit.Attacker!;
        attack.TriggerAttack();
        _fx.Host.Step(4);

        unit.Owner.SetActive(false);
        // 40 frames are 0.625 s, longer than both the swing and the 0.5 s combo reset time.
        _fx.Host.Step(40);
        unit.Owner.SetActive(true);
        attack.TriggerAttack();

        Assert.True(attack.Attacking);
        Assert.Equal("Attack1", attack.CurrentAttack!.Id);
        // The id alone would also match an attack left over from before; the second call proves
        // that a new one started.
        Assert.Equal(2, ((Probe)attack.CurrentAttack.Action!).Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_heros_skills_are_announced(bool hero)
    {
        var unit = _fx.Fighter(attack: a => a.SerializedSkills = new[] { CombatFixture.Skill(cooldown: 2f) });
        if (hero)
        {
            GameRules.SetPlayerUnit(unit, false);
        }

        var heard = new List<ActiveSkill>();
        // The listener has to be in place before the trigger, and no frame is stepped afterwards,
        // so the message must go out during the call itself.
        Messenger.AddListener<ActiveSkill>(MessageTypes.Player.Skill.SkillUsed, heard.Add);

        unit.Attacker!.TriggerSkill(0);

        Assert.Equal(hero ? new[] { unit.Attacker.Skills[0] } : Array.Empty<ActiveSkill>(), heard);
    }

    [Fact]
    public void A_unit_with_several_combos_starts_each_new_one_at_random_from_its_first_attack()
    {
        var unit = _fx.Fighter(attack: a =>
        {
            // With one attack per combo, each swing completes its combo and the next pass needs a
            // new pick.
            a.Combos = new[] { CombatFixture.Combo(a.Owner, new[] { 1f }), CombatFixture.Combo(a.Owner, new[] { 1f }) };
        });
        var attack = unit.Attacker!;
        var chosen = new List<int>();
        // If both combos are equally likely, 16 picks would miss one of them about once in 32768
        // runs.
        for (int i = 0; i < 16; i++)
        {
            _fx.StepUntilFree(attack);
            Assert.Equal(0, attack.CurrentComboStep);
            chosen.Add(attack.CurrentCombo);
            attack.TriggerAttack();
        }

        Assert.Contains(0, chosen);
        Assert.Contains(1, chosen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fighter_without_combos_or_skills_is_never_attacking(bool withSkillSlotPressed)
    {
        // No template is registered under this path, so the skill slot exists but its action stays
        // null.
        var unit = _fx.Fighter(attack: a => a.SerializedSkills = new[] { CombatFixture.Skill(1f, path: "Skills/Missing") });
        var attack = unit.Attacker!;

        attack.TriggerAttack();
        if (withSkillSlotPressed)
        {
            attack.TriggerSkill(0);
            // The unit has one skill, so slot 5 lies outside the list and must be ignored without
            // an exception.
            attack.TriggerSkill(5);
        }

        _fx.Host.Step();
        Assert.False(attack.Attacking);
        Assert.Null(attack.Skills[0].Action);
        Assert.Equal(0f, attack.Skills[0].NextUseTime);
        // Expected in both cases, so the warning doesn't depend on the slot being pressed.
        Assert.Contains(_fx.Warnings, w => w.Contains("Skills/Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_ends_the_attack_and_every_action_of_the_unit_but_those_kept_on_a_cancel_and_starts_a_new_combo()
    {
        var unit = _fx.Fighter(attack: a => a.Combos = new[] { CombatFixture.Combo(a.Owner, new[] { 1f, 1f, 1f }) });
        var attack = unit.Attacker!;
        var other = ActionGraph.Add(unit.Owner, Probe.Lasting(2f));
        var kept = ActionGraph.Add(unit.Owner, new Probe { Seconds = 2f, KeptOnCancel = true });
        var hidden = ActionGraph.Add(unit.Owner, new Probe());
        // An action on an inactive object must be passed over by the cancel, hence the zero
        // terminations below.
        hidden.Owner.SetActive(false);
        other.StartRoutine(other.TriggerAsync(unit.Owner, unit.Owner, unit.Owner, ExtraData.Empty));
        kept.StartRoutine(kept.TriggerAsync(unit.Owner, unit.Owner, unit.Owner, ExtraData.Empty));
        attack.TriggerAttack();
        _fx.StepUntilFree(attack);
        attack.TriggerAttack();
        // Taken before the cancel, which clears `CurrentAttack`.
        var second = (Probe)attack.CurrentAttack!.Action!;
        _fx.Host.Step(4);

        attack.CancelAttack();
        // By 3.0 s the 2 s actions would have ended by themselves, so an empty `Ends` shows they
        // were really stopped, while `kept` ran to its end.
        _fx.StepTo(3.0);

        Assert.False(attack.Attacking);
        Assert.Null(attack.CurrentAttack);
        Assert.Equal(0, attack.CurrentComboStep);
        Assert.Empty(second.Ends);
        Assert.Empty(other.Ends);
        Assert.Equal(1, second.Terminations);
        Assert.Equal(1, other.Terminations);
        Assert.Equal((0, 1), (kept.Terminations, kept.Ends.Count));
        Assert.Equal(0, hidden.Terminations);
    }

    [Fact]
    public void A_lunge_starts_every_on_attack_action_at_once_and_goes_on_when_the_last_has_ended()
    {
        var unit = _fx.Fighter();
        var attack = unit.Attacker!;
        var quick = ActionGraph.Add(unit.Owner, Probe.Lasting(0.25f));
        var slow = ActionGraph.Add(unit.Owner, Probe.Lasting(1f));
        attack.OnAttackActions.Add(slow);
        // The short action is added last on purpose: waiting only for the last entry would end the
        // lunge at 0.25 s instead of 1 s.
        attack.OnAttackActions.Add(quick);

        var lunge = _fx.Run(attack.TriggerAttackActions());
        _fx.StepTo(2.0);

        Assert.Equal(new[] { 0f, 0f }, new[] { slow.Calls[0].At, quick.Calls[0].At });
        Assert.Equal(unit.Owner, slow.Calls[0].Root);

        // A routine that waits on another resumes on the frame it finds it over.
        Assert.InRange(lunge.EndedAt!.Value, 1f, 1f + (float)CombatFixture.Frame);
    }

    [Fact]
    public void Each_unit_uses_its_own_copy_of_a_skill_whose_action_is_built_under_it()
    {
        var template = CombatFixture.Skill(cooldown: 10f);
        template.CurrentLevel = 20;
        var first = _fx.Fighter(attack: a => a.SerializedSkills = new[] { template }, name: "first");
        var second = _fx.Fighter(attack: a => a.SerializedSkills = new[] { template }, name: "second");
        var mine = first.Attacker!.Skills[0];

        // The second unit gets no such call yet has its action below, so this one is an extra
        // build. The single `Probe` found under the first unit shows that it leaves no duplicate.
        mine.InitializeActionInstance(first.Transform);
        _fx.Host.Step();

        Assert.NotSame(template, mine);
        Assert.NotSame(mine, second.Attacker!.Skills[0]);
        // The copy takes over level 20, where the cooldown is down to 5 s; at level 1 it is the
        // full 10 s.
        Assert.Equal(5f, mine.Cooldown, 4);
        Assert.Equal(10f, template.GetCooldownForLevel(1), 4);
        Assert.Null(template.Action);
        var built = new List<Probe>();
        first.Owner.GetComponentsInChildren(built);
        Assert.Single(built);
        Assert.True(mine.Action!.Transform.IsChildOf(first.Transform));
        Assert.True(second.Attacker.Skills[0].Action!.Transform.IsChildOf(second.Transform));
    }

}
