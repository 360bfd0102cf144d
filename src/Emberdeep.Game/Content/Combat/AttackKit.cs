using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Movement;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// One move of a rig's clip set: the animation state, when its blow lands and how long it lasts, in seconds at
/// attack speed 1 (the clips play at the unit's attack speed, and so do the swings built on them).
/// </summary>
internal readonly record struct Move(string State, float Impact, float Length);

/// <summary>Who an attack graph fights for: what its hits look for and whether its heavy blows are warned of.</summary>
internal readonly record struct Side(int TargetMask, bool Warns, float AttackSpeed)
{
    public static Side Hero => new(LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.EnemiesAndDestrutables], false, 1f);

    public static Side Enemy(float attackSpeed) => new(LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.PlayerAndAllied], true, attackSpeed);

    public static Side Ally(float attackSpeed) => new(GameLayers.GetMask(["Enemies"]), false, attackSpeed);
}

/// <summary>
/// The pieces every authored attack is made of: the swing that holds the unit and times the blow by its attack
/// speed, the shapes that find what the blow reaches, the blow itself (damage, stun, push, the attacker's on-hit
/// effects, sparks) and the warnings on the floor. Graphs are built under inactive templates.
/// </summary>
internal static class AttackKit
{
    /// <summary>Warnings shorter or longer than this read badly: too late to dodge, or an invitation to ignore them.</summary>
    public const float MinWarning = 0.4f;

    public const float MaxWarning = 0.8f;

    /// <summary>The jolt of a finisher that lands: shorter and lighter than a slam's.</summary>
    public static CameraShakeTemplate FinisherShake { get; } = new("Finisher", new Vector3(0.12f, 0.12f, 0.05f), new Vector3(0.45f, 0.45f, 0.9f), 30f, 0.2f);

    /// <summary>Sparks rise from a unit's middle, not its feet, when the search hands its feet in.</summary>
    public static Vector3 ChestHeight => new(0f, 0.9f, 0f);

    /// <summary>The top object of one attack or skill: a parallel action on a new child of <paramref name="parent"/>.</summary>
    public static ParallelAction Attack(ActionParent parent, string name) => ActionGraph.Parallel(parent, name);

    /// <summary>A skill template's root: the object whose own action the skill runs.</summary>
    public static ParallelAction SkillRoot(string name)
    {
        var root = new SceneObject(name);
        return root.AddComponent<ParallelAction>();
    }

    /// <summary>
    /// The melee swing on <paramref name="move"/>: the unit faces its target, plays the clip, is held still, lunges
    /// <paramref name="lunge"/> units over the wind-up, and the swing's nested actions (the blow) fire at the clip's
    /// impact; <paramref name="recovery"/> seconds of follow-through end it. All of it scales with attack speed.
    /// </summary>
    public static ForwardAction Swing(ActionParent parent, Move move, float recovery = 0.05f, float lunge = 0f, string? name = null)
    {
        var swing = ActionGraph.Add<ForwardAction>(parent, name ?? "Swing " + move.State);
        var p = swing.Parameters;
        p.AnimationName = move.State;
        p.AnimationCrossfadeTime = 0.06f;
        p.Delay = move.Impact;
        p.Duration = move.Length;
        p.StopTime = recovery;
        p.MovementDistance = lunge;

        // Covers the lunge over most of the wind-up, so the blade arrives with the body.
        p.MovementSpeed = lunge > 0f ? lunge / MathF.Max(move.Impact * 0.8f, 0.05f) : 0f;
        p.PreTarget = true;
        return swing;
    }

    /// <summary>A rush of <paramref name="distance"/> units that stops on touching <paramref name="stopMask"/>; the blow fires on contact or at the end.</summary>
    public static ForwardAction Rush(ActionParent parent, Move move, float windUp, float distance, float speed, int stopMask, string? name = null)
    {
        var rush = ActionGraph.Add<ForwardAction>(parent, name ?? "Rush " + move.State);
        var p = rush.Parameters;
        float travel = distance / MathF.Max(speed, 0.1f);
        p.AnimationName = move.State;
        p.AnimationCrossfadeTime = 0.08f;
        p.Delay = windUp + travel;
        p.Duration = windUp + travel;
        p.StopTime = 0.15f;
        p.MovementStartTime = windUp;
        p.MovementDistance = distance;
        p.MovementSpeed = speed;
        p.PreTarget = true;
        p.StopOnCollision = true;
        p.CollisionMask = stopMask;
        p.TriggerOnCollision = true;
        return rush;
    }

    /// <summary>A short hop the other way after a blow, to keep out of reach.</summary>
    public static ForwardAction StepBack(ActionParent parent, float distance, float seconds)
    {
        var step = ActionGraph.Add<ForwardAction>(parent, "Step back");
        var p = step.Parameters;
        p.AnimationName = StandardAnimationsIdle;
        p.AnimationCrossfadeTime = 0.1f;
        p.Delay = 0f;
        p.Duration = seconds;
        p.MovementDistance = distance;
        p.MovementSpeed = distance / MathF.Max(seconds, 0.05f);
        p.Angle = 180f;
        return step;
    }

    /// <summary>Every target a fan of rays in front of the attacker reaches.</summary>
    public static ConeTargetingAction Cone(ActionParent parent, int mask, float angle, float reach, string name = "Cone")
    {
        var cone = ActionGraph.Add<ConeTargetingAction>(parent, name);
        var p = cone.Parameters;
        p.TargetMask = mask;
        p.TriggerInteraction = Emberdeep.Engine.Physics.QueryTriggerInteraction.Ignore;
        p.CheckAngle = angle;
        p.CheckDistance = reach;
        p.AngleBetweenChecks = Math.Clamp(angle / 8f, ConeTargetingAction.MinAngleBetweenChecks, 12f);
        return cone;
    }

    /// <summary>Every target within <paramref name="radius"/> of a point <paramref name="ahead"/> units in front of the attacker.</summary>
    public static RadiusTargetingAction Circle(ActionParent parent, int mask, float radius, float ahead = 0f, string name = "Circle")
    {
        var circle = ActionGraph.Add<RadiusTargetingAction>(parent, name);
        circle.Transform.LocalPosition = new Vector3(0f, 0f, ahead);
        var p = circle.Parameters;
        p.TargetMask = mask;
        p.TriggerInteraction = Emberdeep.Engine.Physics.QueryTriggerInteraction.Ignore;
        p.Radius = radius;
        return circle;
    }

    /// <summary>Every target a band of parallel rays straight ahead reaches (charges, beams, thrusts).</summary>
    public static ForwardTargetingAction Band(ActionParent parent, int mask, float width, float reach, string name = "Band")
    {
        var band = ActionGraph.Add<ForwardTargetingAction>(parent, name);
        var p = band.Parameters;
        p.TargetMask = mask;
        p.TriggerInteraction = Emberdeep.Engine.Physics.QueryTriggerInteraction.Ignore;
        p.CheckWidth = width;
        p.CheckDistance = reach;
        p.DistanceBetweenChecks = MathF.Max(width / 4f, ForwardTargetingAction.MinDistanceBetweenChecks);
        return band;
    }

    /// <summary>
    /// The blow on one target: <paramref name="damage"/> × the attacker's stat of <paramref name="type"/>, stun
    /// of <paramref name="stun"/> × its stun damage, a push of <paramref name="push"/> away from the blow, the
    /// attacker's on-hit effects, and sparks of the damage type at the spot (raised by <paramref name="sparkOffset"/>).
    /// </summary>
    public static void Blow(ActionParent hit, float damage, DamageType type = DamageType.Physical, float push = 0f, float stun = 0f, Vector3 sparkOffset = default)
    {
        if (damage > 0f)
        {
            Damage(hit, damage, type);
        }

        if (stun > 0f)
        {
            Damage(hit, stun, DamageType.Stun, "Stun");
        }

        if (push > 0f)
        {
            ActionGraph.Add<ApplyForceAction>(hit, "Push").Parameters.Magnitude = push;
        }

        ActionGraph.Add<ApplyOnHitAction>(hit, "On hit");
        Sparks(hit, type, sparkOffset);
    }

    public static DamageAction Damage(ActionParent hit, float factor, DamageType type, string? name = null)
    {
        var damage = ActionGraph.Add<DamageAction>(hit, name ?? type + " damage");
        damage.Parameters.Damage = factor;
        damage.Parameters.Type = type;
        return damage;
    }

    /// <summary>Sparks at the position handed in (a hit point, a found target), facing back along the direction handed in.</summary>
    public static PlayParticleAction Sparks(ActionParent parent, DamageType type, Vector3 offset = default)
    {
        var sparks = ActionGraph.Add<PlayParticleAction>(parent, "Sparks");
        sparks.Parameters.ParticleTemplate = EffectTemplates.Get(EffectTemplates.HitSparksPath(type));
        sparks.Parameters.PositionOffset = offset;
        return sparks;
    }

    /// <summary>An effect played at the action's own place (dust of a slam where it lands).</summary>
    public static PlayParticleAction EffectHere(ActionParent parent, string templatePath, float ahead = 0f, float scale = 1f)
    {
        var effect = ActionGraph.Add<PlayParticleAction>(parent, "Effect");
        effect.Transform.LocalPosition = new Vector3(0f, 0f, ahead);
        effect.Transform.LocalScale = new Vector3(scale);
        effect.Parameters.ParticleTemplate = EffectTemplates.Get(templatePath);
        effect.Parameters.FixedPosition = true;
        return effect;
    }

    public static PlaySoundAction Sound(ActionParent parent, SoundId clip, float delay = 0f)
    {
        var sound = ActionGraph.Add<PlaySoundAction>(parent, "Sound " + clip);
        sound.Parameters.Clip = clip;
        sound.Parameters.Delay = delay;
        return sound;
    }

    public static PlayCameraShakeAction Shake(ActionParent parent, CameraShakeTemplate template)
    {
        var shake = ActionGraph.Add<PlayCameraShakeAction>(parent, "Shake");
        shake.Parameters.ShakeTemplate = template;
        return shake;
    }

    /// <summary>A camera jolt when the search found something (once per blow, however many it hit).</summary>
    public static void ShakeOnHit<T>(TargetingAction<T> search, CameraShakeTemplate template)
        where T : TargetingActionParameters, new()
        => search.AddOneTime(new PlayCameraShakeAction { Parameters = { ShakeTemplate = template } }, "Shake");

    /// <summary>The weapon's swing effects (its trail) from <paramref name="from"/> seconds into the swing, for <paramref name="seconds"/>; both scale with attack speed.</summary>
    public static void SwingTrail(ActionParent parent, float from, float seconds)
    {
        var wait = ActionGraph.AttackDelay(parent, from, name: "Trail wait");
        ActionGraph.Add<TriggerWeaponFXAction>(wait, "Trail").Parameters.Duration = seconds;
    }

    /// <summary>
    /// The warning of a blow that lands <paramref name="windUp"/> seconds (at attack speed 1) after it appears: a
    /// danger marker at <paramref name="ahead"/> units in front of the attacker, filling until the blow. The side's
    /// attack speed turns the wind-up into the seconds a player sees; a warning outside 0.4–0.8 s is refused.
    /// Nothing is drawn for a side that does not warn (the hero's allies).
    /// </summary>
    public static DrawSpriteAction? Warn(ActionParent parent, Side side, string markerPath, Vector3 size, float windUp, float ahead = 0f, string owner = "")
    {
        if (!side.Warns)
        {
            return null;
        }

        float seconds = windUp / MathF.Max(side.AttackSpeed, 0.01f);
        if (seconds < MinWarning - 1e-4f || seconds > MaxWarning + 1e-4f)
        {
            throw new ContentException(
                CombatNumbers.DataPath,
                owner,
                string.Create(CultureInfo.InvariantCulture, $"the warning of '{parent.Object.Name}' shows {seconds:0.###} s before the blow; it must be 0.4 to 0.8 s"));
        }

        var draw = EffectTemplates.Telegraph(parent, markerPath, size, windUp, scaleByAttackSpeed: true);
        draw.Transform.LocalPosition = new Vector3(0f, 0f, ahead);
        return draw;
    }

    /// <summary>A warning drawn where the position handed in says (a spot picked on the target), filling over <paramref name="windUp"/>.</summary>
    public static DrawSpriteAction WarnAt(ActionParent parent, string markerPath, float radius, float windUp)
    {
        var draw = EffectTemplates.Telegraph(parent, markerPath, new Vector3(radius, 1f, radius), windUp, scaleByAttackSpeed: true);
        draw.Parameters.FixedPosition = false;
        return draw;
    }

    /// <summary>The wind-up, in seconds at attack speed 1, that shows a warning for <paramref name="seconds"/> on a unit of <paramref name="side"/>.</summary>
    public static float WindUpFor(Side side, float seconds) => seconds * side.AttackSpeed;

    private const string StandardAnimationsIdle = Emberdeep.Engine.Animation.StandardAnimations.Idle;
}
