/*
 * Feeds DeviceRequired made-up CI values, leaving the process environment alone.
 */
namespace Emberdeep.Desktop.Tests.UI;

public class GraphicsFactTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_ci_run_turns_a_missing_graphics_device_into_a_failure(string? ci, bool required)
    {
        // Other names answer "true", so the false rows fail if another variable decides.
        Assert.Equal(required, GraphicsFactDiscoverer.DeviceRequired(name => name == "CI" ? ci : "true"));
    }
}
