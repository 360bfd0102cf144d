using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

// TODO(#7): the wave itself (spawner waves, counts, completion). A challenge level needs only to start one.

/// <summary>One wave of enemies of an area or a challenge.</summary>
public class Wave : Component
{
    public bool Started { get; protected set; }

    public virtual void StartWave() => Started = true;
}
