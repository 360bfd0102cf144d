/*
 * Turns a unit kind into the attacks it fights with. Build switches on the kind and adds attacks,
 * combos and skills to the KindBuilder it is given, with swing timings from the builder's Moves
 * and tunable values looked up by name in its number table N. Calls that create a hit return it,
 * and further damage, poison or chill is then hung on that result. A kind with no case here is
 * passed on to BossAttacks. Beam and Fireball build two larger attacks from the same parts.
 */
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// What every unit kind fights with, family by family: vermin bite, poison and lunge; goblin bowmen shoot and
/// step back, shamans throw bolts and heal, hobgoblins charge behind their shields; brutes swing and slam
/// after a warning; bandits dash, backstab and throw fans of knives; dwarves hammer; golems punch, slam and fire
/// beams; casters throw fire that leaves the ground burning and frost that slows and freezes; ice elementals
/// burst into shards when they die; bosses have their own patterns (<see cref="BossAttacks"/>).
/// </summary>
internal static class EnemyAttacks
{
    /// <summary>Builds <paramref name="kind"/>'s combos and skills into <paramref name="b"/>.</summary>
    public static void Build(KindBuilder b, UnitType kind)
    {
        var m = b.Moves;
        switch (kind)
        {
            // The tutorial kinds get one plain bite, without the poison and the second attack that
            // the ordinary spider has.
            case UnitType.SpiderTutorial:
            case UnitType.EyeBatTutorial:
                b.Melee(b.Attack("Bite", 1.2f), m.Quick, "biteDamage", 1.2f, push: 2f, lunge: 0.3f);
                break;

            case UnitType.Spider:
            case UnitType.Cobra:
                {
                    // The cases with two or more Attack calls are the ones that call Combo, and
                    // they do so before the first attack; a case with a single attack leaves it
                    // out.
                    b.Combo();
                    b.Poison(b.Melee(b.Attack("Bite", 1.3f), m.Quick, "biteDamage", 1.3f, push: 2f, lunge: 0.3f));
                    // Poison wraps the hit that Melee returns, so it belongs to this blow alone.
                    // Spider and Cobra differ here only in the lunge, 1 against 1.4.
                    b.Poison(b.Melee(b.Attack("Lunge", 1.3f), m.Heavy, "lungeDamage", 1.4f, push: 3f, lunge: kind == UnitType.Cobra ? 1.4f : 1f));
                    break;
                }

            case UnitType.EyeBat:
                b.Combo();
                b.Melee(b.Attack("Swoop", 1.3f), m.Quick, "biteDamage", 1.3f, push: 2f, lunge: 0.6f);
                // Dive reads the same biteDamage as Swoop, so tuning that one number changes both
                // attacks.
                b.Melee(b.Attack("Dive", 1.3f), m.Sweep, "biteDamage", 1.3f, push: 3f, lunge: 0.9f);
                break;

            case UnitType.ElectricEyeBat:
                {
                    var cone = b.Melee(b.Attack("Shock bite", 1.3f), m.Quick, "biteDamage", 1.3f, push: 2f, lunge: 0.6f);
                    // The name picks the stat: shockLightningDamage ends in "LightningDamage" and
                    // counts as lightning, while biteDamage ends in plain "Damage" and counts as
                    // physical. One bite therefore carries both.
                    b.Extra(cone, "shockLightningDamage");

                    // The shock jumps to whoever stands next to the one bitten.
                    var chain = AttackKit.Circle(cone, b.Mask, b.N["chainRadius"], 0f, "Chain");
                    b.Hit(chain, "chainLightningDamage", 0f, AttackKit.ChestHeight);
                    break;
                }

            case UnitType.Wolf:
                b.Combo();
                b.Melee(b.Attack("Bite", 1.5f), m.Quick, "biteDamage", 1.5f, push: 2f, lunge: 0.3f);
                b.Melee(b.Attack("Snap", 1.5f), m.Sweep, "biteDamage", 1.5f, push: 2f, lunge: 0.2f);
                // The finisher has its own number, lungeDamage, and moves much further than the
                // two bites: lunge 2 against 0.3 and 0.2.
                b.Melee(b.Attack("Pounce", 1.5f), m.Dash, "lungeDamage", 1.6f, push: 6f, lunge: 2f);
                break;

            case UnitType.GoblinBow:
                {
                    var volley = b.Attack("Arrow", 7f);
                    // The with expression copies the thrust and changes only the copy's timing, so
                    // m.Thrust keeps its own impact and length for other uses.
                    var arrow = b.Shoot(volley, m.Thrust with { Impact = 0.35f, Length = 0.6f }, ProjectileTemplates.ArrowPath, b.N["arrowSpeed"], 13f);
                    b.Hit(arrow, "arrowDamage", 2f);

                    // Keeps its distance: a hop back after each shot.
                    var back = ActionGraph.Sequence(volley, name: "Then");
                    // The 0.6 equals the Length given to the shot above, so the hop begins as the
                    // shot ends; change the two together. The delay has to be added before
                    // StepBack, because the sequence runs its steps in order.
                    ActionGraph.Delay(back, 0.6f, scaleByAttackSpeed: true, name: "After the shot");
                    AttackKit.StepBack(back, b.N["stepBack"], 0.25f);
                    break;
                }

            case UnitType.GoblinShaman:
                {
                    var bolt = b.Shoot(b.Attack("Bolt", 4.5f), m.Cast, ProjectileTemplates.BoltPath, b.N["boltSpeed"], 11f);
                    b.Hit(bolt, "boltLightningDamage", 2f);
                    // The bolt hits with two stats: boltLightningDamage resolves to lightning,
                    // boltDamage to physical.
                    b.Extra(bolt, "boltDamage");
                    // This skill passes checkTarget: false, unlike the attacking skills in this
                    // method. The name healShare does not end in "Damage", so DamageTypeOf returns
                    // null for it and it is no damage factor.
                    b.Skill("Heal", b.N["healCooldown"], 14f, 1f, checkTarget: false, cancelable: true, (k, root) => k.Heal(root, k.Moves.Cast, 7f, "healShare"));
                    break;
                }

            case UnitType.Hobgoblin:
                b.Melee(b.Attack("Club", 1.6f), m.Quick, "clubDamage", 1.7f, push: 4f, lunge: 0.3f);
                b.Skill("Shield charge", b.N["chargeCooldown"], 6.5f, 1f, checkTarget: true, cancelable: true, (k, root) => k.Charge(root, k.Moves.Dash, "chargeDamage", 5f, 13f, 1.2f, 10f));
                break;

            // These three kinds share one pattern; whatever sets them apart comes from the builder
            // they are given, not from this case.
            case UnitType.Ogre:
            case UnitType.Thug:
            case UnitType.Destroyer:
                b.Combo();
                b.Melee(b.Attack("Swipe", 2f), m.Sweep, "swipeDamage", 2.4f, angle: 110f, push: 6f, lunge: 0.3f, recovery: 0.2f);
                // The slam is marked as not cancelable, while the swipe before it keeps the
                // default.
                b.Slam(b.Attack("Slam", 2f, cancelable: false), m.Slam, "slamDamage", 2f, 1.6f, 10f);
                break;

            case UnitType.Thief:
                {
                    var stab = b.Attack("Stab and away", 1.4f);
                    // A sequence makes the step back wait for the swing. The hit is nested under
                    // the swing and is not a step of its own, and the swing's recovery is only
                    // 0.02, so the thief leaves almost at once.
                    var seq = ActionGraph.Sequence(stab, name: "Stab, then away");
                    var swing = AttackKit.Swing(seq, m.Thrust, 0.02f, 0.8f);
                    b.Hit(AttackKit.Cone(swing, b.Mask, 60f, 1.5f), "stabDamage", 2f);
                    AttackKit.StepBack(seq, b.N["stepBack"], 0.25f);
                    b.Skill("Dash in", b.N["dashCooldown"], 6f, 1f, checkTarget: true, cancelable: true, (k, root) =>
                    {
                        var rush = AttackKit.Rush(root, k.Moves.Dash, 0.1f, 4.5f, 14f, k.Mask);
                        // The band hangs on the rush and not on root, so the blow belongs to the
                        // dash itself.
                        k.Hit(AttackKit.Band(rush, k.Mask, 0.8f, 1.4f), "dashDamage", 3f);
                    });
                    break;
                }

            case UnitType.Assassin:
                b.Combo();
                b.Melee(b.Attack("Cut", 1.4f), m.Quick, "cutDamage", 1.5f, push: 2f, lunge: 0.3f);
                b.Melee(b.Attack("Cut back", 1.4f), m.Sweep, "cutDamage", 1.5f, push: 2f, lunge: 0.2f);
                b.Skill("Backstab", b.N["backstabCooldown"], 6f, 1f, checkTarget: true, cancelable: true, (k, root) =>
                {
                    // Out of reach of harm while it slips in; the strip warns where it will strike.
                    var guard = ActionGraph.Add<Actions.Effects.GainInvulnerabilityAction>(root, "Unseen");
                    // The root is a parallel group, so the guard starts together with the charge
                    // instead of delaying it. Its length is fixed here and not in the number
                    // table, so check it whenever the charge is re-timed.
                    guard.Parameters.Duration = 0.9f;
                    k.Charge(root, k.Moves.Dash, "backstabDamage", 4f, 16f, 0.9f, 4f);
                });
                break;

            case UnitType.RedThief:
                b.Melee(b.Attack("Stab", 1.4f), m.Thrust, "stabDamage", 1.5f, push: 2f, lunge: 0.4f);
                b.Skill("Knife fan", b.N["fanCooldown"], 8f, 1f, checkTarget: true, cancelable: true, (k, root) =>
                {
                    // The knives fly as the arrow template, and their speed of 15 is set here,
                    // whereas the frost wizard's fan reads shardSpeed from its table.
                    var fan = k.Fan(root, k.Moves.Cast, ProjectileTemplates.ArrowPath, 5, 50f, 15f, 10f, warn: false);
                    k.Hit(fan, "knifeDamage", 2f);
                });
                break;

            case UnitType.Dwarf:
                b.Combo();
                b.Melee(b.Attack("Hammer", 1.6f), m.Quick, "hammerDamage", 1.7f, push: 4f, lunge: 0.2f, recovery: 0.15f);
                b.Melee(b.Attack("Overhead", 1.6f), m.Heavy, "overheadDamage", 1.7f, angle: 60f, push: 7f, lunge: 0.3f, recovery: 0.2f);
                break;

            // The plain dwarf's combo with a shield bash between its two blows; both kinds need
            // hammerDamage and overheadDamage in their own tables. The last blow recovers a little
            // slower, 0.25 against 0.2.
            case UnitType.IronDwarf:
                b.Combo();
                b.Melee(b.Attack("Hammer", 1.6f), m.Quick, "hammerDamage", 1.7f, push: 4f, lunge: 0.2f, recovery: 0.15f);
                b.Melee(b.Attack("Shield bash", 1.6f), m.Thrust, "bashDamage", 1.6f, angle: 70f, push: 9f, lunge: 0.5f, recovery: 0.15f);
                b.Melee(b.Attack("Overhead", 1.6f), m.Heavy, "overheadDamage", 1.7f, angle: 60f, push: 7f, lunge: 0.3f, recovery: 0.25f);
                break;

            case UnitType.MechanicalGolem:
                b.Combo();
                b.Melee(b.Attack("Punch", 2f), m.Quick, "punchDamage", 2.2f, push: 5f, lunge: 0.3f, recovery: 0.15f);
                b.Melee(b.Attack("Punch back", 2f), m.Sweep, "punchDamage", 2.2f, push: 5f, lunge: 0.2f, recovery: 0.15f);
                b.Slam(b.Attack("Slam", 2f, cancelable: false), m.Slam, "slamDamage", 2f, 1.5f, 10f);
                break;

            case UnitType.ElectricGolem:
                b.Melee(b.Attack("Punch", 2f), m.Quick, "punchDamage", 2.2f, push: 5f, lunge: 0.3f, recovery: 0.15f);
                b.Skill("Lightning beam", b.N["beamCooldown"], 8f, 1f, checkTarget: true, cancelable: true, (k, root) => Beam(k, root));
                break;

            case UnitType.FireMage:
                {
                    Fireball(b, b.Attack("Fireball", 7f), m.Cast);
                    break;
                }

            case UnitType.FrostWizard:
                {
                    var shard = b.Shoot(b.Attack("Frost shard", 7f), m.Cast, ProjectileTemplates.FrostShardPath, b.N["shardSpeed"], 12f);
                    b.Hit(shard, "shardColdDamage", 2f);
                    b.Chill(shard);
                    b.Skill("Shard fan", b.N["fanCooldown"], 8f, 1f, checkTarget: true, cancelable: true, (k, root) =>
                    {
                        // The fan reuses shardSpeed and shardColdDamage from the single shard, so
                        // tuning either number changes the basic attack and the skill alike.
                        var fan = k.Fan(root, k.Moves.Cast, ProjectileTemplates.FrostShardPath, 3, 36f, k.N["shardSpeed"], 11f, warn: false);
                        k.Hit(fan, "shardColdDamage", 2f);
                        k.Chill(fan);
                    });
                    break;
                }

            case UnitType.IceElemental:
                {
                    var cone = b.Melee(b.Attack("Ice fist", 2f), m.Quick, "punchDamage", 2.2f, push: 5f, lunge: 0.3f, recovery: 0.15f);
                    // The fist deals physical and cold damage through the same cone, and the chill
                    // hangs on that cone too, so all three share one hit area.
                    b.Extra(cone, "punchColdDamage");
                    b.Chill(cone);
                    break;
                }

            default:
                // Every kind without a case above ends here, so a new kind needs either a case in
                // this switch or handling in BossAttacks.
                BossAttacks.Build(b, kind);
                break;
        }
    }

    /// <summary>A warned beam of lightning straight ahead.</summary>
    internal static void Beam(KindBuilder k, ParallelAction root)
    {
        // One length sizes both the danger line and the band that hits, so the warning shows how
        // far the beam reaches.
        float length = k.N["beamLength"];
        // The swing and the warning must both use this warned copy of the move: the warning is
        // given cast.Impact, the moment the swing strikes. With the plain cast for one of them,
        // the two would drift apart.
        var cast = k.Warned(k.Moves.Cast);
        var swing = AttackKit.Swing(root, cast, 0.3f);
        // The warning is added to root, beside the swing. Anything nested in the swing is part of
        // the blow and would show too late to warn.
        AttackKit.Warn(root, k.Side, EffectTemplates.DangerLinePath, new System.Numerics.Vector3(1.2f, 1f, length), cast.Impact, 0f, k.N.Field);
        var band = AttackKit.Band(swing, k.Mask, 1f, length, "Beam");
        k.Hit(band, "beamLightningDamage", 6f, AttackKit.ChestHeight);
        AttackKit.ShakeOnHit(band, AttackKit.FinisherShake);
    }

    /// <summary>A fireball that burns on impact and leaves the ground on fire for a few seconds.</summary>
    internal static void Fireball(KindBuilder k, ActionParent attack, Move move)
    {
        var swing = AttackKit.Swing(attack, move, 0.1f);
        var fireball = ProjectileGraph.Special(
            swing, ProjectileTemplates.Get(k.Holder.Runtime, ProjectileTemplates.FireballPath), k.Mask, ProjectileTemplates.EnvironmentMask, k.N["fireballSpeed"], 12f, name: "Fireball");
        // The launch point is 1.1 up and 0.5 ahead, so the fireball does not start at the caster's
        // feet.
        fireball.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1.1f, 0.5f);
        var burst = ProjectileGraph.OnHit(fireball, new ParallelAction(), "Burst");
        k.Hit(burst, "fireballFireDamage", 3f);
        // The burst hangs on the hit but the burning ground on the fireball's end, so the fire is
        // tied to where the fireball stops and not to whether it struck a unit.
        var ground = ProjectileGraph.OnDestroy(fireball, new ParallelAction(), "Burning ground");
        k.BurningGround(ground, k.N["burnRadius"], k.N["burnSeconds"]);
    }
}
