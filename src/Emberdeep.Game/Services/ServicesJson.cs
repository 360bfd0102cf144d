using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Services;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AdsConfig))]
internal sealed partial class ServicesJson : JsonSerializerContext
{
}
