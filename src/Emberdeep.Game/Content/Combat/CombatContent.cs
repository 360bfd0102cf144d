using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// The fighting content of the game: the hero's weapons and every unit kind's attacks and skills, with their
/// numbers from <see cref="CombatNumbers.DataPath"/>. <see cref="Register"/> runs at start-up; the unit templates
/// call <see cref="Arm"/> on every unit they build.
/// </summary>
public static class CombatContent
{
    /// <summary>
    /// Loads and checks the combat numbers (bad content throws a <see cref="ContentException"/> naming file and
    /// field) and registers the weapon and combo set templates; the effects and projectiles the attacks use are
    /// registered too when nothing registered them yet.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        if (!catalogue.HasTemplate(EffectTemplates.SwingTrailPath))
        {
            EffectTemplates.Register(runtime);
        }

        if (!catalogue.HasTemplate(ProjectileTemplates.ArrowPath))
        {
            ProjectileTemplates.Register(runtime);
        }

        HeroWeapons.Register(catalogue, CombatNumbers.Load(runtime));
    }

    /// <summary>
    /// Gives a unit template its fighting: the hero the starting weapon in its hand; an enemy or ally its kind's
    /// combos (on a child named "Attacks") and, for enemies, its skills, the stagger that heavy stun damage
    /// causes and what it does when it dies. Runs while the template is built, after its look and attack parts.
    /// </summary>
    public static void Arm(UnitManager unit, UnitKindData data, UnitRole role)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(data);
        var runtime = unit.Owner.Runtime;
        var catalogue = runtime.Service<AssetCatalogue>();
        if (!catalogue.HasTemplate(HeroWeapons.StartingWeaponPath))
        {
            Register(runtime);
        }

        if (role == UnitRole.Hero)
        {
            HeroWeapons.Give(unit, HeroWeapons.StartingWeaponPath);
            return;
        }

        var attacker = unit.GetComponent<UnitAttack>();
        if (attacker is null)
        {
            return;
        }

        var numbers = CombatNumbers.Load(runtime);
        var table = numbers.ForKind(data.Kind);
        float attackSpeed = data.Stats.GetValueOrDefault(StatType.AtkSpeed, 1f);
        var side = role == UnitRole.Enemy ? Side.Enemy(attackSpeed) : Side.Ally(attackSpeed);
        var look = UnitLooks.Get(data.Kind);
        var holder = new SceneObject(KindBuilder.HolderName, unit.Transform) { Layer = unit.Owner.Layer };
        var builder = new KindBuilder(holder, data.Kind, role, side, table, RigMoves.For(look.Rig), catalogue);
        EnemyAttacks.Build(builder, data.Kind);

        var combos = holder.AddComponent<ComboComponent>();
        combos.ComboConfig = builder.Combos;
        string file = CombatNumbers.DataPath;
        var validator = new ContentValidator(file);
        validator.Require(combos.ComboConfig.Length > 0, table.Field, "a fighting kind needs at least one combo");
        combos.Validate(validator, table.Field + ".combos");
        ActionContentCheck.Validate(holder, file);
        ProjectileGraph.Validate(holder, file);
        attacker.Combos = combos.ComboConfig;

        if (role != UnitRole.Enemy)
        {
            return;
        }

        attacker.SerializedSkills = builder.Skills;
        bool boss = look.Size == SizeClass.Boss;
        attacker.UseRandomSkillChances = boss;
        attacker.StartWithCooldown = boss;
        AddStagger(unit.Owner, holder, table, look.Size);
        if (data.Kind == UnitType.IceElemental)
        {
            AddShatter(unit.Owner, holder, table, side);
        }
    }

    /// <summary>
    /// Debug: the hero's next weapon type in <see cref="HeroWeapons.Types"/> order, dressed and in hand from the
    /// next frame. Answers the new type, or null without a hero.
    /// </summary>
    public static WeaponType? CycleHeroWeapon()
    {
        var hero = GameRules.MainPlayerUnit;
        if (hero is null)
        {
            return null;
        }

        var held = hero.Weapon?.WeaponInstance;
        var types = HeroWeapons.Types;
        int index = held.Exists() ? IndexOf(types, held.Type) : -1;
        var next = types[(index + 1) % types.Count];
        EquipHero(hero, next);
        return next;
    }

    /// <summary>Dresses the hero for <paramref name="type"/> and puts that weapon in its hand (from the next frame).</summary>
    public static void EquipHero(UnitManager hero, WeaponType type)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var model = hero.Transform.Find(UnitTemplates.ModelName);
        if (model is not null && model.SceneObject.GetComponent<UnitFigure>()?.Look is { } look)
        {
            var weaponLook = HeroGear.For(type);
            UnitLookBuilder.Build(model, look with { Weapon = weaponLook, Shield = weaponLook == HeldWeapon.Sword1H });
            model.SceneObject.SetLayerRecursive(hero.Owner.Layer);
            if (hero.Animator.Exists())
            {
                hero.Animator.Rebind();
            }
        }

        HeroWeapons.Give(hero, HeroWeapons.WeaponPath(type));
    }

    /// <summary>
    /// Enough stun damage in a short time staggers the unit: its attack is broken off (unless it is one of the
    /// committed ones) and it stands still a moment. Armoured and big kinds take more to stagger.
    /// </summary>
    private static void AddStagger(SceneObject unit, SceneObject holder, NumberTable table, SizeClass size)
    {
        var stagger = new SceneObject("Stagger", holder.Transform);
        var both = stagger.AddComponent<ParallelAction>();
        var cancel = ActionGraph.Add<CancelAttackAction>(both, "Break off");
        cancel.Parameters.Duration = 0.4f;
        cancel.Parameters.Animation = Emberdeep.Engine.Animation.StandardAnimations.Damaged;
        ActionGraph.Add<LockMovementAction>(both, "Reel").Parameters.Duration = 0.4f;

        var trigger = unit.AddComponent<TriggerActionOnDamage>();
        trigger.DamageType = DamageType.Stun;
        trigger.TriggerValue = table.Get("staggerAt", size switch
        {
            SizeClass.Vermin => 6f,
            SizeClass.Humanoid => 14f,
            SizeClass.Brute => 34f,
            _ => 90f,
        });
        trigger.ResetTime = 1.5f;
        trigger.Cooldown = 2.5f;
        trigger.OnDamageTakenAction = both;
    }

    /// <summary>The ice elemental bursts into a ring of frost shards when it dies.</summary>
    private static void AddShatter(SceneObject unit, SceneObject holder, NumberTable table, Side side)
    {
        var shatter = new SceneObject("Shatter", holder.Transform);
        shatter.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var root = shatter.AddComponent<ParallelAction>();
        var ring = ProjectileGraph.Cone(
            root, ProjectileTemplates.Get(unit.Runtime, ProjectileTemplates.FrostShardPath), side.TargetMask, 9f, table["shatterDistance"], 8, 360f, destroyOnCollision: true, name: "Shards");
        AttackKit.Blow(ring, table["shatterColdDamage"], DamageType.Cold, 2f);
        AttackKit.EffectHere(root, EffectTemplates.HitSparksPath(DamageType.Cold), 0f, 2f);
        unit.AddComponent<UnitDeadAction>().Action = root;
    }

    private static int IndexOf(IReadOnlyList<WeaponType> types, WeaponType type)
    {
        for (int i = 0; i < types.Count; i++)
        {
            if (types[i] == type)
            {
                return i;
            }
        }

        return -1;
    }
}
