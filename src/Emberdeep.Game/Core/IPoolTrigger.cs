using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>
/// What a <see cref="PoolableComponent"/> fires when its object is handed out or given back: the pool knows
/// nothing of what it does (an action graph, in practice). Implementers are components; one whose object
/// was destroyed is skipped.
/// </summary>
public interface IPoolTrigger
{
    /// <summary>Runs with <paramref name="pooled"/> as root, origin and target.</summary>
    void TriggerOn(SceneObject pooled);
}
