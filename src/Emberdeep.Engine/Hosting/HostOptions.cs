/*
 * Turns the argument list into one options object in a single pass from left to right. Parse
 * matches each option name and hands those that take an argument to Value, Number or Seconds,
 * which move the shared index forward and report trouble by setting Error and returning null. The
 * first error ends the pass, so callers should look at Error before using the rest. Options are
 * checked one by one, not in combination.
 */
using System.Globalization;

namespace Emberdeep.Engine.Hosting;

/// <summary>The command line of the game. <see cref="Parse"/> never throws: bad input comes back as an error text.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a case there and a line here. Of
    /// the defaults named, only the seed's is set in this class; the other options stay null when
    /// not given.
    /// </summary>
    public const string Usage = """
        Usage: Emberdeep [options]

          --data-dir DIR      where saves, settings and logs live
                              (default: $EMBERDEEP_DATA_DIR, $XDG_DATA_HOME/Emberdeep, ~/.local/share/Emberdeep)
          --content-dir DIR   overlay JSON content files from DIR (tuning, mods)
          --headless          run the simulation without a window
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG
          --scene NAME        start in a named scene (showcase, dungeon-preview)
          --autoplay          a bot plays the hero and prints one summary line at the end
          --autoplay-floors N with --autoplay: leave the run after N floors (default: play until it ends)
          --challenge N       with --autoplay: play challenge N (1 = the first in the challenges menu)
                              instead of the dungeon, locked or not
          --max-sim-seconds S with --autoplay: give up after S seconds of simulated time (default 1800)
          --seed N            seed of the random source (default 1)
          --help              show this text
        """;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? SceneName { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Floors the autoplay bot clears before it leaves the run; null plays until the run ends.</summary>
    public int? AutoplayFloors { get; private set; }

    /// <summary>The challenge the autoplay bot plays, counted from 1 in the challenges menu's order; null plays the dungeon.</summary>
    public int? Challenge { get; private set; }

    /// <summary>Simulated seconds after which autoplay gives up; null for the host's default.</summary>
    public double? MaxSimSeconds { get; private set; }

    public int Seed { get; private set; } = 1;

    public bool ShowHelp { get; private set; }

    /// <summary>Null when the command line is valid; otherwise what is wrong with it.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Names must match exactly, so "--seed=5" is an unknown option. A repeated option overwrites
    /// the earlier value: "--seed 7 --seed 9" gives 9. Help does not end the pass, so ShowHelp and
    /// Error can both be set.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count && options.Error is null; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--data-dir":
                    // Value moves i onto the argument it returns, and the loop's own i++ then
                    // steps past it: with "--data-dir d --headless", i goes 0, 1, 2.
                    options.DataDir = options.Value(args, ref i);
                    break;
                case "--content-dir":
                    options.ContentDir = options.Value(args, ref i);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = options.Value(args, ref i);
                    break;
                case "--scene":
                    options.SceneName = options.Value(args, ref i);
                    break;
                case "--frames":
                    // The pattern matches only a non-null result, so after a failed read Frames
                    // stays as it was and Error ends the loop.
                    if (options.Number(args, ref i, 1) is { } frames)
                    {
                        options.Frames = frames;
                    }

                    break;
                case "--autoplay-floors":
                    if (options.Number(args, ref i, 1) is { } floors)
                    {
                        options.AutoplayFloors = floors;
                    }

                    break;
                case "--challenge":
                    if (options.Number(args, ref i, 1) is { } challenge)
                    {
                        options.Challenge = challenge;
                    }

                    break;
                case "--max-sim-seconds":
                    if (options.Seconds(args, ref i) is { } seconds)
                    {
                        options.MaxSimSeconds = seconds;
                    }

                    break;
                case "--seed":
                    // The lowest int as minimum means no lower bound, so negative seeds are
                    // accepted.
                    if (options.Number(args, ref i, int.MinValue) is { } seed)
                    {
                        options.Seed = seed;
                    }

                    break;
                default:
                    options.Error = $"unknown option '{arg}'";
                    break;
            }
        }

        return options;
    }

    /// <summary>
    /// Refuses a following option name, so "--data-dir --headless" is an error and not a directory
    /// called "--headless". A single dash passes, which lets "-5" reach Number. On failure i does
    /// not move.
    /// </summary>
    private string? Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            Error = $"option '{args[i]}' needs a value";
            return null;
        }

        return args[++i];
    }

    private double? Seconds(IReadOnlyList<string> args, ref int i)
    {
        // Taken before Value moves i, otherwise the error text would name the value instead of the
        // option.
        string name = args[i];
        string? text = Value(args, ref i);
        if (text is null)
        {
            return null;
        }

        // The invariant culture reads "1.5" alike under every system locale. The finite check is
        // needed because NaN parses as a double and NaN <= 0 is false.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value) || value <= 0)
        {
            Error = $"option '{name}' needs a number of seconds above 0, not '{text}'";
            return null;
        }

        return value;
    }

    private int? Number(IReadOnlyList<string> args, ref int i, int min)
    {
        string name = args[i];
        string? text = Value(args, ref i);
        // Value has already set Error here, so its message about the missing value is kept.
        if (text is null)
        {
            return null;
        }

        // TryParse also fails on numbers too large for an int, so "3000000000" ends in the error
        // below, as "2.5" does.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            // The bound is named only if there is one: "--frames 0" reports "of at least 1", while
            // "--seed x" just asks for a whole number.
            Error = $"option '{name}' needs a whole number{(min > int.MinValue ? $" of at least {min}" : string.Empty)}, not '{text}'";
            return null;
        }

        return value;
    }
}
