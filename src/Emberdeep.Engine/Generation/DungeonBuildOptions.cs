using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Generation;

/// <summary>How a layout becomes scene objects: layers and the sizes of pieces the layout does not fix.</summary>
[SharedAsset]
public sealed record DungeonBuildOptions
{
    /// <summary>Layer of rooms, corridors, doors, markers and containers ("Default").</summary>
    public int DefaultLayer { get; init; }

    /// <summary>Layer of wall runs ("Walls"); the default is its place in the engine's standard layer list.</summary>
    public int WallsLayer { get; init; } = 5;

    /// <summary>Layer of obstacle props ("Obstacle").</summary>
    public int ObstacleLayer { get; init; } = 6;

    /// <summary>Layer of floor tiles, doorway floors included ("Floor").</summary>
    public int FloorLayer { get; init; } = 7;

    /// <summary>Thickness of a floor tile in world units; its top face is at floor level.</summary>
    public float FloorThickness { get; init; } = 0.25f;

    /// <summary>Height of an obstacle prop in world units.</summary>
    public float PropHeight { get; init; } = 1.5f;

    /// <summary>Side of an obstacle prop as a share of the tile side, leaving a gap units can squeeze past visually.</summary>
    public float PropFootprint { get; init; } = 0.7f;
}
