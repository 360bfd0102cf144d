using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Services;

/// <summary>Settings of the advertising manager: whether and how often interstitials appear between floors.</summary>
public sealed class AdsConfig : SingletonConfigAsset<AdsConfig>, IConfigAsset<AdsConfig>, IValidatable
{
    public static string AssetPath => "Config/AdsConfig.json";

    public static JsonTypeInfo<AdsConfig> JsonTypeInfo => ServicesJson.Default.AdsConfig;

    public bool InterstitialEnabled { get; set; } = true;

    /// <summary>Minimum seconds of play between two interstitials.</summary>
    public int InterstitialCooldown { get; set; } = 180;

    public bool InterstitialCooldownResetOnRewarded { get; set; } = true;

    public bool InterstitialCooldownPauseEnabled { get; set; } = true;

    /// <summary>Handed to the ad kit when it starts.</summary>
    public string ApplicationKey { get; set; } = string.Empty;

    public void Validate(ContentValidator validator)
        => validator.Require(InterstitialCooldown >= 0, "interstitialCooldown", "must not be negative");
}
