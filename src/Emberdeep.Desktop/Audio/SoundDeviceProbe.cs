namespace Emberdeep.Desktop.Audio;

/// <summary>
/// Tells, before the audio layer starts, whether a machine has anywhere for sound to go. Only Linux is
/// looked at: there a machine without a sound card makes the audio layer's sound library print its
/// failures to the console, while elsewhere opening the device fails quietly. Any sign of a device (a
/// playback device node, a sound server's socket) or an audio-library setting chosen by the user counts
/// as "may have one", so the answer errs towards trying.
/// </summary>
internal sealed class SoundDeviceProbe
{
    private readonly bool _isLinux;
    private readonly Func<string, string?> _environment;
    private readonly Func<string, bool> _fileExists;
    private readonly Func<string, string, bool> _anyFileMatches;

    public SoundDeviceProbe(bool isLinux, Func<string, string?> environment, Func<string, bool> fileExists, Func<string, string, bool> anyFileMatches)
    {
        _isLinux = isLinux;
        _environment = environment;
        _fileExists = fileExists;
        _anyFileMatches = anyFileMatches;
    }

    /// <summary>The probe of this machine and process.</summary>
    public static SoundDeviceProbe Current { get; } = OnThisMachine(Environment.GetEnvironmentVariable);

    /// <summary>A probe of this machine's files with the given environment.</summary>
    public static SoundDeviceProbe OnThisMachine(Func<string, string?> environment) => new(OperatingSystem.IsLinux(), environment, File.Exists, AnyFileMatches);

    /// <summary>False only when there is surely no device: a Linux machine with no playback device and no sound server.</summary>
    public bool MayHaveDevice()
    {
        // The user's own choice of audio driver or configuration wins (a silent or file-writing driver works anywhere).
        if (!_isLinux || IsSet("ALSOFT_DRIVERS") || IsSet("ALSOFT_CONF") || IsSet("PULSE_SERVER"))
        {
            return true;
        }

        if (_environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtimeDir
            && (_fileExists(Path.Combine(runtimeDir, "pulse", "native")) || _fileExists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        // A system-wide sound server, a playback device of any card (capture devices end in 'c'), or the old sound interface.
        return _fileExists("/var/run/pulse/native") || _anyFileMatches("/dev/snd", "pcmC*D*p") || _fileExists("/dev/dsp");
    }

    private bool IsSet(string name) => !string.IsNullOrEmpty(_environment(name));

    private static bool AnyFileMatches(string directory, string pattern)
    {
        try
        {
            return Directory.Exists(directory) && Directory.EnumerateFiles(directory, pattern).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A device folder we may not read may still hold a device.
            return true;
        }
    }
}
