using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Skills;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PlayerExpConfig))]
internal sealed partial class SkillsJson : JsonSerializerContext
{
}
