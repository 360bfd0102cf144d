/*
 * Sets up two matching physics scenes for timing, one from engine components and one directly from
 * library bodies, with the sizes and positions shared so that the same index means the same spot
 * in both. Each builder places the floor and walls first, then the zones, then the units, and
 * returns the world with the units in index order. Neither builder gives a unit a velocity; the
 * heading function only computes a direction for a given step. A small component on the engine's
 * units and zones keeps a running count from their callbacks.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberdeep.Benchmarks.Physics;

/// <summary>
/// A 40 × 40 room with four walls, eight trigger zones and 300 upright unit capsules that wander, built
/// once through the engine and once on bare Jitter2, so both can be stepped alike.
/// </summary>
internal static class WalledRoom
{
    public const int UnitCount = 300;
    public const float Step = 0.02f;
    public const float Speed = 2f;
    /// <summary>
    /// Measured to the middle of each wall; walls are 1 thick, so their inner faces stand at 19.5.
    /// </summary>
    private const float Half = 20f;

    /// <summary>
    /// Twenty units to a row, using integer division for the row, so 300 units fill 15 rows from
    /// -14.25 to 14.25 in X and -10.5 to 10.5 in Z. Unit 21 is column 1, row 1, at (-12.75, 0, -9).
    /// The 1.5 spacing leaves 0.7 between capsules 0.8 wide.
    /// </summary>
    public static Vector3 Spawn(int i) => new(((i % 20) * 1.5f) - 14.25f, 0f, ((i / 20) * 1.5f) - 10.5f);

    /// <summary>Each unit's walking direction turns slowly with time, differently per unit.</summary>
    public static Vector3 Heading(int i, int step)
    {
        // Radians: 0.01 per step is 0.5 per second at a 0.02 s step, so a full turn takes about
        // 628 steps. The result has length 1.
        float angle = (i * 2.39996f) + (step * 0.01f);
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    /// <summary>
    /// Two rows of four: X is -13.5, -4.5, 4.5 or 13.5, and Z is -8 for the first four and 8 for
    /// the rest.
    /// </summary>
    public static Vector3 ZoneCentre(int i) => new(((i % 4) * 9f) - 13.5f, 1f, ((i / 4) * 16f) - 8f);

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    public static (HeadlessHost Host, PhysicsWorld World, Rigidbody[] Units) BuildEngine(bool multiThreaded)
    {
        var host = new HeadlessHost(frameSeconds: Step);
        var world = host.Runtime.Service<PhysicsWorld>();
        world.MultiThreaded = multiThreaded;
        StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Half, 1f, 2f * Half), Layers.Floor, false);
        StaticBox("WallN", new Vector3(0f, 1.5f, Half), new Vector3(2f * Half, 3f, 1f), Layers.Walls, false);
        StaticBox("WallS", new Vector3(0f, 1.5f, -Half), new Vector3(2f * Half, 3f, 1f), Layers.Walls, false);
        StaticBox("WallE", new Vector3(Half, 1.5f, 0f), new Vector3(1f, 3f, 2f * Half), Layers.Walls, false);
        StaticBox("WallW", new Vector3(-Half, 1.5f, 0f), new Vector3(1f, 3f, 2f * Half), Layers.Walls, false);
        for (int i = 0; i < 8; i++)
        {
            StaticBox("Zone", ZoneCentre(i), new Vector3(3f, 2f, 3f), Layers.Traps, true).AddComponent<ContactCounter>();
        }

        var units = new Rigidbody[UnitCount];
        for (int i = 0; i < UnitCount; i++)
        {
            var obj = new SceneObject("Unit") { Layer = Layers.Enemies };
            obj.Transform.Position = Spawn(i);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            // Half the height, so the capsule's foot is at the object's origin, level with the
            // floor's top at 0.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 80f;
            body.FreezeRotation = true;
            body.Drag = 5f;
            obj.AddComponent<ContactCounter>();
            units[i] = body;
        }

        return (host, world, units);
    }

    private static SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer, bool trigger)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public static (World World, RigidBody[] Units) BuildRaw()
    {
        var world = new World();
        var zones = new HashSet<RigidBodyShape>();
        // The set is still empty here; the filter keeps a reference to it, so zones added below
        // take effect. The world's existing filter is wrapped and still decides every other pair.
        world.NarrowPhaseFilter = new PassThroughZones(zones, world.NarrowPhaseFilter!);
        RawBox(world, new JVector(0f, -0.5f, 0f), new JVector(2f * Half, 1f, 2f * Half));
        RawBox(world, new JVector(0f, 1.5f, Half), new JVector(2f * Half, 3f, 1f));
        RawBox(world, new JVector(0f, 1.5f, -Half), new JVector(2f * Half, 3f, 1f));
        RawBox(world, new JVector(Half, 1.5f, 0f), new JVector(1f, 3f, 2f * Half));
        RawBox(world, new JVector(-Half, 1.5f, 0f), new JVector(1f, 3f, 2f * Half));
        for (int i = 0; i < 8; i++)
        {
            zones.Add(RawBox(world, ZoneCentre(i), new JVector(3f, 2f, 3f)));
        }

        var units = new RigidBody[UnitCount];
        for (int i = 0; i < UnitCount; i++)
        {
            var body = world.CreateRigidBody();
            // The length leaves out the round ends: 1 + 2 × 0.4 gives the engine capsule's height
            // of 1.8.
            body.AddShape(new CapsuleShape(0.4f, 1f));
            // A bare body's position is the capsule's middle, hence the lift of 0.9 that the
            // engine scene puts in the collider's centre.
            body.Position = Spawn(i) + new Vector3(0f, 0.9f, 0f);
            // Comes after the shape is attached, because attaching one recomputes the mass from
            // it.
            body.SetMassInertia(80f);
            body.AllowedMotion = MotionAxes.Linear;
            // Friction is cleared on the contact itself whenever a pair begins to touch.
            body.BeginCollide += static arbiter => arbiter.Handle.Data.Friction = 0f;
            units[i] = body;
        }

        return (world, units);
    }

    private static RigidBodyShape RawBox(World world, JVector position, JVector size)
    {
        var body = world.CreateRigidBody();
        var shape = new BoxShape(size);
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = MotionType.Static;
        return shape;
    }

    /// <summary>The least a bare world needs for zones that do not block: a filter that lets nothing touch them.</summary>
    private sealed class PassThroughZones(HashSet<RigidBodyShape> zones, INarrowPhaseFilter inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Returning false drops the contact, and the inner filter is not asked about pairs with a
        /// zone.
        /// </summary>
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen)
            => !zones.Contains(a) && !zones.Contains(b) && inner.Filter(a, b, ref pA, ref pB, ref n, ref pen);
    }
}

/// <summary>A listener for every trigger and contact callback, as units and zones in the game have.</summary>
internal sealed class ContactCounter : Component
{
    /// <summary>
    /// Net count, enters minus exits: one open trigger and one open contact read 2.
    /// </summary>
    public int Count;

    protected internal override void OnTriggerEnter(Collider other) => Count++;

    protected internal override void OnTriggerExit(Collider other) => Count--;

    protected internal override void OnCollisionEnter(Collision collision) => Count++;

    protected internal override void OnCollisionExit(Collision collision) => Count--;
}
