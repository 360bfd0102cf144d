using Xunit;

namespace Emberdeep.Tests;

/// <summary>
/// A test that needs a real file system of its own (mounted for the test), which takes the rights of the
/// machine's administrator: CI has them; a developer's ordinary account skips these tests, saying why.
/// </summary>
internal sealed class RealFolderFactAttribute : FactAttribute
{
    public RealFolderFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "mounting a file system for the test needs root on Linux";
        }
    }
}
