using System.Text.Json.Serialization;

namespace Emberdeep.Game.Economy;

/// <summary>Source-generated JSON of the affix table; enums are written by name and read by name or number.</summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(StatModifierList))]
internal sealed partial class AffixJson : JsonSerializerContext
{
}
