using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

public sealed class ParallelActionParameters : IActionParameters
{
    /// <summary>Carried with the authored data; a parallel action runs each nested action once.</summary>
    public int RepeatTimes;
}

/// <summary>Runs all of its nested actions at once.</summary>
public sealed class ParallelAction : CompositeAction<ParallelActionParameters>
{
    /// <summary>Triggers every nested action in list order within this call; nothing is waited for.</summary>
    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => NestedCalls.TriggerAll(NestedMonoActions, new ActionContext(root, Owner, target, extraData));

    /// <summary>Starts every nested action in list order in the first step, then ends when all of them have.</summary>
    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartAllAndWait.Start(this, NestedMonoActions, new ActionContext(root, Owner, target, extraData));
}
