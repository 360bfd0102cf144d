using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>The colour of one damage type, written "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class DamageTypeColor
{
    [JsonConverter(typeof(JsonStringEnumConverter<DamageType>))]
    public DamageType DamageType { get; set; }

    public string Color { get; set; } = "#FFFFFF";
}

/// <summary>
/// The game's shared colours. Loaded at start-up with the other configuration assets; the damage-type
/// colours tint hit flashes, freezes and damage numbers. A type without an entry reads as white. The rarity
/// and button colours arrive with the features that read them.
/// </summary>
public sealed class ColorConfig : SingletonConfigAsset<ColorConfig>, IConfigAsset<ColorConfig>, IValidatable
{
    [JsonIgnore]
    private Dictionary<DamageType, Vector4>? _damageTypeColors;

    public static string AssetPath => "Config/ColorConfig.json";

    public static JsonTypeInfo<ColorConfig> JsonTypeInfo => UnitConfigJson.Default.ColorConfig;

    /// <summary>The colours a file without this list gets.</summary>
    public DamageTypeColor[] SerializedDamageColors { get; set; } =
    [
        new() { DamageType = DamageType.Physical, Color = "#FFFFFF" },
        new() { DamageType = DamageType.Fire, Color = "#FF8C26" },
        new() { DamageType = DamageType.Cold, Color = "#73D9FF" },
        new() { DamageType = DamageType.Lightning, Color = "#FFF259" },
        new() { DamageType = DamageType.Poison, Color = "#80F24D" },
    ];

    /// <summary>The colour of <paramref name="damageType"/>; white when the file gives it none.</summary>
    public Vector4 GetDamageTypeColor(DamageType damageType)
        => Lookup().TryGetValue(damageType, out var color) ? color : Vector4.One;

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the leading '#' optional) as straight RGBA in 0..1; false for anything else.</summary>
    public static bool TryParseColor(string? text, out Vector4 color)
    {
        color = Vector4.One;
        if (text is null)
        {
            return false;
        }

        var digits = text.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] == '#')
        {
            digits = digits[1..];
        }

        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (digits.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Vector4((value >> 24) & 0xFF, (value >> 16) & 0xFF, (value >> 8) & 0xFF, value & 0xFF) / 255f;
        return true;
    }

    public void Validate(ContentValidator validator)
    {
        validator.Require(SerializedDamageColors is not null, "serializedDamageColors", "is missing");
        for (int i = 0; i < SerializedDamageColors!.Length; i++)
        {
            var entry = SerializedDamageColors[i];
            string field = "serializedDamageColors[" + i + "]";
            validator.Require(entry is not null, field, "is empty");
            validator.Require(Enum.IsDefined(entry!.DamageType), field + ".damageType", entry.DamageType + " is not a damage type");
            validator.Require(TryParseColor(entry.Color, out _), field + ".color", "'" + entry.Color + "' is not a colour (#RRGGBB or #RRGGBBAA)");
            for (int j = 0; j < i; j++)
            {
                validator.Require(SerializedDamageColors[j].DamageType != entry.DamageType, field + ".damageType", entry.DamageType + " is listed twice");
            }
        }
    }

    protected override void OnCreated()
    {
        _damageTypeColors = Build();
        Initialize();
    }

    private Dictionary<DamageType, Vector4> Lookup() => _damageTypeColors ??= Build();

    private Dictionary<DamageType, Vector4> Build()
    {
        var table = new Dictionary<DamageType, Vector4>();
        var entries = SerializedDamageColors ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is { } entry && TryParseColor(entry.Color, out var color))
            {
                table[entry.DamageType] = color;
            }
            else
            {
                Runtime.CurrentOrNull?.Log.Error($"{AssetPath}: serializedDamageColors[{i}] is not a colour; its type reads as white.");
            }
        }

        return table;
    }
}
