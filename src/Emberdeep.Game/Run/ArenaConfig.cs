using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>The arena of a challenge: one square room, in tiles, with pillars to fight around.</summary>
[SharedAsset]
public sealed class ArenaConfig
{
    public const int MinSize = 7;
    public const int MaxSize = 41;

    /// <summary>Interior side of the room in tiles.</summary>
    public int Size { get; set; } = 15;

    /// <summary>Pillars set on a ring halfway between the centre and the walls.</summary>
    public int Pillars { get; set; } = 4;
}
