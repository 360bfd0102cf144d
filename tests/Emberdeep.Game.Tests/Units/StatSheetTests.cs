/*
 * Pins the arithmetic of a stat sheet and the text and hash made for modifiers. The sheet tests
 * add modifiers and read the folded value back, so order, replacement and removal are judged by
 * the result alone. Description and hash come from static methods of StatModifier and need no
 * sheet.
 */
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

public class StatSheetTests
{
    private static StatModifier M(StatModifierOperation op, float value) => new(StatType.Damage, op, value);

    /// <summary>
    /// A letter is one modifier: S sets 10, A adds 5, U subtracts 3, M multiplies by 2. The fold
    /// starts at 0 and runs set, add, subtract, multiply, so "UMSA" gives (10 + 5 - 3) * 2 = 24 and
    /// "M" alone stays 0.
    /// </summary>
    public static TheoryData<string, float> Orders => new()
    {
        { "SAM", 30f }, { "SMA", 30f }, { "ASM", 30f }, { "AMS", 30f }, { "MSA", 30f }, { "MAS", 30f },
        { "AS", 10f + 5f }, { "SA", 15f }, { "A", 5f }, { "M", 0f }, { "", 0f }, { "SAU", 12f }, { "UMSA", 24f },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Set_add_substract_multiply_fold_in_operation_order_whatever_the_insertion_order(string order, float expected)
    {
        var sheet = new StatSheet();
        foreach (char c in order)
        {
            sheet.Add(c switch
            {
                'S' => M(StatModifierOperation.Set, 10f),
                'A' => M(StatModifierOperation.Add, 5f),
                'U' => M(StatModifierOperation.Substract, 3f),
                _ => M(StatModifierOperation.Multiply, 2f),
            });
        }

        Assert.Equal(expected, sheet.Get(StatType.Damage));
    }

    [Fact]
    public void The_last_set_wins_and_removing_it_restores_the_other_by_identity_only()
    {
        var sheet = new StatSheet();
        var first = M(StatModifierOperation.Set, 10f);
        var second = M(StatModifierOperation.Set, 20f);
        sheet.Add(first);
        sheet.Add(second);
        Assert.Equal(20f, sheet.Get(StatType.Damage));
        // A modifier of equal content is refused, so a caller must keep the instance it added to
        // be able to remove it.
        Assert.False(sheet.Remove(M(StatModifierOperation.Set, 20f)));
        Assert.Equal(20f, sheet.Get(StatType.Damage));
        Assert.True(sheet.Remove(second));
        Assert.Equal(10f, sheet.Get(StatType.Damage));
        // A stat without modifiers reads as 0.
        Assert.Equal(0f, sheet.Get(StatType.Health));
    }

    /// <summary>
    /// AtkSpeed and ColdProc read as percentages, 0.15 becoming "+15%", while StunDmg gets the
    /// generic wording with its enum name.
    /// </summary>
    [Theory]
    [InlineData(StatType.AtkSpeed, StatModifierOperation.Add, 0.15f, "+15% Attack Speed")]
    [InlineData(StatType.Damage, StatModifierOperation.Multiply, 1.2f, "Multiply 1.2 to Damage")]
    [InlineData(StatType.Damage, StatModifierOperation.Add, 5f, "+5 Damage")]
    [InlineData(StatType.FireDmg, StatModifierOperation.Add, 2.5f, "+2.5 Fire Damage")]
    [InlineData(StatType.Health, StatModifierOperation.Set, 100f, "Set 100 to Health")]
    [InlineData(StatType.StunDmg, StatModifierOperation.Add, 3f, "Add 3 to StunDmg")]
    [InlineData(StatType.ColdProc, StatModifierOperation.Add, 0.1f, "+10% Chance to Freeze target on hit")]
    public void Descriptions_read_as_the_player_sees_them(StatType stat, StatModifierOperation op, float value, string expected)
        => Assert.Equal(expected, StatModifier.GetDescription(new StatModifier(stat, op, value)));

    /// <summary>
    /// The expected numbers are exact, the second being 16337 + 589 + 3 = 16929, so a change to the
    /// formula fails here.
    /// </summary>
    [Theory]
    [InlineData(StatType.Damage, StatModifierOperation.Set, 16337)]
    [InlineData(StatType.Healing, StatModifierOperation.Multiply, 16337 + (31 * 19) + 3)]
    public void Hashes_key_like_modifiers(StatType stat, StatModifierOperation op, int expected) => Assert.Equal(expected, StatModifier.GetHash(stat, op));
}
