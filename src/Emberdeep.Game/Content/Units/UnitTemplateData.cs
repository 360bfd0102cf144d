using System.Globalization;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Units;

/// <summary>One unit kind's authored numbers: its body, its base stats and which stats follow the level.</summary>
public sealed class UnitKindData
{
    /// <summary>The template's name: the kind's name for enemies, the ally's own name for allies.</summary>
    public string Id { get; set; } = string.Empty;

    public UnitType Kind { get; set; }

    /// <summary>Radius of the body's capsule; its height is the look's.</summary>
    public float Radius { get; set; }

    /// <summary>Body mass in kilograms; pushes and knock-backs move heavy units less.</summary>
    public float Mass { get; set; } = 70f;

    /// <summary>The base stats, each added to the unit as a Set in stat order.</summary>
    public Dictionary<StatType, float> Stats { get; set; } = new();

    /// <summary>Stats multiplied by the level's stats multiplier.</summary>
    public List<StatType> LevelScaled { get; set; } = new();

    public float DamageTextScale { get; set; } = 1f;
}

/// <summary>
/// Every unit template's numbers: the hero, one entry per declared enemy kind and the allies a buff or skill
/// can summon.
/// </summary>
public sealed class UnitTemplateData : IValidatable
{
    public UnitKindData Hero { get; set; } = new();

    public List<UnitKindData> Enemies { get; set; } = new();

    public List<UnitKindData> Allies { get; set; } = new();

    /// <summary>The look a unit wears: the hero's own, otherwise its kind's (allies look like their kind).</summary>
    public static string LookKind(UnitKindData unit, UnitRole role) => role == UnitRole.Hero ? UnitLooks.HeroKind : unit.Kind.ToString();

    public void Validate(ContentValidator validator)
    {
        validator.Require(Hero is not null, "hero", "is missing");
        ValidateKind(validator, Hero!, UnitRole.Hero, "hero");
        validator.Require(Enemies is not null && Allies is not null, "enemies", "the enemy and ally lists are required");

        var kinds = new HashSet<UnitType>();
        for (int i = 0; i < Enemies!.Count; i++)
        {
            string at = Field("enemies", i);
            var enemy = Enemies[i];
            ValidateKind(validator, enemy, UnitRole.Enemy, at);
            validator.Require(enemy.Kind is not UnitType.None and not UnitType.All && Enum.IsDefined(enemy.Kind), at + ".kind", $"'{enemy.Kind}' is not a single unit kind");
            validator.Require(kinds.Add(enemy.Kind), at + ".kind", $"{enemy.Kind} already has a template");
            validator.Require(enemy.Id == enemy.Kind.ToString(), at + ".id", $"an enemy template is named after its kind, '{enemy.Kind}'");
        }

        var declared = UnitTemplateList.UnitTypes;
        for (int i = 0; i < declared.Count; i++)
        {
            validator.Require(kinds.Contains(declared[i]), "enemies", $"unit kind {declared[i]} has no template");
        }

        var allyIds = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Allies!.Count; i++)
        {
            string at = Field("allies", i);
            ValidateKind(validator, Allies[i], UnitRole.Ally, at);
            validator.Require(Allies[i].Kind is not UnitType.None and not UnitType.All && Enum.IsDefined(Allies[i].Kind), at + ".kind", $"'{Allies[i].Kind}' is not a single unit kind");
            validator.Require(allyIds.Add(Allies[i].Id), at + ".id", $"'{Allies[i].Id}' is listed twice");
        }
    }

    private static void ValidateKind(ContentValidator validator, UnitKindData unit, UnitRole role, string at)
    {
        validator.Require(!string.IsNullOrWhiteSpace(unit.Id), at + ".id", "must not be empty");
        string look = LookKind(unit, role);
        validator.Require(UnitLooks.TryGet(look, out var figure), at + ".kind", $"there is no look for '{look}'");

        // An upright capsule cannot be wider than it is tall.
        validator.RequireRange(unit.Radius, 0.1f, figure.Height * 0.5f, at + ".radius");
        validator.RequirePositive(unit.Mass, at + ".mass");
        validator.RequirePositive(unit.DamageTextScale, at + ".damageTextScale");
        validator.Require(unit.Stats is not null, at + ".stats", "is missing");
        foreach (var (stat, value) in unit.Stats!)
        {
            validator.Require(Enum.IsDefined(stat), at + ".stats", $"'{stat}' is not a stat");
            validator.Require(float.IsFinite(value), at + ".stats." + stat, "must be a finite number");
        }

        // A unit needs life, a pace and a rhythm; proc chances are chances.
        validator.RequirePositive(unit.Stats.GetValueOrDefault(StatType.Health), at + ".stats.Health");
        validator.RequirePositive(unit.Stats.GetValueOrDefault(StatType.MovSpeed), at + ".stats.MovSpeed");
        validator.RequirePositive(unit.Stats.GetValueOrDefault(StatType.AtkSpeed), at + ".stats.AtkSpeed");
        validator.Require(unit.Stats.GetValueOrDefault(StatType.Damage) >= 0f, at + ".stats.Damage", "must not be negative");
        StatType[] procs = { StatType.FireProc, StatType.ColdProc, StatType.LightningProc, StatType.PoisonProc };
        for (int i = 0; i < procs.Length; i++)
        {
            validator.RequireRange(unit.Stats.GetValueOrDefault(procs[i]), 0f, 1f, at + ".stats." + procs[i]);
        }

        validator.Require(unit.LevelScaled is not null, at + ".levelScaled", "must be a list");
        for (int i = 0; i < unit.LevelScaled!.Count; i++)
        {
            validator.Require(Enum.IsDefined(unit.LevelScaled[i]), Field(at + ".levelScaled", i), $"'{unit.LevelScaled[i]}' is not a stat");
        }
    }

    private static string Field(string list, int index) => list + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}
