using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Units;

/// <summary>One element of a unit: its numbers, its effect and the action its proc starts.</summary>
public sealed class ElementStats
{
    public DamageType Type;

    public float Damage;

    /// <summary>Chance from 0 to 1 that a hit applies the element.</summary>
    public float ProcChance;

    public float Resistance;

    public SceneObject? Particle;

    /// <summary>Started on the hit target when the proc succeeds.</summary>
    public ActionComponent? Action;
}

/// <summary>A unit's elemental table: per damage type, the chance and the action of its proc.</summary>
public class UnitElementalStats : UnitBehaviour
{
    public ElementStats[] Elements = Array.Empty<ElementStats>();

    [NotCopied]
    private Dictionary<DamageType, ElementStats>? _byType;

    /// <summary>The entry of a type; a type the unit has no entry for logs and gives null.</summary>
    public ElementStats? GetElementStats(DamageType type)
    {
        if (Lookup().TryGetValue(type, out var entry))
        {
            return entry;
        }

        Runtime.Log.Error($"{Owner.Name}: no elemental entry for {type}.");
        return null;
    }

    /// <summary>Rolls the proc chance of a type against a target; a cold proc never lands on a frozen unit.</summary>
    public bool CheckChance(DamageType type, UnitManager target)
    {
        if (type == DamageType.Cold && target.States is { } states && states.HasState(UnitState.Freeze))
        {
            return false;
        }

        return Lookup().TryGetValue(type, out var entry) && CheckChance(entry.ProcChance);
    }

    /// <summary>True when the chance is above 0 and a uniform draw falls below it.</summary>
    public bool CheckChance(float value) => value > 0f && Runtime.Random.Value() < value;

    /// <summary>
    /// Starts the element's action on a unit target (rooted at this unit) unless the roll fails; with
    /// <paramref name="force"/> there is no roll. Nothing happens without an entry or when the target is no unit.
    /// The duration and damage factor are accepted for the callers' sake and not used.
    /// </summary>
    public void ApplyProc(DamageType type, SceneObject? target, bool force, float duration, float damageMult)
    {
        if (!Lookup().TryGetValue(type, out var entry) || !target.Exists() || target.GetComponent<UnitManager>() is null)
        {
            return;
        }

        if (!force && !CheckChance(entry.ProcChance))
        {
            return;
        }

        if (entry.Action.Exists())
        {
            entry.Action.Trigger(Owner, Owner, target);
        }
    }

    protected override void Awake() => Lookup();

    private Dictionary<DamageType, ElementStats> Lookup()
    {
        if (_byType is not null)
        {
            return _byType;
        }

        _byType = new Dictionary<DamageType, ElementStats>();
        for (int i = 0; i < Elements.Length; i++)
        {
            var entry = Elements[i];
            if (entry is null)
            {
                continue;
            }

            if (!_byType.TryAdd(entry.Type, entry))
            {
                Runtime.Log.Error($"{Owner.Name}: the elemental entry for {entry.Type} is listed twice; the first one counts.");
            }
        }

        return _byType;
    }
}
