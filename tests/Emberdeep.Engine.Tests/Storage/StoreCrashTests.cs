/*
 * Runs a separate probe process that saves generation after generation, kills it at a planned
 * point, and reads the file it left behind. The test draws all plans first, carries them out in
 * parallel through Execute, and judges the outcomes afterwards in order. Execute starts the probe,
 * waits for the announcing line, counts further lines as ticks, kills the process and only then
 * opens the store. Trouble with a probe's exit or its file comes back as text in an Outcome, so
 * the assertion can name the run and its plan. Each run has its own database file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Emberdeep.Engine.Storage;
using Xunit.Abstractions;

namespace Emberdeep.Engine.Tests.Storage;

/// <summary>Kills a process that is saving in a loop and checks that the file holds one whole generation.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Kills = 50;
    private const int KeyCount = 150;

    private readonly TempDirectory _dir = new();
    private readonly ITestOutputHelper _output;

    public StoreCrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_state_never_a_mix()
    {
        string probe = ProbePath();

        // The plan is drawn up front so the seed alone decides it. The kill follows the announcement of a save, or
        // of its end, by a number of the probe's tick lines: a save lasts roughly a thousand to a few thousand
        // ticks depending on the padding, so across the runs the kill falls before, inside and after the commit.
        var random = new Random(20250314);
        var plan = new Kill[Kills];
        for (int run = 0; run < Kills; run++)
        {
            // The draws happen in the order written, so reordering these arguments changes the
            // plan for the same seed. Generations run from 1 to 9, and three kills in four are
            // timed from the start of a save.
            plan[run] = new Kill(
                Path: _dir.Combine("save-" + run.ToString(CultureInfo.InvariantCulture) + ".db"),
                Generation: random.Next(1, 10),
                AtSaveStart: random.Next(4) != 0,
                PaddingLength: random.Next(0, 5) * 1000,
                TicksAfter: random.Next(0, 6000));
        }

        var outcomes = new Outcome[Kills];
        // Each run writes only its own slot, so the array needs no lock and results line up with
        // their plans.
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 6 }, run => outcomes[run] = Execute(probe, plan[run]));

        int keptPrevious = 0;
        for (int run = 0; run < Kills; run++)
        {
            var kill = plan[run];
            var outcome = outcomes[run];
            Assert.True(outcome.Problem is null, $"run {run} ({kill}): {outcome.Problem}");
            // If "saving gen 5" was seen, only generation 4 is known to be finished; after "saved
            // gen 5" it is 5. Finding a later one is fine, because the ticks may carry the probe
            // past further commits.
            int lastCommitted = kill.AtSaveStart ? kill.Generation - 1 : kill.Generation;
            Assert.True(outcome.Generation >= lastCommitted, $"run {run} ({kill}): found generation {outcome.Generation}, older than the last finished save");
            Assert.True(outcome.Generation < LastGeneration(kill), $"run {run} ({kill}): the probe finished before it was killed");
            if (outcome.Generation == lastCommitted)
            {
                keptPrevious++;
            }
        }

        _output.WriteLine($"{keptPrevious} kills kept the last finished save, {Kills - keptPrevious} found a later one");
    }

    /// <summary>
    /// The probe is told to stop here, 1000 generations past the trigger, so a file that reaches
    /// this number means the kill came too late.
    /// </summary>
    private static int LastGeneration(Kill kill) => kill.Generation + 1000;

    private static Outcome Execute(string probe, Kill kill)
    {
        string trigger = (kill.AtSaveStart ? "saving gen " : "saved gen ") + kill.Generation.ToString(CultureInfo.InvariantCulture);
        using (var child = StartProbe(probe, kill))
        {
            bool seen = WaitForLine(child, trigger);
            for (int tick = 0; seen && tick < kill.TicksAfter; tick++)
            {
                // A null line means the probe closed its output, so it ended before its kill
                // point.
                seen = child.StandardOutput.ReadLine() is not null;
            }

            if (!seen)
            {
                // ExitCode can be read only once the process has exited.
                child.WaitForExit();
                return new Outcome(-1, $"the probe exited with code {child.ExitCode} before its kill point");
            }

            child.Kill();
            // The store must not be opened until the process is gone, since it could still hold
            // the file or its locks.
            child.WaitForExit();
        }

        return ReadGeneration(kill);
    }

    /// <summary>The one generation every entry holds, or what is wrong with the file.</summary>
    private static Outcome ReadGeneration(Kill kill)
    {
        // Runs execute in parallel and the recorder's list has no lock, so each one gets its own.
        var log = new LogRecorder();
        using var store = KeyValueStore.Open(kill.Path, log.Log);
        if (store.RecoveredFrom is not null || log.Lines.Count > 0)
        {
            return new Outcome(-1, "the store did not open cleanly: " + (log.Lines.Count > 0 ? log.Lines[0].Message : store.RecoveredFrom));
        }

        if (store.Count == 0)
        {
            // Killed before the first save committed: the old state is the empty one.
            return new Outcome(0, null);
        }

        // Every key index has an int, a float and a text entry: 3 * 150 = 450.
        if (store.Count != 3 * KeyCount)
        {
            return new Outcome(-1, $"{store.Count} entries instead of {3 * KeyCount}");
        }

        // The first int sets the generation that all other entries must match. For generation 4
        // these are 4, 4.5 and "gen-4" followed by the padding.
        int generation = store.GetInt("int-0", -1);
        string text = "gen-" + generation.ToString(CultureInfo.InvariantCulture) + new string('x', kill.PaddingLength);
        for (int i = 0; i < KeyCount; i++)
        {
            string suffix = i.ToString(CultureInfo.InvariantCulture);
            if (store.GetInt("int-" + suffix, -1) != generation
                || store.GetFloat("float-" + suffix, -1f) != generation + 0.5f
                || store.GetString("text-" + suffix) != text)
            {
                return new Outcome(-1, $"entry {suffix} does not hold generation {generation} like int-0");
            }
        }

        return new Outcome(generation, null);
    }

    private static Process StartProbe(string probe, Kill kill)
    {
        // Prefers the dotnet host that is running the tests and falls back to the one on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The probe takes its arguments by position: database path, key count, padding length,
        // last generation.
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(kill.Path);
        start.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(kill.PaddingLength.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(LastGeneration(kill).ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("The store probe did not start.");

        // Drained so a chatty probe can never block on a full error pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Reads up to and including the trigger, so the caller's next read is the first tick. Whole
    /// lines are compared, so "saving gen 1" does not match "saving gen 10".
    /// </summary>
    private static bool WaitForLine(Process child, string trigger)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            if (line == trigger)
            {
                return true;
            }
        }

        return false;
    }

    private static string ProbePath()
    {
        // The build records the probe's location in the test assembly's metadata, so no path has
        // to be guessed from the working directory.
        foreach (var attribute in typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == "StoreProbePath" && attribute.Value is { Length: > 0 } path)
            {
                Assert.True(File.Exists(path), $"The store probe was not built at '{path}'.");
                return path;
            }
        }

        throw new InvalidOperationException("The test assembly does not record where the store probe was built.");
    }

    private readonly record struct Kill(string Path, int Generation, bool AtSaveStart, int PaddingLength, int TicksAfter);

    /// <summary>
    /// Generation counts only when Problem is null; with a problem it is -1.
    /// </summary>
    private readonly record struct Outcome(int Generation, string? Problem);
}
