/*
 * Checks which colliders FloorColliders.Add gives a dungeon floor and that doors block or clear
 * their doorways in the physics world. Dressed generates a small layout, builds it with or without
 * the generator's own colliders, and dresses it; Add then runs on the result. Dressing has to come
 * first, because it creates the door leaves that receive the wall boxes.
 */
using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Floors;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Tests.Presentation;

public class FloorColliderTests
{
    /// <summary>
    /// The layout arguments are fixed, so each test works on the same floor and differs only in
    /// whether the generator already made it solid.
    /// </summary>
    private static DungeonBuild Dressed(bool generatorColliders)
    {
        var layout = DungeonLayoutGenerator.Generate(new DungeonLayoutSettings { MinRooms = 4, MaxRooms = 5 }, 1, 11).Layout!;
        var build = DungeonGenerator.Build(new SceneObject("Level"), layout, new DungeonBuildOptions { AddColliders = generatorColliders });
        FloorDresser.Dress(build, DungeonPalettes.GoblinWarrens);
        return build;
    }

    /// <summary>
    /// Looks at the object's own components and not its children; a search through children would
    /// also return the colliders of a room's tiles and break the checks for a single one.
    /// </summary>
    private static List<Collider> CollidersOn(SceneObject obj)
    {
        var list = new List<Collider>();
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Collider c)
            {
                list.Add(c);
            }
        }

        return list;
    }

    [Fact]
    public void A_bare_floor_gets_a_box_per_piece_a_trigger_per_room_and_a_wall_box_per_door_leaf_once()
    {
        using var host = new HeadlessHost();
        var build = Dressed(generatorColliders: false);
        var pieces = new List<GeneratedTile>();
        build.Root.GetComponentsInChildren(pieces);

        int added = FloorColliders.Add(build);

        // The return value is the number of colliders added: 100 pieces, 5 rooms and 4 doors, for
        // example, would give 109.
        Assert.Equal(pieces.Count + build.Rooms.Count + build.Doors.Count, added);
        foreach (var piece in pieces)
        {
            var box = Assert.IsType<BoxCollider>(Assert.Single(CollidersOn(piece.Owner)));
            Assert.False(box.IsTrigger);
            Assert.Equal(piece.Size, box.Size);
        }

        foreach (var room in build.Rooms)
        {
            var trigger = Assert.IsType<BoxCollider>(Assert.Single(CollidersOn(room)));
            Assert.True(trigger.IsTrigger);
            // The trigger takes its size from the room's TriggerVolume, so the two must cover the
            // same space.
            Assert.Equal(room.GetComponent<TriggerVolume>()!.Size, trigger.Size);
        }

        foreach (var door in build.Doors)
        {
            var leaf = door.Transform.Find(FloorDresser.LeafName)!.SceneObject;
            // The leaf has to be on the walls layer, since the doorway check in the last test
            // queries that layer alone.
            Assert.Equal(Layers.Walls, leaf.Layer);
            var box = Assert.IsType<BoxCollider>(Assert.Single(CollidersOn(leaf)));
            Assert.Equal(door.Width, box.Size.X, 3);
        }

        // A second call finds everything in place and adds nothing, so repeating it cannot stack
        // colliders.
        Assert.Equal(0, FloorColliders.Add(build));
    }

    [Fact]
    public void On_a_floor_the_generator_made_solid_only_the_door_leaves_are_added()
    {
        using var host = new HeadlessHost();
        var build = Dressed(generatorColliders: true);
        var colliders = new List<Collider>();
        build.Root.GetComponentsInChildren(colliders);
        // Counted after dressing and before Add, so the difference below is Add's work alone.
        int before = colliders.Count;

        Assert.Equal(build.Doors.Count, FloorColliders.Add(build));

        colliders.Clear();
        build.Root.GetComponentsInChildren(colliders);
        Assert.Equal(before + build.Doors.Count, colliders.Count);
    }

    [Fact]
    public void A_shut_door_blocks_its_doorway_and_an_open_one_lets_through()
    {
        using var host = new HeadlessHost();
        var build = Dressed(generatorColliders: true);
        FloorColliders.Add(build);
        var dressing = build.Root.Transform.Find(FloorDresser.DressingName)!.SceneObject.GetComponent<FloorDressing>()!;
        var world = host.Runtime.Service<PhysicsWorld>();
        // Raised one unit so that the 0.3 probe, reaching from 0.7 to 1.3 above the door's
        // position, stays clear of the floor.
        var doorway = build.Doors[0].Transform.Position + new Vector3(0f, 1f, 0f);
        host.Step(30);
        // The query takes a bit mask, so the layer number is shifted into its bit; layer 3, for
        // example, would become 8.
        Assert.True(world.OverlapsAny(doorway, 0.3f, 1 << Layers.Walls), "a shut door should block its doorway");

        dressing.SetDoorsOpen(true);
        // The leaf moves over several frames, and its collider must have left the probe before the
        // doorway counts as clear.
        host.Step(45);
        Assert.False(world.OverlapsAny(doorway, 0.3f, 1 << Layers.Walls), "an open door should leave its doorway clear");
    }
}
