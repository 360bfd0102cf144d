using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A headless runtime whose frames last 1/64 s, so game time adds up exactly, with the shipped configuration in
/// its catalogue. Builds fighters with the real attack, weapon and targeting components, combo sets and weapons
/// registered as templates, and crates.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    /// <summary>Every test attack and skill lasts this long.</summary>
    public const float SwingSeconds = 0.25f;

    public const string SkillPath = "Skills/Test";

    private int _templates;

    public CombatFixture(int seed = 1)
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
        Catalogue.AddEmbeddedResources(typeof(DamageConfig).Assembly);
        Catalogue.RegisterTemplate(SkillPath, () =>
        {
            var skill = new SceneObject("skill action");
            skill.AddComponent(Probe.Lasting(SwingSeconds));
            return skill;
        });
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public AssetCatalogue Catalogue => Runtime.Service<AssetCatalogue>();

    public float Time => Runtime.Time.Time;

    public List<string> Warnings { get; } = new();

    /// <summary>A skill whose action is a <see cref="Probe"/> lasting <see cref="SwingSeconds"/>.</summary>
    public static ActiveSkill Skill(float cooldown, string path = SkillPath) => new() { Id = "test", ActionPath = path, BaseCooldown = cooldown };

    /// <summary>A unit with the real attack, weapon and (with <paramref name="radius"/>) radius targeting, a capsule and a "Model" child.</summary>
    public UnitManager Fighter(
        Vector3 at = default, int layer = Layers.Player, UnitTargeting? targeting = null, Action<UnitAttack>? attack = null, string name = "fighter")
    {
        var unit = UnitBuilder.Named(name).OnLayer(layer).At(at)
            .Stats(Set(StatType.Health, 100f), Set(StatType.StunDmg, 1f))
            .With<UnitHealth>()
            .With<UnitStates>()
            .With<UnitAttack>(attack)
            .With<UnitWeapon>(weapon => weapon.SetStun = true);
        if (targeting is not null)
        {
            unit.With(targeting);
        }

        return unit.Capsule(0.4f, 1.8f)
            .Then(obj =>
            {
                var model = new SceneObject("Model", obj.Transform) { Layer = layer };
                new SceneObject("hand_l", new SceneObject("arm_l", model.Transform).Transform);
            })
            .Build(Runtime);
    }

    /// <summary>One combo of counting attacks with ids "Attack1", "Attack2", …, each a probe on a child of <paramref name="parent"/>.</summary>
    public static Combo Combo(SceneObject parent, float[] ranges, int resetAt = -1)
    {
        var combo = new Combo();
        for (int i = 0; i < ranges.Length; i++)
        {
            var probe = ActionGraph.Add(parent, Probe.Lasting(SwingSeconds), "swing" + (i + 1));
            combo.ComboAttacks.Add(new Attack { Id = "Attack" + (i + 1), Action = probe, CountCombo = true, ResetCombo = i == resetAt, Range = ranges[i] });
        }

        return combo;
    }

    /// <summary>A combo set template with one combo per entry of <paramref name="combos"/> (the ranges of its attacks).</summary>
    public SceneObject ComboSet(params float[][] combos)
    {
        string path = "Weapons/Test/Combos" + _templates++;
        Catalogue.RegisterTemplate(path, () =>
        {
            var set = new SceneObject("combo set");
            var config = new Combo[combos.Length];
            for (int i = 0; i < combos.Length; i++)
            {
                config[i] = Combo(set, combos[i]);
            }

            set.AddComponent<ComboComponent>().ComboConfig = config;
            return set;
        });
        return Catalogue.GetTemplate(path);
    }

    /// <summary>A weapon object created in the unit's hand; it takes its place on the next frame, which this steps.</summary>
    public Weapon Equip(UnitManager unit, WeaponType type, SceneObject? combos, Action<Weapon>? more = null)
    {
        var weapon = new SceneObject(type + " weapon", unit.ModelBase).AddComponent<Weapon>();
        weapon.Type = type;
        weapon.Combos = combos;
        more?.Invoke(weapon);
        Host.Step();
        return weapon;
    }

    /// <summary>A breakable crate on the destructibles layer.</summary>
    public static SceneObject Crate(Vector3 at, string name = "crate")
    {
        var crate = new SceneObject(name) { Layer = Layers.Destructables };
        crate.Transform.Position = at;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        return crate;
    }

    /// <summary>Steps whole frames until the unit's attack and skill have ended.</summary>
    public void StepUntilFree(UnitAttack attack) => Assert.True(Host.StepUntil(() => !attack.Attacking, 640), "the attack never ended");

    /// <summary>Runs <paramref name="body"/> inline in a routine of its own; the runner notes when it ended.</summary>
    public InlineRunner Run(System.Collections.IEnumerator body)
    {
        var runner = new SceneObject("runner").AddComponent<InlineRunner>();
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

    public void Dispose() => Host.Dispose();
}

internal sealed class InlineRunner : Component
{
    public float? EndedAt { get; private set; }

    public void Begin(System.Collections.IEnumerator body) => StartRoutine(RunInline(body));

    private System.Collections.IEnumerator RunInline(System.Collections.IEnumerator body)
    {
        yield return body;
        EndedAt = Owner.Runtime.Time.Time;
    }
}
