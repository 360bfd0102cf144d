using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Units;

/// <summary>Source-generated JSON of the units' configuration assets (colours, skill buttons).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ColorConfig))]
[JsonSerializable(typeof(InputConfig))]
internal sealed partial class UnitConfigJson : JsonSerializerContext
{
}
