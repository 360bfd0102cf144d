using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>Commands for testing a build by hand; the host binds them to debug keys.</summary>
public static class DebugCommands
{
    /// <summary>Finishes the floor being played, as its finishing action would; false when no level is loaded.</summary>
    public static bool CompleteCurrentFloor()
    {
        var level = SceneObject.FindObjectOfType<Level>();
        if (level is null)
        {
            return false;
        }

        Messenger.Broadcast<Level>(MessageTypes.Level.LevelCompleted, level);
        return true;
    }
}
