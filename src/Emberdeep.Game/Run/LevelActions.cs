using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>
/// Declares the floor finished: broadcasts <see cref="MessageTypes.Level.LevelCompleted"/> with the first
/// level among the loaded objects. A floor's finishing actions (its last area cleared, its exit reached)
/// contain it. With no level loaded it logs and does nothing. It has no nested actions.
/// </summary>
public sealed class SendLevelFinishedAction : ActionComponent
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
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
