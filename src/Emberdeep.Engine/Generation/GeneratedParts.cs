using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>
/// One built piece of a generated floor: a floor tile, a wall run or an obstacle prop. Plain data for
/// the physics and render layers, which turn it into a box collider and a box mesh of
/// <see cref="Size"/> centred on the object. Floor pieces have their top face at the floor level.
/// </summary>
public sealed class GeneratedTile : Component
{
    /// <summary>
    /// <see cref="TileKind.Floor"/> for room floor, <see cref="TileKind.Corridor"/> for corridor floor,
    /// <see cref="TileKind.Door"/> for the floor of a doorway, <see cref="TileKind.Wall"/>, <see cref="TileKind.Obstacle"/>.
    /// </summary>
    public TileKind Kind;

    /// <summary>Box size in world units along the object's own axes.</summary>
    public Vector3 Size;
}

/// <summary>
/// The trigger box that covers a room's floor from floor level to wall height: the hero entering it
/// starts the room's fight. Sits on the room object itself, so trigger callbacks reach the room's own
/// components. Plain data until the physics layer gives it a trigger collider.
/// </summary>
public sealed class TriggerVolume : Component
{
    /// <summary>Box centre in the object's local space.</summary>
    public Vector3 Center;

    public Vector3 Size;
}

/// <summary>Marks a doorway object in a room's wall; the room's own door logic finds it on the door or its parents.</summary>
public sealed class Doorway : Component
{
    /// <summary>Index into <see cref="DungeonLayout.Doors"/>.</summary>
    public int Index;

    /// <summary>The room whose wall holds the doorway (the room object it sits under).</summary>
    public int Room;

    /// <summary>The room at the far end of the corridor.</summary>
    public int OtherRoom;

    public WallSide Side;

    /// <summary>Opening width in world units; the object's forward axis points into <see cref="Room"/>.</summary>
    public float Width;

    public float Height;
}

/// <summary>What the game needs to know about a built room, on the room object.</summary>
public sealed class RoomInfo : Component
{
    /// <summary>Index into <see cref="DungeonLayout.Rooms"/>.</summary>
    public int Index;

    public RoomKind Kind;

    /// <summary>The room's floor tiles in the layout grid.</summary>
    public TileRect Tiles;

    /// <summary>The room's floor area from floor level to wall height, in the root's space.</summary>
    public WorldBounds Bounds;

    /// <summary>Spawn point objects, spread over the room and facing its centre.</summary>
    public List<Transform> SpawnPoints = new();

    /// <summary>The doorways in this room's walls.</summary>
    public List<Doorway> Doors = new();
}
