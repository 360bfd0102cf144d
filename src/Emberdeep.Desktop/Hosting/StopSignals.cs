using System.Runtime.InteropServices;
using Emberdeep.Engine.Diagnostics;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// Turns the system's requests to stop (SIGTERM from `kill` and shutdown, SIGHUP from a closed terminal or a
/// logout, SIGINT from Ctrl+C) into a flag the frame loop reads, so the game ends the way its own quit does and
/// saves on the way out. A second request while the first is still being honoured ends the process at once, so a
/// game that is stuck can always be stopped.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Logger _log;
    private volatile bool _stopRequested;

    private StopSignals(Logger log) => _log = log;

    public bool StopRequested => _stopRequested;

    public static StopSignals Listen(Logger log)
    {
        var signals = new StopSignals(log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Warning($"Cannot listen for {signal}: {e.Message}");
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    // Runs on a thread of the runtime's own: it only raises the flag, the main thread does the rest.
    private void OnSignal(PosixSignalContext context)
    {
        if (_stopRequested)
        {
            return;
        }

        context.Cancel = true;
        _stopRequested = true;
        _log.Info($"Received {context.Signal}; stopping.");
    }
}
