/*
 * Hosts one unit in a headless runtime, with its motor, attack, input, animator and sound replaced
 * by subclasses that note what they are asked. Create makes the host, calls Build and steps one
 * frame. Build hands the fixture's single Log list to those recorders, so entries from different
 * parts land in the order they happened. Moves, turns, damage numbers and action triggers go into
 * typed lists instead, for tests that need values. FixedTargeting, RecordingAction and
 * RecordingDamageNumbers are not installed by Build; a test adds them itself.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A headless runtime with one unit built the way templates build them: stats, health, states and the
/// recording stand-ins for the parts later issues build. Every stand-in writes what it was asked into
/// <see cref="Log"/>, so tests read the order of a flow.
/// </summary>
internal sealed class UnitFixture : IDisposable
{
    private UnitFixture(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public List<string> Log { get; } = new();

    public UnitManager Unit { get; private set; } = null!;

    public UnitStats Stats => Unit.Stats!;

    public UnitHealth Health => Unit.Health!;

    public UnitStates States => Unit.States!;

    /// <summary>
    /// The cast holds because Build adds a RecordingAttack. If extra parts lead the unit to another
    /// attacker, this throws InvalidCastException; Motor and Input work the same way.
    /// </summary>
    public RecordingAttack Attack => (RecordingAttack)Unit.Attacker!;

    public RecordingMotor Motor => (RecordingMotor)Unit.Motor!;

    public ScriptedInput Input => (ScriptedInput)Unit.Input!;

    public static UnitFixture Create(params StatModifier[] baseStats) => Create(baseStats, null);

    public static UnitFixture Create(StatModifier[] baseStats, Action<SceneObject>? extra, string name = "unit", double frameSeconds = 0.02)
    {
        var fixture = new UnitFixture(new HeadlessHost(frameSeconds: frameSeconds));
        // Build is an instance method because it needs the host's runtime and the log, so Unit
        // stays null until this assignment.
        fixture.Unit = fixture.Build(baseStats, extra, name);

        // One frame so that every first-frame hook (health, level scaling) has run, as in play.
        fixture.Host.Step();
        return fixture;
    }

    public static StatModifier Set(StatType stat, float value) => new(stat, StatModifierOperation.Set, value);

    /// <summary>A unit object built in one batch, so every Awake sees all of its siblings.</summary>
    public UnitManager Build(StatModifier[] baseStats, Action<SceneObject>? extra, string name = "unit", bool playerHealth = false)
    {
        var log = Log;
        // The extra parts run after all the recorders but before UnitBuilder adds the UnitManager,
        // so the manager wakes with them already on the object.
        var unit = UnitBuilder.Named(name)
            .Stats(baseStats)
            .With(playerHealth ? new PlayerHealth() : new UnitHealth())
            .With<UnitStates>()
            .With(new RecordingMotor(log))
            .With(new RecordingAttack(log))
            .With(new ScriptedInput(log))
            .With(new RecordingAnimator(log))
            .With(new RecordingSound(log))
            .Then(obj => extra?.Invoke(obj))
            .Build(Host.Runtime);
        // Points the unit at the recorder once the batch is done, so sounds are logged whatever
        // the unit chose while waking.
        unit.Sound = unit.Owner.GetComponent<RecordingSound>();
        return unit;
    }

    /// <summary>Steps whole frames until game time reaches <paramref name="seconds"/>.</summary>
    public void StepTo(float seconds)
    {
        // The slack absorbs rounding in the summed frame times. With 0.02 s frames and a target of
        // 0.1, five steps may add up to slightly less than 0.1; the limit of 0.0999 stops there
        // instead of running a sixth. A target already reached steps nothing.
        while (Host.Runtime.Time.Time < seconds - 1e-4f)
        {
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class RecordingMotor : UnitMotor
{
    private readonly List<string> _log;

    public RecordingMotor(List<string> log) => _log = log;

    public List<Vector3> Moves { get; } = new();

    public List<(Vector3 Direction, bool Force)> Turns { get; } = new();

    public override void Move(Vector3 direction) => Moves.Add(direction);

    /// <summary>
    /// The useTransform flag is not recorded, so a test cannot tell the two ways of turning apart.
    /// </summary>
    public override void Turn(Vector3 turnDir, bool useTransform, bool force) => Turns.Add((turnDir, force));

    /// <summary>
    /// Only logs: Moves and Turns keep their entries across a reset.
    /// </summary>
    public override void Reset() => _log.Add("motor.reset");
}

internal sealed class RecordingAttack : UnitAttack
{
    private readonly List<string> _log;

    public RecordingAttack(List<string> log) => _log = log;

    public int SkillSlots { get; set; }

    /// <summary>
    /// Zero until a test sets SkillSlots, so a fresh unit reports no skills.
    /// </summary>
    public override int SkillCount => SkillSlots;

    public override void TriggerAttack() => _log.Add("attack");

    public override void TriggerSkill(int skillIndex) => _log.Add("skill" + skillIndex);

    /// <summary>
    /// Ends the attack that StartAttack began by clearing Attacking; CurrentAttack keeps its last
    /// value.
    /// </summary>
    public override void CancelAttack()
    {
        _log.Add("cancel");
        Attacking = false;
    }

    /// <summary>
    /// Logs the action's owner after a space, which keeps it distinct from the bare "attack" of the
    /// overload without arguments.
    /// </summary>
    public override void TriggerAttack(ActionComponent action, bool countCombo, bool resetCombo) => _log.Add("attack " + action.Owner.Name);

    /// <summary>
    /// Puts the unit in mid-attack without a log entry, so the log holds only what the code under
    /// test asked for.
    /// </summary>
    public void StartAttack(Attack attack)
    {
        Attacking = true;
        CurrentAttack = attack;
    }

    public override void Reset() => _log.Add("attack.reset");
}

/// <summary>An input whose axes and buttons a test sets; presses and releases are logged.</summary>
internal sealed class ScriptedInput : UnitInput
{
    private readonly List<string> _log;

    public ScriptedInput(List<string> log) => _log = log;

    public Dictionary<string, float> Axes { get; } = new();

    public HashSet<string> Held { get; } = new();

    public override float GetAxisRaw(string axisName) => Axes.TryGetValue(axisName, out float v) ? v : 0f;

    public override bool GetButton(string buttonName) => Held.Contains(buttonName);

    /// <summary>
    /// Each call is logged, even a repeated press, while the set holds a button once. Adding to
    /// Held directly presses a button without a log entry.
    /// </summary>
    public override void SetButton(string buttonName, bool value)
    {
        _log.Add((value ? "press " : "release ") + buttonName);
        if (value)
        {
            Held.Add(buttonName);
        }
        else
        {
            Held.Remove(buttonName);
        }
    }

    /// <summary>
    /// Axes and Held survive a reset, so scripted input stays in force until the test changes it.
    /// </summary>
    public override void Reset() => _log.Add("input.reset");
}

internal sealed class RecordingAnimator : UnitAnimator
{
    private readonly List<string> _log;

    public RecordingAnimator(List<string> log) => _log = log;

    public override void PlayDamage(DamageType type) => _log.Add("anim.damage " + type);

    public override void PlayDeath() => _log.Add("anim.death");

    /// <summary>
    /// The invariant culture keeps the entry the same on every machine: 1.5 is logged as "1.5", not
    /// "1,5".
    /// </summary>
    public override void PlayFreeze(float duration) => _log.Add("anim.freeze " + duration.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override void ForcePlay(string name, int layer, float normalizedTime, float transitionDuration) => _log.Add("anim.play " + name);

    public override void StopDamageAnimations() => _log.Add("anim.stop");

    public override void Reset() => _log.Add("animator.reset");
}

internal sealed class RecordingSound : UnitSound
{
    private readonly List<string> _log;

    public RecordingSound(List<string> log) => _log = log;

    public override void PlayDamage() => _log.Add("sound.damage");

    public override void PlayDeath() => _log.Add("sound.death");
}

internal sealed class RecordingDamageNumbers : IDamageNumbers
{
    public List<(float Damage, DamageType Type, float Scale)> Shown { get; } = new();

    public void ShowDamageText(float damage, Vector3 position, DamageType type, float scale) => Shown.Add((damage, type, scale));
}

/// <summary>Targets whatever the test says; logs its reset.</summary>
internal sealed class FixedTargeting : UnitTargeting
{
    private readonly List<string> _log;

    public FixedTargeting(List<string> log) => _log = log;

    public SceneObject? Next { get; set; }

    /// <summary>
    /// Goes through the base class's SetTarget and returns CurrentTarget rather than Next, so the
    /// caller gets what the base class holds after the change.
    /// </summary>
    public override SceneObject? GetTarget()
    {
        SetTarget(Next);
        return CurrentTarget;
    }

    public override void Reset() => _log.Add("targeting.reset");
}

/// <summary>An action that records each trigger with its context.</summary>
internal sealed class RecordingAction : ActionComponent
{
    /// <summary>Every trigger's context; an empty value is recorded as null.</summary>
    public List<(SceneObject Root, SceneObject Origin, SceneObject Target)> Triggers { get; } = new();

    public int Terminations { get; private set; }

    public Action? OnTrigger { get; set; }

    public override IReadOnlyList<IAction> NestedActions => Array.Empty<IAction>();

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // The exclamation marks only silence the compiler, so readers of Triggers must expect
        // nulls. The entry is added before OnTrigger runs, so a callback already sees its own
        // trigger in the list.
        Triggers.Add((root!, origin!, target!));
        OnTrigger?.Invoke();
    }

    public override void Terminate() => Terminations++;
}
