using Emberdeep.Game.Tests.Units;
using System.Collections;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions;

/// <summary>
/// A headless runtime whose frames last 1/64 s, so that game time adds up exactly and a wait of 2 s is 128
/// frames. Builds units with a settable attack speed and runs action bodies the way a unit's attack does.
/// </summary>
internal sealed class ActionFixture : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public ActionFixture(int seed = 1)
    {
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Warnings.Add(line);
            }
        });
        Host = new HeadlessHost(seed, Frame, log);
    }

    public HeadlessHost Host { get; }

    public float Time => Host.Runtime.Time.Time;

    public List<string> Warnings { get; } = new();

    /// <summary>A unit whose attack speed is whatever <see cref="UnitWithSpeed.Speed"/> says at each read.</summary>
    public UnitWithSpeed Unit(float attackSpeed, string name = "unit")
    {
        var speed = new StatModifier(StatType.AtkSpeed, StatModifierOperation.Set, attackSpeed);
        var unit = UnitBuilder.Named(name).Stats(speed).Build(Host.Runtime);
        unit.Stats!.Reset();
        return new UnitWithSpeed(unit, speed);
    }

    /// <summary>Runs <paramref name="body"/> inline in a routine of its own and reports when it ended.</summary>
    public Runner Run(IEnumerator body)
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Start(body, this);
        return runner;
    }

    /// <summary>Steps whole frames until game time reaches <paramref name="seconds"/>.</summary>
    public void StepTo(double seconds)
    {
        while (Time < seconds - 1e-6)
        {
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

internal sealed record UnitWithSpeed(UnitManager Unit, StatModifier SpeedModifier)
{
    public SceneObject Object => Unit.Owner;

    public float Speed
    {
        get => SpeedModifier.Value;
        set => SpeedModifier.Value = value;
    }
}

internal sealed class Runner : Component
{
    public float? EndedAt { get; private set; }

    public void Start(IEnumerator body, ActionFixture fixture) => StartRoutine(RunInline(body, fixture));

    private IEnumerator RunInline(IEnumerator body, ActionFixture fixture)
    {
        yield return body;
        EndedAt = fixture.Time;
    }
}

/// <summary>One trigger as a probe saw it.</summary>
internal readonly record struct ProbeCall(float At, SceneObject? Root, SceneObject? Origin, SceneObject? Target, ExtraData ExtraData);

/// <summary>
/// A leaf that records every trigger with its context and time, every end of its routine form and every
/// termination. Its routine form lasts <see cref="Seconds"/> of game time (at least a frame).
/// </summary>
internal sealed class Probe : ActionComponent
{
    public float Seconds;

    public bool KeptOnCancel;

    public List<ProbeCall> Calls { get; } = new();

    public List<float> Ends { get; } = new();

    public int Terminations { get; private set; }

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override bool KeptOnAttackCancel => KeptOnCancel;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Calls.Add(new ProbeCall(Owner.Runtime.Time.Time, root, origin, target, extraData));

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        Trigger(root, origin, target, extraData);
        yield return Seconds > 0f ? Wait.Seconds(Seconds) : null;
        Ends.Add(Owner.Runtime.Time.Time);
    }

    public override void Terminate() => Terminations++;

    public static Probe Lasting(float seconds) => new() { Seconds = seconds };
}
