using System.Text.Json.Serialization.Metadata;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Economy;

/// <summary>
/// Loaded at start-up with the other configuration assets. Its fields arrive with the feature that reads
/// them; until then the asset is an empty record (see SEAMS.md).
/// </summary>
public sealed class ChestBonusGeneralConfig : SingletonConfigAsset<ChestBonusGeneralConfig>, IConfigAsset<ChestBonusGeneralConfig>
{
    public static string AssetPath => "Config/ChestBonusGeneralConfig.json";

    public static JsonTypeInfo<ChestBonusGeneralConfig> JsonTypeInfo => EconomyJson.Default.ChestBonusGeneralConfig;
}
