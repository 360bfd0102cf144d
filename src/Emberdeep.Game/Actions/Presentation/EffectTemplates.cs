using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Presentation;

/// <summary>
/// The shared effect templates of fights, registered in the asset catalogue under their paths: hit sparks
/// per damage type, a swing trail, a dust puff, a heal glow, and the danger markers that warn of enemy
/// attacks (a circle, a cone and a line, red-orange on the floor, sized by the drawing action's scale:
/// radius 1, reach 1 and width 1 at scale 1). Particle effects and markers give themselves back to their
/// pool when done.
/// </summary>
public static class EffectTemplates
{
    public const string Folder = "Effects";
    public const string HitSparksFolder = Folder + "/HitSparks";
    public const string SwingTrailPath = Folder + "/SwingTrail";
    public const string DustPuffPath = Folder + "/DustPuff";
    public const string HealGlowPath = Folder + "/HealGlow";
    public const string DangerCirclePath = Folder + "/Markers/DangerCircle";
    public const string DangerConePath = Folder + "/Markers/DangerCone";
    public const string DangerLinePath = Folder + "/Markers/DangerLine";

    /// <summary>Full opening of the danger cone, degrees.</summary>
    public const float DangerConeAngle = 90f;

    /// <summary>
    /// Seconds from the start of a warning to the hit it warns of: enemy blows that take a big share of the
    /// hero's health are shown this long before they land (0.4 to 0.8 s reads well).
    /// </summary>
    public const float TelegraphSeconds = 0.6f;

    private static readonly DamageType[] s_sparkTypes = [DamageType.Physical, DamageType.Fire, DamageType.Cold, DamageType.Lightning, DamageType.Poison];

    /// <summary>Red-orange, bright enough on every dungeon's floor.</summary>
    public static Vector4 DangerColor => new(1f, 0.24f, 0.06f, 0.95f);

    /// <summary>The jolt of a heavy blow or a slam.</summary>
    public static CameraShakeTemplate HeavyHitShake { get; } = new("Heavy hit", new Vector3(0.28f, 0.28f, 0.1f), new Vector3(0.8f, 0.8f, 1.5f), 28f, 0.35f);

    /// <summary>Every damage type that has sparks of its own; the others use the physical ones.</summary>
    public static IReadOnlyList<DamageType> SparkTypes => s_sparkTypes;

    public static string HitSparksPath(DamageType type)
        => HitSparksFolder + "/" + (Array.IndexOf(s_sparkTypes, type) >= 0 ? type : DamageType.Physical);

    /// <summary>Registers a builder for every effect template with <paramref name="runtime"/>'s catalogue.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        for (int i = 0; i < s_sparkTypes.Length; i++)
        {
            var type = s_sparkTypes[i];
            catalogue.RegisterTemplate(HitSparksPath(type), () => HitSparks(type));
        }

        catalogue.RegisterTemplate(SwingTrailPath, SwingTrail);
        catalogue.RegisterTemplate(DustPuffPath, DustPuff);
        catalogue.RegisterTemplate(HealGlowPath, HealGlow);
        catalogue.RegisterTemplate(DangerCirclePath, () => DangerShape("Danger Circle", TelegraphOutline.Circle, 0f));
        catalogue.RegisterTemplate(DangerConePath, () => DangerShape("Danger Cone", TelegraphOutline.Cone, DangerConeAngle));
        catalogue.RegisterTemplate(DangerLinePath, () => DangerShape("Danger Line", TelegraphOutline.Line, 1f));
    }

    /// <summary>
    /// Fills the effects' pools to what a big fight keeps alive at once (sparks of every kind, trails, dust, heal
    /// glows, danger markers), so that the first big fight of a floor makes none of them mid-fight. Called when a
    /// floor starts; pools that are full already are left alone.
    /// </summary>
    public static void Prewarm()
    {
        var pool = Runtime.Current.Service<GlobalPool>();
        for (int i = 0; i < s_sparkTypes.Length; i++)
        {
            pool.WarmTo(Get(HitSparksPath(s_sparkTypes[i])), s_sparkTypes[i] == DamageType.Physical ? 32 : 12);
        }

        pool.WarmTo(Get(SwingTrailPath), 16);
        pool.WarmTo(Get(DustPuffPath), 16);
        pool.WarmTo(Get(HealGlowPath), 24);
        pool.WarmTo(Get(DangerCirclePath), 8);
        pool.WarmTo(Get(DangerConePath), 8);
        pool.WarmTo(Get(DangerLinePath), 8);
    }

    /// <summary>The template at <paramref name="path"/> in the current runtime's catalogue, built on first use.</summary>
    public static SceneObject Get(string path) => Runtime.Current.Service<AssetCatalogue>().GetTemplate(path);

    /// <summary>The marker of the template at <paramref name="path"/>; a template that is no marker is a content error.</summary>
    public static PooleableSprite Marker(string path)
        => Get(path).GetComponent<PooleableSprite>() ?? throw new ContentException(path, null, "this template is not a ground marker");

    /// <summary>
    /// Adds the warning of an enemy attack to an attack graph: the marker at <paramref name="markerPath"/>
    /// drawn at the action's place, sized by <paramref name="size"/> (a circle's radius on X and Z, a cone's
    /// or line's width on X and reach on Z), brightening as it fills over <paramref name="windUpSeconds"/>,
    /// gone soon after the hit. Put it first in the attack's parallel branch and the hit after the same wait.
    /// </summary>
    public static DrawSpriteAction Telegraph(ActionParent parent, string markerPath, Vector3 size, float windUpSeconds = TelegraphSeconds, bool scaleByAttackSpeed = true)
    {
        var draw = ActionGraph.Add<DrawSpriteAction>(parent, "Telegraph");
        draw.Transform.LocalScale = size;
        var p = draw.Parameters;
        p.Sprite = Marker(markerPath);
        p.FixedPosition = true;
        p.StartAlpha = 0.5f;
        p.EndAlpha = 1f;
        p.FadeDuration = windUpSeconds;
        p.MaskDuration = windUpSeconds;
        p.PostDuration = 0.12f;
        p.ScaleByAttackSpeed = scaleByAttackSpeed;
        return draw;
    }

    /// <summary>
    /// Sparks flying along the object's forward axis and a short flash, in the damage type's colour of the
    /// colour configuration; physical blows strike warm metal sparks.
    /// </summary>
    private static SceneObject HitSparks(DamageType type)
    {
        var root = new SceneObject("Hit Sparks " + type);
        root.AddComponent<PoolableParticleSystem>();
        var color = SparkColor(type);
        var sparks = Burst(root, "Sparks", BlendMode.Additive, count: 22, lifetime: 0.42f, speed: 4.6f, size: 0.12f, endSize: 0.03f);
        sparks.Direction = new Vector3(0f, 0.45f, 1f);
        sparks.SpreadDegrees = 62f;
        sparks.StartColor = Brighter(color, 0.45f);
        sparks.EndColor = new Vector4(color.X, color.Y * 0.6f, color.Z * 0.5f, 0f);
        sparks.Gravity = new Vector3(0f, type == DamageType.Poison ? -9f : -6.5f, 0f);
        sparks.Drag = 1.6f;
        if (type == DamageType.Lightning)
        {
            // Crackling: more sparks, quicker.
            sparks.Burst = 30;
            sparks.StartSpeed = 6f;
            sparks.StartLifetime = 0.28f;
            sparks.Gravity = Vector3.Zero;
        }
        else if (type == DamageType.Cold)
        {
            // Shards that hang in the air.
            sparks.StartSize = 0.15f;
            sparks.Gravity = new Vector3(0f, -2.5f, 0f);
            sparks.Drag = 3f;
        }

        var flash = Burst(root, "Flash", BlendMode.Additive, count: 3, lifetime: 0.16f, speed: 0.1f, size: 0.9f, endSize: 1.4f);
        flash.StartColor = Brighter(color, 0.6f) with { W = 0.55f };
        flash.EndColor = color with { W = 0f };
        return root;
    }

    private static SceneObject SwingTrail()
    {
        var root = new SceneObject("Swing Trail");
        var trail = root.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.2f;
        trail.MinVertexDistance = 0.04f;
        trail.HeadWidth = 0.36f;
        trail.TailWidth = 0.02f;
        trail.HeadColor = new Vector4(1f, 0.96f, 0.85f, 0.9f);
        trail.TailColor = new Vector4(1f, 0.62f, 0.3f, 0f);
        trail.Blend = BlendMode.Additive;
        trail.Emitting = false;
        return root;
    }

    /// <summary>Soft earthy clouds rolling out along the floor (landings, dashes, slams).</summary>
    private static SceneObject DustPuff()
    {
        var root = new SceneObject("Dust Puff");
        root.AddComponent<PoolableParticleSystem>();
        var dust = Burst(root, "Dust", BlendMode.Alpha, count: 16, lifetime: 0.75f, speed: 2.2f, size: 0.32f, endSize: 0.85f);
        dust.Direction = Vector3.UnitY;
        dust.SpreadDegrees = 85f;
        dust.ShapeRadius = 0.35f;
        dust.StartColor = new Vector4(0.62f, 0.56f, 0.46f, 0.55f);
        dust.EndColor = new Vector4(0.5f, 0.46f, 0.4f, 0f);
        dust.Gravity = new Vector3(0f, -2f, 0f);
        dust.Drag = 2.4f;
        return root;
    }

    /// <summary>Green motes rising round the healed unit over a soft glow at its feet.</summary>
    private static SceneObject HealGlow()
    {
        var root = new SceneObject("Heal Glow");
        root.AddComponent<PoolableParticleSystem>();
        var motes = Burst(root, "Motes", BlendMode.Additive, count: 14, lifetime: 0.9f, speed: 1.5f, size: 0.18f, endSize: 0.06f);
        motes.Duration = 0.6f;
        motes.RatePerSecond = 36f;
        motes.MaxParticles = 64;
        motes.Direction = Vector3.UnitY;
        motes.SpreadDegrees = 14f;
        motes.ShapeRadius = 0.6f;
        motes.StartColor = new Vector4(0.65f, 1f, 0.55f, 1f);
        motes.EndColor = new Vector4(0.3f, 1f, 0.45f, 0f);
        motes.Drag = 0.6f;

        var glow = Burst(root, "Glow", BlendMode.Additive, count: 3, lifetime: 0.8f, speed: 0.15f, size: 1.5f, endSize: 2.1f);
        glow.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        glow.StartColor = new Vector4(0.45f, 1f, 0.5f, 0.45f);
        glow.EndColor = new Vector4(0.3f, 0.9f, 0.4f, 0f);
        return root;
    }

    private static SceneObject DangerShape(string name, TelegraphOutline outline, float widthOrAngle)
    {
        var root = new SceneObject(name);
        GroundTelegraph.Build(root, outline, 1f, widthOrAngle, DangerColor);
        Danger(root);
        return root;
    }

    private static void Danger(SceneObject root)
    {
        var marker = root.AddComponent<PooleableSprite>();
        marker.IsDanger = true;
        marker.StartAlpha = 0.5f;
        marker.FadeDuration = TelegraphSeconds;
        marker.MaskDuration = TelegraphSeconds;
        marker.PostDuration = 0.12f;
    }

    private static ParticleEmitter Burst(SceneObject root, string name, BlendMode blend, int count, float lifetime, float speed, float size, float endSize)
    {
        var emitter = new SceneObject(name, root.Transform).AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.05f;
        emitter.RatePerSecond = 0f;
        emitter.Burst = count;
        emitter.MaxParticles = count * 2;
        emitter.StartLifetime = lifetime;
        emitter.StartSpeed = speed;
        emitter.StartSize = size;
        emitter.EndSize = endSize;
        emitter.Blend = blend;
        return emitter;
    }

    private static Vector4 SparkColor(DamageType type)
        => type == DamageType.Physical ? new Vector4(1f, 0.82f, 0.5f, 1f) : ColorConfig.Instance.GetDamageTypeColor(type);

    private static Vector4 Brighter(Vector4 color, float towardsWhite)
        => new(color.X + ((1f - color.X) * towardsWhite), color.Y + ((1f - color.Y) * towardsWhite), color.Z + ((1f - color.Z) * towardsWhite), color.W);
}
