using System.Collections;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Units;

/// <summary>One attack of a combo: the action it runs and how it moves the combo on.</summary>
public sealed class Attack
{
    public Attack()
    {
    }

    /// <summary>A copy of every field (buffs that add or replace attacks start from one).</summary>
    public Attack(Attack other)
    {
        Id = other.Id;
        Action = other.Action;
        CountCombo = other.CountCombo;
        ResetCombo = other.ResetCombo;
        Range = other.Range;
        Cancelable = other.Cancelable;
    }

    public string Id = string.Empty;

    public ActionComponent? Action;

    /// <summary>Finishing this attack advances the combo step.</summary>
    public bool CountCombo;

    /// <summary>Finishing this attack starts a new combo.</summary>
    public bool ResetCombo;

    /// <summary>How near a non-unit target must be for the attack to start, in world units.</summary>
    public float Range;

    /// <summary>Movement input and swipes may cancel it.</summary>
    public bool Cancelable = true;
}

/// <summary>An ordered chain of attacks.</summary>
public sealed class Combo
{
    public List<Attack> ComboAttacks = new();

    /// <summary>Seconds after an attack within which the next one continues the chain.</summary>
    public float ResetTime = 0.5f;
}

// TODO(#8): combo stepping, the reset timeout, skills with cooldowns, on-hit and on-attack lists and the
// attack routine. The members below are the surface every caller codes against.

/// <summary>Runs a unit's attacks and skills, one at a time.</summary>
public abstract class UnitAttack : UnitBehaviour
{
    /// <summary>The unit's combos (its weapon's, once one is set).</summary>
    public Combo[] Combos = Array.Empty<Combo>();

    /// <summary>Movement input cancels cancelable attacks, and the unit attacks without a button whenever it stands still with a target.</summary>
    public bool MovementCancelActions;

    /// <summary>While true no new attack or skill starts.</summary>
    public bool Attacking { get; set; }

    public int CurrentCombo { get; protected set; }

    public int CurrentComboStep { get; protected set; }

    /// <summary>The attack being run, or null.</summary>
    public Attack? CurrentAttack { get; protected set; }

    /// <summary>The skill being run, or null.</summary>
    public ActiveSkill? CurrentSkill { get; protected set; }

    /// <summary>The skill templates the unit starts with; each unit gets its own copies in <see cref="Skills"/>.</summary>
    public ActiveSkill[] SerializedSkills = Array.Empty<ActiveSkill>();

    /// <summary>The unit's own skill copies, one per template, made when the unit is created.</summary>
    public List<ActiveSkill> Skills { get; } = new();

    /// <summary>Effects that every hit of this unit runs on the target it hit.</summary>
    public List<ActionComponent> OnHitActions = new();

    /// <summary>Actions a lunge asks for when it starts (see <see cref="TriggerAttackActions"/>).</summary>
    public List<ActionComponent> OnAttackActions = new();

    /// <summary>Skills start on cooldown when the unit spawns or is reset.</summary>
    public bool StartWithCooldown;

    /// <summary>The enemy AI picks among usable skills by their chances instead of taking the first.</summary>
    public bool UseRandomSkillChances;

    /// <summary>How many skills the unit can use (its skill slots hold skills 0 to this − 1).</summary>
    public abstract int SkillCount { get; }

    /// <summary>Starts the next attack of the current combo; does nothing while attacking or without combos.</summary>
    public abstract void TriggerAttack();

    /// <summary>Uses skill <paramref name="skillIndex"/> unless attacking or on cooldown.</summary>
    public abstract void TriggerSkill(int skillIndex);

    /// <summary>Stops the running attack routine and starts one for <paramref name="action"/>.</summary>
    public abstract void TriggerAttack(ActionComponent action, bool countCombo, bool resetCombo);

    /// <summary>Stops the running attack and every action of the unit, and starts a new combo.</summary>
    public abstract void CancelAttack();

    /// <summary>Step 0 of a random combo.</summary>
    public abstract void ResetCombo();

    /// <summary>A routine body that starts every <see cref="OnAttackActions"/> entry at once and ends when all have ended.</summary>
    public abstract IEnumerator TriggerAttackActions();
}
