using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>Where a <see cref="DungeonGenerator"/> is in making a floor.</summary>
public enum DungeonGenerationStatus
{
    NotStarted,

    /// <summary>A generation was asked for; the previous floor, if any, is being removed.</summary>
    Started,

    /// <summary>The layout is being worked out and built.</summary>
    Generating,

    /// <summary>The floor exists under the root, with its rooms and "PlayerStart".</summary>
    Complete,

    /// <summary>No floor was made; <see cref="DungeonGenerator.FailureReason"/> says why.</summary>
    Failed,
}

/// <summary>
/// Makes a dungeon floor under a root object: lays it out for <see cref="CurrentLevel"/> and
/// <see cref="Seed"/>, then builds the scene objects. A level sets the root and the level number,
/// subscribes to <see cref="StatusChanged"/> and calls <see cref="Generate"/>.
/// </summary>
public sealed class DungeonGenerator : Component
{
    public DungeonLayoutSettings Settings = new();

    public DungeonBuildOptions BuildOptions = new();

    /// <summary>The object the floor is built under; this component's own object when unset.</summary>
    public SceneObject? Root;

    /// <summary>The level number the layout is made for; with <see cref="Seed"/> it fixes the layout.</summary>
    public int CurrentLevel;

    public int Seed;

    [NotCopied]
    private DungeonBuild? _built;

    [NotCopied]
    private string? _failureReason;

    /// <summary>Raised on every status change, inside <see cref="Generate"/>.</summary>
    public event Action<DungeonGenerator, DungeonGenerationStatus>? StatusChanged;

    [field: NotCopied]
    public DungeonGenerationStatus Status { get; private set; }

    /// <summary>Why the last generation failed; empty otherwise.</summary>
    public string FailureReason => _failureReason ?? string.Empty;

    /// <summary>The floor built by the last successful generation, until the next one starts.</summary>
    public DungeonBuild? Built => _built;

    public DungeonLayout? Layout => _built?.Layout;

    /// <summary>
    /// Replaces the floor under the root with a new one, all inside this call: Started, Generating, then
    /// Complete or Failed. The old floor is deactivated at once (so lookups by name find only the new
    /// one) and destroyed at the end of the frame. Answers false, and changes nothing, while a
    /// generation is already running (a status handler asking again).
    /// </summary>
    public bool Generate()
    {
        if (Status is DungeonGenerationStatus.Started or DungeonGenerationStatus.Generating)
        {
            return false;
        }

        _failureReason = null;
        SetStatus(DungeonGenerationStatus.Started);
        _built?.Remove();
        _built = null;

        var root = Root ?? Owner;
        if (!root.Exists())
        {
            return Fail("the root object to build under has been destroyed");
        }

        if (Settings is null || BuildOptions is null)
        {
            return Fail("the generator has no layout settings or build options");
        }

        SetStatus(DungeonGenerationStatus.Generating);
        var result = DungeonLayoutGenerator.Generate(Settings, CurrentLevel, Seed);
        if (result.Layout is null)
        {
            return Fail(result.FailureReason);
        }

        _built = Build(root, result.Layout, BuildOptions);
        SetStatus(DungeonGenerationStatus.Complete);
        return true;
    }

    /// <summary>
    /// Builds the scene objects of a layout under <paramref name="root"/>, in the root's local space
    /// (layout world coordinates become the root's local coordinates). Per room: an object named as the
    /// room with <see cref="RoomInfo"/> and a <see cref="TriggerVolume"/>, its floor tiles and doorway
    /// floors as direct children, a <see cref="Doorway"/> object per doorway in its walls, and containers
    /// "Walls", "Props" and "Spawn Points". Per corridor: an object with its floor and side walls. One
    /// object named "PlayerStart". Runs on the main thread; every object is active when it returns.
    /// </summary>
    public static DungeonBuild Build(SceneObject root, DungeonLayout layout, DungeonBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        options ??= new DungeonBuildOptions();
        return new FloorBuilder(root, layout, options).Build();
    }

    private bool Fail(string reason)
    {
        _failureReason = reason;
        Runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Dungeon generation failed (level {CurrentLevel}, seed {Seed}): {reason}"));
        SetStatus(DungeonGenerationStatus.Failed);
        return false;
    }

    private void SetStatus(DungeonGenerationStatus status)
    {
        Status = status;
        StatusChanged?.Invoke(this, status);
    }

    /// <summary>Turns one layout into objects; lives only for one <see cref="Build"/> call.</summary>
    private sealed class FloorBuilder(SceneObject root, DungeonLayout layout, DungeonBuildOptions options)
    {
        private readonly float _tile = layout.TileSize;
        private readonly float _wallHeight = layout.Settings.WallHeight;

        public DungeonBuild Build()
        {
            var rooms = new SceneObject[layout.Rooms.Count];
            var doorways = new Doorway[layout.Doors.Count];
            for (int i = 0; i < rooms.Length; i++)
            {
                rooms[i] = BuildRoom(layout.Rooms[i], doorways);
            }

            var corridors = new SceneObject[layout.Corridors.Count];
            for (int i = 0; i < corridors.Length; i++)
            {
                corridors[i] = BuildCorridor(layout.Corridors[i]);
            }

            var playerStart = Make("PlayerStart", root.Transform, options.DefaultLayer, layout.PlayerStart);
            return new DungeonBuild(layout, root, rooms, corridors, doorways, playerStart);
        }

        private SceneObject BuildRoom(DungeonRoom room, Doorway[] doorways)
        {
            // Only the room object carries the room's full name: the game finds the goal room by "GOAL" in it.
            var b = room.InteriorBounds;
            var origin = new Vector3(b.Center.X, 0f, b.Center.Z);
            var obj = Make(room.Name, root.Transform, options.DefaultLayer, origin);

            var info = obj.AddComponent<RoomInfo>();
            info.Index = room.Index;
            info.Kind = room.Kind;
            info.Tiles = room.Bounds;
            info.Bounds = b;

            var trigger = obj.AddComponent<TriggerVolume>();
            trigger.Center = new Vector3(0f, _wallHeight * 0.5f, 0f);
            trigger.Size = b.Size;
            if (options.AddColliders)
            {
                obj.AddComponent(new Physics.BoxCollider { IsTrigger = true, Center = trigger.Center, Size = Vector3.Max(trigger.Size, new Vector3(0.01f)) });
            }

            // Floor tiles (under props too) and doorway floors are direct children: the game tells
            // which room a unit stands in by the parent of the floor under it.
            AddFloor(obj, origin, room.Bounds, TileKind.Floor);
            for (int i = 0; i < room.Doors.Count; i++)
            {
                AddFloor(obj, origin, layout.Doors[room.Doors[i]].Tiles, TileKind.Door);
            }

            for (int i = 0; i < room.Doors.Count; i++)
            {
                var door = layout.Doors[room.Doors[i]];
                var doorObj = Make(
                    Text($"Door {door.Index + 1} to Room {door.OtherRoom + 1}"), obj.Transform, options.DefaultLayer,
                    door.Position - origin, Facing(door.Facing));
                var doorway = doorObj.AddComponent<Doorway>();
                doorway.Index = door.Index;
                doorway.Room = door.Room;
                doorway.OtherRoom = door.OtherRoom;
                doorway.Side = door.Side;
                doorway.Width = door.Width;
                doorway.Height = _wallHeight;
                doorways[door.Index] = doorway;
                info.Doors.Add(doorway);
            }

            var walls = Make("Walls", obj.Transform, options.DefaultLayer, Vector3.Zero);
            var r = room.Bounds;
            AddWallRuns(walls, origin, new TileRect(r.X - 1, r.Y - 1, r.Width + 2, 1));
            AddWallRuns(walls, origin, new TileRect(r.X - 1, r.Top, r.Width + 2, 1));
            AddWallRuns(walls, origin, new TileRect(r.X - 1, r.Y, 1, r.Depth));
            AddWallRuns(walls, origin, new TileRect(r.Right, r.Y, 1, r.Depth));

            var props = Make("Props", obj.Transform, options.DefaultLayer, Vector3.Zero);
            var propSize = new Vector3(_tile * options.PropFootprint, options.PropHeight, _tile * options.PropFootprint);
            int propNumber = 0;
            for (int i = 0; i < layout.Obstacles.Count; i++)
            {
                var prop = layout.Obstacles[i];
                if (prop.Room != room.Index)
                {
                    continue;
                }

                propNumber++;
                var at = prop.Position - origin + new Vector3(0f, options.PropHeight * 0.5f, 0f);
                AddPiece(props, Text($"Obstacle {propNumber}"), options.ObstacleLayer, at, TileKind.Obstacle, propSize);
            }

            var spawns = Make("Spawn Points", obj.Transform, options.DefaultLayer, Vector3.Zero);
            for (int i = 0; i < room.SpawnPoints.Count; i++)
            {
                var spawn = room.SpawnPoints[i];
                var point = Make(Text($"Spawn Point {i + 1}"), spawns.Transform, options.DefaultLayer, spawn.Position - origin, Facing(spawn.Facing));
                info.SpawnPoints.Add(point.Transform);
            }

            return obj;
        }

        private SceneObject BuildCorridor(DungeonCorridor corridor)
        {
            var t = corridor.Tiles;
            var bounds = layout.TileBounds(t, 0f);
            var origin = bounds.Center;
            var obj = Make(
                Text($"Corridor {corridor.Index + 1} (Room {corridor.FromRoom + 1} - Room {corridor.ToRoom + 1})"),
                root.Transform, options.DefaultLayer, origin);
            AddFloor(obj, origin, t, TileKind.Corridor);
            if (corridor.Direction is WallSide.East or WallSide.West)
            {
                AddWallRuns(obj, origin, new TileRect(t.X, t.Y - 1, t.Width, 1));
                AddWallRuns(obj, origin, new TileRect(t.X, t.Top, t.Width, 1));
            }
            else
            {
                AddWallRuns(obj, origin, new TileRect(t.X - 1, t.Y, 1, t.Depth));
                AddWallRuns(obj, origin, new TileRect(t.Right, t.Y, 1, t.Depth));
            }

            return obj;
        }

        private void AddFloor(SceneObject parent, Vector3 origin, TileRect tiles, TileKind kind)
        {
            var size = new Vector3(_tile, options.FloorThickness, _tile);
            var down = new Vector3(0f, -options.FloorThickness * 0.5f, 0f);
            for (int y = tiles.Y; y < tiles.Top; y++)
            {
                for (int x = tiles.X; x < tiles.Right; x++)
                {
                    var at = layout.TileCentre(new TilePoint(x, y)) - origin + down;
                    AddPiece(parent, Text($"Floor ({x}, {y})"), options.FloorLayer, at, kind, size);
                }
            }
        }

        /// <summary>One wall object per unbroken run of wall tiles along a one-tile-thick line; doorways split runs.</summary>
        private void AddWallRuns(SceneObject parent, Vector3 origin, TileRect line)
        {
            bool alongX = line.Depth == 1;
            int length = alongX ? line.Width : line.Depth;
            int runStart = -1;
            for (int i = 0; i <= length; i++)
            {
                bool isWall = i < length && layout.Grid[alongX ? line.X + i : line.X, alongX ? line.Y : line.Y + i] == TileKind.Wall;
                if (isWall && runStart < 0)
                {
                    runStart = i;
                }
                else if (!isWall && runStart >= 0)
                {
                    var run = alongX
                        ? new TileRect(line.X + runStart, line.Y, i - runStart, 1)
                        : new TileRect(line.X, line.Y + runStart, 1, i - runStart);
                    var box = layout.TileBounds(run, _wallHeight);
                    AddPiece(parent, "Wall", options.WallsLayer, box.Center - origin, TileKind.Wall, box.Size);
                    runStart = -1;
                }
            }
        }

        private void AddPiece(SceneObject parent, string name, int layer, Vector3 localPosition, TileKind kind, Vector3 size)
        {
            var obj = Make(name, parent.Transform, layer, localPosition);
            var piece = obj.AddComponent<GeneratedTile>();
            piece.Kind = kind;
            piece.Size = size;
            if (options.AddColliders)
            {
                obj.AddComponent(new Physics.BoxCollider { Size = size });
            }
        }

        private static SceneObject Make(string name, Transform parent, int layer, Vector3 localPosition, Quaternion? localRotation = null)
        {
            var obj = new SceneObject(name, parent) { Layer = layer };
            obj.Transform.LocalPosition = localPosition;
            if (localRotation is { } rotation)
            {
                obj.Transform.LocalRotation = rotation;
            }

            return obj;
        }

        /// <summary>The turn about the vertical axis that points an object's forward (+Z) along <paramref name="direction"/>.</summary>
        private static Quaternion Facing(Vector3 direction) =>
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));

        private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
