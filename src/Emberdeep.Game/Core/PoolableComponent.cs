using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>
/// Marks an object that a <see cref="Pool"/> hands out and takes back. <see cref="IsActive"/> true means in
/// use: writing true activates the object (<see cref="OnPoolActivate"/>), writing false gives it back and
/// deactivates it (<see cref="OnPoolDeactivate"/>); writing the value it already has does nothing.
/// Subclasses reset their state in those two operations and call the base.
/// </summary>
public class PoolableComponent : Component
{
    private bool _isActive;

    public bool IsActive
    {
        get => _isActive;
        set
        {
            if (_isActive == value)
            {
                return;
            }

            _isActive = value;
            if (value)
            {
                OnPoolActivate();
            }
            else
            {
                OnPoolDeactivate();
            }
        }
    }

    // TODO(#7): the optional activation and deactivation action components, triggered with this object as
    // root, origin and target, arrive with the action framework.

    /// <summary>Runs when the object is handed out: activates it.</summary>
    public virtual void OnPoolActivate() => Owner.SetActive(true);

    /// <summary>Runs when the object is given back: deactivates it.</summary>
    public virtual void OnPoolDeactivate() => Owner.SetActive(false);
}
