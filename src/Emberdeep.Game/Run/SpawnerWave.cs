using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Run;

/// <summary>A part of a wave whose action (as a rule delays and spawn actions) places enemies through spawners.</summary>
public class SpawnerWave : Component
{
    /// <summary>The action whose asynchronous run performs the spawning; without one the spawner wave ends on the next frame.</summary>
    public ActionComponent? StartAction;

    /// <summary>Starts the spawning as a routine of this component; it ends when the action's run ends.</summary>
    public Routine StartSpawning() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (StartAction.Exists())
        {
            yield return StartAction.TriggerAsync(Owner, Owner, Owner, ExtraData.Empty);
        }
        else
        {
            yield return null;
        }
    }
}
