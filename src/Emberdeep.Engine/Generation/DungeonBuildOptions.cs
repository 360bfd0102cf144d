using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>How a layout becomes scene objects: layers and the sizes of pieces the layout does not fix.</summary>
[SharedAsset]
public sealed record DungeonBuildOptions
{
    /// <summary>Layer of rooms, corridors, doors, markers and containers ("Default").</summary>
    public int DefaultLayer { get; init; }

    /// <summary>Layer of wall runs ("Walls").</summary>
    public int WallsLayer { get; init; } = Layers.NameToLayer("Walls");

    /// <summary>Layer of obstacle props ("Obstacle").</summary>
    public int ObstacleLayer { get; init; } = Layers.NameToLayer("Obstacle");

    /// <summary>Layer of floor tiles, doorway floors included ("Floor").</summary>
    public int FloorLayer { get; init; } = Layers.NameToLayer("Floor");

    /// <summary>
    /// Give every piece a box collider of its size and every room a trigger box over its interior. Off only
    /// for previews and tests that want the bare tree.
    /// </summary>
    public bool AddColliders { get; init; } = true;

    /// <summary>Thickness of a floor tile in world units; its top face is at floor level.</summary>
    public float FloorThickness { get; init; } = 0.25f;

    /// <summary>Height of an obstacle prop in world units.</summary>
    public float PropHeight { get; init; } = 1.5f;

    /// <summary>Side of an obstacle prop as a share of the tile side, leaving a gap units can squeeze past visually.</summary>
    public float PropFootprint { get; init; } = 0.7f;
}
