/*
 * Fills a KindBuilder with the fighting of one boss kind, chosen by a switch. Each case first
 * opens a combo and hangs its basic attacks on it, then adds skills as lambdas that build their
 * action graph under the root handed to them. Shapes, reaches and speeds are literals here, while
 * damage and healing are given as field names for the kind's own number table. Nothing is
 * returned: the builder carries the result, and CombatContent.Arm works with a builder's Combos
 * and Skills once the attacks are built.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// The bosses: a plain combo for when nothing else is ready, three warned patterns and a summon of their own
/// adds, all skills with cooldowns that the AI picks by chance once they are ready and the hero is near enough.
/// </summary>
internal static class BossAttacks
{
    /// <summary>
    /// Call it once per fresh builder, since it only adds to what the builder holds. Arm requires
    /// at least one combo, so a new case needs its Combo call as well as skills. Random skill
    /// chances and starting on cooldown are not set here but in Arm, by the look's Boss size.
    /// Warnings drawn through AttackKit.Warn must last 0.4 to 0.8 s at the boss's attack speed: a
    /// 0.6 s wind-up at speed 2 shows for 0.3 s and throws.
    /// </summary>
    public static void Build(KindBuilder b, UnitType kind)
    {
        // Arm picks these moves by the look's rig, so the same Quick or Slam can differ in timing
        // between bosses. Basic attacks read them through m; the skill lambdas go through their
        // own k instead.
        var m = b.Moves;
        switch (kind)
        {
            case UnitType.GoblinHighShaman:
                b.Combo();
                Bolt(b, b.Attack("Bolt", 6f));
                // Fan builds the spread of projectiles and Hit then puts the damage on it, so the
                // inner call has to come first.
                b.Skill("Bolt storm", 6f, 10f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Hit(k.Fan(root, k.Moves.Cast, ProjectileTemplates.BoltPath, 5, 60f, 11f, 12f, warn: true), "stormLightningDamage", 3f));
                b.Skill("Thunder ring", 7f, 4f, 1.5f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Nova(root, k.Moves.Slam, "ringLightningDamage", 3.5f, 12f));
                b.Skill("Spirit mend", 10f, 14f, 0.7f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Heal(root, k.Moves.Cast, 9f, "healShare"));
                // The kinds are joined with | into one value, so each needs bits of its own in
                // UnitType.
                Summon(b, UnitType.GoblinBow | UnitType.GoblinShaman, 2);
                break;

            case UnitType.GoblinWarchief:
                b.Combo();
                b.Melee(b.Attack("Cleave", 3f), m.Quick, "cleaveDamage", 3.2f, angle: 110f, push: 6f, lunge: 0.3f, recovery: 0.2f);
                // checkTarget is true for the slams that land further ahead (3 here, 2.6 for
                // Pounce) and false for those close to the body (1.6 and 1.8), as it is for the
                // novas around the boss.
                b.Skill("Leaping slam", 7f, 7f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Slam(root, k.Moves.Slam, "slamDamage", 2.6f, 3f, 12f));
                b.Skill("Whirl", 8f, 3.5f, 1f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Nova(root, k.Moves.Spin, "whirlDamage", 3.2f, 10f));
                b.Skill("War charge", 9f, 9f, 0.8f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Charge(root, k.Moves.Dash, "chargeDamage", 7f, 15f, 1.8f, 12f));
                Summon(b, UnitType.Hobgoblin | UnitType.GoblinBow, 2);
                break;

            case UnitType.ThugBoss:
                b.Combo();
                b.Melee(b.Attack("Swipe", 2.8f), m.Sweep, "swipeDamage", 3f, angle: 110f, push: 6f, lunge: 0.3f, recovery: 0.2f);
                b.Skill("Ground slam", 6f, 4f, 1f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Slam(root, k.Moves.Slam, "slamDamage", 3f, 1.8f, 12f));
                b.Skill("Club sweep", 7f, 4f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Cleave(root, k.Moves.Sweep, "sweepDamage", 3.6f, 10f));
                b.Skill("Bull rush", 9f, 9f, 0.8f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Charge(root, k.Moves.Dash, "chargeDamage", 7f, 14f, 2f, 12f));
                Summon(b, UnitType.Thief, 2);
                break;

            case UnitType.BanditKing:
                b.Combo();
                b.Melee(b.Attack("Slash", 3f), m.Quick, "slashDamage", 3.2f, push: 4f, lunge: 0.4f);
                // Shares slashDamage with the attack above, so changing that one number in the
                // table changes both blows.
                b.Melee(b.Attack("Backhand", 3f), m.Sweep, "slashDamage", 3.2f, push: 4f, lunge: 0.3f);
                b.Skill("Knife storm", 6f, 10f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                {
                    // Kept in a local because damage and poison must both go on the same fan.
                    var fan = k.Fan(root, k.Moves.Cast, ProjectileTemplates.ArrowPath, 7, 90f, 15f, 12f, warn: true);
                    k.Hit(fan, "knifeDamage", 2f);
                    k.Poison(fan);
                });
                b.Skill("Royal lunge", 7f, 8f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Charge(root, k.Moves.Thrust, "lungeDamage", 6f, 16f, 1.4f, 10f));
                // The DamageType here only selects the spark effect; the damage is named by the
                // field string, so changing one does not change the other.
                b.Skill("Venom cloud", 9f, 10f, 0.8f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Poison(k.Meteor(root, k.Moves.Cast, "cloudPoisonDamage", 2.6f, EffectTemplates.HitSparksPath(DamageType.Poison)), force: true));
                Summon(b, UnitType.Thief | UnitType.Assassin, 2);
                break;

            case UnitType.DestroyerMiniBoss:
                b.Combo();
                b.Melee(b.Attack("Smash", 2.8f), m.Quick, "smashDamage", 3f, push: 6f, lunge: 0.3f, recovery: 0.2f);
                b.Skill("Quake", 6f, 4.5f, 1f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Slam(root, k.Moves.Slam, "slamDamage", 3.2f, 1.6f, 14f));
                b.Skill("Grinder", 8f, 3.5f, 1f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Nova(root, k.Moves.Spin, "spinDamage", 3f, 10f));
                b.Skill("Ram", 9f, 9f, 0.8f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Charge(root, k.Moves.Dash, "chargeDamage", 7f, 13f, 2f, 12f));
                Summon(b, UnitType.ElectricEyeBat, 2);
                break;

            case UnitType.Valdrak:
                b.Combo();
                b.Melee(b.Attack("Hammer", 3f), m.Quick, "hammerDamage", 3.2f, push: 6f, lunge: 0.3f, recovery: 0.2f);
                b.Skill("Molten slam", 6f, 4.5f, 1f, checkTarget: false, cancelable: false, (k, root) =>
                {
                    // Slam hands back the circle that finds its targets, and Extra adds the fire
                    // damage to that same circle, so one landing deals both amounts without a
                    // second search.
                    var circle = k.Slam(root, k.Moves.Slam, "slamDamage", 3.4f, 1.8f, 12f);
                    k.Extra(circle, "slamFireDamage");
                });
                b.Skill("Fire volley", 7f, 11f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Hit(k.Fan(root, k.Moves.Cast, ProjectileTemplates.FireballPath, 5, 60f, 11f, 12f, warn: true), "volleyFireDamage", 3f));
                // No damage field is passed: the beam's numbers are chosen inside EnemyAttacks, so
                // a change there reaches this boss too.
                b.Skill("Storm beam", 8f, 9f, 0.8f, checkTarget: true, cancelable: false, (k, root) => EnemyAttacks.Beam(k, root));
                Summon(b, UnitType.Dwarf | UnitType.IronDwarf, 2);
                break;

            case UnitType.FireMageMiniBoss:
                b.Combo();
                EnemyAttacks.Fireball(b, b.Attack("Fireball", 8f), m.Cast);
                b.Skill("Fire ring", 7f, 4f, 1.5f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Nova(root, k.Moves.Slam, "ringFireDamage", 3.5f, 12f));
                b.Skill("Fire fan", 6f, 10f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Hit(k.Fan(root, k.Moves.Cast, ProjectileTemplates.FireballPath, 5, 60f, 10f, 12f, warn: true), "fanFireDamage", 3f));
                b.Skill("Meteor", 8f, 12f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Meteor(root, k.Moves.Cast, "meteorFireDamage", 2.4f, EffectTemplates.HitSparksPath(DamageType.Fire)));
                Summon(b, UnitType.FireMage, 2);
                break;

            case UnitType.FrostWizardMiniBoss:
                b.Combo();
                FrostShard(b, b.Attack("Frost shard", 8f));
                // Nova's result is passed straight to Chill, so the cold effect rides on the
                // ring's own hits.
                b.Skill("Frost nova", 7f, 4.5f, 1.5f, checkTarget: false, cancelable: false, (k, root) =>
                    k.Chill(k.Nova(root, k.Moves.Slam, "novaColdDamage", 4f, 8f)));
                b.Skill("Shard storm", 6f, 10f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                {
                    var fan = k.Fan(root, k.Moves.Cast, ProjectileTemplates.FrostShardPath, 7, 80f, 12f, 12f, warn: true);
                    // Reads the same shardColdDamage as the basic Frost shard, so the two cannot
                    // be tuned apart without a new field.
                    k.Hit(fan, "shardColdDamage", 2f);
                    k.Chill(fan);
                });
                b.Skill("Ice fall", 8f, 12f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Chill(k.Meteor(root, k.Moves.Cast, "iceFallColdDamage", 2.4f, EffectTemplates.HitSparksPath(DamageType.Cold))));
                // An IceElemental armed as an enemy also bursts into frost shards when it dies, so
                // raising this count can add more than one body to the fight.
                Summon(b, UnitType.IceElemental, 1);
                break;

            case UnitType.SpiderQueen:
                b.Combo();
                // Evaluated from the inside out: the attack is created, the bite is built under
                // it, and the poison is attached to what Melee returns.
                b.Poison(b.Melee(b.Attack("Bite", 2.8f), m.Quick, "biteDamage", 3f, push: 4f, lunge: 0.4f));
                b.Skill("Venom spit", 6f, 10f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                {
                    var fan = k.Fan(root, k.Moves.Cast, ProjectileTemplates.BoltPath, 5, 50f, 11f, 11f, warn: true);
                    k.Hit(fan, "spitPoisonDamage", 2f);
                    k.Poison(fan);
                });
                // A slam played on the Dash move, where the other bosses' slams use the Slam move;
                // its timing therefore follows the rig's dash clip.
                b.Skill("Pounce", 7f, 7f, 1f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Slam(root, k.Moves.Dash, "pounceDamage", 2.6f, 2.6f, 12f));
                b.Skill("Venom pool", 9f, 11f, 0.8f, checkTarget: true, cancelable: false, (k, root) =>
                    k.Poison(k.Meteor(root, k.Moves.Slam, "poolPoisonDamage", 2.6f, EffectTemplates.HitSparksPath(DamageType.Poison)), force: true));
                Summon(b, UnitType.Spider, 3);
                break;

            default:
                // Reached by a kind without a case, and by a combined value such as Thief |
                // Assassin, since a case matches one exact value. It throws before anything is
                // added to the builder, naming the entry, for example enemies.Thief.
                throw new ContentException(CombatNumbers.DataPath, "enemies." + kind, "this unit kind has no attacks authored");
        }
    }

    /// <summary>
    /// Shoot builds the projectile under the given attack and returns it, so that Hit can attach
    /// the damage to the projectile and not to the cast.
    /// </summary>
    private static void Bolt(KindBuilder b, ActionParent attack)
    {
        var bolt = b.Shoot(attack, b.Moves.Cast, ProjectileTemplates.BoltPath, 11f, 12f);
        b.Hit(bolt, "boltLightningDamage", 3f);
    }

    /// <summary>
    /// Built like Bolt, with Chill added to the same projectile, so the slowing cold comes with the
    /// shard's hit and not with the cast.
    /// </summary>
    private static void FrostShard(KindBuilder b, ActionParent attack)
    {
        var shard = b.Shoot(attack, b.Moves.Cast, ProjectileTemplates.FrostShardPath, 12f, 12f);
        b.Hit(shard, "shardColdDamage", 2f);
        b.Chill(shard);
    }

    /// <summary>
    /// Shared by all the bosses, so changing a number here changes the summon for each of them;
    /// only the kinds and the count differ per boss. The lambda captures adds and count, while the
    /// builder and root come in as its arguments.
    /// </summary>
    private static void Summon(KindBuilder b, UnitType adds, int count)
        => b.Skill("Call adds", 16f, 12f, 0.6f, checkTarget: false, cancelable: false, (k, root) => k.Summon(root, k.Moves.Cast, adds, count));
}
