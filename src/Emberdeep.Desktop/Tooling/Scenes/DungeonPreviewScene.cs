using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Floors;

namespace Emberdeep.Desktop.Tooling.Scenes;

/// <summary>What the dungeon preview shows, for whoever checks it.</summary>
internal sealed record DungeonPreview(DungeonBuild Build, FloorDressing Dressing, WalkableGridOverlay Overlay, RenderCamera Camera);

/// <summary>
/// A whole generated floor of the Goblin Warrens, dressed, seen from high above, with the path grid's
/// walkable nodes marked on the ground, the player start and the goal room ringed and every room named.
/// </summary>
internal static class DungeonPreviewScene
{
    /// <summary>Node side of the shown grid; coarser than the game's so the marks stay readable from up high.</summary>
    public const float NodeSize = 1f;

    private static readonly DungeonLayoutSettings s_floor = new() { HasShrineRoom = true };

    public static DungeonPreview Build(int seed)
    {
        var level = new SceneObject("Preview Floor");
        var generator = level.AddComponent<DungeonGenerator>();
        generator.Settings = s_floor;
        generator.CurrentLevel = 1;
        generator.Seed = seed;
        if (!generator.Generate())
        {
            throw new InvalidOperationException($"Floor for seed {seed} could not be generated: {generator.FailureReason}");
        }

        var build = generator.Built!;
        var dressing = FloorDresser.Dress(build, DungeonPalettes.GoblinWarrens);
        dressing.SetDoorsOpen(true, instantly: true);

        var overlay = new SceneObject("Walkable Grid").AddComponent<WalkableGridOverlay>();
        overlay.Build = build;
        overlay.Options = generator.BuildOptions;
        MarkRooms(build);

        var bounds = build.Layout.Bounds;
        var centre = level.Transform.TransformPoint(new Vector3(bounds.Center.X, 0f, bounds.Center.Z));
        const float fieldOfView = 40f;

        // Steep, but not straight down: walls keep a face to the camera.
        var view = Vector3.Normalize(new Vector3(0f, -1f, 0.32f));
        float distance = FitDistance(level.Transform, bounds, centre, view, fieldOfView, 16f / 9f);
        var eye = centre - (view * distance);
        var camera = SceneKit.Camera(null, eye, centre, fieldOfView);

        // Fog for a close follow camera would swallow a floor seen from this far.
        var light = dressing.Lighting!.Lighting;
        light.FogStart = distance * 1.2f;
        light.FogEnd = distance * 2.6f;
        return new DungeonPreview(build, dressing, overlay, camera);
    }

    /// <summary>How far back along <paramref name="view"/> the camera must stand for every corner of the floor to be in the picture.</summary>
    private static float FitDistance(Transform root, WorldBounds bounds, Vector3 centre, Vector3 view, float fieldOfView, float aspect)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, view));
        var up = Vector3.Cross(view, right);
        float tanY = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * 0.94f;
        float tanX = tanY * aspect;
        float distance = 10f;
        for (int attempt = 0; attempt < 400; attempt++, distance *= 1.02f)
        {
            var eye = centre - (view * distance);
            bool fits = true;
            for (int i = 0; i < 8 && fits; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                    (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                    (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var d = root.TransformPoint(corner) - eye;
                float depth = Vector3.Dot(d, view);
                fits = depth > 0f && MathF.Abs(Vector3.Dot(d, right)) <= depth * tanX && MathF.Abs(Vector3.Dot(d, up)) <= depth * tanY;
            }

            if (fits)
            {
                return distance;
            }
        }

        return distance;
    }

    private static void MarkRooms(DungeonBuild build)
    {
        var start = build.PlayerStart.Transform;
        SceneKit.GroundMark(start, "Start Ring", SpriteShape.Ring, 1.4f, new Vector4(0.4f, 1f, 0.5f, 0.95f));
        for (int i = 0; i < build.Rooms.Count; i++)
        {
            var room = build.Rooms[i];
            var info = room.GetComponent<RoomInfo>()!;
            if (info.Kind == RoomKind.Goal)
            {
                SceneKit.GroundMark(room.Transform, "Goal Ring", SpriteShape.Ring, 3f, new Vector4(1f, 0.8f, 0.3f, 0.95f));
            }

            var tag = new SceneObject("Room Name", room.Transform);
            tag.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            var label = tag.AddComponent<WorldLabel>();
            label.Text = room.Name;
            label.Color = new Vector4(0.96f, 0.9f, 0.74f, 1f);
            label.Scale = 0.8f;
            label.PixelOffset = new Vector2(0f, -40f);
        }
    }
}

/// <summary>
/// Scans the path grid over a generated floor once its colliders are in the physics world (on the first
/// frame, not while the scene is being built) and marks every walkable node with a small ground sprite.
/// </summary>
internal sealed class WalkableGridOverlay : Component
{
    public DungeonBuild? Build;
    public DungeonBuildOptions Options = new();

    /// <summary>The scanned grid, once the first frame has run.</summary>
    public GridGraph? Grid { get; private set; }

    /// <summary>How many nodes carry a mark.</summary>
    public int Marks { get; private set; }

    protected override void Start()
    {
        if (Build is null)
        {
            return;
        }

        Grid = ScanGrid(Build, Options);
        Marks = MarkWalkable(Grid);
    }

    private static GridGraph ScanGrid(DungeonBuild build, DungeonBuildOptions options)
    {
        var bounds = build.Layout.Bounds;
        var centre = build.Root.Transform.TransformPoint(new Vector3(bounds.Center.X, 0f, bounds.Center.Z));
        int width = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / DungeonPreviewScene.NodeSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / DungeonPreviewScene.NodeSize));
        var grid = new GridGraph(centre, width, depth, DungeonPreviewScene.NodeSize)
        {
            ScanSettings = new GridScanSettings
            {
                FloorMask = 1u << options.FloorLayer,
                ObstacleMask = (1u << options.WallsLayer) | (1u << options.ObstacleLayer),
                ObstacleDiameter = DungeonPreviewScene.NodeSize * 0.8f,
            },
        };

        // Against the generator's colliders, as the game scans its floors.
        grid.Scan(new PhysicsGridProbe(build.Root.Runtime.Service<PhysicsWorld>()));
        return grid;
    }

    private int MarkWalkable(GridGraph grid)
    {
        var holder = Owner;
        int marks = 0;
        for (int z = 0; z < grid.Depth; z++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                if (!grid.IsWalkable(x, z))
                {
                    continue;
                }

                var mark = new SceneObject("Node", holder.Transform);
                mark.Transform.Position = grid.NodePosition(x, z);
                var sprite = mark.AddComponent<WorldSprite>();
                sprite.Shape = SpriteShape.SoftDisc;
                sprite.Radius = DungeonPreviewScene.NodeSize * 0.22f;
                sprite.Color = new Vector4(0.35f, 0.9f, 1f, 0.7f);
                sprite.Blend = BlendMode.Additive;
                sprite.FollowRotation = false;
                marks++;
            }
        }

        return marks;
    }
}
