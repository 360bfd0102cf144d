using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

// TODO(#7): the action framework replaces this with its own ActionComponent (the IAction interface, extra
// data, asynchronous triggers and nested actions). The unit core starts actions with no extra data and ends
// them on death, so this is all it needs of one.

/// <summary>An action the unit core starts: on death, on revival, on accumulated damage, on a proc, on a hit of a breakable.</summary>
public abstract class ActionComponent : Component
{
    /// <summary>Starts the action at once with no extra data; anything that takes time runs on as a routine of this component.</summary>
    public abstract void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target);

    /// <summary>Ends whatever the action keeps applied after its start; harmless when it never ran or has already ended.</summary>
    public virtual void Terminate()
    {
    }
}
