/*
 * Checks how items roll stat modifiers from an affix table: groups are looked up by slot and
 * rarity, filtered by item level and drawn at random, and each affix of a drawn group becomes a
 * modifier with a varied, rounded value. Most tests build a small table in memory through Affix,
 * Group and Table and roll it with a seeded random, so that the draws repeat. The last two read
 * StatModifierList.Instance instead, which loads from the asset catalogue of a host. They
 * therefore create the host and fill its catalogue before they touch Instance.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Time;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

public class AffixTableTests
{
    /// <summary>
    /// The modifier inside is only a pattern for stat and operation, and its value of 0 is not what
    /// gets rolled. The value comes from the two curves, which are constant here so that the level
    /// plays no part. The spread is a fraction: 0.1 allows ten percent either way.
    /// </summary>
    private static StatModifierListElement Affix(StatType stat, float value, float spread = 0f) => new()
    {
        Modifier = new StatModifier(stat, StatModifierOperation.Add, 0f),
        ValuePerLevel = LevelCurve.Constant(value),
        VariationPercent = LevelCurve.Constant(spread),
    };

    private static CompoundStatModifierListElement Group(EquipPart part, ItemRarity rarity, params StatModifierListElement[] affixes)
        => new() { EquipPart = part, Rarity = rarity, Modifiers = affixes.ToList() };

    /// <summary>
    /// Initialize runs after the groups are assigned, because lookups by slot and rarity depend on
    /// it.
    /// </summary>
    private static StatModifierList Table(params CompoundStatModifierListElement[] groups)
    {
        var table = new StatModifierList { StatModifiers = groups.ToList() };
        table.Initialize();
        return table;
    }

    /// <summary>
    /// Ties go to the even thousandth: 0.0005 lies between 0 and 0.001 and becomes 0, while 0.0015
    /// and 0.0025 both become 0.002. Negative values mirror this.
    /// </summary>
    [Theory]
    [InlineData(12.3456f, 12.346f)]
    [InlineData(0.0005f, 0f)]
    [InlineData(0.0015f, 0.002f)]
    [InlineData(0.0025f, 0.002f)]
    [InlineData(-0.0015f, -0.002f)]
    [InlineData(7f, 7f)]
    public void Values_snap_to_thousandths_with_halves_to_even(float raw, float expected)
    {
        var affix = Affix(StatType.Damage, raw);
        var modifier = affix.GetModifier(1, new SeededRandom(1));
        Assert.Equal(expected, modifier.Value);
        Assert.Equal(StatType.Damage, modifier.Stat);
        Assert.Equal(StatModifierOperation.Add, modifier.Operation);
    }

    [Fact]
    public void A_spread_rolls_on_both_sides_within_its_bounds_in_whole_thousandths()
    {
        var affix = Affix(StatType.Health, 10f, 0.1f);
        var random = new SeededRandom(7);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            float v = affix.GetModifier(1, random).Value;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            // Converting a float to decimal keeps about seven significant digits, so a value such
            // as 9.873 turns into exactly 9.873 and leaves no remainder. The same check on floats
            // would trip over binary fractions.
            Assert.Equal(0m, decimal.Remainder((decimal)v, 0.001m));
        }

        // Ten percent of 10 allows 9 to 11. The narrow windows also demand that 2000 rolls come
        // within 0.1 of both ends, so a one-sided or too small spread fails.
        Assert.InRange(min, 9f, 9.1f);
        Assert.InRange(max, 10.9f, 11f);
    }

    /// <summary>
    /// The group holds two affixes and a drawn group yields both, so the counts are twice the
    /// number of draws: none for Common, one for Magic, two for Rare and Epic.
    /// </summary>
    [Theory]
    [InlineData(ItemRarity.Common, 0)]
    [InlineData(ItemRarity.Magic, 2)]
    [InlineData(ItemRarity.Rare, 4)]
    [InlineData(ItemRarity.Epic, 4)]
    public void The_rarity_decides_how_many_groups_an_item_rolls(ItemRarity rarity, int modifiers)
    {
        // The group names all four rarities, so Common rolls nothing because of its rarity and not
        // for lack of a matching group.
        var table = Table(Group(EquipPart.Weapon, ItemRarity.Common | ItemRarity.Magic | ItemRarity.Rare | ItemRarity.Epic,
            Affix(StatType.Damage, 3f), Affix(StatType.FireDmg, 2f)));

        var rolled = table.GetRandomStatModifiers(EquipPart.Weapon, rarity, 1, new SeededRandom(3));

        Assert.Equal(modifiers, rolled.Count);
        Assert.All(rolled, m => Assert.Contains(m.Stat, new[] { StatType.Damage, StatType.FireDmg }));
    }

    [Fact]
    public void Draws_are_independent_so_a_rare_item_can_take_one_group_twice_and_each_roll_makes_new_modifiers()
    {
        // Each group has a single affix, so the stat of a modifier tells which group it was drawn
        // from.
        var table = Table(Group(EquipPart.Head, ItemRarity.Rare, Affix(StatType.Health, 5f)), Group(EquipPart.Head, ItemRarity.Rare, Affix(StatType.Defense, 1f)));
        var random = new SeededRandom(11);
        var pairs = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var rolled = table.GetRandomStatModifiers(EquipPart.Head, ItemRarity.Rare, 1, random);
            Assert.Equal(2, rolled.Count);
            // Holds even when both draws hit the same group, so changing one rolled modifier
            // cannot alter the other.
            Assert.NotSame(rolled[0], rolled[1]);
            pairs.Add($"{rolled[0].Stat}+{rolled[1].Stat}");
        }

        // All four ordered pairs must turn up within 200 rolls. Drawing without putting back would
        // never give Defense+Defense or Health+Health.
        Assert.Equal(new[] { "Defense+Defense", "Defense+Health", "Health+Defense", "Health+Health" }, pairs.Order());
    }

    [Fact]
    public void Groups_are_indexed_under_each_single_slot_and_rarity_they_name()
    {
        // Two slots and two rarities are combined as flags, which should file this one group under
        // four separate keys.
        var both = Group(EquipPart.Head | EquipPart.Charm, ItemRarity.Magic | ItemRarity.Epic, Affix(StatType.Healing, 1f));
        var table = Table(both, Group(EquipPart.Charm, ItemRarity.Magic, Affix(StatType.AtkSpeed, 0.1f)));

        Assert.Same(both, Assert.Single(table.GetGroups(EquipPart.Head, ItemRarity.Magic)));
        Assert.Same(both, Assert.Single(table.GetGroups(EquipPart.Head, ItemRarity.Epic)));
        Assert.Equal(2, table.GetGroups(EquipPart.Charm, ItemRarity.Magic).Count);
        // Groups that share a key keep the order they have in the table, so the first one listed
        // comes first.
        Assert.Same(both, table.GetGroups(EquipPart.Charm, ItemRarity.Magic)[0]);
        Assert.Empty(table.GetGroups(EquipPart.Head, ItemRarity.Rare));
        // A combined slot is not a key, although the group was declared with exactly this
        // combination. Callers have to ask for one slot at a time.
        Assert.Empty(table.GetGroups(EquipPart.Head | EquipPart.Charm, ItemRarity.Magic));
    }

    [Fact]
    public void Only_groups_available_at_the_item_level_are_drawn()
    {
        var late = Group(EquipPart.Weapon, ItemRarity.Magic, Affix(StatType.LightningDmg, 9f));
        // The curve stays at 0 up to 4.9 and reaches 1 at level 5. Level 1 therefore shuts the
        // group out, and level 10, beyond the last key, still counts as available.
        late.ILevelAvailability = new LevelCurve(new[] { (0f, 0f), (4.9f, 0f), (5f, 1f) });
        var table = Table(late, Group(EquipPart.Weapon, ItemRarity.Magic, Affix(StatType.Damage, 3f)));
        var random = new SeededRandom(5);

        var early = new HashSet<StatType>();
        var later = new HashSet<StatType>();
        // A single roll at level 10 may pick either group, so it takes many rolls to show that
        // both are in the draw and that the late one never appears at level 1.
        for (int i = 0; i < 100; i++)
        {
            early.Add(table.GetRandomStatModifiers(EquipPart.Weapon, ItemRarity.Magic, 1, random)[0].Stat);
            later.Add(table.GetRandomStatModifiers(EquipPart.Weapon, ItemRarity.Magic, 10, random)[0].Stat);
        }

        Assert.Equal(new[] { StatType.Damage }, early);
        Assert.Equal(2, later.Count);
    }

    [Fact]
    public void No_group_available_at_the_level_gives_nothing_and_logs()
    {
        var errors = new List<string>();
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        });
        // The table is handed no logger, so its error is expected to arrive through the log of
        // this host, which must exist before the roll.
        using var host = new HeadlessHost(log: log);
        var never = Group(EquipPart.Lower, ItemRarity.Epic, Affix(StatType.MovSpeed, 0.1f));
        // Slot and rarity match, so availability is the only thing that can empty the draw.
        never.ILevelAvailability = LevelCurve.Constant(0f);

        var rolled = Table(never).GetRandomStatModifiers(EquipPart.Lower, ItemRarity.Epic, 3, host.Runtime.Random);

        Assert.Empty(rolled);
        Assert.Contains(errors, e => e.Contains("Lower") && e.Contains("Epic") && e.Contains("item level 3"));
    }

    [Fact]
    public void The_shipped_table_loads_and_every_slot_rolls_at_every_rarity_that_has_affixes()
    {
        using var host = new HeadlessHost();
        var catalogue = host.Runtime.Service<AssetCatalogue>();
        // The resources have to be in the catalogue before Instance is first read, since that read
        // loads the table.
        catalogue.AddEmbeddedResources(typeof(StatModifierList).Assembly);
        var table = StatModifierList.Instance;
        // A second read returns the same object, so the table is not loaded again.
        Assert.Same(table, StatModifierList.Instance);

        foreach (var part in Enum.GetValues<EquipPart>())
        {
            // Common is left out because it draws no groups, which would make the check below pass
            // without proving anything.
            foreach (var rarity in new[] { ItemRarity.Magic, ItemRarity.Rare, ItemRarity.Epic })
            {
                foreach (int level in new[] { 1, 25 })
                {
                    var rolled = table.GetRandomStatModifiers(part, rarity, level);
                    // The group count is a lower bound: each drawn group gives at least one
                    // modifier, and one with several affixes gives more.
                    Assert.True(rolled.Count >= StatModifierList.GroupCount(rarity), $"{part} {rarity} at {level}");
                }
            }
        }
    }

    /// <summary>
    /// Each case spoils one field of an otherwise complete table and expects the path to it, with
    /// list positions in brackets. A plain number given for a curve is reported as its first key,
    /// hence variationPercent[0].
    /// </summary>
    [Theory]
    [InlineData("""{"statModifiers":[{"equipPart":"Head","rarity":0,"modifiers":[{"modifier":{"stat":"Health","operation":"Add"},"valuePerLevel":5}]}]}""", "statModifiers[0].rarity")]
    [InlineData("""{"statModifiers":[{"equipPart":32,"rarity":"Magic","modifiers":[{"modifier":{"stat":"Health","operation":"Add"},"valuePerLevel":5}]}]}""", "statModifiers[0].equipPart")]
    [InlineData("""{"statModifiers":[{"equipPart":"Head","rarity":"Magic","modifiers":[]}]}""", "statModifiers[0].modifiers")]
    [InlineData("""{"statModifiers":[{"equipPart":"Head","rarity":"Magic","modifiers":[{"modifier":{"stat":"Health","operation":"Add"},"valuePerLevel":5,"variationPercent":2}]}]}""", "statModifiers[0].modifiers[0].variationPercent[0]")]
    [InlineData("""{"statModifiers":[{"equipPart":"Head","rarity":"Magic","modifiers":[{"modifier":{"stat":40,"operation":"Add"},"valuePerLevel":5}]}]}""", "statModifiers[0].modifiers[0].modifier.stat")]
    public void A_bad_table_is_refused_at_load_naming_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        var catalogue = host.Runtime.Service<AssetCatalogue>();
        catalogue.AddFile(StatModifierList.AssetPath, json);

        // Adding the file does not check it. Loading happens on this read, so this is where the
        // exception surfaces.
        var error = Assert.Throws<ContentException>(() => StatModifierList.Instance);

        Assert.Equal(field, error.Field);
        Assert.Equal(StatModifierList.AssetPath, error.File);
    }
}
