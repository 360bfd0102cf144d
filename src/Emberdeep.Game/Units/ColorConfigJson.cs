using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Units;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ColorConfig))]
internal sealed partial class ColorConfigJson : JsonSerializerContext
{
}
