using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Emberdeep.Desktop.Tests.UI;

/// <summary>
/// A test that needs a real graphics device (a window with an OpenGL context). When none can be made here
/// (no display and no working offscreen driver) it is skipped with the reason on a developer's machine, and
/// fails with the reason under CI (<c>CI=true</c>), so a build cannot pass with its render tests not run.
/// Run such tests under <c>xvfb-run</c> or with <c>SDL_VIDEODRIVER=offscreen</c>.
/// </summary>
[XunitTestCaseDiscoverer("Emberdeep.Desktop.Tests.UI.GraphicsFactDiscoverer", "Emberdeep.Desktop.Tests")]
public sealed class GraphicsFactAttribute : FactAttribute
{
    public GraphicsFactAttribute()
    {
        if (DisplayProbe.Unavailable is { } reason && !GraphicsFactDiscoverer.DeviceRequired(Environment.GetEnvironmentVariable))
        {
            Skip = NoDevice(reason);
        }
    }

    internal static string NoDevice(string reason) => "No graphics device can be created: " + reason;
}

/// <summary>Finds <see cref="GraphicsFactAttribute"/> tests; under CI one that cannot get a device is reported failed instead of run.</summary>
public sealed class GraphicsFactDiscoverer : FactDiscoverer
{
    public GraphicsFactDiscoverer(IMessageSink diagnosticMessageSink)
        : base(diagnosticMessageSink)
    {
    }

    /// <summary>True where a skipped render test must count as a failure: a CI run (<c>CI</c> set to true or 1, as CI services set it).</summary>
    public static bool DeviceRequired(Func<string, string?> environment)
        => environment("CI")?.Trim() is { } ci && (ci == "1" || string.Equals(ci, "true", StringComparison.OrdinalIgnoreCase));

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (DisplayProbe.Unavailable is { } reason && DeviceRequired(Environment.GetEnvironmentVariable))
        {
            return new IXunitTestCase[]
            {
                new ExecutionErrorTestCase(
                    DiagnosticMessageSink,
                    discoveryOptions.MethodDisplayOrDefault(),
                    discoveryOptions.MethodDisplayOptionsOrDefault(),
                    testMethod,
                    GraphicsFactAttribute.NoDevice(reason) + " (a CI run needs its render tests: run them under xvfb-run)"),
            };
        }

        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

/// <summary>
/// Asks the windowing library the game ships with whether it can open a hidden OpenGL window, once per
/// test run, without touching the game framework itself (which must be started on the thread that runs
/// the test).
/// </summary>
internal static class DisplayProbe
{
    private const uint InitVideo = 0x20;
    private const uint WindowOpenGl = 0x2;
    private const uint WindowHidden = 0x8;
    private const int PositionUndefined = 0x1FFF0000;

    private static readonly Lazy<string?> s_unavailable = new(Probe);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitFn(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr ErrorFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateWindowFn([MarshalAs(UnmanagedType.LPUTF8Str)] string title, int x, int y, int w, int h, uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr PointerFn(IntPtr handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ReleaseFn(IntPtr handle);

    /// <summary>Null when a graphics device can be made; otherwise why not.</summary>
    public static string? Unavailable => s_unavailable.Value;

    private static string? Probe()
    {
        if (!TryLoad(out IntPtr lib))
        {
            return "the SDL2 library that ships with the game was not found next to the tests";
        }

        try
        {
            var init = Get<InitFn>(lib, "SDL_Init");
            var quit = Get<VoidFn>(lib, "SDL_Quit");
            var error = Get<ErrorFn>(lib, "SDL_GetError");
            if (init(InitVideo) != 0)
            {
                return "no video driver (" + Marshal.PtrToStringUTF8(error()) + ")";
            }

            try
            {
                var window = Get<CreateWindowFn>(lib, "SDL_CreateWindow")("probe", PositionUndefined, PositionUndefined, 64, 64, WindowOpenGl | WindowHidden);
                if (window == IntPtr.Zero)
                {
                    return "no OpenGL window (" + Marshal.PtrToStringUTF8(error()) + ")";
                }

                var context = Get<PointerFn>(lib, "SDL_GL_CreateContext")(window);
                string? reason = context == IntPtr.Zero ? "no OpenGL context (" + Marshal.PtrToStringUTF8(error()) + ")" : null;
                if (context != IntPtr.Zero)
                {
                    Get<ReleaseFn>(lib, "SDL_GL_DeleteContext")(context);
                }

                Get<ReleaseFn>(lib, "SDL_DestroyWindow")(window);
                return reason;
            }
            finally
            {
                quit();
            }
        }
        catch (EntryPointNotFoundException e)
        {
            return e.Message;
        }
    }

    private static T Get<T>(IntPtr lib, string name)
        where T : Delegate
        => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

    private static bool TryLoad(out IntPtr lib)
    {
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string[] candidates = OperatingSystem.IsWindows()
            ? new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "win-" + rid, "native", "SDL2.dll"), "SDL2.dll" }
            : OperatingSystem.IsMacOS()
                ? new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib"), "libSDL2-2.0.0.dylib" }
                : new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-" + rid, "native", "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0" };
        foreach (string candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, out lib))
            {
                return true;
            }
        }

        lib = IntPtr.Zero;
        return false;
    }
}
