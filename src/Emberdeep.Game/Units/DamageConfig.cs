using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>The stun damage a weapon type deals.</summary>
public sealed class WeaponTypeStunConfig
{
    [JsonPropertyName("weaponType")]
    public WeaponType WeaponType { get; set; }

    [JsonPropertyName("stunDamage")]
    public float StunDamage { get; set; }
}

/// <summary>
/// Damage settings shared by every unit: the stun damage of each weapon type. Loaded once per runtime through
/// <see cref="SingletonConfigAsset{T}.Instance"/>; every declared weapon type needs exactly one entry.
/// </summary>
public sealed class DamageConfig : SingletonConfigAsset<DamageConfig>, IConfigAsset<DamageConfig>, IValidatable
{
    public static string AssetPath => "Config/DamageConfig.json";

    public static JsonTypeInfo<DamageConfig> JsonTypeInfo => UnitsJsonContext.Default.DamageConfig;

    [JsonIgnore]
    private Dictionary<WeaponType, float>? _stunByWeapon;

    [JsonPropertyName("weaponsStunDamages")]
    public WeaponTypeStunConfig[] WeaponsStunDamages { get; set; } = Array.Empty<WeaponTypeStunConfig>();

    /// <summary>The stun damage of a weapon type; an unconfigured type logs and deals none.</summary>
    public float GetStunDamage(WeaponType type)
    {
        if (Lookup().TryGetValue(type, out float value))
        {
            return value;
        }

        Runtime.CurrentOrNull?.Log.Error($"{AssetPath}: no stun damage is configured for weapon type {type}.");
        return 0f;
    }

    /// <summary>Builds the lookup table when the asset is loaded; a weapon type listed twice is refused.</summary>
    public void BuildLookup()
    {
        var table = new Dictionary<WeaponType, float>(WeaponsStunDamages.Length);
        for (int i = 0; i < WeaponsStunDamages.Length; i++)
        {
            var entry = WeaponsStunDamages[i];
            if (!table.TryAdd(entry.WeaponType, entry.StunDamage))
            {
                throw new ContentException(AssetPath, $"weaponsStunDamages[{i}].weaponType", $"{entry.WeaponType} is listed twice");
            }
        }

        _stunByWeapon = table;
    }

    public void Validate(ContentValidator validator)
    {
        for (int i = 0; i < WeaponsStunDamages.Length; i++)
        {
            var entry = WeaponsStunDamages[i];
            string field = $"weaponsStunDamages[{i}]";
            validator.Require(entry is not null, field, "is empty");
            validator.Require(Enum.IsDefined(entry!.WeaponType), field + ".weaponType", $"{entry.WeaponType} is not one weapon type");
            validator.RequireRange(entry.StunDamage, 0f, float.MaxValue, field + ".stunDamage");
        }

        try
        {
            BuildLookup();
        }
        catch (ContentException e)
        {
            validator.Fail(e.Field ?? "weaponsStunDamages", e.Problem);
        }

        foreach (var type in Enum.GetValues<WeaponType>())
        {
            validator.Require(_stunByWeapon!.ContainsKey(type), "weaponsStunDamages", $"has no entry for {type}");
        }
    }

    protected override void OnCreated()
    {
        BuildLookup();
        Initialize();
    }

    private Dictionary<WeaponType, float> Lookup()
    {
        if (_stunByWeapon is null)
        {
            BuildLookup();
        }

        return _stunByWeapon!;
    }
}
