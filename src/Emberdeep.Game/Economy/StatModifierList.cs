using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Time;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Economy;

/// <summary>One affix: which stat and operation it rolls, and how its value grows with the item level.</summary>
public sealed class StatModifierListElement
{
    /// <summary>Affix values are whole thousandths.</summary>
    public const float Granularity = 0.001f;

    /// <summary>The shape of the affix; only its stat and operation are used.</summary>
    [JsonPropertyName("modifier")]
    public StatModifier Modifier { get; set; } = new();

    [JsonPropertyName("valuePerLevel")]
    public LevelCurve ValuePerLevel { get; set; } = LevelCurve.Constant(0f);

    /// <summary>The relative spread at a level: 0.1 rolls within ±10 % of the value.</summary>
    [JsonPropertyName("variationPercent")]
    public LevelCurve VariationPercent { get; set; } = LevelCurve.Constant(0f);

    /// <summary>A new modifier whose value is the level's value spread by a uniform draw and snapped to <see cref="Granularity"/>.</summary>
    public StatModifier GetModifier(int level, SeededRandom random)
    {
        float value = ValuePerLevel.Evaluate(level);
        float spread = VariationPercent.Evaluate(level);
        float r = random.Range(-spread, spread);
        return new StatModifier(Modifier.Stat, Modifier.Operation, Snap(value * (1f + r)));
    }

    /// <summary>
    /// The nearest whole thousandth, halves to the even neighbour. The value goes through its shortest decimal
    /// form, so an authored 0.0015 is the tie it reads as instead of a binary neighbour of it.
    /// </summary>
    public static float Snap(float value)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > 1e20f)
        {
            return float.IsFinite(value) ? value : 0f;
        }

        decimal steps = Math.Round((decimal)value / 0.001m, MidpointRounding.ToEven);
        return (float)(steps * 0.001m);
    }
}

/// <summary>An affix group: the affixes an item gets together, for which rarities and slots, from which item level.</summary>
public sealed class CompoundStatModifierListElement
{
    [JsonPropertyName("modifiers")]
    public List<StatModifierListElement> Modifiers { get; set; } = new();

    [JsonPropertyName("rarity")]
    public ItemRarity Rarity { get; set; }

    [JsonPropertyName("equipPart")]
    public EquipPart EquipPart { get; set; }

    /// <summary>Above 0 where the group may be rolled; by default at every level from 0 to 100.</summary>
    [JsonPropertyName("iLevelAvailability")]
    public LevelCurve ILevelAvailability { get; set; } = new(new[] { (0f, 1f), (100f, 1f) });

    /// <summary>One new modifier per affix, in order.</summary>
    public List<StatModifier> GetModifierList(int level, SeededRandom random)
    {
        var result = new List<StatModifier>(Modifiers.Count);
        for (int i = 0; i < Modifiers.Count; i++)
        {
            result.Add(Modifiers[i].GetModifier(level, random));
        }

        return result;
    }
}

/// <summary>
/// The random affix table that generated equipment takes its bonus modifiers from. Loaded from
/// <c>Content/Data/StatModifierList.json</c> on first use and kept for the runtime's life.
/// </summary>
public sealed class StatModifierList : IValidatable
{
    public const string AssetPath = "StatModifierList.json";

    [JsonIgnore]
    private readonly Dictionary<EquipPart, Dictionary<ItemRarity, List<CompoundStatModifierListElement>>> _byPartByRarity = new();

    [JsonPropertyName("statModifiers")]
    public List<CompoundStatModifierListElement> StatModifiers { get; set; } = new();

    /// <summary>The runtime's table, loaded and indexed on first access.</summary>
    public static StatModifierList Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var table = runtime.FindService<StatModifierList>();
            if (table is null)
            {
                table = runtime.Service<AssetCatalogue>().Load(AssetPath, AffixJson.Default.StatModifierList);
                table.Initialize();
                runtime.SetService(table);
            }

            return table;
        }
    }

    /// <summary>How many affix groups an item of a rarity rolls: Magic one, Rare and Epic two, anything else none.</summary>
    public static int GroupCount(ItemRarity rarity) => rarity switch
    {
        ItemRarity.Magic => 1,
        ItemRarity.Rare or ItemRarity.Epic => 2,
        _ => 0,
    };

    /// <summary>
    /// Indexes the groups by every single slot and every single rarity they name, in ascending flag order,
    /// keeping the table's order within each list.
    /// </summary>
    public void Initialize()
    {
        _byPartByRarity.Clear();
        for (int g = 0; g < StatModifiers.Count; g++)
        {
            var group = StatModifiers[g];
            for (int p = 0; p < 32; p++)
            {
                var part = (EquipPart)(1 << p);
                if ((group.EquipPart & part) == 0)
                {
                    continue;
                }

                if (!_byPartByRarity.TryGetValue(part, out var byRarity))
                {
                    byRarity = new Dictionary<ItemRarity, List<CompoundStatModifierListElement>>();
                    _byPartByRarity[part] = byRarity;
                }

                for (int r = 0; r < 32; r++)
                {
                    var rarity = (ItemRarity)(1 << r);
                    if ((group.Rarity & rarity) == 0)
                    {
                        continue;
                    }

                    if (!byRarity.TryGetValue(rarity, out var list))
                    {
                        list = new List<CompoundStatModifierListElement>();
                        byRarity[rarity] = list;
                    }

                    list.Add(group);
                }
            }
        }
    }

    /// <summary>The groups indexed under one slot and one rarity; empty when there are none.</summary>
    public IReadOnlyList<CompoundStatModifierListElement> GetGroups(EquipPart part, ItemRarity rarity)
        => _byPartByRarity.TryGetValue(part, out var byRarity) && byRarity.TryGetValue(rarity, out var list)
            ? list
            : Array.Empty<CompoundStatModifierListElement>();

    public List<StatModifier> GetRandomStatModifiers(EquipPart equipPart, ItemRarity rarity, int iLevel)
        => GetRandomStatModifiers(equipPart, rarity, iLevel, Runtime.Current.Random);

    /// <summary>
    /// New modifiers for a new item: as many draws as the rarity gives, each picking uniformly one group of the
    /// slot and rarity that is available at the item level (the same group may come twice) and taking all its
    /// affixes. A slot and rarity with groups but none available at that level logs and gives nothing for the draw.
    /// </summary>
    public List<StatModifier> GetRandomStatModifiers(EquipPart equipPart, ItemRarity rarity, int iLevel, SeededRandom random)
    {
        var result = new List<StatModifier>();
        int draws = GroupCount(rarity);
        var groups = GetGroups(equipPart, rarity);
        for (int d = 0; d < draws; d++)
        {
            if (groups.Count == 0)
            {
                continue;
            }

            int available = 0;
            for (int i = 0; i < groups.Count; i++)
            {
                if (groups[i].ILevelAvailability.Evaluate(iLevel) > 0f)
                {
                    available++;
                }
            }

            if (available == 0)
            {
                Runtime.CurrentOrNull?.Log.Error($"{AssetPath}: no affix group for {equipPart} {rarity} is available at item level {iLevel}.");
                continue;
            }

            int pick = random.Range(0, available);
            for (int i = 0; i < groups.Count; i++)
            {
                if (groups[i].ILevelAvailability.Evaluate(iLevel) > 0f && pick-- == 0)
                {
                    result.AddRange(groups[i].GetModifierList(iLevel, random));
                    break;
                }
            }
        }

        return result;
    }

    public void Validate(ContentValidator validator)
    {
        for (int g = 0; g < StatModifiers.Count; g++)
        {
            var group = StatModifiers[g];
            string field = $"statModifiers[{g}]";
            validator.Require(group is not null, field, "is empty");
            validator.Require(group!.Rarity != 0 && ((int)group.Rarity & ~15) == 0, field + ".rarity", $"{(int)group.Rarity} names no rarity or an undeclared one");
            validator.Require(group.EquipPart != 0 && ((int)group.EquipPart & ~31) == 0, field + ".equipPart", $"{(int)group.EquipPart} names no slot or an undeclared one");
            validator.Require(group.ILevelAvailability is not null, field + ".iLevelAvailability", "is missing");
            validator.Require(group.Modifiers is { Count: > 0 }, field + ".modifiers", "has no affix");
            for (int m = 0; m < group.Modifiers!.Count; m++)
            {
                var element = group.Modifiers[m];
                string at = $"{field}.modifiers[{m}]";
                validator.Require(element?.Modifier is not null, at + ".modifier", "is missing");
                validator.Require(Enum.IsDefined(element!.Modifier.Stat), at + ".modifier.stat", $"{(int)element.Modifier.Stat} is not a stat");
                validator.Require(Enum.IsDefined(element.Modifier.Operation), at + ".modifier.operation", $"{(int)element.Modifier.Operation} is not an operation");
                validator.Require(element.ValuePerLevel is { KeyCount: > 0 }, at + ".valuePerLevel", "needs at least one key");
                validator.Require(element.VariationPercent is not null, at + ".variationPercent", "is missing");
                for (int k = 0; k < element.VariationPercent!.KeyCount; k++)
                {
                    validator.RequireRange(element.VariationPercent.GetKey(k).Value, 0f, 1f, $"{at}.variationPercent[{k}]");
                }

                for (int k = 0; k < element.ValuePerLevel!.KeyCount; k++)
                {
                    validator.RequireRange(element.ValuePerLevel.GetKey(k).Value, -1e6f, 1e6f, $"{at}.valuePerLevel[{k}]");
                }
            }
        }
    }
}
