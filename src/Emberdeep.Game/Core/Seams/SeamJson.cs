using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Core.Seams;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PriceConfig))]
[JsonSerializable(typeof(ColorConfig))]
[JsonSerializable(typeof(InputConfig))]
[JsonSerializable(typeof(PlayerExpConfig))]
[JsonSerializable(typeof(UpgradeConfig))]
[JsonSerializable(typeof(CampConfig))]
[JsonSerializable(typeof(EnergyConfig))]
[JsonSerializable(typeof(ChestBonusGeneralConfig))]
[JsonSerializable(typeof(AdsConfig))]
internal sealed partial class SeamJson : JsonSerializerContext
{
}
