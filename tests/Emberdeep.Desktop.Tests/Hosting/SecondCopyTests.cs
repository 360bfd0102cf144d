/*
 * Plays one floor to leave a save behind, keeps a long run alive as a process on that folder, then
 * starts another run there and checks that it is turned away. The stored energy, read before and
 * after through a key-value store opened on the same folder, shows that one run was paid for, not
 * two. Dispose deletes the folder, which is unique to each test instance.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Economy;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>Two copies of the game on one data folder: the second is refused, so neither loses the other's progress.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(90);

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "emberdeep-second-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_changes_nothing()
    {
        // A returning player's save, so both copies would start a paid run.
        var (code, _, _) = GameProcess.Run("--headless", "--autoplay", "--autoplay-floors", "1", "--data-dir", _dataDir);
        Assert.Equal(0, code);
        int energy = StoredEnergy();

        using var first = GameProcess.Start("--headless", "--autoplay", "--max-sim-seconds", "3000", "--data-dir", _dataDir);
        // Waiting for the level start puts the first copy well into its run, with its energy
        // spent, before the second one begins.
        first.WaitForLog("Level started: level 0 ", s_patience);

        var (secondCode, secondOutput, secondError) = GameProcess.Run("--headless", "--autoplay", "--data-dir", _dataDir);

        Assert.Equal(1, secondCode);
        Assert.Equal(string.Empty, secondOutput);
        string[] lines = secondError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("already using the data folder", lines[0]);

        first.Dispose();
        // From 5 stored, for example, 4 must remain; 3 would mean the refused copy had been
        // charged as well.
        Assert.Equal(energy - 1, StoredEnergy());
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, true);
        }
    }

    private int StoredEnergy()
    {
        using var store = KeyValueStore.Open(DataDirectory.StorePath(_dataDir), new Logger { WritesToConsole = false });
        return store.GetInt(EnergyManager.CurrentEnergyKey);
    }
}
