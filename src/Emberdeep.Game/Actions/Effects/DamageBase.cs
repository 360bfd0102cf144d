using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>The amount a damaging action deals, shared by the direct hit and the damage over time.</summary>
internal static class DamageBase
{
    /// <summary>
    /// With <paramref name="fixedDamage"/> the amount is <paramref name="damage"/> itself; with a damage stat
    /// override in the extra data it is <paramref name="damage"/> times the override; otherwise it is
    /// <paramref name="damage"/> times the attacker's damage stat of <paramref name="type"/>. False when the
    /// last case has no attacker with stats to read.
    /// </summary>
    public static bool TryCompute(float damage, bool fixedDamage, DamageType type, in ExtraData extraData, UnitManager? attacker, out float amount)
    {
        if (fixedDamage)
        {
            amount = damage;
            return true;
        }

        if (extraData.TryGetStatOverride(StatType.Damage, out float overridden))
        {
            amount = damage * overridden;
            return true;
        }

        var stats = attacker.Exists() ? attacker.Stats : null;
        if (stats is null)
        {
            amount = 0f;
            return false;
        }

        amount = stats.GetDamage(type) * damage;
        return true;
    }
}
