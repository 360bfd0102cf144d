namespace Emberdeep.Tooling.Autoplay;

/// <summary>How an autoplay session ended.</summary>
public enum AutoplayOutcome
{
    /// <summary>Still playing.</summary>
    Playing,

    /// <summary>The asked-for number of floors was cleared.</summary>
    Cleared,

    /// <summary>The run came to its end with the hero alive: the dungeon's last floor (or the game's) was done.</summary>
    RunEnded,

    /// <summary>The hero died; the bot does not pay for a revive.</summary>
    HeroDied,

    /// <summary>No run could be started (start-up failed, or too little energy).</summary>
    NoRun,

    /// <summary>A floor could not start and the game went back to the menus.</summary>
    FloorFailed,
}
