using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Units;

/// <summary>Source-generated JSON of the input settings.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(InputConfig))]
internal sealed partial class InputConfigJson : JsonSerializerContext
{
}
