using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// Room made up front in the physics engine's own bookkeeping. The engine keeps, per moving body, the set of its
/// contacts and the list of bodies it touches, and per island (a group of bodies touching one another) the set of
/// its bodies; they grow when a crowd reaches a size it never had and never shrink. In a fight that means a few
/// hundred bytes now and then for minutes, each time units bunch up in a new way. Moving bodies and their islands
/// start with room for a crowd instead, fixed bodies with room for the units that can touch them, and the world
/// with spare contacts and islands and room in its contact dictionaries and per-step lists, so the engine's step
/// stops allocating once the fight is under way. The names reached here are the pinned engine version's own; the
/// crowd allocation test fails if a new version renames them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies one island of moving bodies has room for: a horde pressed around the hero and its band.</summary>
    internal const int IslandRoom = 192;

    /// <summary>Contacts, and touching bodies, a moving body has room for: a unit in the thick of a crowd, by a wall.</summary>
    internal const int ContactRoom = 24;

    /// <summary>Most contacts a fixed body has room for made up front: a floor slab under a whole horde.</summary>
    internal const int StaticContactRoom = 512;

    // Islands and contacts the engine keeps for reuse; their stacks are sized for a floor's worth.
    private const int PooledIslandRoom = 1024;
    private const int PooledArbiterRoom = 4096;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JitterBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JitterBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JitterBody> BodyConnections(JitterBody body);

    // Contacts made up front: more than a big fight has at once, about 50 KB.
    private const int SpareArbiters = 1024;

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern Arbiter NewArbiter();

    // Islands made up front, with room for a small group each: the engine makes one whenever a group breaks up
    // and its pool is empty.
    private const int SpareIslands = 256;
    private const int SpareIslandRoom = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern Island NewIsland();

    private static void ReservePools(World world)
    {
        var islands = IslandPool(world);
        islands.EnsureCapacity(PooledIslandRoom);
        for (int i = 0; i < SpareIslands; i++)
        {
            var island = NewIsland();
            IslandBodies(island).EnsureCapacity(SpareIslandRoom);
            islands.Push(island);
        }

        var arbiters = ArbiterPool(world);
        arbiters.EnsureCapacity(PooledArbiterRoom);
        for (int i = 0; i < SpareArbiters; i++)
        {
            arbiters.Push(NewArbiter());
        }

        // The engine files its contacts in a handful of dictionaries (so that threads can share the work); each
        // grows on its own the first time a fight puts more contacts in it than ever before.
        var sharded = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
        var shards = sharded?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(sharded);
        if (shards is Dictionary<ArbiterKey, Arbiter>[] dictionaries)
        {
            int room = PooledArbiterRoom / dictionaries.Length;
            for (int i = 0; i < dictionaries.Length; i++)
            {
                dictionaries[i].EnsureCapacity(room);
            }
        }

        // The step's working lists: contacts made, broken and reported this step, islands woken and put to sleep.
        for (int i = 0; i < s_stepLists.Length; i++)
        {
            var (name, room) = s_stepLists[i];
            var list = typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            list?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])?.Invoke(list, [room]);
        }
    }

    private static readonly (string Field, int Room)[] s_stepLists =
    [
        ("deferredArbiters", PooledArbiterRoom / 4),
        ("brokenArbiters", PooledArbiterRoom / 4),
        ("dispatchArbiters", PooledArbiterRoom / 4),
        ("retiredArbiters", PooledArbiterRoom / 4),
        ("sortedContacts", PooledArbiterRoom),
        ("handleToIsland", PooledIslandRoom),
        ("islandRanges", PooledIslandRoom),
        ("inactivateIslands", PooledIslandRoom),
    ];

    /// <summary>
    /// Room in a fixed body's contact set for the units that can stand on it or press against it: about one per
    /// square metre of its top and three per metre of its sides (a crowd two deep, on either side), and never less
    /// than a moving body's, so a pillar has room for the ring of units around it and a floor slab for the horde.
    /// </summary>
    private static void ReserveStaticContacts(JitterBody body, Shape shape)
    {
        var box = shape.WorldBoundingBox;
        float width = MathF.Max(0f, box.Max.X - box.Min.X);
        float depth = MathF.Max(0f, box.Max.Z - box.Min.Z);
        float room = (width * depth) + (3f * (width + depth));
        BodyContacts(body).EnsureCapacity((int)Math.Clamp(MathF.Ceiling(room), ContactRoom, StaticContactRoom));
    }

    /// <summary>
    /// Room for a crowd in a moving body's contact set and touch list and in its island. Islands go back to the
    /// engine's pool with their room when they merge, and come out of it when they split, so after the first few
    /// moving bodies every island a fight builds already has it. Does nothing where the room is there.
    /// </summary>
    private static void ReserveCrowd(JitterBody body)
    {
        BodyContacts(body).EnsureCapacity(ContactRoom);
        var connections = BodyConnections(body);
        if (connections.Capacity < ContactRoom)
        {
            connections.Capacity = ContactRoom;
        }

        if (body.Island is { } island)
        {
            IslandBodies(island).EnsureCapacity(IslandRoom);
        }
    }
}
