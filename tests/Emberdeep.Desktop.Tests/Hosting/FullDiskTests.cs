/*
 * Runs the built game under /bin/sh with one of its output streams sent to /dev/full, where writes
 * fail as on a full disk. The test then checks the exit code, the stream that can still be read,
 * and the log file in the data folder, which must be complete in both cases.
 */
using System.Diagnostics;

namespace Emberdeep.Desktop.Tests.Hosting;

/// <summary>Output that cannot be written: the run still ends in order, and says what was lost.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "emberdeep-full-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Losing standard output is reported on the error stream and ends with code 1. Losing the
    /// error stream ends with 0, and no message is expected because the place for it is the stream
    /// that was lost.
    /// </summary>
    [Theory]
    [InlineData(">", 1, "could not write to standard output")]
    [InlineData("2>", 0, null)]
    public void A_full_output_device_is_not_a_failure_to_start(string redirect, int expectedCode, string? expectedError)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Emberdeep.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        // The shell hands the arguments after the script to it as $0, $1 and $2: the dotnet host,
        // the game and the data folder. Only the redirect is pasted into the script text, so paths
        // with spaces stay whole.
        info.ArgumentList.Add($"\"$0\" \"$1\" --headless --frames 30 --data-dir \"$2\" {redirect} /dev/full");
        info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(game);
        info.ArgumentList.Add(_dataDir);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)));

        Assert.Equal(expectedCode, process.ExitCode);
        Assert.DoesNotContain("cannot start", error + output);
        if (expectedError is not null)
        {
            Assert.Contains(expectedError, error);
        }

        // The log file still got every line, the last one included.
        Assert.Contains("Emberdeep stopped.", File.ReadAllText(Path.Combine(_dataDir, "emberdeep.log")));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, true);
        }
    }
}
