using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Units;

/// <summary>
/// Runs a unit's attacks and skills, one at a time. An attack runs its action inline in the attack routine;
/// when the action ends the combo step moves on, and when no further attack follows within the combo's reset
/// time a new combo starts. Everything an attack does happens inside its action; this component only
/// sequences. Skill cooldowns are absolute game times, so they run on whatever the unit does meanwhile.
/// </summary>
public class UnitAttack : UnitBehaviour
{
    /// <summary>The unit's combos (its weapon's, once one is set).</summary>
    public Combo[] Combos = Array.Empty<Combo>();

    /// <summary>Movement input cancels cancelable attacks, and the unit attacks without a button whenever it stands still with a target.</summary>
    public bool MovementCancelActions;

    /// <summary>The skill templates the unit starts with; each unit gets its own copies in <see cref="Skills"/>.</summary>
    public ActiveSkill[] SerializedSkills = Array.Empty<ActiveSkill>();

    /// <summary>Effects that every hit of this unit runs on the target it hit.</summary>
    public List<ActionComponent> OnHitActions = new();

    /// <summary>Actions a lunge asks for when it starts (see <see cref="TriggerAttackActions"/>).</summary>
    public List<ActionComponent> OnAttackActions = new();

    /// <summary>Skills start on cooldown when the unit spawns or is reset.</summary>
    public bool StartWithCooldown;

    /// <summary>The enemy AI picks among usable skills by their chances instead of taking the first.</summary>
    public bool UseRandomSkillChances;

    [NotCopied]
    private Routine? _attackRoutine;

    [NotCopied]
    private bool _cancelling;

    /// <summary>While true no new attack or skill starts.</summary>
    public bool Attacking { get; set; }

    public int CurrentCombo { get; protected set; }

    public int CurrentComboStep { get; protected set; }

    /// <summary>The attack being run, or null.</summary>
    public Attack? CurrentAttack { get; protected set; }

    /// <summary>The skill being run, or null.</summary>
    public ActiveSkill? CurrentSkill { get; protected set; }

    /// <summary>The unit's own skill copies, one per template, made when the unit is created.</summary>
    public List<ActiveSkill> Skills { get; } = new();

    /// <summary>How many skills the unit can use (its skill slots hold skills 0 to this − 1).</summary>
    public virtual int SkillCount => Skills.Count;

    /// <summary>
    /// Starts the next attack of the current combo; does nothing while attacking, without combos, or when the
    /// attack at the current step has no action. A step left past the end of a combo that was shortened since
    /// starts a new combo first.
    /// </summary>
    public virtual void TriggerAttack()
    {
        if (Attacking || Combos.Length == 0)
        {
            return;
        }

        var attack = AttackAtStep();
        if (attack is null)
        {
            ResetCombo();
            attack = AttackAtStep();
        }

        if (attack is null || !attack.Action.Exists())
        {
            return;
        }

        CurrentAttack = attack;
        TriggerAttack(attack.Action, attack.CountCombo, attack.ResetCombo);
    }

    /// <summary>
    /// Uses skill <paramref name="skillIndex"/>: refused while attacking, while the skill is on cooldown (the
    /// cooldown is then not extended) and for a skill without a built action. A used skill is on cooldown until
    /// now + its cooldown and neither advances nor resets the combo.
    /// </summary>
    public virtual void TriggerSkill(int skillIndex)
    {
        if (Attacking || (uint)skillIndex >= (uint)Skills.Count)
        {
            return;
        }

        var skill = Skills[skillIndex];
        float now = Owner.Runtime.Time.Time;
        if (skill is null || now < skill.NextUseTime || !skill.Action.Exists())
        {
            return;
        }

        skill.NextUseTime = now + skill.Cooldown;
        CurrentSkill = skill;
        if (Unit is { } unit)
        {
            GameRules.SkillUsed(unit, skill);
        }

        TriggerAttack(skill.Action, false, false);
    }

    /// <summary>
    /// Stops the running attack routine (and with it a pending combo reset) and starts one for
    /// <paramref name="action"/>: the unit is attacking until the action ends, then the combo moves on as the
    /// two flags say. The action's first step runs inside this call. A destroyed action starts nothing.
    /// </summary>
    public virtual void TriggerAttack(ActionComponent action, bool countCombo, bool resetCombo)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!action.Exists())
        {
            return;
        }

        StopAttackRoutine();
        _attackRoutine = StartRoutine(AttackRun.Start(this, action, countCombo, resetCombo));
    }

    /// <summary>
    /// Stops the running attack, every routine this component runs for it and every action of the unit and its
    /// active descendants except those kept on an attack cancel, then starts a new combo.
    /// </summary>
    public virtual void CancelAttack()
    {
        // The on-attack actions run as routines of this component, so they end with the attack.
        StopAttackRoutine();
        StopAllRoutines();

        // An action's termination may cancel again; the first cancel already covers every action.
        if (!_cancelling)
        {
            _cancelling = true;
            var scratch = ScratchLists<ActionComponent>.Rent();
            try
            {
                ActionComponent.CancelActions(Owner, scratch, attackCancel: true, activeOnly: true);
            }
            finally
            {
                ScratchLists<ActionComponent>.Return(scratch);
                _cancelling = false;
            }
        }

        ClearAttack();
        ResetCombo();
    }

    /// <summary>Step 0 of a combo chosen uniformly at random (a unit with one combo always starts it).</summary>
    public virtual void ResetCombo()
    {
        CurrentComboStep = 0;
        int count = Combos.Length;
        CurrentCombo = count > 1 ? Owner.Runtime.Random.Range(0, count) : 0;
    }

    /// <summary>
    /// A routine body that starts every <see cref="OnAttackActions"/> entry at once, each as a routine of this
    /// component with the unit as root, origin and target, and ends when all have ended (waited for in list
    /// order). Yield it inline; it allocates nothing once warm.
    /// </summary>
    public virtual IEnumerator TriggerAttackActions()
        => StartAllAndWait.Start(this, OnAttackActions, new ActionContext(Owner, Owner, Owner, ExtraData.Empty));

    /// <summary>
    /// For pool reuse and revival: a new combo, not attacking, and every skill's next use as on creation. It
    /// does not stop a running routine (the unit's death or deactivation already did).
    /// </summary>
    public override void Reset()
    {
        ResetCombo();
        ClearAttack();
        SetSkillCooldowns();
    }

    /// <summary>On creation: a new combo and the unit's own copy of every skill, its action built under the unit.</summary>
    protected override void Awake()
    {
        ResetCombo();
        BuildSkills();
    }

    /// <summary>A deactivated unit's routines are gone, so nothing would ever end the attack they were running.</summary>
    protected override void OnDisable()
    {
        // Disabling only this component leaves its routines running; the attack then ends as usual.
        if (Attacking && !Owner.ActiveInHierarchy)
        {
            ClearAttack();
            ResetCombo();
        }
    }

    /// <summary>Stops the attack routine; its body hears of the stop and goes back to its pool.</summary>
    private void StopAttackRoutine()
    {
        StopRoutine(_attackRoutine);
        _attackRoutine = null;
    }

    private void BuildSkills()
    {
        // A copy of a live unit carries the original's list; this unit makes its own.
        Skills.Clear();
        for (int i = 0; i < SerializedSkills.Length; i++)
        {
            var template = SerializedSkills[i];
            if (template is null)
            {
                continue;
            }

            var skill = template.Copy();
            skill.InitializeActionInstance(Transform);
            Skills.Add(skill);
        }

        SetSkillCooldowns();
    }

    private void SetSkillCooldowns()
    {
        float now = Owner.Runtime.Time.Time;
        for (int i = 0; i < Skills.Count; i++)
        {
            Skills[i].NextUseTime = StartWithCooldown ? now + Skills[i].Cooldown : 0f;
        }
    }

    private Attack? AttackAtStep()
    {
        var combo = ComboAt(CurrentCombo);
        int step = CurrentComboStep;
        return combo is not null && (uint)step < (uint)combo.ComboAttacks.Count ? combo.ComboAttacks[step] : null;
    }

    private Combo? ComboAt(int index) => (uint)index < (uint)Combos.Length ? Combos[index] : null;

    private void ClearAttack()
    {
        Attacking = false;
        CurrentAttack = null;
        CurrentSkill = null;
    }

    /// <summary>The end of an attack's action: the combo moves on; true when the chain waits for a next attack.</summary>
    private bool FinishAttack(bool countCombo, bool resetCombo, out float resetTime)
    {
        if (countCombo)
        {
            CurrentComboStep++;
            var combo = ComboAt(CurrentCombo);
            if (combo is null || CurrentComboStep >= combo.ComboAttacks.Count)
            {
                ResetCombo();
            }
        }

        if (resetCombo)
        {
            ResetCombo();
        }

        ClearAttack();
        resetTime = ComboAt(CurrentCombo)?.ResetTime ?? 0f;
        return CurrentComboStep > 0;
    }

    /// <summary>The attack routine: the action inline, the combo bookkeeping, then the wait for a next attack.</summary>
    private sealed class AttackRun : ActionRoutine<AttackRun>
    {
        private const int Starting = 0;
        private const int Running = 1;
        private const int WaitingForNext = 2;

        private UnitAttack? _attacker;
        private ActionComponent? _action;
        private bool _countCombo;
        private bool _resetCombo;
        private int _phase;

        public static AttackRun Start(UnitAttack attacker, ActionComponent action, bool countCombo, bool resetCombo)
        {
            var body = Rent();
            body._attacker = attacker;
            body._action = action;
            body._countCombo = countCombo;
            body._resetCombo = resetCombo;
            body._phase = Starting;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var attacker = _attacker!;
            switch (_phase)
            {
                case Starting:
                    {
                        attacker.Attacking = true;
                        _phase = Running;
                        var unit = attacker.Owner;
                        wait = _action!.TriggerAsync(unit, unit, unit, ExtraData.Empty);
                        return true;
                    }

                case Running:
                    if (attacker.FinishAttack(_countCombo, _resetCombo, out float resetTime))
                    {
                        _phase = WaitingForNext;
                        wait = Wait.Seconds(resetTime);
                        return true;
                    }

                    break;

                default:
                    // No attack came within the reset time; one that came would have stopped this routine.
                    attacker.ResetCombo();
                    break;
            }

            wait = null;
            return false;
        }

        protected override void Clear()
        {
            _attacker = null;
            _action = null;
        }
    }
}
