using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Game.Economy;

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PriceConfig))]
[JsonSerializable(typeof(UpgradeConfig))]
[JsonSerializable(typeof(CampConfig))]
[JsonSerializable(typeof(EnergyConfig))]
[JsonSerializable(typeof(ChestBonusGeneralConfig))]
internal sealed partial class EconomyJson : JsonSerializerContext
{
}
