/*
 * Builds a combo template and a weapon template for each hero weapon type and puts copies of the
 * weapons into units' hands. Register hands the catalogue build callbacks; BuildWeapon links its
 * weapon to the combo template of the same type, and BuildCombos passes an empty combo to that
 * type's method, which fills it through Strike. Give instantiates a registered weapon and fits it
 * with clips re-timed from the unit's own. The Swings table feeds both those clips and the blow
 * timings, through ClipsFor and SwingMove, which keeps the hit on the pose that shows it. A step's
 * position in its combo must therefore match its row in Swings.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Rendering;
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
/// The hero's weapons, one template per weapon type under "Weapons/&lt;type&gt;" (and the starting
/// "militiaSword"), each with its combo set under "Combat/Combos/&lt;type&gt;". A weapon sits on the hand bone
/// and carries the swing trail; its clips are the unit's own swings re-timed, so each weapon has its own
/// rhythm: the one-handed sword balanced, the great sword wide and slow, the axe quick and bleeding with a
/// returning throw, the great axe slowest with a leaping slam, the daggers fastest with crits and a lunge.
/// </summary>
public static class HeroWeapons
{
    public const string Folder = "Weapons";

    public const string ComboFolder = "Combat/Combos";

    /// <summary>The weapon the hero starts with, a one-handed sword and shield.</summary>
    public const string StartingWeaponId = "militiaSword";

    /// <summary>Name of the weapon's child that holds its swing trail.</summary>
    public const string TrailName = "Trail";

    /// <summary>
    /// The order sets what the debug key equips next, wrapping from Daggers back to Sword1H. A type
    /// added here also needs a number table, a row in Swings and a case in BuildCombos: the
    /// fallback of Swings serves Sword1H, while that of BuildCombos serves Daggers.
    /// </summary>
    private static readonly WeaponType[] s_types = [WeaponType.Sword1H, WeaponType.Sword2H, WeaponType.Axe1H, WeaponType.Axe2H, WeaponType.Daggers];

    /// <summary>
    /// Finished clip sets by source set and weapon type, so equipping a type again does not re-time
    /// every key. Entries stay once added, and ClipsFor touches the dictionary only while holding
    /// its lock.
    /// </summary>
    private static readonly Dictionary<(AnimationClipSet, WeaponType), AnimationClipSet> s_clipSets = new();

    /// <summary>Every weapon type the hero can hold, in the order the debug key cycles them.</summary>
    public static IReadOnlyList<WeaponType> Types => s_types;

    /// <summary>
    /// The enum name is the last part, so Sword1H gives "Weapons/Sword1H".
    /// </summary>
    public static string WeaponPath(WeaponType type) => Folder + "/" + type;

    /// <summary>
    /// CombatContent.Arm also tests this path to learn whether the combat templates are registered
    /// yet.
    /// </summary>
    public static string StartingWeaponPath => Folder + "/" + StartingWeaponId;

    /// <summary>
    /// Register and BuildWeapon must agree on this path, since it is the only link from a weapon to
    /// its combos.
    /// </summary>
    public static string ComboPath(WeaponType type) => ComboFolder + "/" + type;

    /// <summary>
    /// Number tables are looked up here, outside the callbacks, so a weapon type without a table
    /// throws during registration. Single names inside a table are read only when its combo
    /// template is built, and a missing one throws then.
    /// </summary>
    internal static void Register(AssetCatalogue catalogue, CombatNumbers numbers)
    {
        for (int i = 0; i < s_types.Length; i++)
        {
            // A local of the loop body gives each callback its own type. A callback reading
            // s_types[i] would see i after the loop had ended, past the end of the array.
            var type = s_types[i];
            var table = numbers.ForWeapon(type);
            catalogue.RegisterTemplate(ComboPath(type), () => BuildCombos(type, table));
            Weapon.RegisterTemplate(catalogue, WeaponPath(type), () => BuildWeapon(type, catalogue));
        }

        // The starting weapon is a Sword1H under another name and uses that type's combo template.
        // It is registered last, so its path exists only once all the other weapons are in place,
        // which is what Arm relies on.
        Weapon.RegisterTemplate(catalogue, StartingWeaponPath, () => BuildWeapon(WeaponType.Sword1H, catalogue, StartingWeaponId));
    }

    /// <summary>
    /// Puts a copy of the weapon template at <paramref name="path"/> into <paramref name="unit"/>'s hand (it takes
    /// its place on its first frame), with the weapon type's swings made from the clips the unit's model plays now.
    /// </summary>
    public static Weapon Give(UnitManager unit, string path)
    {
        ArgumentNullException.ThrowIfNull(unit);
        // A unit without a model child carries the weapon on its own root, and the animator is
        // then searched for from there.
        var model = unit.Transform.Find(UnitTemplates.ModelName) ?? unit.Transform;
        var catalogue = unit.Owner.Runtime.Service<AssetCatalogue>();
        var copy = SceneObject.Instantiate(catalogue.GetTemplate(path), model);
        // The copy comes with the template's layer, so it and its children, such as the trail, are
        // moved to the unit's layer.
        copy.SetLayerRecursive(unit.Owner.Layer);
        var weapon = copy.GetComponent<Weapon>()!;
        var animator = model.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        // Without an animator, or with one that has no clips, there is nothing to re-time and
        // ReplaceAnimator stays as the template left it.
        if (animator?.Clips is { } own)
        {
            weapon.ReplaceAnimator = ClipsFor(own, weapon.Type);
        }

        return weapon;
    }

    /// <summary>The unit's own clips with the swings of <paramref name="type"/> in place of its attack states.</summary>
    internal static AnimationClipSet ClipsFor(AnimationClipSet own, WeaponType type)
    {
        // The lock is held while building too, so two callers asking for the same pair cannot both
        // build it or change the dictionary at once.
        lock (s_clipSets)
        {
            if (s_clipSets.TryGetValue((own, type), out var found))
            {
                return found;
            }

            var swings = Swings(type);
            var clips = new List<AnimationClip>(swings.Length);
            for (int i = 0; i < swings.Length; i++)
            {
                var (state, source, factor) = swings[i];
                // The clip is looked up under the rig move's state but stored under the weapon's.
                // Daggers thus get both Attack03 and Attack04 from the one Thrust clip, at factors
                // 0.66 and 1.1. A move the unit has no clip for is skipped.
                if (own.TryGet(source.State, out var clip))
                {
                    clips.Add(Retime(clip, state, factor));
                }
            }

            var set = new AnimationClipSet(own.Name + " " + type, clips, own);
            s_clipSets[(own, type)] = set;
            return set;
        }
    }

    /// <summary>Each weapon's attack states: which of the rig's moves each plays and how much slower (above 1) or faster.</summary>
    private static (string State, Move Source, float Factor)[] Swings(WeaponType type)
    {
        // Row order is combo order: the combo methods pick rows by index, so each type needs at
        // least as many rows as its combo has steps. Changing a factor shifts the animation and
        // the moment of the blow together.
        var h = RigMoves.Humanoid;
        return type switch
        {
            WeaponType.Sword2H => [("Attack01", h.Sweep, 1.4f), ("Attack02", h.Heavy, 1.3f), ("Attack03", h.Spin, 1.1f)],
            WeaponType.Axe1H => [("Attack01", h.Quick, 0.8f), ("Attack02", h.Heavy, 0.7f), ("Attack03", h.Sweep, 0.8f), ("Attack04", h.Cast, 0.85f)],
            WeaponType.Axe2H => [("Attack01", h.Quick, 1.5f), ("Attack02", h.Sweep, 1.5f), ("Attack03", h.Slam, 1.15f)],
            WeaponType.Daggers => [("Attack01", h.Quick, 0.6f), ("Attack02", h.Sweep, 0.6f), ("Attack03", h.Thrust, 0.66f), ("Attack04", h.Thrust, 1.1f)],
            _ => [("Attack01", h.Quick, 1f), ("Attack02", h.Sweep, 1f), ("Attack03", h.Thrust, 1.25f)],
        };
    }

    /// <summary>
    /// Impact and length are scaled by the same factor Retime applies to the keys, so the blow
    /// stays on the same pose. A move with impact 0.4 and length 1 at factor 1.5 becomes 0.6 and
    /// 1.5. An index beyond the type's rows throws.
    /// </summary>
    private static Move SwingMove(WeaponType type, int index)
    {
        var (state, source, factor) = Swings(type)[index];
        return new Move(state, source.Impact * factor, source.Length * factor);
    }

    /// <summary>
    /// Makes a new clip and leaves the source as it is, because the unit's own set and other
    /// weapons still use it. Key times and clip length are scaled alike; at factor 0.6 a key at 0.5
    /// moves to 0.3.
    /// </summary>
    private static AnimationClip Retime(AnimationClip clip, string state, float factor)
    {
        var tracks = new BoneTrack[clip.Tracks.Count];
        for (int t = 0; t < tracks.Length; t++)
        {
            var track = clip.Tracks[t];
            var keys = new BoneKey[track.Keys.Length];
            for (int k = 0; k < keys.Length; k++)
            {
                keys[k] = track.Keys[k] with { Time = track.Keys[k].Time * factor };
            }

            tracks[t] = new BoneTrack(track.Bone, keys);
        }

        return new AnimationClip(state, clip.Length * factor, clip.Loop, tracks);
    }

    /// <summary>
    /// Needs the swing trail template and this type's combo template to be registered by the time
    /// it runs. Without a name the root is called after the type.
    /// </summary>
    private static SceneObject BuildWeapon(WeaponType type, AssetCatalogue catalogue, string? name = null)
    {
        var root = new SceneObject(name ?? type.ToString());
        var weapon = root.AddComponent<Weapon>();
        weapon.Type = type;
        weapon.Combos = catalogue.GetTemplate(ComboPath(type));

        // The weapon rides on the hand itself, so its trail follows the blade and a thrown copy starts from the fist.
        var hand = root.AddComponent<WeaponAttachment>();
        hand.BonePath = HumanoidBones.WeaponSocket;
        weapon.Attachment = hand;

        var trail = SceneObject.Instantiate(EffectTemplates.Get(EffectTemplates.SwingTrailPath), root.Transform);
        trail.Name = TrailName;
        // The trail starts from the tip, so a longer blade draws a wider arc from the same hand
        // movement.
        trail.Transform.LocalPosition = new Vector3(0f, BladeTip(type), 0f);
        var renderer = trail.GetComponent<TrailRenderer>()!;
        // The one-handed sword and axe keep the width and lifetime of the trail template.
        if (type is WeaponType.Sword2H or WeaponType.Axe2H)
        {
            renderer.HeadWidth = 0.5f;
            renderer.Lifetime = 0.26f;
        }
        else if (type == WeaponType.Daggers)
        {
            renderer.HeadWidth = 0.22f;
            renderer.Lifetime = 0.14f;
        }

        // Both actions point at this weapon's own renderer, so the trail has to exist before they
        // are made.
        var on = ActionGraph.Add<SetTrailEnabledAction>(root, "Trail on");
        on.Parameters.Object = renderer;
        on.Parameters.Enabled = true;
        var off = ActionGraph.Add<SetTrailEnabledAction>(root, "Trail off");
        off.Parameters.Object = renderer;
        off.Parameters.Enabled = false;
        weapon.OnStartAttackActions = [on];
        weapon.OnFinishAttackActions = [off];

        if (type == WeaponType.Axe1H)
        {
            // What a thrown copy of this weapon shows; in the hand it wraps the look's own axe exactly.
            var look = new SceneObject("Axe", root.Transform);
            // Slightly larger than the mesh, so its faces lie just outside an axe of the same
            // shape in the same place instead of flickering against it.
            look.Transform.LocalScale = new Vector3(1.03f);
            look.AddComponent(new MeshRenderer { Mesh = AxeMesh(), Material = new Material("hand axe") { Specular = 0.5f } });
        }

        return root;
    }

    /// <summary>Where the tip of the blade is along the hand's +Y axis.</summary>
    private static float BladeTip(WeaponType type) => type switch
    {
        WeaponType.Sword2H => 1.25f,
        WeaponType.Axe1H => 0.55f,
        WeaponType.Axe2H => 0.95f,
        WeaponType.Daggers => 0.45f,
        _ => 0.85f,
    };

    /// <summary>
    /// The handle runs along +Y, the axis BladeTip measures on, and the head sticks out towards +X.
    /// Colours are given to the mesh parts, as the material sets only the shine.
    /// </summary>
    private static Mesh AxeMesh()
    {
        var b = new MeshBuilder();
        var wood = new Vector4(0.46f, 0.31f, 0.18f, 1f);
        var steel = new Vector4(0.86f, 0.92f, 1f, 1f);
        b.AddCylinder(new Vector3(0f, 0.24f, 0f), 0.028f, 0.74f, wood, 6);
        b.AddBox(new Vector3(0.13f, 0.5f, 0f), new Vector3(0.2f, 0.12f, 0.035f), steel);
        b.AddBox(new Vector3(0.24f, 0.5f, 0f), new Vector3(0.05f, 0.26f, 0.03f), steel);
        return b.Build("hand axe");
    }

    /// <summary>
    /// Runs as the combo template's build callback. The "range" value is read once and becomes the
    /// Range of every attack in the combo.
    /// </summary>
    private static SceneObject BuildCombos(WeaponType type, NumberTable n)
    {
        var set = new SceneObject("Combos " + type);
        var combo = new Combo { ResetTime = 0.6f };
        float range = n["range"];
        switch (type)
        {
            case WeaponType.Sword1H:
                Sword1H(set, combo, n, range);
                break;
            case WeaponType.Sword2H:
                Sword2H(set, combo, n, range);
                break;
            case WeaponType.Axe1H:
                Axe1H(set, combo, n, range);
                break;
            case WeaponType.Axe2H:
                Axe2H(set, combo, n, range);
                break;
            default:
                Daggers(set, combo, n, range);
                break;
        }

        // The content check comes after the combo is filled and attached, so it sees the finished
        // graph.
        set.AddComponent<ComboComponent>().ComboConfig = [combo];
        ActionContentCheck.Validate(set, ComboPath(type));
        return set;
    }

    /// <summary>
    /// Two equal slashes, then a bash with a narrower cone but twice the lunge. Strike appends to
    /// the combo, so the order of calls is the order of attacks.
    /// </summary>
    private static void Sword1H(SceneObject set, Combo combo, NumberTable n, float range)
    {
        var mask = Side.Hero.TargetMask;
        for (int i = 0; i < 2; i++)
        {
            var hit = Strike(set, combo, WeaponType.Sword1H, i, range, recovery: 0.06f, lunge: 0.35f, "Slash " + (i + 1));
            AttackKit.Blow(AttackKit.Cone(hit, mask, 110f, n["reach"]), n["slashDamage"], push: n["slashPush"], stun: n["slashStun"]);
        }

        var bash = Strike(set, combo, WeaponType.Sword1H, 2, range, recovery: 0.14f, lunge: 0.7f, "Shield bash");
        var cone = AttackKit.Cone(bash, mask, 80f, n["reach"]);
        AttackKit.Blow(cone, n["bashDamage"], push: n["bashPush"], stun: n["bashStun"]);
        AttackKit.ShakeOnHit(cone, AttackKit.FinisherShake);
    }

    private static void Sword2H(SceneObject set, Combo combo, NumberTable n, float range)
    {
        var mask = Side.Hero.TargetMask;
        var sweep = Strike(set, combo, WeaponType.Sword2H, 0, range, recovery: 0.1f, lunge: 0.3f, "Wide sweep");
        AttackKit.Blow(AttackKit.Cone(sweep, mask, 160f, n["reach"]), n["sweepDamage"], push: n["sweepPush"], stun: n["sweepStun"]);

        var overhead = Strike(set, combo, WeaponType.Sword2H, 1, range, recovery: 0.12f, lunge: 0.5f, "Overhead");
        // The overhead trades width for depth: 50 degrees against the sweep's 160, but 0.4
        // further. A reach of 2.5 becomes 2.9.
        var cut = AttackKit.Cone(overhead, mask, 50f, n["reach"] + 0.4f);
        AttackKit.Blow(cut, n["overheadDamage"], push: n["overheadPush"], stun: n["overheadStun"]);
        AttackKit.ShakeOnHit(cut, AttackKit.FinisherShake);

        var spin = Strike(set, combo, WeaponType.Sword2H, 2, range, recovery: 0.22f, lunge: 0f, "Spin");
        // The spin strikes all round the hero, so it searches a circle with its own radius instead
        // of "reach", and it has no lunge.
        var around = AttackKit.Circle(spin, mask, n["spinRadius"]);
        AttackKit.Blow(around, n["spinDamage"], push: n["spinPush"], stun: n["spinStun"], sparkOffset: AttackKit.ChestHeight);
        AttackKit.ShakeOnHit(around, AttackKit.FinisherShake);
    }

    private static void Axe1H(SceneObject set, Combo combo, NumberTable n, float range)
    {
        var mask = Side.Hero.TargetMask;
        string[] names = ["Chop 1", "Chop 2", "Backhand"];
        // Runs parallel to names, one entry per step. The backhand has its own damage but shares
        // the push and stun of the chops.
        string[] damage = ["chopDamage", "chopDamage", "backhandDamage"];
        for (int i = 0; i < 3; i++)
        {
            var hit = Strike(set, combo, WeaponType.Axe1H, i, range, recovery: 0.03f, lunge: 0.3f, names[i]);
            var cone = AttackKit.Cone(hit, mask, 100f, n["reach"]);
            AttackKit.Blow(cone, n[damage[i]], push: n["chopPush"], stun: n["chopStun"]);
            Bleed(cone, n);
        }

        var throwing = Strike(set, combo, WeaponType.Axe1H, 3, range, recovery: 0.1f, lunge: 0f, "Throw");
        // The axe is not destroyed on collision, so a hit does not end its flight and it can still
        // come back. Blow and bleed hang on the projectile itself, so they apply to what the axe
        // hits, not to what stands near the hero.
        var axe = ProjectileGraph.Launch(
            throwing, ProjectileTemplates.Get(set.Runtime, ProjectileTemplates.BoomerangPath), mask, n["throwSpeed"], n["throwDistance"], destroyOnCollision: false, name: "Thrown axe");
        axe.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.4f);
        AttackKit.Blow(axe, n["throwDamage"], push: n["throwPush"], stun: n["chopStun"]);
        Bleed(axe, n);
    }

    private static void Axe2H(SceneObject set, Combo combo, NumberTable n, float range)
    {
        var mask = Side.Hero.TargetMask;
        for (int i = 0; i < 2; i++)
        {
            var hit = Strike(set, combo, WeaponType.Axe2H, i, range, recovery: 0.14f, lunge: 0.4f, "Cleave " + (i + 1));
            AttackKit.Blow(AttackKit.Cone(hit, mask, 120f, n["reach"]), n["cleaveDamage"], push: n["cleavePush"], stun: n["cleaveStun"]);
        }

        // Shared by the damage circle and the dust, so the puff rises where the blow falls.
        float ahead = n["slamAhead"];
        var slam = Strike(set, combo, WeaponType.Axe2H, 2, range, recovery: 0.3f, lunge: n["slamLeap"], "Leaping slam");
        var circle = AttackKit.Circle(slam, mask, n["slamRadius"], ahead);
        AttackKit.Blow(circle, n["slamDamage"], push: n["slamPush"], stun: n["slamStun"], sparkOffset: AttackKit.ChestHeight);
        AttackKit.EffectHere(slam, EffectTemplates.DustPuffPath, ahead, 1.8f);
        // Dust and shake hang on the swing, not on the circle, so the slam lands heavily even when
        // it strikes nobody. The finishers of the other weapons use ShakeOnHit, which needs a hit.
        AttackKit.Shake(slam, EffectTemplates.HeavyHitShake);
    }

    private static void Daggers(SceneObject set, Combo combo, NumberTable n, float range)
    {
        var mask = Side.Hero.TargetMask;
        for (int i = 0; i < 3; i++)
        {
            var hit = Strike(set, combo, WeaponType.Daggers, i, range, recovery: 0.02f, lunge: 0.25f, "Flurry " + (i + 1));
            var cone = AttackKit.Cone(hit, mask, 70f, n["reach"]);
            AttackKit.Blow(cone, n["flurryDamage"], push: n["flurryPush"], stun: n["flurryStun"]);
            // Crit gets the same factor as the blow before it, because it adds only the difference
            // to that blow.
            Crit(cone, n, n["flurryDamage"]);
        }

        var lunge = Strike(set, combo, WeaponType.Daggers, 3, range, recovery: 0.1f, lunge: n["lungeDistance"], "Lunge");
        // A narrow cone, 0.3 deeper than the flurry's, to go with the long forward lunge.
        var thrust = AttackKit.Cone(lunge, mask, 40f, n["reach"] + 0.3f);
        AttackKit.Blow(thrust, n["lungeDamage"], push: n["lungePush"], stun: n["flurryStun"]);
        Crit(thrust, n, n["lungeDamage"]);
        AttackKit.ShakeOnHit(thrust, AttackKit.FinisherShake);
    }

    /// <summary>
    /// One attack of the combo: the swing sound, the trail over the cutting part, and the swing itself, whose
    /// nested actions (what the caller adds to the result) are the blow. Appended to the combo as the next step.
    /// </summary>
    private static Actions.Movement.ForwardAction Strike(SceneObject set, Combo combo, WeaponType type, int index, float range, float recovery, float lunge, string name)
    {
        // The index picks the row in Swings and also numbers the attack's Id, so callers must pass
        // the step's position in the combo, counted from 0.
        var move = SwingMove(type, index);
        var attack = AttackKit.Attack(set, name);
        var swing = AttackKit.Swing(attack, move, recovery, lunge);
        // The sound leads the blow by 0.12. With an impact earlier than that it starts at once
        // rather than at a negative time.
        AttackKit.Sound(attack, Emberdeep.Engine.Audio.SoundId.Swing, MathF.Max(move.Impact - 0.12f, 0f));
        // The trail starts at 55% of the way to the impact and lasts until 40% of the time after
        // it has passed. With impact 0.4 and length 1 it starts at 0.22 and lasts 0.18 + 0.24 =
        // 0.42, ending at 0.64.
        AttackKit.SwingTrail(attack, MathF.Max(move.Impact - (0.45f * move.Impact), 0f), move.Impact * 0.45f + (move.Length - move.Impact) * 0.4f);
        // The Id counts from 1 without the leading zero of the state names: index 0 gives
        // "Attack1", while its animation state is "Attack01".
        combo.ComboAttacks.Add(new Attack
        {
            Id = "Attack" + (index + 1),
            Action = attack,
            CountCombo = true,
            Range = range,
        });
        // Callers get the swing, not the whole attack, so that what they add waits for the swing's
        // impact instead of running when the attack begins.
        return swing;
    }

    /// <summary>
    /// Adds physical damage over time to whatever the given search or projectile hits, ticking once
    /// per unit of time for "bleedSeconds".
    /// </summary>
    private static void Bleed(ActionParent hit, NumberTable n)
    {
        var bleed = ActionGraph.Add<ApplyDotAction>(hit, "Bleed");
        bleed.Parameters.Type = DamageType.Physical;
        bleed.Parameters.Damage = n["bleedTickDamage"];
        bleed.Parameters.Duration = n["bleedSeconds"];
        bleed.Parameters.TickTime = 1f;
    }

    /// <summary>A chance that the blow lands twice as hard, with the crit's ring.</summary>
    private static void Crit(ActionParent hit, NumberTable n, float damage)
    {
        // The ordinary blow lands in any case, so a crit adds only the part above it: factor 0.5
        // with multiplier 2.5 adds 0.5 × 1.5 = 0.75, for 1.25 in total. This expects a
        // "critMultiplier" of at least 1; exactly 1 adds nothing.
        var roll = ActionGraph.Random(hit, "Crit roll");
        var crit = ActionGraph.Group(roll, n["critChance"]);
        AttackKit.Damage(crit, damage * (n["critMultiplier"] - 1f), DamageType.Physical, "Crit damage");
        AttackKit.Sound(crit, Emberdeep.Engine.Audio.SoundId.Crit);
    }
}
