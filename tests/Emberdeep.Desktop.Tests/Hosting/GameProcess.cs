/*
 * Starts the built game as a child process and collects its two streams in the background, so a
 * test can wait for a log line while the game is still running. Start launches it and wraps it in
 * a RunningGame; Run does the same but waits for the end and returns everything at once. The
 * stream events arrive on other threads, so both text buffers are touched only under one lock,
 * which also wakes WaitForLog. Dispose a RunningGame when done, as that is what ends a game still
 * running.
 */
using System.Diagnostics;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>The game run as its own process from the build next to the tests, its output and log read as they come.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game to its end; answers its exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        // If the assertion below fails, leaving the method disposes the game and so kills it, and
        // no process outlives the test.
        using var game = Start(args);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not end");
        // The order matters: reading Output waits until both streams have been drained, which the
        // timed wait above does not promise, so Log is complete when it is read after it.
        return (game.Process.ExitCode, game.Output, game.Log);
    }

    public static RunningGame Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Emberdeep.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // Selects the audio library's silent driver, so runs make no noise. The variable also
        // counts as a sign of a device for SoundDeviceProbe, so the audio layer is still tried.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return new RunningGame(Process.Start(info) ?? throw new InvalidOperationException("the game did not start"));
    }

    public sealed class RunningGame : IDisposable
    {
        /// <summary>
        /// Guards both buffers and carries the signal that a line has arrived.
        /// </summary>
        private readonly object _gate = new();
        private readonly System.Text.StringBuilder _output = new();
        private readonly System.Text.StringBuilder _log = new();
        private bool _disposed;

        public RunningGame(Process process)
        {
            Process = process;
            // The handlers are attached before reading begins, so no early line is missed.
            process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(_log, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                // Blocks until the game ends. It must stay outside the lock: the wait also covers
                // the last stream events, and Append needs the lock to deliver them.
                Process.WaitForExit();
                lock (_gate)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>
        /// Unlike Output this does not wait, so during a run it holds only the lines received so
        /// far.
        /// </summary>
        public string Log
        {
            get
            {
                lock (_gate)
                {
                    return _log.ToString();
                }
            }
        }

        public void WaitForLog(string text, TimeSpan patience)
        {
            lock (_gate)
            {
                var deadline = DateTime.UtcNow + patience;
                while (!_log.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = deadline - DateTime.UtcNow;
                    // The text is looked for first, so a line that has arrived counts even if time
                    // is up or the game has ended. Otherwise either of those fails the test and
                    // shows the log so far.
                    Assert.True(left > TimeSpan.Zero && !Process.HasExited, $"never logged '{text}':\n{_log}");
                    // Waiting releases the lock, which lets Append add lines. A line from either
                    // stream wakes it, as does the time running out, and the loop then looks
                    // again.
                    Monitor.Wait(_gate, left);
                }
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                // Kill only asks for the end; waiting for it means the game is gone before the
                // caller goes on, for example to delete its data folder.
                Process.WaitForExit();
            }

            Process.Dispose();
        }

        private void Append(System.Text.StringBuilder text, string? line)
        {
            // A null line marks the end of the stream, not an empty line of output.
            if (line is null)
            {
                return;
            }

            lock (_gate)
            {
                text.AppendLine(line);
                Monitor.PulseAll(_gate);
            }
        }
    }
}
