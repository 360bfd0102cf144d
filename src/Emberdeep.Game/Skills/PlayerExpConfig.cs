using System.Text.Json.Serialization.Metadata;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Skills;

/// <summary>
/// Loaded at start-up with the other configuration assets. Its fields arrive with the feature that reads
/// them; until then the asset is an empty record (see SEAMS.md).
/// </summary>
public sealed class PlayerExpConfig : SingletonConfigAsset<PlayerExpConfig>, IConfigAsset<PlayerExpConfig>
{
    public static string AssetPath => "Config/PlayerExpConfig.json";

    public static JsonTypeInfo<PlayerExpConfig> JsonTypeInfo => SkillsJson.Default.PlayerExpConfig;
}
