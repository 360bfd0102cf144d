using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Engine.Tests.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>A headless runtime stepping one physics step per frame, with builders for colliders and bodies.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture() => Host = new HeadlessHost(frameSeconds: 0.02);

    public HeadlessHost Host { get; }

    public PhysicsWorld World => Host.Runtime.Service<PhysicsWorld>();

    /// <summary>
    /// A null rotation becomes the identity, because a quaternion cannot be a default parameter and
    /// `default` would be all zeros, which is no rotation. Size is the full extent, so a size of 1
    /// reaches 0.5 to either side of the position.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return obj;
    }

    /// <summary>An upright unit: a 1.8 high capsule of radius 0.4 standing on its object's origin, rotation frozen.</summary>
    public static SceneObject Unit(string name, Vector3 feet, int layer = Layers.Enemies)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = feet;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half of the 1.8 height, so the capsule's lowest point is at 0.9 - 0.9 = 0, level with
        // the object's origin.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 80f;
        body.FreezeRotation = true;
        return obj;
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its top face at y = 0; the default
    /// size reaches 20 out from the origin along X and Z.
    /// </summary>
    public static SceneObject Floor(float size = 40f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size), Layers.Floor);

    public static Rigidbody AddBody(SceneObject obj, bool kinematic = false, bool gravity = true)
    {
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        return body;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger and contact callback it receives as "Enter:Other" style lines into a shared log.</summary>
public sealed class PairLog : Component
{
    public List<string> Lines = new HookLog();

    public string Prefix = string.Empty;

    public Vector3 LastNormal;

    /// <summary>
    /// List and prefix are set before the component is added, so no callback can reach it while it
    /// still holds the default list.
    /// </summary>
    public static PairLog On(SceneObject obj, List<string> lines, string prefix = "")
        => obj.AddComponent(new PairLog { Lines = lines, Prefix = prefix });

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add(Prefix + "TriggerEnter:" + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Lines.Add(Prefix + "TriggerStay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Lines.Add(Prefix + "TriggerExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add(Prefix + "CollisionEnter:" + collision.Collider.Name);
        // Only an enter updates the normal; stays and exits leave the last one in place.
        LastNormal = collision.Normal;
    }

    protected internal override void OnCollisionStay(Collision collision) => Lines.Add(Prefix + "CollisionStay:" + collision.Collider.Name);

    protected internal override void OnCollisionExit(Collision collision) => Lines.Add(Prefix + "CollisionExit:" + collision.Collider.Name);
}
