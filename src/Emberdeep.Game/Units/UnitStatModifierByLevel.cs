using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// Where a unit reads the strength of the floor it fights on. The run registers its current level as this
/// runtime service; without one (menus, previews) the multiplier is 1.
/// </summary>
public interface ILevelStatsMultiplier
{
    /// <summary>The factor applied to the scaled stats of every unit of the current level.</summary>
    float StatsMultiplier { get; }
}

/// <summary>One stat that follows the level's multiplier.</summary>
public sealed class StatModifierByLevel
{
    public StatType Stat;
}

/// <summary>
/// Scales the listed stats of its unit by the current level's multiplier. The modifiers are made and added on
/// the component's first frame; because a stats reset drops every modifier, the unit puts them back through
/// <see cref="Reapply"/> right after each reset, so a unit taken from the pool keeps its level scaling.
/// </summary>
public class UnitStatModifierByLevel : UnitBehaviour
{
    public StatModifierByLevel[] StatModifiersByLevel = Array.Empty<StatModifierByLevel>();

    [NotCopied]
    private StatModifier[]? _modifiers;

    /// <summary>The modifiers this component added, once it has had its first frame.</summary>
    public IReadOnlyList<StatModifier> Modifiers => _modifiers ?? (IReadOnlyList<StatModifier>)Array.Empty<StatModifier>();

    /// <summary>The current level's multiplier, or 1 when no level is registered.</summary>
    public float CurrentMultiplier => Owner.Runtime.FindService<ILevelStatsMultiplier>()?.StatsMultiplier ?? 1f;

    /// <summary>
    /// Adds again every level modifier the stats no longer list, at the current level's multiplier. Does
    /// nothing before the first frame (the first frame adds them).
    /// </summary>
    public void Reapply()
    {
        var stats = StatsOfUnit();
        if (_modifiers is null || stats is null)
        {
            return;
        }

        float multiplier = CurrentMultiplier;
        for (int i = 0; i < _modifiers.Length; i++)
        {
            var modifier = _modifiers[i];
            if (!stats.HasModifier(modifier))
            {
                modifier.Value = multiplier;
                stats.AddModifier(modifier);
            }
        }
    }

    protected override void Start()
    {
        var stats = StatsOfUnit();
        if (_modifiers is not null || stats is null)
        {
            return;
        }

        float multiplier = CurrentMultiplier;
        _modifiers = new StatModifier[StatModifiersByLevel.Length];
        for (int i = 0; i < StatModifiersByLevel.Length; i++)
        {
            _modifiers[i] = new StatModifier(StatModifiersByLevel[i].Stat, StatModifierOperation.Multiply, multiplier);
            stats.AddModifier(_modifiers[i]);
        }
    }

    private UnitStats? StatsOfUnit() => Unit?.Stats ?? GetComponent<UnitStats>();
}
