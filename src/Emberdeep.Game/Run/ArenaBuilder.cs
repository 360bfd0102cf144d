using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// Builds a challenge arena under a root: one square room centred on the root, made of the same pieces as a
/// generated floor, colliders included (floor tiles as direct children of the room, four wall runs, pillar props on a ring), a
/// trigger volume and a dungeon area on the room, spawn points around the pillar ring and "PlayerStart" near
/// the south wall. Deterministic: the same settings build the same arena.
/// </summary>
public static class ArenaBuilder
{
    public const int MaxPillars = 12;

    public const string RoomName = "Arena";

    private const float Tile = 2f;
    private const float WallHeight = 3f;
    private const int SpawnPoints = 8;

    public static SceneObject Build(SceneObject root, ArenaConfig arena, DungeonBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(arena);
        options ??= new DungeonBuildOptions();
        int size = Math.Clamp(arena.Size, ArenaConfig.MinSize, ArenaConfig.MaxSize);
        float half = size * Tile * 0.5f;

        var room = Make(RoomName, root.Transform, options.DefaultLayer, Vector3.Zero);
        var tiles = new TileRect(-(size / 2), -(size / 2), size, size);
        var info = room.AddComponent<RoomInfo>();
        info.Kind = RoomKind.Goal;
        info.Tiles = tiles;
        info.Bounds = new WorldBounds(new Vector3(-half, 0f, -half), new Vector3(half, WallHeight, half));
        var trigger = room.AddComponent<TriggerVolume>();
        trigger.Center = new Vector3(0f, WallHeight * 0.5f, 0f);
        trigger.Size = info.Bounds.Size;
        if (options.AddColliders)
        {
            room.AddComponent(new BoxCollider { IsTrigger = true, Center = trigger.Center, Size = trigger.Size });
        }

        room.AddComponent<DungeonArea>();

        // Floor tiles are direct children of the room: the game tells rooms apart by the floor's parent.
        var floorSize = new Vector3(Tile, options.FloorThickness, Tile);
        for (int z = 0; z < size; z++)
        {
            for (int x = 0; x < size; x++)
            {
                var at = new Vector3(-half + ((x + 0.5f) * Tile), -options.FloorThickness * 0.5f, -half + ((z + 0.5f) * Tile));
                Piece(room, Text($"Floor ({x}, {z})"), options.FloorLayer, at, TileKind.Floor, floorSize, options.AddColliders);
            }
        }

        var walls = Make("Walls", room.Transform, options.DefaultLayer, Vector3.Zero);
        float outer = half + Tile;
        var alongX = new Vector3(outer * 2f, WallHeight, Tile);
        var alongZ = new Vector3(Tile, WallHeight, half * 2f);
        Piece(walls, "Wall", options.WallsLayer, new Vector3(0f, WallHeight * 0.5f, half + (Tile * 0.5f)), TileKind.Wall, alongX, options.AddColliders);
        Piece(walls, "Wall", options.WallsLayer, new Vector3(0f, WallHeight * 0.5f, -half - (Tile * 0.5f)), TileKind.Wall, alongX, options.AddColliders);
        Piece(walls, "Wall", options.WallsLayer, new Vector3(half + (Tile * 0.5f), WallHeight * 0.5f, 0f), TileKind.Wall, alongZ, options.AddColliders);
        Piece(walls, "Wall", options.WallsLayer, new Vector3(-half - (Tile * 0.5f), WallHeight * 0.5f, 0f), TileKind.Wall, alongZ, options.AddColliders);

        var props = Make("Props", room.Transform, options.DefaultLayer, Vector3.Zero);
        int pillars = Math.Clamp(arena.Pillars, 0, MaxPillars);
        float ring = half * 0.5f;
        var pillarSize = new Vector3(Tile * options.PropFootprint, WallHeight, Tile * options.PropFootprint);
        for (int i = 0; i < pillars; i++)
        {
            // Offset by half a step so no pillar stands on the line from the start to the centre.
            float angle = (i + 0.5f) * MathF.Tau / pillars;
            var at = new Vector3(MathF.Sin(angle) * ring, WallHeight * 0.5f, MathF.Cos(angle) * ring);
            Piece(props, Text($"Pillar {i + 1}"), options.ObstacleLayer, at, TileKind.Obstacle, pillarSize, options.AddColliders);
        }

        var spawns = Make("Spawn Points", room.Transform, options.DefaultLayer, Vector3.Zero);
        float spawnRing = half * 0.75f;
        for (int i = 0; i < SpawnPoints; i++)
        {
            float angle = i * MathF.Tau / SpawnPoints;
            var at = new Vector3(MathF.Sin(angle) * spawnRing, 0f, MathF.Cos(angle) * spawnRing);
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI);
            var point = Make(Text($"Spawn Point {i + 1}"), spawns.Transform, options.DefaultLayer, at, facing);
            info.SpawnPoints.Add(point.Transform);
        }

        _ = Make(Level.PlayerStartName, root.Transform, options.DefaultLayer, new Vector3(0f, 0f, -half + (Tile * 1.5f)));
        return room;
    }

    private static void Piece(SceneObject parent, string name, int layer, Vector3 at, TileKind kind, Vector3 size, bool collider)
    {
        var obj = Make(name, parent.Transform, layer, at);
        var piece = obj.AddComponent<GeneratedTile>();
        piece.Kind = kind;
        piece.Size = size;
        if (collider)
        {
            obj.AddComponent(new BoxCollider { Size = size });
        }
    }

    private static SceneObject Make(string name, Transform parent, int layer, Vector3 localPosition, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = localPosition;
        if (rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }

        return obj;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
