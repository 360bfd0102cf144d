using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// Turns a generated floor into something to look at: per room and corridor a few merged meshes (floor,
/// walls, props, glowing accents, flames) with the wall lights' warm pools baked into their colours,
/// wall lights with embers and a glow, door leaves that the door animator raises and lowers, and the
/// scene light of the palette. Adds no colliders (see <see cref="FloorColliders"/>) and never touches the
/// generator's own objects beyond giving each doorway its leaf and animator, so the game's "which room is
/// this floor tile in" rule still holds.
/// </summary>
public static class FloorDresser
{
    /// <summary>Name of the object under the floor's root that holds the light and the <see cref="FloorDressing"/>.</summary>
    public const string DressingName = "Floor Dressing";

    /// <summary>Name of the object under each room and corridor that holds its meshes and lights.</summary>
    public const string AreaDressingName = "Dressing";

    public const string LeafName = FloorColliders.LeafName;

    /// <summary>
    /// Dresses <paramref name="build"/> in <paramref name="palette"/>. Dressing the same floor again
    /// replaces the previous dressing. Runs on the main thread when a floor has been generated; the
    /// work is proportional to the floor's tiles and allocates only at that time.
    /// </summary>
    public static FloorDressing Dress(DungeonBuild build, DungeonPalette palette)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(palette);
        var root = build.Root;
        if (!root.Exists())
        {
            throw new InvalidOperationException("The floor to dress has been destroyed.");
        }

        RemovePrevious(build);
        var holder = new SceneObject(DressingName, root.Transform);
        var dressing = holder.AddComponent<FloorDressing>();
        dressing.Palette = palette;
        var lighting = holder.AddComponent<EnvironmentLighting>();
        lighting.Lighting.CopyFrom(palette.Lighting);
        dressing.Lighting = lighting;

        var materials = new FloorMaterials(palette);
        holder.AddComponent<FlameFlicker>().Flames = materials.Flames;

        var layout = build.Layout;
        var areas = new List<Area>();
        for (int i = 0; i < build.Rooms.Count; i++)
        {
            areas.Add(new Area(build.Rooms[i], root, isRoom: true, layout));
        }

        for (int i = 0; i < build.Corridors.Count; i++)
        {
            areas.Add(new Area(build.Corridors[i], root, isRoom: false, layout));
        }

        // Lights first: every area bakes the lights of its neighbours too.
        var lights = new List<PointLight>();
        foreach (var area in areas)
        {
            if (area.IsRoom)
            {
                PlaceFixtures(area, palette, lights);
            }
        }

        foreach (var area in areas)
        {
            dressing.Areas.Add(BuildArea(area, palette, materials, lights, dressing));
        }

        var leaves = new Dictionary<float, Mesh>();
        for (int i = 0; i < build.Doors.Count; i++)
        {
            dressing.Doors.Add(AddLeaf(build.Doors[i], palette, materials, leaves));
        }

        return dressing;
    }

    private static void RemovePrevious(DungeonBuild build)
    {
        var root = build.Root.Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            if (child.Name == DressingName)
            {
                child.Transform.SetParent(null, worldPositionStays: false);
                child.SetActive(false);
                SceneObject.Destroy(child);
            }
        }

        void Strip(SceneObject area)
        {
            var t = area.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.Name == AreaDressingName)
                {
                    child.Transform.SetParent(null, worldPositionStays: false);
                    child.SetActive(false);
                    SceneObject.Destroy(child);
                }
            }
        }

        foreach (var room in build.Rooms)
        {
            Strip(room);
        }

        foreach (var corridor in build.Corridors)
        {
            Strip(corridor);
        }

        foreach (var door in build.Doors)
        {
            Strip(door.Owner);
            var leaf = door.Transform.Find(LeafName);
            if (leaf is not null)
            {
                leaf.SetParent(null, worldPositionStays: false);
                leaf.SceneObject.SetActive(false);
                SceneObject.Destroy(leaf.SceneObject);
            }
        }
    }

    private static void PlaceFixtures(Area area, DungeonPalette palette, List<PointLight> lights)
    {
        // Along the far wall and both side walls; the near wall is cut down for the camera and carries none.
        foreach (var side in area.Sides)
        {
            if (side.IsNear)
            {
                continue;
            }

            float length = Vector3.Distance(side.From, side.To);
            int count = Math.Max(1, (int)MathF.Round(length / 7f));
            for (int i = 0; i < count; i++)
            {
                // Side lights lean towards the far wall, where the camera looks deepest into the room.
                float t = side.IsFar ? (i + 0.5f) / count : Math.Clamp(side.FarEnd((i + 0.65f) / count), 0f, 1f);
                TryFixture(area, palette, lights, Vector3.Lerp(side.From, side.To, t), side.Inward);
            }
        }
    }

    private static void TryFixture(Area area, DungeonPalette palette, List<PointLight> lights, Vector3 wallPoint, Vector3 inward)
    {
        if (NearDoor(area, wallPoint, inward, 0.3f))
        {
            return;
        }

        area.Fixtures.Add((wallPoint, inward));
        var flame = FlamePosition(palette, wallPoint, inward);
        lights.Add(new PointLight(area.ToRoot(flame + (inward * 0.4f)), palette.LightColor, palette.LightRange));
    }

    private static Vector3 FlamePosition(DungeonPalette p, Vector3 wallPoint, Vector3 inward) => p.Fixture switch
    {
        LightFixture.Candles => wallPoint + (inward * 0.16f) + new Vector3(0f, 1.8f, 0f),
        LightFixture.Lantern => wallPoint + (inward * 0.38f) + new Vector3(0f, 1.95f, 0f),
        LightFixture.Brazier => wallPoint + (inward * 0.65f) + new Vector3(0f, 1.35f, 0f),
        _ => wallPoint + (inward * 0.2f) + new Vector3(0f, 2.32f, 0f),
    };

    private static SceneObject BuildArea(Area area, DungeonPalette palette, FloorMaterials materials, List<PointLight> lights, FloorDressing dressing)
    {
        var floor = new MeshBuilder();
        var walls = new MeshBuilder();
        var props = new MeshBuilder();
        var glow = new MeshBuilder();
        var flames = new MeshBuilder();

        foreach (var tile in area.Floors)
        {
            FloorShapes.FloorTile(floor, glow, tile.Centre, tile.Size, palette, area.ToRoot(tile.Centre));
        }

        foreach (var wall in area.Walls)
        {
            FloorShapes.WallRun(walls, wall.Centre, wall.Size, IsCutaway(area, wall), palette, area.ToRoot(wall.Centre));
        }

        foreach (var door in area.Doors)
        {
            FloorShapes.DoorFrame(walls, door.Position, door.Right, door.Inward, door.Width, area.WallHeight, area.Tile, Vector3.Dot(door.Inward, area.Near) < -0.5f, palette);
        }

        var flamePositions = new List<Vector3>();
        foreach (var (wallPoint, inward) in area.Fixtures)
        {
            flamePositions.Add(FloorShapes.Fixture(walls, flames, wallPoint, inward, palette));
        }

        if (palette.Banner is { } cloth)
        {
            AddBanners(area, walls, cloth, palette);
        }

        foreach (var obstacle in area.Obstacles)
        {
            var at = new Vector3(obstacle.Centre.X, obstacle.Centre.Y - (obstacle.Size.Y * 0.5f), obstacle.Centre.Z);
            var noise = Noise.At(area.ToRoot(at), 53u);
            var kind = palette.Obstacles[noise.Pick(palette.Obstacles.Length)];
            PropShapes.Add(kind, props, glow, at, MathF.Min(obstacle.Size.X, obstacle.Size.Z), area.WallHeight, palette, noise);
        }

        if (area.IsRoom)
        {
            AddClutter(area, props, glow, palette);
        }

        // Bake in the area's own space.
        var local = new PointLight[lights.Count];
        for (int i = 0; i < lights.Count; i++)
        {
            local[i] = lights[i] with { Position = area.FromRoot(lights[i].Position) };
        }

        floor.BakePointLights(local, palette.Unlit);
        walls.BakePointLights(local, palette.Unlit);
        props.BakePointLights(local, palette.Unlit);

        var holder = new SceneObject(AreaDressingName, area.Object.Transform);
        string name = area.Object.Name;
        AddMeshes(holder, name + " floor", floor, materials.Floor);
        AddMeshes(holder, name + " walls", walls, materials.Walls);
        AddMeshes(holder, name + " props", props, materials.Props);
        AddMeshes(holder, name + " glow", glow, materials.Glow);
        AddMeshes(holder, name + " flames", flames, materials.Flames);

        for (int i = 0; i < flamePositions.Count; i++)
        {
            AddLight(holder, flamePositions[i], area.Fixtures[i].Inward, palette, i);
            dressing.Lights.Add(holder.Transform.TransformPoint(flamePositions[i]));
        }

        return holder;
    }

    /// <summary>A wall run on the camera's side of its area: wholly beyond its interior towards the camera.</summary>
    private static bool IsCutaway(Area area, (Vector3 Centre, Vector3 Size) wall)
    {
        var n = area.Near;
        float wallNear = Vector3.Dot(wall.Centre, n) - (0.5f * Vector3.Dot(wall.Size, Vector3.Abs(n)));
        float interiorFar = MathF.Max(Vector3.Dot(area.Min, n), Vector3.Dot(area.Max, n));
        return wallNear >= interiorFar - 1e-3f;
    }

    private static void AddBanners(Area area, MeshBuilder walls, Vector4 cloth, DungeonPalette palette)
    {
        // Between neighbouring lights on the far wall, or either side of a lone one on a wide wall.
        foreach (var side in area.Sides)
        {
            if (!side.IsFar)
            {
                continue;
            }

            var along = new List<float>();
            foreach (var (wallPoint, inward) in area.Fixtures)
            {
                if (Vector3.Dot(inward, side.Inward) > 0.5f)
                {
                    along.Add(side.Project(wallPoint));
                }
            }

            along.Sort();
            var spots = new List<float>();
            for (int i = 0; i + 1 < along.Count; i++)
            {
                spots.Add((along[i] + along[i + 1]) * 0.5f);
            }

            if (along.Count == 1 && Vector3.Distance(side.From, side.To) > 9f)
            {
                spots.Add(along[0] * 0.5f);
                spots.Add((along[0] + 1f) * 0.5f);
            }

            foreach (float t in spots)
            {
                var point = Vector3.Lerp(side.From, side.To, t);
                if (!NearDoor(area, point, side.Inward, 0.8f))
                {
                    FloorShapes.Banner(walls, point, side.Inward, cloth, palette);
                }
            }
        }
    }

    private static void AddClutter(Area area, MeshBuilder props, MeshBuilder glow, DungeonPalette palette)
    {
        // Small things against the walls, clear of doors, lights and obstacles; never solid, so they stay low.
        for (int s = 0; s < area.Sides.Length; s++)
        {
            var side = area.Sides[s];
            float length = Vector3.Distance(side.From, side.To);
            int tries = (int)MathF.Round(length * palette.ClutterDensity / 10f);
            for (int i = 0; i < tries; i++)
            {
                var noise = Noise.At(area.ToRoot(side.From) + new Vector3(i * 3.1f, 0f, i * 1.7f), 71u + (uint)s);
                float t = (i + noise.Range(0.2f, 0.8f)) / Math.Max(1, tries);
                var wallPoint = Vector3.Lerp(side.From, side.To, t);
                var at = wallPoint + (side.Inward * noise.Range(0.4f, 0.6f));
                if (NearDoor(area, wallPoint, side.Inward, 1.2f) || NearFixture(area, wallPoint, 0.9f) || NearObstacle(area, at, 1.3f) || noise.Next() < 0.2f)
                {
                    continue;
                }

                var kind = palette.Clutter[noise.Pick(palette.Clutter.Length)];
                PropShapes.Add(kind, props, glow, at, noise.Range(0.55f, 0.8f), area.WallHeight, palette, noise);
            }
        }
    }

    /// <summary>True when <paramref name="wallPoint"/> lies within <paramref name="margin"/> of a doorway in the wall facing <paramref name="inward"/>.</summary>
    private static bool NearDoor(Area area, Vector3 wallPoint, Vector3 inward, float margin)
    {
        foreach (var door in area.Doors)
        {
            if (Vector3.Dot(door.Inward, inward) > 0.5f && Vector3.Distance(Flat(door.Position), Flat(wallPoint)) < (door.Width * 0.5f) + margin + (area.Tile * 0.5f))
            {
                return true;
            }
        }

        return false;
    }

    private static bool NearFixture(Area area, Vector3 wallPoint, float margin)
    {
        foreach (var (point, _) in area.Fixtures)
        {
            if (Vector3.Distance(Flat(point), Flat(wallPoint)) < margin)
            {
                return true;
            }
        }

        return false;
    }

    private static bool NearObstacle(Area area, Vector3 at, float margin)
    {
        foreach (var obstacle in area.Obstacles)
        {
            if (Vector3.Distance(Flat(obstacle.Centre), Flat(at)) < margin)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static void AddMeshes(SceneObject holder, string name, MeshBuilder builder, Material material)
    {
        if (builder.TriangleCount == 0)
        {
            return;
        }

        var meshes = new List<Mesh>();
        builder.BuildChunks(name, meshes);
        foreach (var mesh in meshes)
        {
            var obj = new SceneObject(mesh.Name, holder.Transform);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
        }
    }

    /// <summary>The living part of a wall light: rising embers, a flickering halo and a warm pool on the floor.</summary>
    private static void AddLight(SceneObject holder, Vector3 flame, Vector3 inward, DungeonPalette p, int index)
    {
        var light = new SceneObject("Light " + (index + 1), holder.Transform);
        light.Transform.LocalPosition = flame;
        var embers = light.AddComponent<ParticleEmitter>();
        embers.RatePerSecond = 7f;
        embers.MaxParticles = 24;
        embers.StartLifetime = 1.2f;
        embers.StartSpeed = 0.7f;
        embers.SpreadDegrees = 22f;
        embers.ShapeRadius = 0.08f;
        embers.StartSize = 0.1f;
        embers.EndSize = 0.02f;
        embers.StartColor = p.Ember;
        embers.EndColor = p.Ember with { W = 0f };
        embers.Drag = 0.6f;
        embers.Jitter = 0.35f;

        var halo = new SceneObject("Halo", light.Transform);
        halo.Transform.LocalPosition = inward * 0.12f;
        var glow = halo.AddComponent<ParticleEmitter>();
        glow.RatePerSecond = 14f;
        glow.MaxParticles = 12;
        glow.StartLifetime = 0.32f;
        glow.StartSpeed = 0.05f;
        glow.ShapeRadius = 0.05f;
        glow.StartSize = 1.7f;
        glow.EndSize = 2f;
        glow.StartColor = new Vector4(p.Flame * 0.9f, 0.3f);
        glow.EndColor = new Vector4(p.Flame, 0f);
        glow.Jitter = 0.3f;

        var pool = new SceneObject("Pool", light.Transform);
        pool.Transform.LocalPosition = new Vector3(0f, -flame.Y, 0f) + (inward * 0.9f);
        var sprite = pool.AddComponent<WorldSprite>();
        sprite.Shape = SpriteShape.SoftDisc;
        sprite.Radius = 2.4f;
        sprite.Color = new Vector4(p.Flame, 0.2f);
        sprite.Blend = BlendMode.Additive;
        sprite.FollowRotation = false;
    }

    private static Animator AddLeaf(Doorway door, DungeonPalette palette, FloorMaterials materials, Dictionary<float, Mesh> leaves)
    {
        if (!leaves.TryGetValue(door.Width, out var mesh))
        {
            mesh = FloorShapes.Leaf(door.Width, palette);
            leaves.Add(door.Width, mesh);
        }

        var leaf = new SceneObject(LeafName, door.Transform);
        var renderer = leaf.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = materials.Leaf;
        var animator = door.Owner.GetComponent<Animator>();
        if (animator is null)
        {
            // The controller must be there when the animator wakes, or it never enters its first state.
            return door.Owner.AddComponent(new Animator { Controller = StandardAnimations.DoorController, Clips = StandardAnimations.DoorClips });
        }

        animator.Controller ??= StandardAnimations.DoorController;
        animator.SetClips(StandardAnimations.DoorClips);
        return animator;
    }

    /// <summary>The shared materials of one dressed floor.</summary>
    private sealed class FloorMaterials
    {
        public FloorMaterials(DungeonPalette palette)
        {
            Floor = new Material(palette.Name + " floor") { Specular = 0.05f };
            Walls = MaterialVariantCache.Derive(new Material(palette.Name + " walls") { Specular = 0.04f }, MaterialVariant.Walls, Vector4.One);
            Props = MaterialVariantCache.Derive(new Material(palette.Name + " props") { Specular = 0.1f }, MaterialVariant.Walls, Vector4.One);
            Glow = new Material(palette.Name + " glow") { Unlit = true };
            Flames = new Material(palette.Name + " flames") { Unlit = true };
            Leaf = MaterialVariantCache.Derive(new Material(palette.Name + " door") { Specular = 0.35f }, MaterialVariant.Walls, Vector4.One);
        }

        public Material Floor { get; }

        public Material Walls { get; }

        public Material Props { get; }

        public Material Glow { get; }

        public Material Flames { get; }

        public Material Leaf { get; }
    }

    /// <summary>One inner wall face of an area.</summary>
    private readonly record struct Side(Vector3 From, Vector3 To, Vector3 Inward, Vector3 Near)
    {
        /// <summary>The wall the camera looks at, across the room.</summary>
        public bool IsFar => Vector3.Dot(Inward, Near) > 0.5f;

        /// <summary>The wall nearest the camera, cut down.</summary>
        public bool IsNear => Vector3.Dot(Inward, Near) < -0.5f;

        /// <summary>Where a point lies along the wall, 0 at <see cref="From"/> and 1 at <see cref="To"/>.</summary>
        public float Project(Vector3 point)
        {
            var axis = To - From;
            float lengthSquared = axis.LengthSquared();
            return lengthSquared > 0f ? Vector3.Dot(point - From, axis) / lengthSquared : 0f;
        }

        /// <summary>Maps <paramref name="t"/> so that 1 lies at the end nearest the far wall.</summary>
        public float FarEnd(float t) => Vector3.Dot(To - From, -Near) >= 0f ? t : 1f - t;
    }

    /// <summary>A room or corridor and its pieces, in its own space.</summary>
    private sealed class Area
    {
        private readonly Matrix4x4 _toRoot;
        private readonly Matrix4x4 _fromRoot;

        public Area(SceneObject obj, SceneObject root, bool isRoom, DungeonLayout layout)
        {
            Object = obj;
            IsRoom = isRoom;
            Tile = layout.TileSize;
            WallHeight = layout.Settings.WallHeight;
            Matrix4x4.Invert(root.Transform.LocalToWorld, out var worldToRoot);
            _toRoot = obj.Transform.LocalToWorld * worldToRoot;
            Matrix4x4.Invert(_toRoot, out _fromRoot);
            Matrix4x4.Invert(obj.Transform.LocalToWorld, out var worldToArea);

            var pieces = new List<GeneratedTile>();
            obj.GetComponentsInChildren(pieces, includeInactive: true);
            var roomMin = new Vector3(float.MaxValue);
            var roomMax = new Vector3(float.MinValue);
            foreach (var piece in pieces)
            {
                var centre = Vector3.Transform(piece.Transform.Position, worldToArea);
                var entry = (centre, piece.Size);
                switch (piece.Kind)
                {
                    case TileKind.Wall:
                        Walls.Add(entry);
                        continue;
                    case TileKind.Obstacle:
                        Obstacles.Add(entry);
                        continue;
                }

                Floors.Add(entry);
                var half = piece.Size * 0.5f;
                if (piece.Kind != TileKind.Door)
                {
                    roomMin = Vector3.Min(roomMin, centre - half);
                    roomMax = Vector3.Max(roomMax, centre + half);
                }
            }

            Min = roomMin;
            Max = roomMax;

            // The camera looks along world +Z, so its side of the area is world −Z, seen in the area's own axes.
            var south = Vector3.TransformNormal(-Vector3.UnitZ, worldToArea);
            Near = MathF.Abs(south.X) > MathF.Abs(south.Z) ? new Vector3(MathF.Sign(south.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(south.Z));
            Sides =
            [
                new Side(new Vector3(Min.X, 0f, Max.Z), new Vector3(Max.X, 0f, Max.Z), -Vector3.UnitZ, Near),
                new Side(new Vector3(Max.X, 0f, Min.Z), new Vector3(Max.X, 0f, Max.Z), -Vector3.UnitX, Near),
                new Side(new Vector3(Min.X, 0f, Min.Z), new Vector3(Max.X, 0f, Min.Z), Vector3.UnitZ, Near),
                new Side(new Vector3(Min.X, 0f, Min.Z), new Vector3(Min.X, 0f, Max.Z), Vector3.UnitX, Near),
            ];

            var doorways = new List<Doorway>();
            obj.GetComponentsInChildren(doorways, includeInactive: true);
            foreach (var door in doorways)
            {
                var m = door.Transform.LocalToWorld * worldToArea;
                Doors.Add((m.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m)), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)), door.Width));
            }
        }

        public SceneObject Object { get; }

        public bool IsRoom { get; }

        public float Tile { get; }

        public float WallHeight { get; }

        /// <summary>Corners of the floor without its doorways (the room's interior).</summary>
        public Vector3 Min { get; }

        public Vector3 Max { get; }

        public List<(Vector3 Centre, Vector3 Size)> Floors { get; } = new();

        public List<(Vector3 Centre, Vector3 Size)> Walls { get; } = new();

        public List<(Vector3 Centre, Vector3 Size)> Obstacles { get; } = new();

        public List<(Vector3 Position, Vector3 Right, Vector3 Inward, float Width)> Doors { get; } = new();

        /// <summary>The axis pointing from the area towards the camera's side (world −Z).</summary>
        public Vector3 Near { get; }

        /// <summary>The four inner wall faces, each from one corner to the next at floor level.</summary>
        public Side[] Sides { get; }

        public List<(Vector3 WallPoint, Vector3 Inward)> Fixtures { get; } = new();

        public Vector3 ToRoot(Vector3 local) => Vector3.Transform(local, _toRoot);

        public Vector3 FromRoot(Vector3 rootPosition) => Vector3.Transform(rootPosition, _fromRoot);
    }
}
