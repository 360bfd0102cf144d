using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Run;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(DungeonList))]
[JsonSerializable(typeof(ChallengeList))]
internal sealed partial class RunJson : JsonSerializerContext
{
}
