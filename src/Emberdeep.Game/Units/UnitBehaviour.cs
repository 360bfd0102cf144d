using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// Base of every unit component: it knows its unit (the nearest <see cref="UnitManager"/> on its object or an
/// ancestor, none outside a unit) and can be reset when the unit is revived or handed out by its pool.
/// </summary>
public abstract class UnitBehaviour : Component
{
    private UnitManager? _unit;

    /// <summary>The unit this component belongs to, looked up on first use; null outside a unit.</summary>
    public UnitManager? Unit
    {
        get
        {
            if (!_unit.Exists())
            {
                _unit = GetComponentInParent<UnitManager>();
            }

            return _unit;
        }
    }

    /// <summary>Puts the component back into its fresh state; the unit calls it in a fixed order when it is reused.</summary>
    public virtual void Reset()
    {
    }
}
