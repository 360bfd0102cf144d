/*
 * Checks the order in which DataDirectory.Resolve picks a location: the explicit argument,
 * EMBERDEEP_DATA_DIR, an absolute XDG_DATA_HOME, then the home directory. Variables reach it
 * through a lookup function over a dictionary, so the real environment plays no part. xUnit builds
 * a new instance for each case, which gives every row its own temp root.
 */
using Emberdeep.Engine.Storage;

namespace Emberdeep.Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory _root = new();

    public void Dispose() => _root.Dispose();

    // Paths are relative to a fresh temp root; "-" means unset, "" means set but empty.
    [Theory]
    [InlineData("cli", "env", "xdg", "home", "cli")]
    [InlineData("-", "env", "xdg", "home", "env")]
    [InlineData("", "env", "xdg", "home", "env")]
    [InlineData("-", "-", "xdg", "home", "xdg/Emberdeep")]
    [InlineData("-", "", "xdg", "home", "xdg/Emberdeep")]
    [InlineData("-", "-", "-", "home", "home/.local/share/Emberdeep")]
    [InlineData("-", "-", "", "home", "home/.local/share/Emberdeep")]
    [InlineData("-", "-", "relative:xdg", "home", "home/.local/share/Emberdeep")]
    [InlineData("-", "-", "-", "profile:home", "home/.local/share/Emberdeep")]
    public void The_first_location_given_wins_and_is_created(string commandLine, string dataDirVariable, string xdgDataHome, string home, string expected)
    {
        // The prefixes are markers for this test. "relative:xdg" is passed on as the bare "xdg",
        // which must be skipped, and "profile:home" leaves HOME unset and puts the rooted path in
        // USERPROFILE.
        var environment = new Dictionary<string, string?>
        {
            ["EMBERDEEP_DATA_DIR"] = Given(dataDirVariable),
            ["XDG_DATA_HOME"] = xdgDataHome.StartsWith("relative:", StringComparison.Ordinal) ? xdgDataHome["relative:".Length..] : Given(xdgDataHome),
            ["HOME"] = home.StartsWith("profile:", StringComparison.Ordinal) ? null : Given(home),
            ["USERPROFILE"] = home.StartsWith("profile:", StringComparison.Ordinal) ? Given(home["profile:".Length..]) : null,
        };

        string resolved = DataDirectory.Resolve(Given(commandLine), name => environment.GetValueOrDefault(name));

        Assert.Equal(_root.Combine(expected), resolved);
        Assert.True(Directory.Exists(resolved));
        Assert.Equal(Path.Combine(resolved, "save.db"), DataDirectory.StorePath(resolved));
    }

    [Fact]
    public void A_location_that_cannot_be_created_is_still_returned()
    {
        // A regular file stands where the parent directory would be, so creation must fail, yet
        // Resolve has to return the path instead of throwing.
        string file = _root.Combine("taken");
        File.WriteAllText(file, "not a directory");
        string wanted = Path.Combine(file, "data");

        string resolved = DataDirectory.Resolve(wanted, _ => null);

        Assert.Equal(wanted, resolved);
        Assert.False(Directory.Exists(resolved));
    }

    private string? Given(string value) => value switch
    {
        "-" => null,
        "" => string.Empty,
        _ => _root.Combine(value),
    };
}
