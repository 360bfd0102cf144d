namespace Emberdeep.Game.Run;

/// <summary>When a dungeon area raises its area events.</summary>
public enum LevelEvent
{
    /// <summary>At every wave.</summary>
    WaveCompleted = 0,

    /// <summary>Once per area, after its last wave.</summary>
    AreaCompleted = 1,
}
