/*
 * Checks when SoundDeviceProbe believes a sound device may exist, which decides whether the audio
 * layer is opened at all. Most cases run on an invented machine: Probe turns two strings from a
 * test row into the lookups for variables, files and directory patterns that the probe is built
 * from. One test uses the real file system instead, with a socket bound in a temporary runtime
 * folder.
 */
using System.Net.Sockets;
using Emberdeep.Desktop.Audio;

namespace Emberdeep.Desktop.Tests.Audio;

public class SoundDeviceProbeTests
{
    /// <summary>Rows: environment ("NAME=value" pairs joined by ';'), files that exist (joined by ';'), whether a device may exist.</summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/dev/snd/controlC0;/dev/snd/pcmC0D0c;/dev/snd/timer", false)]
    [InlineData("", "/dev/snd/controlC0;/dev/snd/pcmC0D0c;/dev/snd/pcmC0D3p", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native", true)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pipewire-0", true)]
    [InlineData("", "/run/user/1000/pulse/native", false)]
    [InlineData("", "/var/run/pulse/native", true)]
    [InlineData("", "/dev/dsp", true)]
    [InlineData("PULSE_SERVER=tcp:studio:4713", "", true)]
    [InlineData("ALSOFT_DRIVERS=null", "", true)]
    [InlineData("ALSOFT_CONF=/home/me/record-to-wave.conf", "", true)]
    [InlineData("ALSOFT_DRIVERS=", "", false)]
    public void On_linux_a_device_is_assumed_only_where_some_sign_of_one_is_found(string environment, string files, bool mayHaveDevice)
    {
        // The rows come in contrasting pairs. A sound card with only a capture stream (pcmC0D0c)
        // does not count, while adding a playback stream (pcmC0D3p) does; the socket under
        // /run/user/1000 counts only when XDG_RUNTIME_DIR names that folder.
        Assert.Equal(mayHaveDevice, Probe(isLinux: true, environment, files).MayHaveDevice());
    }

    [Fact]
    public void Elsewhere_the_audio_layer_is_always_tried()
    {
        // The same empty machine gives false on Linux, so the platform flag alone makes the
        // difference here.
        Assert.True(Probe(isLinux: false, "", "").MayHaveDevice());
    }

    [Fact]
    public void A_sound_server_socket_in_the_runtime_folder_is_found_on_the_real_file_system()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string runtimeDir = Directory.CreateTempSubdirectory("emberdeep-xdg-").FullName;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Binding creates the socket's entry in the folder. Nothing listens on it, so the
            // probe has to go by its presence and not by a connection.
            socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtimeDir, "pipewire-0")));

            // Other variables read as null, so settings such as PULSE_SERVER on the test machine
            // cannot decide the result.
            var probe = SoundDeviceProbe.OnThisMachine(name => name == "XDG_RUNTIME_DIR" ? runtimeDir : null);

            Assert.True(probe.MayHaveDevice());
        }
        finally
        {
            Directory.Delete(runtimeDir, recursive: true);
        }
    }

    private static SoundDeviceProbe Probe(bool isLinux, string environment, string files)
    {
        // Splitting at the first '=' only keeps any later one in the value. "ALSOFT_DRIVERS="
        // becomes a name with an empty value, which differs from an unset name, looked up as null.
        // A pair without '=' or a repeated name throws.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        var existing = files.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        return new SoundDeviceProbe(
            isLinux,
            name => variables.GetValueOrDefault(name),
            existing.Contains,
            (directory, pattern) => existing.Any(f => Path.GetDirectoryName(f) == directory && Matches(Path.GetFileName(f), pattern)));
    }

    /// <summary>The '*' wildcard of a file search pattern, enough for the probe's patterns.</summary>
    private static bool Matches(string name, string pattern)
        => System.Text.RegularExpressions.Regex.IsMatch(name, "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*") + "$");
}
