using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

// TODO(#7): both move onto the action framework's ActionComponent (no nested actions, no extra data).

/// <summary>
/// Declares the floor finished: broadcasts <see cref="MessageTypes.Level.LevelCompleted"/> with the first
/// level among the loaded objects. A floor's finishing actions (its last area cleared, its exit reached)
/// contain it. With no level loaded it logs and does nothing.
/// </summary>
public sealed class SendLevelFinishedAction : ActionComponent
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target)
    {
        var level = SceneObject.FindObjectOfType<Level>();
        if (level is null)
        {
            Runtime.Log.Warning(Name + ": no level is loaded to finish.");
            return;
        }

        Messenger.Broadcast<Level>(MessageTypes.Level.LevelCompleted, level);
    }
}

/// <summary>An action that does nothing when triggered; scenes use it where an action is required and none is wanted.</summary>
public sealed class StartGameAction : ActionComponent
{
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target)
    {
    }
}
