using System.Globalization;
using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// The tunable numbers of every fight: per hero weapon type and per enemy kind, a table of named values (damage
/// factors of the attacker's stats, pushes, reaches, cooldowns). A name ending in "Damage" is a factor of the
/// attacker's physical damage; one ending in "FireDamage", "ColdDamage", "LightningDamage" or "PoisonDamage" is
/// a factor of that element's damage stat. Allies use the numbers of their kind.
/// </summary>
public sealed class CombatNumbers : IValidatable
{
    public const string DataPath = "Combat/CombatNumbers.json";

    public Dictionary<string, Dictionary<string, float>> HeroWeapons { get; set; } = new();

    public Dictionary<string, Dictionary<string, float>> Enemies { get; set; } = new();

    /// <summary>The numbers (loaded and checked once); bad content throws a <see cref="ContentException"/> naming file and field.</summary>
    public static CombatNumbers Load(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(DataPath, CombatNumbersJson.Default.CombatNumbers);

    /// <summary>The numbers of one hero weapon type; a type without an entry is a content error.</summary>
    public NumberTable ForWeapon(WeaponType type) => Find(HeroWeapons, "heroWeapons", type.ToString());

    /// <summary>The numbers of one enemy kind; a kind without an entry is a content error.</summary>
    public NumberTable ForKind(UnitType kind) => Find(Enemies, "enemies", kind.ToString());

    public void Validate(ContentValidator validator)
    {
        validator.Require(HeroWeapons is not null && Enemies is not null, "heroWeapons", "the weapon and enemy tables are required");
        foreach (var entry in HeroWeapons!)
        {
            validator.Require(
                Enum.TryParse<WeaponType>(entry.Key, out var type) && Enum.IsDefined(type),
                "heroWeapons." + entry.Key,
                "is not a weapon type");
            ValidateValues(validator, "heroWeapons." + entry.Key, entry.Value);
        }

        foreach (var entry in Enemies!)
        {
            validator.Require(
                Enum.TryParse<UnitType>(entry.Key, out var kind) && kind is not UnitType.None and not UnitType.All && Enum.IsDefined(kind),
                "enemies." + entry.Key,
                "is not a single unit kind");
            ValidateValues(validator, "enemies." + entry.Key, entry.Value);
        }
    }

    /// <summary>The stat a damage number of this name is a factor of, or null when the name is no damage factor.</summary>
    public static DamageType? DamageTypeOf(string name)
    {
        if (!name.EndsWith("Damage", StringComparison.Ordinal))
        {
            return null;
        }

        if (name.EndsWith("FireDamage", StringComparison.Ordinal))
        {
            return DamageType.Fire;
        }

        if (name.EndsWith("ColdDamage", StringComparison.Ordinal))
        {
            return DamageType.Cold;
        }

        if (name.EndsWith("LightningDamage", StringComparison.Ordinal))
        {
            return DamageType.Lightning;
        }

        return name.EndsWith("PoisonDamage", StringComparison.Ordinal) ? DamageType.Poison : DamageType.Physical;
    }

    private static void ValidateValues(ContentValidator validator, string at, Dictionary<string, float>? values)
    {
        validator.Require(values is not null, at, "is empty");
        foreach (var value in values!)
        {
            if (!float.IsFinite(value.Value) || value.Value < 0f)
            {
                validator.Fail(at + "." + value.Key, string.Create(CultureInfo.InvariantCulture, $"must be a finite amount of 0 or more (is {value.Value})"));
            }
        }
    }

    private static NumberTable Find(Dictionary<string, Dictionary<string, float>> tables, string list, string key)
        => tables.TryGetValue(key, out var values)
            ? new NumberTable(list + "." + key, values)
            : throw new ContentException(DataPath, list + "." + key, "has no numbers; every fighting kind needs its table");
}

/// <summary>One kind's named numbers; asking for a name it lacks is a content error naming the file and field.</summary>
public sealed class NumberTable
{
    private readonly Dictionary<string, float> _values;

    public NumberTable(string field, Dictionary<string, float> values)
    {
        Field = field;
        _values = values;
    }

    /// <summary>Where the table sits in the file ("enemies.Ogre").</summary>
    public string Field { get; }

    public IReadOnlyDictionary<string, float> Values => _values;

    public float this[string name]
        => _values.TryGetValue(name, out float value)
            ? value
            : throw new ContentException(CombatNumbers.DataPath, Field + "." + name, "is missing");

    /// <summary>The value, or <paramref name="fallback"/> when the table leaves it out.</summary>
    public float Get(string name, float fallback) => _values.TryGetValue(name, out float value) ? value : fallback;
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(CombatNumbers))]
internal sealed partial class CombatNumbersJson : JsonSerializerContext
{
}
