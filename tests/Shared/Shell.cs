using System.Diagnostics;
using Xunit;

namespace Emberdeep.Tests;

/// <summary>Runs a system command as a test's set-up step (mount, kill) and fails the test when it fails.</summary>
internal static class Shell
{
    public static void Run(string command, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{command} {string.Join(' ', args)}: {error}");
    }
}
