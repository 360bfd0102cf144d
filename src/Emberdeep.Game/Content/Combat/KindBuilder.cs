using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Movement;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Run;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// Builds one unit kind's fighting for one side: its combos (attack graphs on a child of the unit, which copies
/// of the unit carry along) and its skills (graph templates in the catalogue, built into each unit by its attack
/// component). The blows read their factors from the kind's <see cref="NumberTable"/>.
/// </summary>
internal sealed class KindBuilder
{
    public const string HolderName = "Attacks";

    public const string SkillFolder = "Combat/Skills";

    private readonly List<Combo> _combos = new();
    private readonly List<ActiveSkill> _skills = new();
    private readonly AssetCatalogue _catalogue;
    private readonly UnitRole _role;

    public KindBuilder(SceneObject holder, UnitType kind, UnitRole role, Side side, NumberTable numbers, RigMoves moves, AssetCatalogue catalogue)
    {
        Holder = holder;
        Kind = kind;
        _role = role;
        Side = side;
        N = numbers;
        Moves = moves;
        _catalogue = catalogue;
    }

    public SceneObject Holder { get; }

    public UnitType Kind { get; }

    public Side Side { get; }

    public NumberTable N { get; }

    public RigMoves Moves { get; }

    public int Mask => Side.TargetMask;

    /// <summary>The mask of the units on this kind's own side (whom its heals reach).</summary>
    public int OwnSide => _role == UnitRole.Enemy ? GameLayersMask("Enemies") : GameLayersMask("Player", "Allies");

    public Combo[] Combos => _combos.ToArray();

    public ActiveSkill[] Skills => _skills.ToArray();

    /// <summary>
    /// Starts a new combo; the attacks made next join it. Its reset time outlasts the pause the AI leaves between
    /// attacks, so an enemy goes on through its combo instead of opening with the first attack every time.
    /// </summary>
    public void Combo(float resetTime = 4f) => _combos.Add(new Combo { ResetTime = resetTime });

    /// <summary>The next attack of the current combo: a parallel action under the holder; what the caller adds to it runs as the attack.</summary>
    public ParallelAction Attack(string name, float range = 1.5f, bool cancelable = true)
    {
        if (_combos.Count == 0)
        {
            Combo();
        }

        var combo = _combos[^1];
        var attack = AttackKit.Attack(Holder, name);
        combo.ComboAttacks.Add(new Attack
        {
            Id = "Attack" + (combo.ComboAttacks.Count + 1),
            Action = attack,
            CountCombo = true,
            Range = range,
            Cancelable = cancelable,
        });
        return attack;
    }

    /// <summary>
    /// A skill of this kind: its graph is a template registered under "Combat/Skills/&lt;side&gt;/&lt;kind&gt;/&lt;name&gt;",
    /// built by <paramref name="build"/> on first use; the enemy AI uses it when its target is nearer than
    /// <paramref name="distance"/>, weighted by <paramref name="chance"/>.
    /// </summary>
    public void Skill(string name, float cooldown, float distance, float chance, bool checkTarget, bool cancelable, Action<KindBuilder, ParallelAction> build)
    {
        string path = SkillFolder + "/" + _role + "/" + Kind + "/" + name;
        if (!_catalogue.HasTemplate(path))
        {
            var builder = this;
            _catalogue.RegisterTemplate(path, () =>
            {
                var root = AttackKit.SkillRoot(name);
                build(builder, root);
                ActionContentCheck.Validate(root.Owner, path);
                ProjectileGraph.Validate(root.Owner, path);
                return root.Owner;
            });
        }

        _skills.Add(new ActiveSkill
        {
            Id = Kind + "." + name,
            Name = name,
            ActionPath = path,
            BaseCooldown = cooldown,
            CooldownMultiplierByLevel = new LevelCurve(new[] { (1f, 1f) }),
            TriggerDistanceAI = distance,
            CheckTarget = checkTarget,
            Chance = chance,
            Cancelable = cancelable,
        });
    }

    /// <summary>A blow of the named factor (its damage type read from the name) with a push.</summary>
    public void Hit(ActionParent search, string key, float push = 0f, Vector3 sparkOffset = default)
        => AttackKit.Blow(search, N[key], CombatNumbers.DamageTypeOf(key) ?? DamageType.Physical, push, 0f, sparkOffset);

    /// <summary>An extra share of another damage type on the same blow (a shock on a bite).</summary>
    public void Extra(ActionParent search, string key) => AttackKit.Damage(search, N[key], CombatNumbers.DamageTypeOf(key) ?? DamageType.Physical);

    /// <summary>A melee blow in a cone in front: the swing on <paramref name="move"/>, the cone, the blow.</summary>
    public ConeTargetingAction Melee(ActionParent attack, Move move, string key, float reach, float angle = 90f, float push = 3f, float lunge = 0.2f, float recovery = 0.1f)
    {
        var swing = AttackKit.Swing(attack, move, recovery, lunge);
        var cone = AttackKit.Cone(swing, Mask, angle, reach);
        Hit(cone, key, push);
        return cone;
    }

    /// <summary>
    /// A warned slam: a danger circle <paramref name="ahead"/> units in front fills over the wind-up, then
    /// everything inside is struck and thrown back, dust rises and the camera jolts when it lands on someone.
    /// The swing is not cancelable by a stagger once it started.
    /// </summary>
    public RadiusTargetingAction Slam(ActionParent attack, Move move, string key, float radius, float ahead, float push, float recovery = 0.25f)
    {
        var warned = Warned(move);
        var swing = AttackKit.Swing(attack, warned, recovery);
        AttackKit.Warn(attack, Side, Actions.Presentation.EffectTemplates.DangerCirclePath, new Vector3(radius, 1f, radius), warned.Impact, ahead, N.Field);
        var circle = AttackKit.Circle(swing, Mask, radius, ahead);
        Hit(circle, key, push, AttackKit.ChestHeight);
        AttackKit.ShakeOnHit(circle, Actions.Presentation.EffectTemplates.HeavyHitShake);
        AttackKit.EffectHere(swing, Actions.Presentation.EffectTemplates.DustPuffPath, ahead, radius);
        return circle;
    }

    /// <summary>A warned sweep: a danger cone in front, then a wide cone of rays.</summary>
    public ConeTargetingAction Cleave(ActionParent attack, Move move, string key, float reach, float push, float recovery = 0.2f)
    {
        var warned = Warned(move);
        var swing = AttackKit.Swing(attack, warned, recovery, 0.3f);
        AttackKit.Warn(attack, Side, Actions.Presentation.EffectTemplates.DangerConePath, new Vector3(reach, 1f, reach), warned.Impact, 0f, N.Field);
        var cone = AttackKit.Cone(swing, Mask, Actions.Presentation.EffectTemplates.DangerConeAngle, reach);
        Hit(cone, key, push);
        AttackKit.ShakeOnHit(cone, AttackKit.FinisherShake);
        return cone;
    }

    /// <summary>
    /// A warned charge: a danger strip of the charge's length fills, then the unit rushes along it and strikes
    /// what it runs into (or what stands at the end).
    /// </summary>
    public ForwardTargetingAction Charge(ActionParent attack, Move move, string key, float distance, float speed, float width, float push)
    {
        float windUp = AttackKit.WindUpFor(Side, 0.6f);
        var rush = AttackKit.Rush(attack, move, windUp, distance, speed, Mask);
        AttackKit.Warn(attack, Side, Actions.Presentation.EffectTemplates.DangerLinePath, new Vector3(width, 1f, distance + 1f), windUp, 0f, N.Field);
        var band = AttackKit.Band(rush, Mask, width, 1.6f);
        Hit(band, key, push);
        AttackKit.ShakeOnHit(band, AttackKit.FinisherShake);
        return band;
    }

    /// <summary>A warned ring around the unit itself.</summary>
    public RadiusTargetingAction Nova(ActionParent attack, Move move, string key, float radius, float push)
        => Slam(attack, move, key, radius, 0f, push);

    /// <summary>One projectile from chest height along the unit's facing; the caller adds its on-hit actions to the result.</summary>
    public ProjectileAction Shoot(ActionParent attack, Move move, string projectilePath, float speed, float distance, float recovery = 0.1f)
    {
        var swing = AttackKit.Swing(attack, move, recovery);
        var shot = ProjectileGraph.Launch(swing, ProjectileTemplates.Get(Holder.Runtime, projectilePath), Mask, speed, distance, name: "Shot");
        shot.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.5f);
        return shot;
    }

    /// <summary>A fan of projectiles; warned by a danger cone when <paramref name="warn"/>.</summary>
    public ConeProjectileAction Fan(ActionParent attack, Move move, string projectilePath, int count, float angle, float speed, float distance, bool warn)
    {
        var cast = warn ? Warned(move) : move;
        var swing = AttackKit.Swing(attack, cast, 0.15f);
        if (warn)
        {
            AttackKit.Warn(attack, Side, Actions.Presentation.EffectTemplates.DangerConePath, new Vector3(distance * 0.5f, 1f, distance * 0.5f), cast.Impact, 0f, N.Field);
        }

        var fan = ProjectileGraph.Cone(swing, ProjectileTemplates.Get(Holder.Runtime, projectilePath), Mask, speed, distance, count, angle, destroyOnCollision: true, name: "Fan");
        fan.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.5f);
        return fan;
    }

    /// <summary>
    /// A blow that falls where the target stands when the cast ends: a danger circle there fills over the
    /// warning, then everything inside is struck; the caller adds more on-hit actions to the returned search.
    /// </summary>
    public RadiusTargetingAction Meteor(ActionParent attack, Move move, string key, float radius, string effectPath)
    {
        float windUp = AttackKit.WindUpFor(Side, 0.7f);
        var swing = AttackKit.Swing(attack, move, windUp);
        var onTarget = ActionGraph.Add<ChangeToCurrrentTargetAction>(swing, "At target");
        if (Side.Warns)
        {
            AttackKit.WarnAt(onTarget, Actions.Presentation.EffectTemplates.DangerCirclePath, radius, windUp);
        }

        var wait = ActionGraph.Delay(onTarget, windUp, scaleByAttackSpeed: true, name: "Falling");
        var circle = AttackKit.Circle(wait, Mask, radius);
        Hit(circle, key, 4f, AttackKit.ChestHeight);
        var boom = ActionGraph.Add<PlayParticleAction>(wait, "Impact");
        boom.Parameters.ParticleTemplate = Actions.Presentation.EffectTemplates.Get(effectPath);
        boom.Transform.LocalScale = new Vector3(radius);
        return circle;
    }

    /// <summary>A poison bite: the element's proc chance decides whether the target is poisoned.</summary>
    public void Poison(ActionParent hit, bool force = false)
    {
        var gate = ActionGraph.Add<ApplyPoisonAction>(hit, "Poison roll");
        gate.Parameters.Type = DamageType.Poison;
        gate.Parameters.Force = force;
        var dot = ActionGraph.Add<ApplyDotAction>(gate, "Poison");
        dot.Parameters.Type = DamageType.Poison;
        dot.Parameters.Damage = N["poisonTickPoisonDamage"];
        dot.Parameters.Duration = N["poisonSeconds"];
        dot.Parameters.TickTime = 1f;
    }

    /// <summary>A chill: the target is slowed for a while, and the cold's proc chance freezes it.</summary>
    public void Chill(ActionParent hit)
    {
        var slow = ActionGraph.Add<AddStatModifierAction>(hit, "Slow");
        slow.Parameters.Modifier = new StatModifier(StatType.MovSpeed, StatModifierOperation.Multiply, N["slowFactor"]);
        slow.Parameters.RemoveAfter = N["slowSeconds"];
        var gate = ActionGraph.Add<ApplyPoisonAction>(hit, "Freeze roll");
        gate.Parameters.Type = DamageType.Cold;
        ActionGraph.Add<FreezeAction>(gate, "Freeze").Parameters.Duration = N["freezeSeconds"];
    }

    /// <summary>Burning ground where the handed-in position says: a glowing circle that sets alight whoever stands in it, tick after tick.</summary>
    public void BurningGround(ActionParent parent, float radius, float seconds)
    {
        var mark = AttackKit.WarnAt(parent, Actions.Presentation.EffectTemplates.DangerCirclePath, radius, 0.15f);
        mark.Parameters.ScaleByAttackSpeed = false;
        mark.Parameters.PostDuration = seconds;
        mark.Parameters.SetColor = true;
        mark.Parameters.Color = new Vector4(1f, 0.5f, 0.08f, 0.8f);
        var ticks = ActionGraph.Sequence(parent, repeatTimes: Math.Max((int)MathF.Round(seconds / 0.5f) - 1, 0), name: "Burning");
        var wait = ActionGraph.Delay(ticks, 0.5f, name: "Tick");
        var circle = AttackKit.Circle(wait, Mask, radius, 0f, "Flames");
        var burn = ActionGraph.Add<ApplyDotAction>(circle, "Burn");
        burn.Parameters.Type = DamageType.Fire;
        burn.Parameters.Damage = N["burnTickFireDamage"];
        burn.Parameters.Duration = 2f;
        burn.Parameters.TickTime = 1f;
    }

    /// <summary>A heal of a share of their health for every unit of this kind's side around it, with a glow on each.</summary>
    public void Heal(ActionParent attack, Move move, float radius, string key)
    {
        var swing = AttackKit.Swing(attack, move, 0.1f);
        var around = AttackKit.Circle(swing, OwnSide, radius, 0f, "Friends");
        var heal = ActionGraph.Add<HealAction>(around, "Heal");
        heal.Parameters.IsPercent = true;
        heal.Parameters.Value = N[key];
        heal.Parameters.Time = 0.6f;
        var glow = ActionGraph.Add<PlayParticleAction>(around, "Glow");
        glow.Parameters.ParticleTemplate = Actions.Presentation.EffectTemplates.Get(Actions.Presentation.EffectTemplates.HealGlowPath);
    }

    /// <summary>Calls <paramref name="count"/> units of the kinds in <paramref name="mask"/> to the unit's sides, from a spawn point the skill carries.</summary>
    public void Summon(ActionParent attack, Move move, UnitType mask, int count)
    {
        var swing = AttackKit.Swing(attack, move, 0.3f);
        var point = new SceneObject("Spawn point", attack.Object.Transform);
        var spawner = point.AddComponent<Spawner>();
        for (int i = 0; i < count; i++)
        {
            float side = (i % 2 == 0 ? 1f : -1f) * (1.8f + (i / 2 * 1.2f));
            var spawn = ActionGraph.Add<SpawnUnitAction>(swing, "Summon " + (i + 1));
            spawn.Parameters.UnitMask = mask;
            spawn.Parameters.Spawner = spawner;
            spawn.Parameters.FixedPosition = true;
            spawn.Parameters.PositionOffset = new Vector3(side, 0f, 0.8f);
        }

        AttackKit.EffectHere(swing, Actions.Presentation.EffectTemplates.DustPuffPath, 0f, 2f);
    }

    /// <summary><paramref name="move"/> with its blow moved so that its warning shows 0.45–0.75 s at this kind's attack speed.</summary>
    public Move Warned(Move move)
    {
        float impact = Math.Clamp(move.Impact, AttackKit.WindUpFor(Side, 0.45f), AttackKit.WindUpFor(Side, 0.75f));
        return move with { Impact = impact, Length = MathF.Max(move.Length, impact + 0.2f) };
    }

    private static int GameLayersMask(string first, string? second = null) => second is null ? Core.GameLayers.GetMask([first]) : Core.GameLayers.GetMask([first, second]);
}
