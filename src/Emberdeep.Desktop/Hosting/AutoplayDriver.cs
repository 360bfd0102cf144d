using System.Diagnostics;
using System.Globalization;
using Emberdeep.Engine.Hosting;
using Emberdeep.Tooling.Autoplay;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// The --autoplay mode around a session: puts the bot into the game, says when the session should end (the
/// bot is done, or the simulated-time limit is reached) and reports the end as one summary line with an exit
/// code.
/// </summary>
internal sealed class AutoplayDriver
{
    /// <summary>Simulated seconds after which a bot that has not finished is given up on.</summary>
    public const double DefaultMaxSimSeconds = 1800;

    /// <summary>The bot was stopped from outside before it finished: the time limit, --frames or a closed window.</summary>
    public const int StoppedExitCode = 3;

    private readonly GameSession _session;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    private AutoplayDriver(GameSession session, AutoplayBot bot, double limit)
    {
        _session = session;
        Bot = bot;
        MaxSimSeconds = limit;
    }

    public AutoplayBot Bot { get; }

    public double MaxSimSeconds { get; }

    /// <summary>Frame time stepped so far, unscaled.</summary>
    public double SimulatedSeconds => _session.Runtime.Time.UnscaledTime;

    public bool TimedOut => !Bot.IsFinished && SimulatedSeconds >= MaxSimSeconds;

    /// <summary>The session should end now.</summary>
    public bool IsOver => Bot.IsFinished || TimedOut;

    /// <summary>Why the command line cannot run with autoplay, or null when it can.</summary>
    public static string? CheckOptions(HostOptions options)
    {
        if (!options.Autoplay)
        {
            return options.AutoplayFloors is not null ? "option '--autoplay-floors' only works with --autoplay"
                : options.MaxSimSeconds is not null ? "option '--max-sim-seconds' only works with --autoplay"
                : options.Challenge is not null ? "option '--challenge' only works with --autoplay"
                : null;
        }

        return options.SceneName is not null ? "--autoplay plays the game and cannot start in a named scene (--scene)"
            : options.Challenge is not null && options.AutoplayFloors is not null ? "--challenge plays one arena, so --autoplay-floors does not go with it"
            : null;
    }

    /// <summary>Puts the bot into the started game of <paramref name="session"/>; the wall clock of the summary starts here.</summary>
    public static AutoplayDriver Start(GameSession session)
    {
        using var scope = session.Runtime.MakeCurrent();
        var options = session.Options;
        var bot = AutoplayBot.Create(options.AutoplayFloors ?? 0, options.Challenge - 1);
        return new AutoplayDriver(session, bot, options.MaxSimSeconds ?? DefaultMaxSimSeconds);
    }

    /// <summary>0 when the bot did what it was asked (its floors, the run to its end, or the challenge won), 1 when the run ended early, <see cref="StoppedExitCode"/> when it was stopped.</summary>
    public int ExitCode => !Bot.IsFinished ? StoppedExitCode
        : Bot.Outcome is AutoplayOutcome.Cleared or AutoplayOutcome.RunEnded ? 0
        : 1;

    /// <summary>
    /// The one summary line, for example
    /// <c>autoplay: floors cleared 1, enemies killed 7, hero deaths 0, simulated 84.2 s, wall 0.9 s, result cleared</c>.
    /// </summary>
    public string SummaryLine()
    {
        return string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay: floors cleared {Bot.FloorsCleared}, enemies killed {Bot.EnemiesKilled}, hero deaths {Bot.HeroDeaths}, simulated {SimulatedSeconds:0.0} s, wall {_wall.Elapsed.TotalSeconds:0.0} s, result {Result()}");
    }

    /// <summary>What went wrong, for the error stream; null when the bot did what it was asked.</summary>
    public string? ProblemLine()
    {
        if (ExitCode == 0)
        {
            return null;
        }

        using var scope = _session.Runtime.MakeCurrent();
        if (!Bot.IsFinished)
        {
            string why = TimedOut
                ? string.Create(CultureInfo.InvariantCulture, $"no end after {MaxSimSeconds:0.#} s of simulated time (--max-sim-seconds)")
                : "stopped before the bot finished";
            return "autoplay: " + why + "; it was on " + Bot.DescribeProgress();
        }

        return "autoplay: " + (Bot.Reason ?? Bot.Outcome.ToString());
    }

    private string Result() => !Bot.IsFinished ? (TimedOut ? "time-limit" : "stopped") : Bot.Outcome switch
    {
        AutoplayOutcome.Cleared => "cleared",
        AutoplayOutcome.RunEnded => "run-ended",
        AutoplayOutcome.HeroDied => "hero-died",
        AutoplayOutcome.NoRun => "no-run",
        AutoplayOutcome.FloorFailed => "floor-failed",
        _ => "stopped",
    };
}
