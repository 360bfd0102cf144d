using Emberdeep.Tests;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>The game on a data folder it may read but not write: the player's save is played, never replaced.</summary>
public sealed class ReadOnlyFolderTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "emberdeep-readonly-" + Guid.NewGuid().ToString("N"));
    private bool _mounted;

    [RealFolderFact]
    public void A_returning_player_on_a_read_only_folder_keeps_their_game_and_is_told_saving_is_off()
    {
        Directory.CreateDirectory(_dataDir);
        Shell.Run("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", _dataDir);
        _mounted = true;
        var (first, _, _) = GameProcess.Run("--headless", "--autoplay", "--autoplay-floors", "1", "--data-dir", _dataDir);
        Assert.Equal(0, first);
        string[] before = Directory.GetFiles(_dataDir).Order().ToArray();
        Shell.Run("mount", "-o", "remount,ro", _dataDir);

        var (code, _, log) = GameProcess.Run("--headless", "--autoplay", "--max-sim-seconds", "5", "--data-dir", _dataDir);

        // A returning player's run (the tutorial is behind them), stopped by the time limit, not a new game.
        Assert.Equal(3, code);
        Assert.Contains("it was on level 0,", log);
        Assert.Contains("is read-only: the save was loaded as it is, and nothing is saved this session", log);
        Assert.DoesNotContain("unreadable", log);
        Shell.Run("mount", "-o", "remount,rw", _dataDir);
        Assert.Equal(before, Directory.GetFiles(_dataDir).Order().ToArray());
    }

    public void Dispose()
    {
        if (_mounted)
        {
            Shell.Run("umount", "-l", _dataDir);
        }

        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, true);
        }
    }
}
