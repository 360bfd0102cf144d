using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;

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
/// Damage settings shared by every unit: the stun damage of each weapon type. Loaded once from
/// <c>Content/Data/DamageConfig.json</c>; every declared weapon type needs exactly one entry.
/// </summary>
public sealed class DamageConfig : IValidatable
{
    public const string AssetPath = "DamageConfig.json";

    [JsonIgnore]
    private Dictionary<WeaponType, float>? _stunByWeapon;

    [JsonPropertyName("weaponsStunDamages")]
    public WeaponTypeStunConfig[] WeaponsStunDamages { get; set; } = Array.Empty<WeaponTypeStunConfig>();

    // TODO(#5): reach it through SingletonConfigAsset once the start-up loads configuration assets.
    /// <summary>The runtime's configuration, loaded from the asset catalogue on first use.</summary>
    public static DamageConfig Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var config = runtime.FindService<DamageConfig>();
            if (config is null)
            {
                config = runtime.Service<AssetCatalogue>().Load(AssetPath, UnitsJsonContext.Default.DamageConfig);
                runtime.SetService(config);
            }

            return config;
        }
    }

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

    /// <summary>Builds the lookup table; a weapon type listed twice is refused.</summary>
    public void Initialize()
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
            Initialize();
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

    private Dictionary<WeaponType, float> Lookup()
    {
        if (_stunByWeapon is null)
        {
            Initialize();
        }

        return _stunByWeapon!;
    }
}
