using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Control;

/// <summary>Source-generated JSON of the control settings.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(InputConfig))]
internal sealed partial class ControlJson : JsonSerializerContext
{
}
