/*
 * Checks the visible dressing that FloorDresser puts on a generated dungeon: area meshes, door
 * leaves, wall heights, baked light and the lighting mood. Generate builds a floor from fixed
 * settings and a seed, Dress covers it, and the tests read the resulting meshes and transforms
 * directly instead of rendering them. Most geometry is compared in world space, because the level
 * root is moved and turned. The helpers at the end count leaves, holders and vertices, so that
 * dressing twice can be shown to leave nothing behind.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Floors;

namespace Emberdeep.Game.Tests.Presentation;

public class FloorDresserTests
{
    /// <summary>
    /// Boss and shrine rooms are asked for so that special rooms are dressed as well as plain ones.
    /// </summary>
    private static readonly DungeonLayoutSettings s_settings = new() { MinRooms = 5, MaxRooms = 6, HasBossRoom = true, HasShrineRoom = true };

    private static DungeonBuild Generate(int seed = 7)
    {
        var result = DungeonLayoutGenerator.Generate(s_settings, 2, seed);
        // Generation can end without a layout, so this stops a test at the cause instead of at a
        // later null.
        Assert.NotNull(result.Layout);
        var root = new SceneObject("Level");

        // Off the origin and turned, as a level may place its floor.
        root.Transform.Position = new Vector3(5f, 0f, -3f);
        // A quarter turn swaps the floor's X and Z directions, so code that mixes up local and
        // world space gives visibly wrong positions.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        return DungeonGenerator.Build(root, result.Layout!);
    }

    private static List<MeshRenderer> Renderers(SceneObject holder)
    {
        var list = new List<MeshRenderer>();
        holder.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Passes palette names instead of palettes, so each case shows a readable name and looks its
    /// palette up with ForDungeon. A palette added to All is tested without further work here.
    /// </summary>
    public static TheoryData<string> Palettes()
    {
        var data = new TheoryData<string>();
        foreach (var palette in DungeonPalettes.All)
        {
            data.Add(palette.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void A_dressed_floor_has_a_few_meshes_per_room_covering_every_tile_a_leaf_per_door_and_its_light(string paletteName)
    {
        using var host = new HeadlessHost();
        var palette = DungeonPalettes.ForDungeon(paletteName);
        var build = Generate();
        var dressing = FloorDresser.Dress(build, palette);
        host.Step();

        // Areas lists the rooms first, in the order of build.Rooms, which is why the loop below
        // can use one index for both.
        Assert.Equal(build.Rooms.Count + build.Corridors.Count, dressing.Areas.Count);
        for (int i = 0; i < build.Rooms.Count; i++)
        {
            var room = build.Rooms[i];
            var parts = Renderers(dressing.Areas[i]);
            // A room is drawn as a handful of merged meshes; one mesh per tile would push the
            // count far past 6.
            Assert.InRange(parts.Count, 3, 6);
            Assert.Same(room.Transform, dressing.Areas[i].Transform.Parent);

            // Floor tiles stay the room's direct children and nothing solid was added under the room.
            var tiles = new List<GeneratedTile>();
            room.GetComponentsInChildren(tiles);
            Assert.All(tiles, t => Assert.False(t.Transform.IsChildOf(dressing.Areas[i].Transform)));
            // Starts empty and grows around each floor mesh of the room. Encapsulate returns the
            // grown box, so its result has to be assigned.
            var floorBounds = Bounds.Empty;
            foreach (var part in parts)
            {
                // Parts are told apart by the ending of their material name, so renaming the floor
                // materials would leave the box empty and fail the check below.
                if (part.Material!.Name.EndsWith("floor", StringComparison.Ordinal))
                {
                    floorBounds = floorBounds.Encapsulate(part.Mesh!.Bounds.Transform(part.Transform.LocalToWorld));
                }
            }

            foreach (var tile in tiles)
            {
                if (tile.Kind is TileKind.Floor or TileKind.Door)
                {
                    // A tile's position is its centre, so half its height leads to the surface: a
                    // tile 0.2 high centred at −0.1 has its top at 0.
                    var top = tile.Transform.Position + new Vector3(0f, tile.Size.Y * 0.5f, 0f);
                    // Allows 0.05 for rounding and for a drawn surface lying slightly off the
                    // tile's top.
                    Assert.True(floorBounds.Contains(top, 0.05f), $"{room.Name}: no floor drawn at {top}");
                }
            }
        }

        Assert.Equal(build.Doors.Count, dressing.Doors.Count);
        for (int i = 0; i < build.Doors.Count; i++)
        {
            var door = build.Doors[i];
            var leaf = door.Transform.Find(FloorDresser.LeafName);
            Assert.NotNull(leaf);
            Assert.NotNull(leaf!.SceneObject.GetComponent<MeshRenderer>());
            // Doors keeps the order of build.Doors, and each entry is the Animator on the door
            // itself, not on its leaf.
            Assert.Same(door.Owner.GetComponent<Animator>(), dressing.Doors[i]);
            Assert.True(dressing.Doors[i].HasState(StandardAnimations.Open));
        }

        Assert.NotEmpty(dressing.Lights);
        Assert.Equal(palette.Lighting.Key.Color, dressing.Lighting!.Lighting.Key.Color);
        Assert.Equal(palette.Lighting.FogColor, dressing.Lighting.Lighting.FogColor);
    }

    [Fact]
    public void Opening_a_door_sinks_its_leaf_below_the_floor_and_closing_raises_it_again()
    {
        using var host = new HeadlessHost();
        var build = Generate();
        var dressing = FloorDresser.Dress(build, DungeonPalettes.GoblinWarrens);
        var leaf = build.Doors[0].Transform.Find(FloorDresser.LeafName)!;
        var mesh = leaf.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Lets the door settle in its shut state before its height is read.
        host.Step(40);
        Assert.InRange(leaf.Position.Y, -0.01f, 0.01f);
        Assert.True(mesh.Bounds.Max.Y > 2f, "a shut door should fill the doorway");

        dressing.SetDoorsOpen(true);
        host.Step(40);
        // The leaf's height plus the top of its mesh is the upper edge in world space. A leaf 2.5
        // high must therefore sink by more than 2.5 to vanish below the floor at 0.
        Assert.True(leaf.Position.Y + mesh.Bounds.Max.Y < 0f, $"the open leaf still shows above the floor at {leaf.Position.Y + mesh.Bounds.Max.Y}");

        dressing.SetDoorsOpen(false);
        host.Step(40);
        Assert.InRange(leaf.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Near_walls_are_cut_down_for_the_camera_and_far_walls_stand_full_height()
    {
        using var host = new HeadlessHost();
        var build = Generate();
        var dressing = FloorDresser.Dress(build, DungeonPalettes.GoblinWarrens);

        // The camera looks along world +Z: the room's walls beyond its floor towards −Z face it.
        var interior = Bounds.Empty;
        // Floor tiles of the first room mark out its interior in world space. The box runs through
        // tile centres, not their outer edges, so the wall tests below add a margin.
        var tiles = new List<GeneratedTile>();
        build.Rooms[0].GetComponentsInChildren(tiles);
        foreach (var tile in tiles)
        {
            if (tile.Kind == TileKind.Floor)
            {
                interior = interior.Encapsulate(tile.Transform.Position);
            }
        }

        // Both start at the lowest float, so a side where no wall vertex is found fails its height
        // check instead of passing.
        float near = float.MinValue;
        float far = float.MinValue;
        foreach (var part in Renderers(dressing.Areas[0]))
        {
            // Matches anywhere in the name, with the leading space, so wall materials count even
            // if more text follows.
            if (!part.Material!.Name.Contains(" walls", StringComparison.Ordinal))
            {
                continue;
            }

            var world = part.Transform.LocalToWorld;
            foreach (var local in part.Mesh!.Positions)
            {
                // Mesh positions are local to the part, while the camera's direction is a world
                // one, so each vertex is transformed before it is sorted into near or far.
                var p = Vector3.Transform(local, world);

                // Across the room only: the side walls' ends reach past its corners.
                if (p.X < interior.Min.X || p.X > interior.Max.X)
                {
                    continue;
                }

                // A vertex more than 1.3 beyond the outermost tile centres belongs to a wall
                // across the room. With centres from Z 0 to 10, below −1.3 is the near wall and
                // above 11.3 the far one.
                if (p.Z < interior.Min.Z - 1.3f)
                {
                    near = MathF.Max(near, p.Y);
                }
                else if (p.Z > interior.Max.Z + 1.3f)
                {
                    far = MathF.Max(far, p.Y);
                }
            }
        }

        // The near wall must still show as a low kerb, not disappear, yet stay low enough to see
        // over.
        Assert.InRange(near, 0.3f, 1f);
        // Only a tenth of the configured height may be missing: a wall height of 3 needs at least
        // 2.7.
        Assert.True(far >= build.Layout.Settings.WallHeight * 0.9f, $"far wall only {far} high");
    }

    [Fact]
    public void Wall_lights_are_baked_into_the_floor_as_warm_pools()
    {
        using var host = new HeadlessHost();
        var build = Generate();
        var palette = DungeonPalettes.GoblinWarrens;
        var dressing = FloorDresser.Dress(build, palette);
        // Light is baked into vertex colours, so reading the floor mesh is enough and no frame has
        // to be drawn.
        var floor = Renderers(dressing.Areas[0]).Find(r => r.Material!.Name.EndsWith("floor", StringComparison.Ordinal))!;
        var world = floor.Transform.LocalToWorld;
        // The two searches start at opposite ends, as near seeks the warmest stone and far the
        // coolest. If either group had no vertices, its starting value would make an assertion
        // below fail.
        float near = 0f, far = float.MaxValue;
        var positions = floor.Mesh!.Positions;
        var colors = floor.Mesh.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            float closest = float.MaxValue;
            foreach (var light in dressing.Lights)
            {
                // Measured on the ground plane, so the height at which a light hangs does not
                // count.
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(light.X, light.Z)));
            }

            // Warmth: how much more red than blue the stone shows.
            float warmth = colors[i].X - colors[i].Z;
            // Stones between 1.5 and the light range plus 1 belong to neither group, because the
            // glow is fading there. A colour of 0.6 red and 0.3 blue gives a warmth of 0.3.
            if (closest < 1.5f)
            {
                near = MathF.Max(near, warmth);
            }
            else if (closest > palette.LightRange + 1f)
            {
                far = MathF.Min(far, warmth);
            }
        }

        Assert.True(near > 0.2f, $"no warm pool by the lights ({near})");
        // Compares with far stones as well, since a palette whose stone is warm everywhere would
        // meet the first check without any pools.
        Assert.True(near > far + 0.15f, $"stones by a light ({near}) should be warmer than far ones ({far})");
    }

    [Fact]
    public void Dressing_again_replaces_the_old_dressing_and_gives_the_same_picture()
    {
        using var host = new HeadlessHost();
        var build = Generate();
        var first = FloorDresser.Dress(build, DungeonPalettes.BanditCatacombs);
        host.Step();
        // Taken after a step and before the second dressing, as the picture the second one has to
        // match.
        var firstVertices = VertexCounts(build);

        var second = FloorDresser.Dress(build, DungeonPalettes.BanditCatacombs);
        host.Step();

        // The old dressing is checked after a step, by which time its removal must have taken
        // effect.
        Assert.False(first.IsAlive);
        // Equal lists mean the same number of renderers with the same vertex counts; a leftover
        // mesh would make the second list longer.
        Assert.Equal(firstVertices, VertexCounts(build));
        int dressings = 0;
        for (int i = 0; i < build.Root.Transform.ChildCount; i++)
        {
            dressings += build.Root.Transform.GetChild(i).SceneObject.Name == FloorDresser.DressingName ? 1 : 0;
        }

        // Counted among the root's direct children, where the dressing holder is placed.
        Assert.Equal(1, dressings);
        Assert.All(build.Doors, d => Assert.Single(LeavesOf(d)));
        Assert.Equal(build.Doors.Count, second.Doors.Count);

        // Every room is dressed once: its own holder and nothing left over from the first time.
        Assert.All(build.Rooms, room => Assert.Equal(1, CountChildren(room, FloorDresser.AreaDressingName)));
    }

    [Fact]
    public void Nothing_to_dress_is_refused()
    {
        using var host = new HeadlessHost();
        var build = Generate();
        Assert.Throws<ArgumentNullException>(() => FloorDresser.Dress(null!, DungeonPalettes.GoblinWarrens));
        Assert.Throws<ArgumentNullException>(() => FloorDresser.Dress(build, null!));
        // An unknown dungeon name is an error instead of falling back to some default palette.
        Assert.Throws<KeyNotFoundException>(() => DungeonPalettes.ForDungeon("Sunny Meadows"));
    }

    /// <summary>
    /// Returns each direct child with the leaf's name, where Transform.Find would give one result
    /// and hide a duplicate.
    /// </summary>
    private static List<Transform> LeavesOf(Doorway door)
    {
        var leaves = new List<Transform>();
        for (int i = 0; i < door.Transform.ChildCount; i++)
        {
            if (door.Transform.GetChild(i).SceneObject.Name == FloorDresser.LeafName)
            {
                leaves.Add(door.Transform.GetChild(i));
            }
        }

        return leaves;
    }

    /// <summary>
    /// Compares names of direct children only, so holders deeper in the tree do not raise the
    /// count.
    /// </summary>
    private static int CountChildren(SceneObject obj, string name)
    {
        int n = 0;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            n += obj.Transform.GetChild(i).SceneObject.Name == name ? 1 : 0;
        }

        return n;
    }

    private static List<int> VertexCounts(DungeonBuild build)
    {
        var counts = new List<int>();
        var renderers = new List<MeshRenderer>();
        build.Root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            counts.Add(r.Mesh!.VertexCount);
        }

        // Sorted because the second dressing may place its renderers in a different order in the
        // hierarchy, which does not change the picture.
        counts.Sort();
        return counts;
    }
}
