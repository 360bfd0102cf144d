/*
 * Plays whole games through Program.Run with the autoplay bot and checks what a script would see:
 * the exit code, the summary line on standard output and the message on the error stream. The exit
 * codes relied on are 0 for a cleared run, 2 for a command line that is refused and 3 for the time
 * limit. Progress is checked by opening the saved store from disk between launches, so a test can
 * run the game twice on one folder and see what the second launch inherits. xUnit builds a new
 * instance for each test case, which gives each its own folder, removed by Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>The executable's --headless --autoplay mode, run in-process on a fresh data folder, as CI runs it.</summary>
public sealed partial class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// The name is only chosen here; the folder is left to the game to create, so the first launch
    /// in a test finds no saved data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "emberdeep-autoplay-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_first_launch_clears_the_tutorial_by_fighting_and_saves_the_progress()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "--autoplay-floors", "1", "--max-sim-seconds", "300", "--data-dir", _dataDir);

        var summary = Summary(output);
        // True with a message is used instead of Equal so that a failure prints everything the run
        // wrote, the best clue to where the bot got stuck.
        Assert.True(code == 0, "exit " + code + "\n" + output + error);
        Assert.True(summary.Floors >= 1, output);
        Assert.True(summary.Kills >= 1, output);
        Assert.Equal(0, summary.Deaths);
        Assert.Equal("cleared", summary.Result);

        // The next launch finds the first game played (no tutorial again), one run behind it, and the first
        // dungeon, not beyond, reached.
        Assert.Equal(1, StoredInt(SaveDataKeys.FIRST_GAME_PLAYED));
        Assert.Equal(1, StoredInt(SaveDataKeys.RATE_LEVELS_PLAYED));
        // A missing entry counts as level 0, since both mean that nothing beyond the first dungeon
        // was reached.
        Assert.Equal(0, StoredInt(LevelManager.MaxLevelReachedKey) ?? 0);

        // The second launch is a returning player's: the bot presses Play and the run starts on the first floor
        // of the first dungeon, for one energy.
        int energy = StoredInt(EnergyManager.CurrentEnergyKey) ?? 0;
        // Five simulated seconds are meant to run out: the time-limit message, kept in "where", is
        // what tells the level the run started on.
        var (again, _, where) = Run("--headless", "--autoplay", "--max-sim-seconds", "5", "--data-dir", _dataDir);
        Assert.Equal(3, again);
        Assert.Contains("it was on level 0,", where);
        // There is no fallback for a missing entry here, so the energy must really have been
        // written, one lower than before this launch.
        Assert.Equal(energy - 1, StoredInt(EnergyManager.CurrentEnergyKey));
    }

    [Fact]
    public void A_bot_that_cannot_finish_stops_at_the_time_limit_and_says_where_it_was()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "--max-sim-seconds", "3", "--data-dir", _dataDir);

        var summary = Summary(output);
        Assert.Equal(3, code);
        Assert.Equal("time-limit", summary.Result);
        // The summary prints one decimal, so in effect 3.0 and 3.1 pass: the run may overshoot the
        // limit slightly but must not stop short of it.
        Assert.InRange(summary.Simulated, 3.0, 3.1);
        Assert.Contains("--max-sim-seconds", error);
        Assert.Contains("the tutorial", error);
    }

    [Fact]
    public void A_challenge_won_by_the_bot_is_reported_cleared()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "--challenge", "1", "--max-sim-seconds", "600", "--data-dir", _dataDir);

        var summary = Summary(output);
        Assert.True(code == 0, "exit " + code + "\n" + output + error);
        Assert.Equal(("cleared", 1, 0), (summary.Result, summary.Floors, summary.Deaths));
        // Winning must not move the stored unlock on: the entry is either absent, read here as -1,
        // or holds -1 itself.
        Assert.Equal(-1, StoredInt(SaveDataKeys.UNLOCKED_CHALLENGE) ?? -1);
    }

    [Theory]
    [InlineData("--autoplay --challenge 0", "needs a whole number of at least 1, not '0'")]
    [InlineData("--autoplay --challenge first", "not 'first'")]
    [InlineData("--challenge 1", "option '--challenge' only works with --autoplay")]
    [InlineData("--autoplay --challenge 1 --autoplay-floors 2", "--autoplay-floors does not go with it")]
    public void A_challenge_the_command_line_cannot_play_is_a_usage_error(string line, string expected)
    {
        // The row is cut at single spaces with no quoting, so an argument in these rows cannot
        // contain a space.
        var (code, output, error) = Run(line.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Contains("--challenge N", error);
        // No summary line means the command line was turned down without a run being played and
        // reported.
        Assert.DoesNotContain("autoplay:", output);
    }

    [Fact]
    public void A_challenge_past_the_last_in_the_menu_is_a_usage_error()
    {
        // Four is the first number past the menu's three, so this pins the upper edge of the
        // range.
        var (code, output, error) = Run("--headless", "--autoplay", "--challenge", "4", "--data-dir", _dataDir);

        Assert.Equal(2, code);
        Assert.Contains("option '--challenge' needs a number from 1 to 3 (the challenges menu lists 3), not '4'", error);
        Assert.DoesNotContain("autoplay:", output);
    }

    [Theory]
    [InlineData("--autoplay-floors 2", "only works with --autoplay")]
    [InlineData("--max-sim-seconds 10", "only works with --autoplay")]
    [InlineData("--autoplay --scene showcase", "cannot start in a named scene")]
    [InlineData("--headless --frames 10 --screenshot shot.png", "--screenshot needs the window")]
    public void Options_that_do_not_fit_are_refused(string line, string expected)
    {
        var (code, _, error) = Run(line.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(expected, error);
    }

    public void Dispose()
    {
        // Command lines that are refused may leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Launches the game inside the test process, with string writers as its two streams; the code
    /// is the method's return value, not a process exit code.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The one summary line the run printed, read field by field.</summary>
    private static (int Floors, int Kills, int Deaths, double Simulated, string Result) Summary(string output)
    {
        // Trimming the entries also removes the '\r' of Windows line ends, which would otherwise
        // stop the pattern from matching at its end anchor.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("autoplay:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, "expected one summary line in:\n" + output);
        var match = SummaryPattern().Match(lines[0]);
        Assert.True(match.Success, "unexpected summary: " + lines[0]);
        return (
            int.Parse(match.Groups["floors"].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups["kills"].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups["deaths"].Value, CultureInfo.InvariantCulture),
            double.Parse(match.Groups["sim"].Value, CultureInfo.InvariantCulture),
            match.Groups["result"].Value);
    }

    /// <summary>An entry of the saved store as the next launch reads it from disk.</summary>
    private int? StoredInt(string key)
    {
        using var log = new Logger { WritesToConsole = false };
        // The store is closed again on return, before the test goes on to another launch that uses
        // the same folder.
        using var store = KeyValueStore.Open(DataDirectory.StorePath(_dataDir), log);
        // Null tells a key that was never saved from one saved as 0; the default given to GetInt
        // is therefore never the answer.
        return store.HasKey(key) ? store.GetInt(key, 0) : null;
    }

    /// <summary>
    /// Anchored at both ends, so a change to the wording or order of the summary fails the tests.
    /// "simulated 3.0 s" matches but "simulated 3 s" does not, and the hyphen in the last group
    /// lets "time-limit" through.
    /// </summary>
    [GeneratedRegex(@"^autoplay: floors cleared (?<floors>\d+), enemies killed (?<kills>\d+), hero deaths (?<deaths>\d+), simulated (?<sim>\d+\.\d) s, wall \d+\.\d s, result (?<result>[a-z-]+)$")]
    private static partial Regex SummaryPattern();
}
