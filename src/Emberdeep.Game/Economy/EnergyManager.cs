using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Economy;

/// <summary>
/// Energy as the run needs it: the stored amount, its change event and the refill credited at creation for
/// the time since the last refill step. The periodic refill while playing and the video and gem recharges
/// are not built yet.
/// </summary>
public sealed class EnergyManager : SingletonComponent<EnergyManager>
{
    public const string CurrentEnergyKey = "CurrentEnergy";
    public const string EnergyLastTickTimestampKey = "EnergyLastTickTimestamp";

    /// <summary>Raised with the value written, before it is clamped at 0 for the store.</summary>
    public event Action<int>? OnEnergyChanged;

    /// <summary>Read from the store on every access. Writing stores max(value, 0) and writes the store to disk.</summary>
    public int CurrentEnergy
    {
        get => SaveData.GetInt(CurrentEnergyKey, 0);
        set
        {
            SaveData.SetInt(CurrentEnergyKey, Math.Max(value, 0));
            OnEnergyChanged?.Invoke(value);
            SaveData.Save();
        }
    }

    public bool PlayDungeonEnergyAvailable() => CurrentEnergy >= EnergyConfig.Instance.DungeonEnergyCost;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }

        try
        {
            CreditTimeAway();
        }
        catch (ContentException)
        {
            // A broken energy configuration has stopped start-up and been reported; nothing to credit.
        }
    }

    private void CreditTimeAway()
    {
        var config = EnergyConfig.Instance;
        long now = new DateTimeOffset(Runtime.WallClock.UtcNow).ToUnixTimeSeconds();
        long last = SaveData.GetLong(EnergyLastTickTimestampKey, 0);
        long steps = (now - last) / config.EnergyTickDuration;
        if (steps < 1)
        {
            return;
        }

        int current = CurrentEnergy;
        int room = Math.Clamp(config.EnergyLimit - current, 0, config.EnergyLimit);
        long gain = config.EnergyPerTick <= 0 ? 0 : steps >= room ? room : Math.Min(steps * config.EnergyPerTick, room);
        CurrentEnergy = current + (int)gain;
        SaveData.SetLong(EnergyLastTickTimestampKey, now);
    }
}
