using System.Globalization;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Units;

/// <summary>
/// One change to one stat. Identity is the object: whoever adds a modifier keeps it and removes that same
/// object; two modifiers with equal fields are different modifiers.
/// </summary>
public sealed class StatModifier
{
    // A long-standing public name that other code and the content notes know this seed by, so it keeps its
    // lower-case spelling against the constant naming rule.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Long-standing name of the description-key seed.")]
    public const int hash = 17;

    /// <summary>
    /// Keys cannot collide while operations stay below 31: Damage with Add gives (17 × 31 + 0) × 31
    /// + 1 = 16338, and the next stat starts 31 higher.
    /// </summary>
    private static readonly Dictionary<int, string> s_descriptions = BuildDescriptions();

    public StatModifier()
    {
    }

    public StatModifier(StatType stat, StatModifierOperation operation, float value)
    {
        Stat = stat;
        Operation = operation;
        Value = value;
    }

    [JsonPropertyName("stat")]
    public StatType Stat { get; set; }

    [JsonPropertyName("operation")]
    public StatModifierOperation Operation { get; set; }

    [JsonPropertyName("value")]
    public float Value { get; set; }

    /// <summary>Format strings by (stat, Add) hash; read-only after the type is first used.</summary>
    public static IReadOnlyDictionary<int, string> DescriptionFormatDictionary => s_descriptions;

    /// <summary>(17 × 31 + stat) × 31 + operation.</summary>
    public static int GetHash(StatType type, StatModifierOperation operation) => (((hash * 31) + (int)type) * 31) + (int)operation;

    /// <summary>The player-facing text of a modifier, in the game's fixed culture.</summary>
    public static string GetDescription(StatModifier modifier)
    {
        var culture = CultureInfo.GetCultureInfo("en-US");
        if (s_descriptions.TryGetValue(GetHash(modifier.Stat, modifier.Operation), out string? format) && modifier.Operation == StatModifierOperation.Add)
        {
            return string.Format(culture, format, modifier.Value);
        }

        // Operations other than Add, and stats without a table entry such as StunDmg, read like
        // "Multiply 1.5 to Damage".
        return string.Format(culture, "{0} {1} to {2}", modifier.Operation, modifier.Value, modifier.Stat);
    }

    /// <summary>
    /// The copy is a different modifier to a sheet: removing it does not remove the one it was made
    /// from.
    /// </summary>
    public StatModifier Clone() => new(Stat, Operation, Value);

    public override string ToString() => GetDescription(this);

    private static Dictionary<int, string> BuildDescriptions()
    {
        var table = new Dictionary<int, string>();
        void Add(StatType stat, string format) => table[GetHash(stat, StatModifierOperation.Add)] = format;
        Add(StatType.Damage, "+{0:0.##} Damage");
        Add(StatType.Defense, "+{0:0.##} Defense");
        Add(StatType.Health, "+{0:0.##} Health");
        Add(StatType.ColdDmg, "+{0:0.##} Cold Damage");
        Add(StatType.FireDmg, "+{0:0.##} Fire Damage");
        Add(StatType.LightningDmg, "+{0:0.##} Lightning Damage");
        Add(StatType.PoisonDmg, "+{0:0.##} Poison Damage");
        Add(StatType.ColdRes, "+{0:0.##} Cold Resistance");
        Add(StatType.FireRes, "+{0:0.##} Fire Resistance");
        Add(StatType.LightningRes, "+{0:0.##} Lightning Resistance");
        Add(StatType.PoisonRes, "+{0:0.##} Poison Resistance");
        // The % in the format multiplies by 100, so chances and speeds are stored as fractions:
        // 0.15 reads "+15%".
        Add(StatType.ColdProc, "+{0:0%} Chance to Freeze target on hit");
        Add(StatType.FireProc, "+{0:0%} Chance to inflict Burning on hit");
        Add(StatType.LightningProc, "+{0:0%} Chance of releasing Lightning Bolts on hit");
        Add(StatType.PoisonProc, "+{0:0%} Chance to poison target on hit");
        Add(StatType.AtkSpeed, "+{0:0%} Attack Speed");
        Add(StatType.MovSpeed, "+{0:0%} Move Speed");
        Add(StatType.Healing, "+{0:0.##} Healing Value");
        return table;
    }
}

/// <summary>
/// An ordered modifier list per stat. Reads fold the list every time (nothing is cached); insertion keeps
/// the list sorted by operation with equal operations in insertion order.
/// </summary>
public sealed class StatSheet
{
    /// <summary>
    /// One more than the highest StatType value, 19. A new stat needs this raised too, or Add
    /// ignores its modifiers and Get returns 0.
    /// </summary>
    private const int StatCount = 20;
    private readonly List<StatModifier>?[] _lists = new List<StatModifier>?[StatCount];

    public void Clear()
    {
        for (int i = 0; i < _lists.Length; i++)
        {
            // Empties the lists but keeps them, so refilling the sheet reuses their storage.
            _lists[i]?.Clear();
        }
    }

    /// <summary>
    /// Adding the same object twice makes it count twice, and each Remove takes out one entry.
    /// </summary>
    public void Add(StatModifier modifier)
    {
        int index = (int)modifier.Stat;
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)index >= StatCount)
        {
            return;
        }

        var list = _lists[index] ??= new List<StatModifier>(4);

        // Stable insertion: after the last modifier whose operation is not greater.
        int at = list.Count;
        // With Set, Add, Multiply in the list, a new Add steps back past Multiply only and lands
        // at index 2, after the earlier Add.
        while (at > 0 && list[at - 1].Operation > modifier.Operation)
        {
            at--;
        }

        list.Insert(at, modifier);
    }

    /// <summary>Removes this very object; false (and no change) if it is not in the list.</summary>
    public bool Remove(StatModifier modifier)
    {
        int index = (int)modifier.Stat;
        if ((uint)index >= StatCount || _lists[index] is not { } list)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], modifier))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public bool Contains(StatModifier modifier)
    {
        int index = (int)modifier.Stat;
        if ((uint)index >= StatCount || _lists[index] is not { } list)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], modifier))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Set 10, Add 5, Substract 3 and Multiply 2 give (10 + 5 - 3) × 2 = 24, whatever order they
    /// were added in. An empty list or a stat outside the range gives 0.
    /// </summary>
    public float Get(StatType stat)
    {
        int index = (int)stat;
        if ((uint)index >= StatCount || _lists[index] is not { } list)
        {
            return 0f;
        }

        float value = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            switch (m.Operation)
            {
                case StatModifierOperation.Set:
                    // Replaces the running value, and since Set sorts first, the last one added
                    // wins.
                    value = m.Value;
                    break;
                case StatModifierOperation.Add:
                    value += m.Value;
                    break;
                case StatModifierOperation.Substract:
                    value -= m.Value;
                    break;
                case StatModifierOperation.Multiply:
                    // Multipliers compound: two of 1.5 give 2.25. With no Set or Add before them
                    // they scale zero and the result stays 0.
                    value *= m.Value;
                    break;
            }
        }

        return value;
    }

    /// <summary>
    /// Zero for a stat that was never given a modifier as well as for one outside the range.
    /// </summary>
    public int CountOf(StatType stat) => (uint)stat < StatCount ? _lists[(int)stat]?.Count ?? 0 : 0;
}
