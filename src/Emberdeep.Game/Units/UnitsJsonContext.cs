using System.Text.Json.Serialization;

namespace Emberdeep.Game.Units;

/// <summary>Source-generated JSON of the units' content files; enums are written by name and read by name or number.</summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(DamageConfig))]
internal sealed partial class UnitsJsonContext : JsonSerializerContext
{
}
