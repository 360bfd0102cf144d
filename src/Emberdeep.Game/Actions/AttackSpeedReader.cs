using System.Globalization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions;

/// <summary>
/// The root unit's attack speed for the waits that scale by it. The unit is looked up on the first read that
/// finds one and kept for the life of the action, which is thereby bound to the first unit it served.
/// </summary>
internal struct AttackSpeedReader
{
    private UnitManager? _unit;
    private bool _reported;

    /// <summary>
    /// What a wait is divided by: the attack speed, or 1 when it is 0 or less or there is no unit to read it
    /// from, so such a wait lasts its unscaled time instead of never ending. That case is logged once per action.
    /// </summary>
    public float Divisor(ActionComponent action, SceneObject? root)
    {
        if (_unit is null && root.Exists())
        {
            _unit = root.GetComponent<UnitManager>();
        }

        float speed = _unit.Exists() && _unit.Stats is { } stats ? stats.AtkSpeed : float.NaN;
        if (speed > 0f)
        {
            return speed;
        }

        if (!_reported)
        {
            _reported = true;
            string why = float.IsNaN(speed)
                ? "its root has no unit with stats"
                : "the attack speed of " + _unit!.Name + " is " + speed.ToString(CultureInfo.InvariantCulture);
            action.Owner.Runtime.Log.Warning(action + " waits its unscaled time: " + why + ".");
        }

        return 1f;
    }
}
