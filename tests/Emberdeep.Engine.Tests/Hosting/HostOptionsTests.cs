/*
 * Checks how HostOptions.Parse turns command-line arguments into option values. Good input must
 * leave Error null, and bad input must be reported through Error rather than by an exception. The
 * two theories write a command line as one string and split it at spaces, so no value in their
 * rows can contain a space.
 */
using Emberdeep.Engine.Hosting;

namespace Emberdeep.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed -7 shows that a leading dash does not by itself make an argument an option; a
        // value starting with two dashes, as in "--data-dir --headless", is refused.
        var o = HostOptions.Parse(new[] { "--data-dir", "/tmp/d", "--content-dir", "c", "--headless", "--frames", "120", "--screenshot", "f.png", "--scene", "showcase", "--autoplay", "--seed", "-7" });
        Assert.Null(o.Error);
        Assert.Equal(("/tmp/d", "c", true, 120, "f.png", "showcase", true, -7), (o.DataDir, o.ContentDir, o.Headless, o.Frames, o.ScreenshotPath, o.SceneName, o.Autoplay, o.Seed));
    }

    /// <summary>
    /// A null expectation means the option was left out and must stay unset rather than take a
    /// default number.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", null, null, null)]
    [InlineData("--autoplay --autoplay-floors 3 --max-sim-seconds 90.5", 3, 90.5, null)]
    [InlineData("--autoplay --challenge 2", null, null, 2)]
    public void Autoplay_limits_are_read(string line, int? floors, double? seconds, int? challenge)
    {
        var o = HostOptions.Parse(line.Split(' '));
        Assert.Null(o.Error);
        Assert.Equal((true, floors, seconds, challenge), (o.Autoplay, o.AutoplayFloors, o.MaxSimSeconds, o.Challenge));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option '--frames' needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--data-dir --headless", "needs a value")]
    [InlineData("--autoplay-floors 0", "at least 1")]
    [InlineData("--max-sim-seconds 0", "above 0, not '0'")]
    [InlineData("--max-sim-seconds NaN", "not 'NaN'")]
    [InlineData("--challenge 0", "option '--challenge' needs a whole number of at least 1, not '0'")]
    [InlineData("--challenge nest", "not 'nest'")]
    [InlineData("--challenge", "option '--challenge' needs a value")]
    public void Bad_command_lines_are_explained(string line, string expected)
    {
        var o = HostOptions.Parse(line.Split(' '));
        // Only a fragment has to match, so the wording around it may change.
        Assert.Contains(expected, o.Error);
    }
}
