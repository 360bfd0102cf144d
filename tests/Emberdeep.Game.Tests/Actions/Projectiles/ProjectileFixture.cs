using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

/// <summary>
/// A headless runtime whose frames are one physics step of 0.02 s, with projectile templates registered in
/// its catalogue, static targets to hit and probes to record the projectiles' actions.
/// </summary>
internal sealed class ProjectileFixture : IDisposable
{
    public const float StepSeconds = 0.02f;

    public static readonly int Enemies = Layers.MaskOf(Layers.Enemies);

    public static readonly int Walls = Layers.MaskOf(Layers.Walls);

    public ProjectileFixture()
    {
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Warnings.Add(line);
            }
        });
        Host = new HeadlessHost(frameSeconds: StepSeconds, log: log);
    }

    public HeadlessHost Host { get; }

    public List<string> Warnings { get; } = new();

    public AssetCatalogue Catalogue => Host.Runtime.Service<AssetCatalogue>();

    /// <summary>
    /// A projectile template of kind <typeparamref name="T"/> built through the catalogue, as the game's are; with
    /// <paramref name="collider"/> it also carries a trigger sphere of its size.
    /// </summary>
    public T Template<T>(string path = "Test/Projectile", float radius = 0.2f, Action<T>? setup = null, bool collider = false)
        where T : Projectile, new()
    {
        Catalogue.RegisterTemplate(path, () =>
        {
            var obj = new SceneObject(path) { Layer = Layers.Projectiles };
            if (collider)
            {
                obj.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
            }

            var projectile = obj.AddComponent(new T { ContactRadius = radius });
            setup?.Invoke(projectile);
            return obj;
        });
        return Catalogue.GetTemplate(path).GetComponent<T>()!;
    }

    /// <summary>A static box, centred on <paramref name="position"/>.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Enemies)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent(new BoxCollider { Size = size });
        return obj;
    }

    /// <summary>A thin slab across the +Z flight line at <paramref name="z"/>.</summary>
    public SceneObject Slab(string name, float z, int layer = Layers.Enemies, float thickness = 0.1f)
        => Box(name, new Vector3(0f, 1f, z), new Vector3(3f, 3f, thickness), layer);

    public Probe Probe(string name = "probe", float seconds = 0f)
    {
        var probe = new SceneObject(name).AddComponent<Probe>();
        probe.Seconds = seconds;
        return probe;
    }

    /// <summary>Takes a projectile from the global pool at <paramref name="position"/> facing <paramref name="direction"/> and short-launches it.</summary>
    public T Fire<T>(
        T template, Vector3 position, Vector3 direction, float speed, float distance, int mask, bool destroyOnCollision = true,
        SceneObject? root = null, SceneObject? origin = null, params ActionComponent[] onHit)
        where T : Projectile
    {
        var projectile = Runtime.Current.Service<GlobalPool>().GetElement(template, position, MathUtil.LookRotation(direction, Vector3.UnitY))!;
        projectile.Initialize(onHit, root, origin, speed, distance, mask, destroyOnCollision);
        return projectile;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the projectile is back in its pool; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntilPooled(Projectile projectile, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (!projectile.IsActive)
            {
                return i;
            }

            Host.Step();
        }

        Assert.Fail("the projectile never went back to its pool");
        return maxFrames;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A unit weapon a test puts in the unit's hand, as equipping will.</summary>
/// <summary>A hand that holds whatever the test says; weapons appearing under the unit do not take its place.</summary>
internal sealed class HandWeapon : UnitWeapon
{
    public void Hold(Weapon? weapon) => WeaponInstance = weapon;

    public override void SetWeapon(Weapon weapon)
    {
    }
}

/// <summary>Compares vectors to a tolerance.</summary>
internal sealed class Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>What every copy of a <see cref="Tally"/> saw: shared, so copies made by a lasting projectile write to it too.</summary>
[SharedAsset]
internal sealed class TallyBook
{
    public List<SceneObject?> Targets { get; } = new();
}

/// <summary>An on-hit action that writes each target into its book.</summary>
internal sealed class Tally : ActionComponent
{
    public TallyBook Book = new();

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData) => Book.Targets.Add(target);
}
