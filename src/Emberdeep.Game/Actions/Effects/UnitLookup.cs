using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>How actions find the unit they serve.</summary>
internal static class UnitLookup
{
    /// <summary>
    /// The unit of <paramref name="root"/>, looked up on the first call that finds one and kept in
    /// <paramref name="cache"/> from then on: an action is bound to the first unit it served. Null while none
    /// was found, and once the kept unit is destroyed.
    /// </summary>
    public static UnitManager? Cached(ref UnitManager? cache, SceneObject? root)
    {
        if (cache is null && root.Exists())
        {
            cache = root.GetComponent<UnitManager>();
        }

        return cache.Exists() ? cache : null;
    }

    /// <summary>The unit on <paramref name="target"/> itself, or null.</summary>
    public static UnitManager? On(SceneObject? target) => target.Exists() ? target.GetComponent<UnitManager>() : null;
}
