using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// Makes a generated, dressed floor solid: a box collider on every floor tile, wall run and obstacle
/// prop that has none yet (each on the layer the generator gave it), a trigger box over every room that
/// lacks one, and a box on every door leaf on the "Walls" layer, which sinks with the leaf when the
/// door opens. Safe to call more than once and on floors built with or without the generator's own
/// colliders: nothing is ever added twice.
/// </summary>
public static class FloorColliders
{
    /// <summary>Name of the moving leaf under each door frame, which gets the door's collider.</summary>
    public const string LeafName = "Leaf";

    /// <summary>Thickness of a door leaf's collider across the doorway.</summary>
    public const float LeafThickness = 0.3f;

    /// <summary>Height of a shut door leaf's collider.</summary>
    public const float LeafHeight = 2.5f;

    /// <summary>Adds the missing colliders and returns how many it added. Runs on the main thread once the floor is built.</summary>
    public static int Add(DungeonBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        int added = 0;
        var pieces = new List<GeneratedTile>();
        build.Root.GetComponentsInChildren(pieces, includeInactive: true);
        foreach (var piece in pieces)
        {
            if (!HasSolid(piece.Owner))
            {
                piece.Owner.AddComponent(new BoxCollider { Size = Vector3.Max(piece.Size, new Vector3(0.01f)) });
                added++;
            }
        }

        foreach (var room in build.Rooms)
        {
            var volume = room.GetComponent<TriggerVolume>();
            if (volume is not null && !HasTrigger(room))
            {
                room.AddComponent(new BoxCollider { IsTrigger = true, Center = volume.Center, Size = Vector3.Max(volume.Size, new Vector3(0.01f)) });
                added++;
            }
        }

        foreach (var door in build.Doors)
        {
            var leaf = door.Transform.Find(LeafName);
            if (leaf is null || HasSolid(leaf.SceneObject))
            {
                continue;
            }

            leaf.SceneObject.Layer = Layers.Walls;
            leaf.SceneObject.AddComponent(new BoxCollider
            {
                Center = new Vector3(0f, LeafHeight * 0.5f, 0f),
                Size = new Vector3(MathF.Max(door.Width, 0.01f), LeafHeight, LeafThickness),
            });
            added++;
        }

        return added;
    }

    private static bool HasSolid(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Collider { IsTrigger: false })
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasTrigger(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Collider { IsTrigger: true })
            {
                return true;
            }
        }

        return false;
    }
}
