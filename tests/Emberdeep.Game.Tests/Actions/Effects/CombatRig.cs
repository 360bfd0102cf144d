using Emberdeep.Game.Tests.Units;
using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Effects;

/// <summary>
/// A headless runtime whose frames last 1/64 s (game time adds up exactly), with fighters built as templates
/// build units: stats, health, states, the real motor and knock-back, targeting, and small stand-ins for the
/// attack and the animator that record what actions ask of them. Warnings and errors of the log are kept.
/// </summary>
internal sealed class CombatRig : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public CombatRig(int seed = 1)
    {
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Problems.Add(line);
            }
        });
        Host = new HeadlessHost(seed, Frame, log);
    }

    public HeadlessHost Host { get; }

    public float Time => Host.Runtime.Time.Time;

    public List<string> Problems { get; } = new();

    public static StatModifier Set(StatType stat, float value) => new(stat, StatModifierOperation.Set, value);

    /// <summary>
    /// A fighter standing at <paramref name="at"/> facing +z, at full health, one frame after it was made. With <paramref name="body"/> it has
    /// the templates' capsule (radius 0.4, height 1.8, standing on its origin) and an upright rigid body.
    /// </summary>
    public Fighter Unit(string name = "unit", Vector3 at = default, float attackSpeed = 1f, int layer = Layers.Enemies, bool body = false, params StatModifier[] stats)
    {
        var speed = Set(StatType.AtkSpeed, attackSpeed);
        var builder = UnitBuilder.Named(name).OnLayer(layer).At(at);
        if (body)
        {
            builder.Capsule(0.4f, 1.8f).Body(80f);
        }

        var unit = builder
            .Stats([speed, Set(StatType.Health, 100f), .. stats])
            .With<RecordingHealth>()
            .With<UnitStates>()
            .With<UnitMotor>()
            .With<UnitPhysics>()
            .With<TestAttack>()
            .With<TestAnimator>()
            .With<UnitTargeting>()
            .Build(Host.Runtime);

        // One frame, so every first-frame hook (health fills up in its Start) has run, as in play.
        Host.Step();
        return new Fighter(unit, speed);
    }

    /// <summary>A damageable object that is not a unit, with a box collider of <paramref name="size"/> centred on it.</summary>
    public static DamageRecorder Prop(string name, Vector3 at, Vector3 size, int layer = Layers.Destructables)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj.AddComponent<DamageRecorder>();
    }

    public static SceneObject Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>Runs <paramref name="body"/> inline in a routine of its own, as a unit's attack runs its action.</summary>
    public BodyRunner Run(IEnumerator body)
    {
        var runner = new SceneObject("runner").AddComponent<BodyRunner>();
        runner.Begin(body);
        return runner;
    }

    public void StepTo(double seconds)
    {
        while (Time < seconds - 1e-6)
        {
            Host.Step();
        }
    }

    public void StepFor(double seconds) => StepTo(Time + seconds);

    public void Dispose() => Host.Dispose();
}

internal sealed record Fighter(UnitManager Unit, StatModifier SpeedModifier)
{
    public SceneObject Object => Unit.Owner;

    public TestAttack Attack => (TestAttack)Unit.Attacker!;

    public TestAnimator Animator => (TestAnimator)Unit.Animator!;

    public RecordingHealth Health => (RecordingHealth)Unit.Health!;

    public UnitMotor Motor => Unit.Motor!;

    public UnitPhysics Physics => Object.GetComponent<UnitPhysics>()!;

    public UnitTargeting Targeting => Object.GetComponent<UnitTargeting>()!;

    public Vector3 Position => Unit.Transform.Position;

    public float AttackSpeed
    {
        get => SpeedModifier.Value;
        set => SpeedModifier.Value = value;
    }
}

internal sealed class BodyRunner : Component
{
    public float? EndedAt { get; private set; }

    public void Begin(IEnumerator body) => StartRoutine(RunInline(body));

    private IEnumerator RunInline(IEnumerator body)
    {
        yield return body;
        EndedAt = Owner.Runtime.Time.Time;
    }
}

/// <summary>An attack component that runs nothing by itself: tests set what it is running, and it records cancels.</summary>
internal sealed class TestAttack : UnitAttack
{
    private readonly List<ActionComponent> _scratch = new();

    public int Cancels { get; private set; }

    public int AttackActionRuns { get; private set; }

    public override int SkillCount => 0;

    public void Begin(Attack? attack, ActiveSkill? skill = null)
    {
        Attacking = true;
        CurrentAttack = attack;
        CurrentSkill = skill;
    }

    public override void TriggerAttack()
    {
    }

    public override void TriggerSkill(int skillIndex)
    {
    }

    public override void TriggerAttack(ActionComponent action, bool countCombo, bool resetCombo)
    {
    }

    /// <summary>As the real one: stops the attack and every action of the unit but the cancel actions.</summary>
    public override void CancelAttack()
    {
        Cancels++;
        StopAllRoutines();
        ActionComponent.CancelActions(Owner, _scratch, attackCancel: true, activeOnly: true);
        Attacking = false;
        CurrentAttack = null;
        CurrentSkill = null;
    }

    public override void ResetCombo()
    {
    }

    public override IEnumerator TriggerAttackActions()
    {
        AttackActionRuns++;
        var unit = Owner;
        var started = new List<Routine>();
        foreach (var action in OnAttackActions)
        {
            started.Add(StartRoutine(action.TriggerAsync(unit, unit, unit, ExtraData.Empty)));
        }

        foreach (var routine in started)
        {
            yield return routine;
        }
    }
}

/// <summary>Records the animation states actions force, with the time.</summary>
internal sealed class TestAnimator : UnitAnimator
{
    public List<(string Name, float At)> Played { get; } = new();

    public override void PlayDamage(DamageType type)
    {
    }

    public override void PlayDeath()
    {
    }

    public override void PlayFreeze(float duration)
    {
    }

    public override void ForcePlay(string name, int layer, float normalizedTime, float transitionDuration)
        => Played.Add((name, Owner.Runtime.Time.Time));

    public override void StopDamageAnimations()
    {
    }
}

/// <summary>Unit health that records every change it is asked for (negative amounts heal).</summary>
internal sealed class RecordingHealth : UnitHealth
{
    public List<float> Amounts { get; } = new();

    public override void TakeDamage(float damage)
    {
        Amounts.Add(damage);
        base.TakeDamage(damage);
    }
}

/// <summary>A damageable that is not a unit; records every hit.</summary>
internal sealed class DamageRecorder : Component, IDamageable
{
    public List<(float Damage, DamageType Type)> Hits { get; } = new();

    public Action? OnDead { get; set; }

    public Action<float, DamageType>? OnDamageTaken { get; set; }

    public void TakeDamage(float damage, DamageType type) => Hits.Add((damage, type));
}
