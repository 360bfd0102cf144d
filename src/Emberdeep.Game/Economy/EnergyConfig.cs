/*
 * Supplies the limits and rates that EnergyManager uses to gate a run and credit refills; a
 * property absent from the JSON keeps its default here.
 */
using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Economy;

/// <summary>The numbers of energy: what a run costs, how it refills and how videos recharge it.</summary>
public sealed class EnergyConfig : SingletonConfigAsset<EnergyConfig>, IConfigAsset<EnergyConfig>, IValidatable
{
    public static string AssetPath => "Config/EnergyConfig.json";

    /// <summary>
    /// These options match camelCase keys and reject unknown ones, so renaming a property also
    /// means renaming its JSON key.
    /// </summary>
    public static JsonTypeInfo<EnergyConfig> JsonTypeInfo => EconomyJson.Default.EnergyConfig;

    public int DungeonEnergyCost { get; set; } = 1;

    /// <summary>Seconds of wall-clock time per refill step.</summary>
    public int EnergyTickDuration { get; set; } = 1800;

    /// <summary>
    /// With 2 per tick, 3 elapsed steps and 1 of 5 energy stored, the gain is min(6, 4) = 4.
    /// </summary>
    public int EnergyPerTick { get; set; } = 1;

    /// <summary>
    /// Caps refills only: an amount already above it is kept.
    /// </summary>
    public int EnergyLimit { get; set; } = 5;

    public int EnergyRechargeCost { get; set; } = 10;

    public int EnergyVideoRechargeCount { get; set; } = 5;

    public int EnergyVideoRechargeDuration { get; set; } = 86400;

    public int EnergyVideoRechargeAmount { get; set; } = 1;

    public void Validate(ContentValidator validator)
    {
        validator.Require(DungeonEnergyCost >= 0, "dungeonEnergyCost", "must not be negative");
        // EnergyManager divides elapsed seconds by this, so zero would throw there.
        validator.Require(EnergyTickDuration > 0, "energyTickDuration", "must be greater than 0");
        validator.Require(EnergyPerTick >= 0, "energyPerTick", "must not be negative");
        validator.Require(EnergyLimit > 0, "energyLimit", "must be greater than 0");
        validator.Require(EnergyVideoRechargeCount >= 0, "energyVideoRechargeCount", "must not be negative");
        validator.Require(EnergyVideoRechargeDuration > 0, "energyVideoRechargeDuration", "must be greater than 0");
    }
}
