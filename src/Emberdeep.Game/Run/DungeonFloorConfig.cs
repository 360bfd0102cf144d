using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>One floor of a dungeon: the level numbers played on it and the scene loaded for them.</summary>
[SharedAsset]
public sealed class DungeonFloorConfig
{
    public IntRange LevelRange { get; set; }

    public string SceneName { get; set; } = string.Empty;
}
