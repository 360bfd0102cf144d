using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Core;

/// <summary>
/// Marks an object that a <see cref="Pool"/> hands out and takes back. <see cref="IsActive"/> true means in
/// use: writing true activates the object (<see cref="OnPoolActivate"/>), writing false gives it back and
/// deactivates it (<see cref="OnPoolDeactivate"/>); writing the value it already has does nothing.
/// Subclasses reset their state in those two operations and call the base.
/// </summary>
public class PoolableComponent : Component
{
    /// <summary>Triggered each time the object is handed out, with the object as root, origin and target.</summary>
    public ActionComponent? OnPoolActivateAction;

    /// <summary>Triggered each time the object is given back, the same way, after the object is deactivated.</summary>
    public ActionComponent? OnPoolDeactivateAction;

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

    /// <summary>Runs when the object is handed out: activates it, then triggers <see cref="OnPoolActivateAction"/>.</summary>
    public virtual void OnPoolActivate()
    {
        Owner.SetActive(true);
        TriggerOnSelf(OnPoolActivateAction);
    }

    /// <summary>Runs when the object is given back: deactivates it, then triggers <see cref="OnPoolDeactivateAction"/>.</summary>
    public virtual void OnPoolDeactivate()
    {
        Owner.SetActive(false);
        TriggerOnSelf(OnPoolDeactivateAction);
    }

    private void TriggerOnSelf(ActionComponent? action)
    {
        if (action.Exists())
        {
            action.Trigger(Owner, Owner, Owner, ExtraData.Empty);
        }
    }
}
