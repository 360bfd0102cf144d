using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Core;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Control;

/// <summary>
/// A headless runtime with the shared input registry and, on request, a hero driven by it (recording attack and
/// motor stand-ins, unit root switched off unless asked for, so nothing but the test touches the buttons) and a
/// joystick control. Pointer positions are window pixels (y down).
/// </summary>
internal sealed class ControlFixture : IDisposable
{
    public static readonly Vector2 Start = new(200f, 400f);

    public ControlFixture(double frameSeconds = 0.05, PointerGestures? gestures = null)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        if (gestures is not null)
        {
            Host.Runtime.SetService(gestures);
        }
    }

    public HeadlessHost Host { get; }

    public InputRegistry Registry => Host.Runtime.Service<InputRegistry>();

    public List<string> Log { get; } = new();

    public UnitManager? Hero { get; private set; }

    public RecordingAttack HeroAttack => (RecordingAttack)Hero!.Attacker!;

    public RecordingMotor HeroMotor => (RecordingMotor)Hero!.Motor!;

    public UnitInputButtons HeroInput => (UnitInputButtons)Hero!.Input!;

    public Joystick Joystick { get; private set; } = null!;

    public float Now => Host.Runtime.Time.Time;

    /// <summary>Builds the hero and makes it the game's main player unit.</summary>
    public UnitManager AddHero(bool unitRootOn = false, int skills = 1)
    {
        var log = Log;
        Hero = UnitBuilder.Named("Hero").Tagged(GameRules.PlayerTag)
            .Stats(Set(StatType.Health, 10f))
            .With(new RecordingMotor(log))
            .With(new RecordingAttack(log) { SkillSlots = skills })
            .With<UnitInputButtons>()
            .Build(Host.Runtime);
        Hero.Enabled = unitRootOn;
        GameRules.SetPlayerUnit(Hero, false);
        return Hero;
    }

    public Joystick AddJoystick(Action<Joystick>? configure = null)
    {
        Joystick = Host.Runtime.BuildBatched(() =>
        {
            var joystick = new SceneObject("Joystick").AddComponent<Joystick>();
            configure?.Invoke(joystick);
            return joystick;
        });
        return Joystick;
    }

    /// <summary>Steps whole frames until game time reaches <paramref name="seconds"/>.</summary>
    public void StepTo(float seconds)
    {
        while (Now < seconds - 1e-4f)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// One pointer's gesture on the joystick: down at <see cref="Start"/> now, then (seconds after the press,
    /// x offset, y offset) samples, the last being where and when it goes up.
    /// </summary>
    public void Gesture(params float[][] samples)
    {
        float t0 = Now;
        Joystick.OnPointerDown(1, Start);
        for (int i = 0; i < samples.Length; i++)
        {
            StepTo(t0 + samples[i][0]);
            var position = Start + new Vector2(samples[i][1], samples[i][2]);
            if (i < samples.Length - 1)
            {
                Joystick.OnDrag(1, position);
            }
            else
            {
                Joystick.OnPointerUp(1, position);
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
