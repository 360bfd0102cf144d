using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units.Followers;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// The projectile templates and the orbit ring, built in code and registered in the asset catalogue under
/// their paths. Each projectile is a pooled object on the "Projectiles" layer with the radius of its contacts,
/// a look that glows in its element's colour and a trail. They carry no collider: they find what they touch by
/// sweeping, and a collider would cost a new physics shape at every reuse from the pool. All of them end on walls and obstacles. A built template is inactive; the pools copy it.
/// </summary>
public static class ProjectileTemplates
{
    public const string Folder = "Projectiles";

    public const string ArrowPath = Folder + "/Arrow";

    /// <summary>The shaman's bolt of green spirit fire.</summary>
    public const string BoltPath = Folder + "/ShamanBolt";

    public const string FireballPath = Folder + "/Fireball";

    public const string FrostShardPath = Folder + "/FrostShard";

    /// <summary>A <see cref="ProjectileAxe"/>: the thrower's weapon, spinning, buried where it lands.</summary>
    public const string ThrownAxePath = Folder + "/ThrownAxe";

    /// <summary>A <see cref="ProjectileBoomerang"/>: the thrower's weapon, flying out and back.</summary>
    public const string BoomerangPath = Folder + "/Boomerang";

    /// <summary>A <see cref="ProjectilePerdurable"/>: an orb that keeps its own copies of its actions.</summary>
    public const string LastingOrbPath = Folder + "/LastingOrb";

    /// <summary>A ring of three slots, 1.6 from the unit at chest height, turning half a turn per second.</summary>
    public const string OrbitRingPath = "Followers/OrbitRing";

    /// <summary>Name of the child of a thrown weapon that holds the weapon copy.</summary>
    public const string PivotName = "Pivot";

    /// <summary>Name of the child that carries a projectile's look.</summary>
    public const string LookName = "Look";

    private static readonly string[] s_projectilePaths =
    [
        ArrowPath, BoltPath, FireballPath, FrostShardPath, ThrownAxePath, BoomerangPath, LastingOrbPath,
    ];

    /// <summary>Every projectile template path, in a fixed order.</summary>
    public static IReadOnlyList<string> ProjectilePaths => s_projectilePaths;

    /// <summary>Layers a projectile ends on without hitting: walls and obstacles.</summary>
    public static int EnvironmentMask => Layers.MaskOf(Layers.Walls) | Layers.MaskOf(Layers.Obstacle);

    /// <summary>Registers every builder with <paramref name="runtime"/>'s catalogue; nothing is built until asked for.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        catalogue.RegisterTemplate(ArrowPath, BuildArrow);
        catalogue.RegisterTemplate(BoltPath, BuildBolt);
        catalogue.RegisterTemplate(FireballPath, BuildFireball);
        catalogue.RegisterTemplate(FrostShardPath, BuildFrostShard);
        catalogue.RegisterTemplate(ThrownAxePath, BuildThrownAxe);
        catalogue.RegisterTemplate(BoomerangPath, BuildBoomerang);
        catalogue.RegisterTemplate(LastingOrbPath, BuildLastingOrb);
        catalogue.RegisterTemplate(OrbitRingPath, BuildOrbitRing);
    }

    /// <summary>The projectile of the template at <paramref name="path"/>, for a launcher's template field.</summary>
    public static Projectile Get(Runtime runtime, string path)
    {
        var template = runtime.Service<AssetCatalogue>().GetTemplate(path);
        return template.GetComponent<Projectile>() ?? throw new ContentException(path, null, "the template carries no projectile");
    }

    /// <summary>The orbit ring template, for a circular launcher's ring field.</summary>
    public static CircularFollowersManager GetOrbitRing(Runtime runtime)
    {
        var template = runtime.Service<AssetCatalogue>().GetTemplate(OrbitRingPath);
        return template.GetComponent<CircularFollowersManager>() ?? throw new ContentException(OrbitRingPath, null, "the template carries no ring");
    }

    private static SceneObject BuildArrow()
    {
        var b = new MeshBuilder();
        var wood = new Vector4(0.55f, 0.4f, 0.24f, 1f);
        var steel = new Vector4(0.85f, 0.88f, 0.92f, 1f);
        var feather = new Vector4(0.92f, 0.9f, 0.82f, 1f);
        b.Transform = AlongZ;
        b.AddCylinder(Vector3.Zero, 0.018f, 0.72f, wood, 5);
        b.AddCone(new Vector3(0f, 0.4f, 0f), 0.045f, 0.12f, steel, 4);
        for (int i = 0; i < 3; i++)
        {
            b.Transform = Matrix4x4.CreateRotationY(i * MathF.Tau / 3f) * AlongZ;
            b.AddBox(new Vector3(0.03f, -0.3f, 0f), new Vector3(0.05f, 0.12f, 0.004f), feather);
        }

        var material = new Material("arrow") { Emissive = new Vector3(0.25f, 0.2f, 0.1f), Specular = 0.3f };
        var arrow = Shell<Projectile>("Arrow", 0.15f, b.Build("arrow"), material);
        AddTrail(arrow.Owner, 0.25f, 0.06f, new Vector4(1f, 0.95f, 0.8f, 0.7f));
        return arrow.Owner;
    }

    private static SceneObject BuildBolt()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.14f, new Vector4(0.75f, 1f, 0.55f, 1f), 6, 4);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI) * AlongZ;
        b.AddCone(new Vector3(0f, 0.18f, 0f), 0.1f, 0.24f, new Vector4(0.35f, 0.9f, 0.3f, 1f), 5);
        var material = new Material("shaman bolt") { Unlit = true, Emissive = new Vector3(0.3f, 0.9f, 0.25f) };
        var bolt = Shell<Projectile>("ShamanBolt", 0.2f, b.Build("shaman bolt"), material);
        AddTrail(bolt.Owner, 0.35f, 0.2f, new Vector4(0.4f, 1f, 0.35f, 0.8f));
        AddSparks(bolt.Owner, new Vector4(0.6f, 1f, 0.45f, 1f), new Vector4(0.2f, 0.6f, 0.15f, 0f), rate: 30f, size: 0.08f);
        return bolt.Owner;
    }

    private static SceneObject BuildFireball()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.22f, new Vector4(1f, 0.85f, 0.35f, 1f), 8, 5);
        b.AddSphere(new Vector3(0f, 0f, -0.08f), 0.27f, new Vector4(1f, 0.45f, 0.1f, 1f), 7, 4);
        var material = new Material("fireball") { Unlit = true, Emissive = new Vector3(1f, 0.5f, 0.12f) };
        var fireball = Shell<Projectile>("Fireball", 0.3f, b.Build("fireball"), material);
        AddTrail(fireball.Owner, 0.45f, 0.45f, new Vector4(1f, 0.55f, 0.15f, 0.9f));
        AddSparks(fireball.Owner, new Vector4(1f, 0.75f, 0.25f, 1f), new Vector4(0.8f, 0.15f, 0.05f, 0f), rate: 60f, size: 0.16f);
        return fireball.Owner;
    }

    private static SceneObject BuildFrostShard()
    {
        var b = new MeshBuilder();
        var ice = new Vector4(0.75f, 0.92f, 1f, 1f);
        var deep = new Vector4(0.45f, 0.7f, 0.95f, 1f);
        b.Transform = AlongZ;
        b.AddCone(new Vector3(0f, 0.12f, 0f), 0.08f, 0.3f, ice, 4);
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI) * AlongZ;
        b.AddCone(new Vector3(0f, 0.06f, 0f), 0.08f, 0.14f, deep, 4);
        var material = new Material("frost shard") { Emissive = new Vector3(0.3f, 0.6f, 0.9f), Specular = 0.8f, RimStrength = 0.6f, RimColor = new Vector3(0.8f, 0.95f, 1f) };
        var shard = Shell<Projectile>("FrostShard", 0.18f, b.Build("frost shard"), material);
        AddTrail(shard.Owner, 0.3f, 0.12f, new Vector4(0.65f, 0.9f, 1f, 0.8f));
        return shard.Owner;
    }

    private static SceneObject BuildThrownAxe()
    {
        var axe = Shell<ProjectileAxe>("ThrownAxe", 0.35f, null, null);
        var pivot = new SceneObject(PivotName, axe.Transform) { Layer = Layers.Projectiles };
        axe.Pivot = pivot.Transform;
        axe.StandIn = StandIn(pivot, AxeMesh(), new Material("thrown axe") { Specular = 0.5f });

        // Tumbles end over end about its right axis; lands with the head bitten into the ground.
        axe.FlyClip = new PivotClip("Fly", 1f) { SpinAxis = Vector3.UnitX, SpinDegreesPerSecond = 900f };
        axe.BuriedClip = new PivotClip("Buried", 1.2f) { HasPose = true, Pose = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.05f), PoseSeconds = 0.06f };
        axe.Owner.AddComponent(new PivotAnimation { Target = pivot.Transform });
        AddTrail(axe.Owner, 0.2f, 0.3f, new Vector4(0.9f, 0.92f, 1f, 0.5f));
        return axe.Owner;
    }

    private static SceneObject BuildBoomerang()
    {
        var boomerang = Shell<ProjectileBoomerang>("Boomerang", 0.35f, null, null);
        var pivot = new SceneObject(PivotName, boomerang.Transform) { Layer = Layers.Projectiles };
        boomerang.Pivot = pivot.Transform;
        boomerang.StandIn = StandIn(pivot, BoomerangMesh(), new Material("boomerang") { Specular = 0.2f });

        // A flat spin the whole way, out and back.
        var spin = new PivotClip("Spin", 1f) { SpinAxis = Vector3.UnitY, SpinDegreesPerSecond = 1080f };
        boomerang.Owner.AddComponent(new PivotAnimation { Target = pivot.Transform, DefaultClip = spin });
        AddTrail(boomerang.Owner, 0.25f, 0.35f, new Vector4(1f, 0.9f, 0.7f, 0.5f));
        return boomerang.Owner;
    }

    private static SceneObject BuildLastingOrb()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.24f, new Vector4(0.85f, 0.65f, 1f, 1f), 8, 5);
        b.AddTorus(Vector3.Zero, 0.34f, 0.025f, new Vector4(0.6f, 0.35f, 1f, 1f), 14, 4);
        var material = new Material("lasting orb") { Unlit = true, Emissive = new Vector3(0.65f, 0.35f, 1f) };
        var orb = Shell<ProjectilePerdurable>("LastingOrb", 0.35f, b.Build("lasting orb"), material);
        AddTrail(orb.Owner, 0.6f, 0.4f, new Vector4(0.7f, 0.45f, 1f, 0.8f));
        AddSparks(orb.Owner, new Vector4(0.85f, 0.7f, 1f, 1f), new Vector4(0.4f, 0.2f, 0.9f, 0f), rate: 25f, size: 0.1f);
        return orb.Owner;
    }

    private static SceneObject BuildOrbitRing()
    {
        var obj = new SceneObject("OrbitRing");
        obj.AddComponent(new CircularFollowersManager
        {
            Angles = [0f, 120f, 240f],
            Radius = 1.6f,
            AngularSpeed = 180f,
            Offset = new Vector3(0f, 1f, 0f),
            UpdateMode = UpdateMode.AfterFrame,
        });
        _ = new SceneObject(PivotName, obj.Transform);
        return obj;
    }

    /// <summary>The parts every projectile shares: layer, contact radius, look, the projectile and its environment mask.</summary>
    private static T Shell<T>(string name, float radius, Mesh? mesh, Material? material)
        where T : Projectile, new()
    {
        var obj = new SceneObject(name) { Layer = Layers.Projectiles };
        if (mesh is not null)
        {
            var look = new SceneObject(LookName, obj.Transform) { Layer = Layers.Projectiles };
            look.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        }

        var projectile = obj.AddComponent(new T());
        projectile.ContactRadius = radius;
        projectile.DestroyMask = EnvironmentMask;
        return projectile;
    }

    private static void AddTrail(SceneObject obj, float lifetime, float width, Vector4 color)
    {
        var trail = obj.AddComponent(new TrailRenderer
        {
            Lifetime = lifetime,
            HeadWidth = width,
            TailWidth = 0f,
            HeadColor = color,
            TailColor = color with { W = 0f },
            MinVertexDistance = 0.08f,
            MaxPoints = 32,
        });
        obj.GetComponent<Projectile>()!.Trail = trail;
    }

    private static void AddSparks(SceneObject obj, Vector4 start, Vector4 end, float rate, float size)
    {
        obj.AddComponent(new ParticleEmitter
        {
            RatePerSecond = rate,
            MaxParticles = 48,
            StartLifetime = 0.35f,
            StartSpeed = 0.6f,
            Direction = -Vector3.UnitZ,
            SpreadDegrees = 60f,
            ShapeRadius = size,
            StartSize = size,
            EndSize = 0.01f,
            StartColor = start,
            EndColor = end,
            WorldSpace = true,
        });
    }

    private static SceneObject StandIn(SceneObject pivot, Mesh mesh, Material material)
    {
        var obj = new SceneObject("StandIn", pivot.Transform) { Layer = Layers.Projectiles };
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return obj;
    }

    private static Mesh AxeMesh()
    {
        var b = new MeshBuilder();
        var wood = new Vector4(0.46f, 0.31f, 0.18f, 1f);
        var steel = new Vector4(0.8f, 0.84f, 0.9f, 1f);
        b.AddCylinder(new Vector3(0f, 0.1f, 0f), 0.03f, 0.7f, wood, 6);
        b.AddBox(new Vector3(0.13f, 0.36f, 0f), new Vector3(0.2f, 0.12f, 0.035f), steel);
        b.AddBox(new Vector3(0.24f, 0.36f, 0f), new Vector3(0.05f, 0.28f, 0.03f), steel);
        return b.Build("thrown axe");
    }

    private static Mesh BoomerangMesh()
    {
        var b = new MeshBuilder();
        var wood = new Vector4(0.62f, 0.42f, 0.22f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Transform = Matrix4x4.CreateRotationY(side * 0.7f) * Matrix4x4.CreateTranslation(side * 0.14f, 0f, -0.05f);
            b.AddBox(Vector3.Zero, new Vector3(0.36f, 0.03f, 0.08f), wood);
        }

        return b.Build("boomerang");
    }

    // Shapes stand along +Y in the builder; projectiles fly along +Z.
    private static Matrix4x4 AlongZ => Matrix4x4.CreateRotationX(MathF.PI * 0.5f);
}
