/*
 * Runs the game as a child process on a fresh folder, sends it a real signal with the kill command
 * once the first dungeon floor has started, and checks how it ended. The evidence is the exit
 * code, the printed result, the closing log line and the tutorial flag read back from the store.
 * Dispose removes the folder after the test's process and store are closed.
 */
using System.Globalization;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Core;
using Emberdeep.Tests;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>The game as its own process, stopped the way a logout, a shutdown or `kill` stops it.</summary>
public sealed class StopSignalTests : IDisposable
{
    private const int Sigterm = 15;
    private const int Sighup = 1;

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(90);

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "emberdeep-signal-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sighup)]
    public void A_stop_signal_after_the_tutorial_saves_it_as_played_and_ends_in_order(int signal)
    {
        using var game = GameProcess.Start("--headless", "--autoplay", "--seed", "1", "--data-dir", _dataDir);

        // The second level to start is the first dungeon floor, after the tutorial was cleared.
        game.WaitForLog("Level started: level 0 ", s_patience);
        Shell.Run("kill", "-" + signal.ToString(CultureInfo.InvariantCulture), game.Process.Id.ToString(CultureInfo.InvariantCulture));
        // ExitCode can be read only once the process has ended, so this wait comes first and fails
        // the test after 90 seconds.
        Assert.True(game.Process.WaitForExit(s_patience), "the game did not stop");

        Assert.Equal(3, game.Process.ExitCode);
        Assert.Contains("result stopped", game.Output);
        Assert.Contains("Emberdeep stopped.", game.Log);
        using var store = KeyValueStore.Open(DataDirectory.StorePath(_dataDir), new Logger { WritesToConsole = false });
        Assert.Equal(1, store.GetInt(SaveDataKeys.FIRST_GAME_PLAYED));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, true);
        }
    }
}
