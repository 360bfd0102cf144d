using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>
/// One node of an action graph: an attack swing, a skill, a hit, a trap, a scripted moment are all graphs of
/// these. A starter triggers the root of a graph with a context (root, origin, target, extra data) and
/// control flows down through the nested actions. Actions are stateful and shared by every trigger that
/// reaches them; a trigger may arrive while an earlier one still runs.
/// </summary>
public interface IAction
{
    /// <summary>The actions this one passes control to, in order; empty for a leaf.</summary>
    IReadOnlyList<IAction> NestedActions { get; }

    /// <summary>Starts the action at once. Anything that takes time goes on as a routine owned by the action itself.</summary>
    void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData);

    /// <summary>
    /// A routine body that performs the action when run and ends when the action is over. Nothing happens
    /// until the caller runs it (started on a component, or yielded inline from a routine); run it once.
    /// </summary>
    IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData);

    /// <summary>
    /// Ends whatever the action keeps applied after its start (an invulnerability, a movement lock, a marker).
    /// Called on cancel whether the action never ran, has ended or still runs, so it must be harmless in each case.
    /// </summary>
    void Terminate();
}

/// <summary>Marks the record that holds an action's authored tunables; its constructor gives the defaults.</summary>
public interface IActionParameters
{
}
