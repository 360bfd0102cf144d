using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>
/// Takes timed modifiers off a unit's stats when their time is up. It lives on the unit that carries the
/// modifiers, not on whoever added them, so a modifier comes off on time whatever becomes of its giver
/// (cancelled, dead, pooled or destroyed). Added to a unit on first use. Times are game time: a paused game
/// keeps its modifiers. While the unit is switched off nothing is removed; on its return the modifiers whose
/// time has passed come off in the first frame (a unit reused from its pool has already dropped them).
/// </summary>
public sealed class TimedStatModifiers : Component
{
    [NotCopied]
    private List<Entry>? _entries;

    /// <summary>How many modifiers are waiting to come off.</summary>
    public int PendingCount => _entries?.Count ?? 0;

    /// <summary>
    /// Adds <paramref name="modifier"/> to <paramref name="stats"/> and takes that same object off again once
    /// <paramref name="seconds"/> of game time have passed.
    /// </summary>
    public static void AddFor(UnitStats stats, StatModifier modifier, float seconds)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(modifier);
        var owner = stats.Owner;
        var timer = owner.GetComponent<TimedStatModifiers>() ?? owner.AddComponent<TimedStatModifiers>();
        stats.AddModifier(modifier);
        (timer._entries ??= new List<Entry>(4)).Add(new Entry(stats, modifier, owner.Runtime.Time.Time + seconds));
    }

    protected override void Update()
    {
        var entries = _entries;
        if (entries is null || entries.Count == 0)
        {
            return;
        }

        float now = Owner.Runtime.Time.Time;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (now < entry.RemoveAt - 1e-6f)
            {
                continue;
            }

            // Removed from the list first: a listener of the stat change may add another timed modifier.
            entries.RemoveAt(i--);
            if (entry.Stats.Exists())
            {
                entry.Stats.RemoveModifier(entry.Modifier);
            }
        }
    }

    private readonly record struct Entry(UnitStats Stats, StatModifier Modifier, float RemoveAt);
}
