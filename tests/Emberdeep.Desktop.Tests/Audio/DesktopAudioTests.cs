/*
 * Checks that DesktopAudio.Create hands back a usable output whatever the sound device does: fails
 * to open, cannot exist, works, or breaks in mid-game. The tests pass a player factory in place of
 * the real device, call the output as the game would, then read three things: IsSilent, the sounds
 * a FakePlayer recorded, and the lines QuietLog caught. The rule they share is that losing the
 * device costs one warning and the sound, never an exception. Only the last test lets Create
 * choose the real device.
 */
using System.Numerics;
using Emberdeep.Desktop.Audio;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using SoundBank = Emberdeep.Engine.Audio.SoundBank;

namespace Emberdeep.Desktop.Tests.Audio;

/// <summary>A device that plays into a list, or breaks on demand.</summary>
internal sealed class FakePlayer : IVoicePlayer
{
    public List<(SoundId Sound, float Volume, float Pan, float Pitch)> Played { get; } = new();

    /// <summary>
    /// While this is set, Play throws it before recording, so a failed sound leaves no entry in
    /// Played; null makes the player work again.
    /// </summary>
    public Exception? FailWith { get; set; }

    public bool IsDisposed { get; private set; }

    public void Play(SoundId sound, float volume, float pan, float pitch)
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }

        Played.Add((sound, volume, pan, pitch));
    }

    public void Dispose() => IsDisposed = true;
}

public class DesktopAudioTests
{
    private static readonly SoundBank s_bank = new();

    /// <summary>
    /// The returned list is the one the sink writes to, so it goes on filling after this method
    /// returns and a test can read it at the end.
    /// </summary>
    private static (Logger Log, List<string> Lines) QuietLog()
    {
        var log = new Logger { WritesToConsole = false };
        var lines = new List<string>();
        log.AddSink((level, message) =>
        {
            // Lesser messages are dropped, so the tests' line counts cover warnings and worse and
            // ordinary log chatter cannot break them.
            if (level >= LogLevel.Warning)
            {
                lines.Add(message);
            }
        });
        return (log, lines);
    }

    public static TheoryData<Exception> DeviceFailures => new()
    {
        new NoAudioHardwareException("no device"),
        new DllNotFoundException("libopenal.so.1"),
        new TypeInitializationException("OpenALSoundController", new InvalidOperationException("alcOpenDevice failed")),
    };

    [Theory]
    [MemberData(nameof(DeviceFailures))]
    public void A_device_that_will_not_open_means_silence_and_one_log_line(Exception failure)
    {
        var (log, lines) = QuietLog();

        // The factory itself throws, which stands for a device that cannot be opened; Create has
        // to catch it and still return an output.
        var output = DesktopAudio.Create(log, s_bank, null, _ => throw failure);
        output.Play(SoundId.Coin);
        output.PlayAt(SoundId.Door, Vector3.One, delay: 0.1f);
        // The step of 0.2 goes past the 0.1 delay, so the delayed door sound falls due on the
        // silent output too.
        output.Update(0.2f);

        Assert.True(output.IsSilent);
        Assert.Single(lines);
        Assert.Contains(failure.GetType().Name, lines[0]);
    }

    [Fact]
    public void Where_no_device_can_exist_the_audio_layer_is_not_opened_and_one_line_says_so()
    {
        var (log, lines) = QuietLog();
        // With no variable, file or directory match to find on Linux, the probe rules a device
        // out, so Create must not reach the factory.
        var bare = new SoundDeviceProbe(isLinux: true, _ => null, _ => false, (_, _) => false);
        bool opened = false;

        var output = DesktopAudio.Create(log, s_bank, null, bare, _ =>
        {
            opened = true;
            return new FakePlayer();
        });
        output.Play(SoundId.Coin);

        Assert.False(opened);
        Assert.True(output.IsSilent);
        Assert.Equal(new[] { "Audio: no sound device; the game is silent." }, lines);
    }

    [Fact]
    public void A_working_device_gets_the_mixed_voices()
    {
        var (log, lines) = QuietLog();
        var player = new FakePlayer();
        var output = DesktopAudio.Create(log, s_bank, new AudioSettings { MasterVolume = 0.5f }, _ => player);

        output.Play(SoundId.UiClick, volume: 0.8f, pan: 0.25f, pitch: -0.5f);

        Assert.False(output.IsSilent);
        // The master volume scales the sound's own, 0.8 * 0.5 = 0.4, while pan and pitch arrive
        // unchanged. Halving a float is exact, so comparing without a tolerance works.
        Assert.Equal(new[] { (SoundId.UiClick, 0.4f, 0.25f, -0.5f) }, player.Played);
        Assert.Empty(lines);

        output.Dispose();
        // A sound played after Dispose must be ignored: the count below stays at the one click
        // from before.
        output.Play(SoundId.UiClick);
        Assert.True(player.IsDisposed);
        Assert.True(output.IsSilent);
        Assert.Single(player.Played);
    }

    [Fact]
    public void A_device_that_fails_while_playing_goes_silent_with_one_log_line()
    {
        var (log, lines) = QuietLog();
        var player = new FakePlayer();
        var output = DesktopAudio.Create(log, s_bank, null, _ => player);
        output.Play(SoundId.Swing);

        player.FailWith = new InvalidOperationException("device unplugged");
        output.Play(SoundId.HitPhysical);
        // The player would work again from here, so the missing Crit entries below show that the
        // output gave the device up for good after one failure.
        player.FailWith = null;
        output.Play(SoundId.Crit);
        output.Update(0.016f);
        output.Play(SoundId.Crit);

        Assert.True(output.IsSilent);
        Assert.True(player.IsDisposed);
        Assert.Equal(new[] { SoundId.Swing }, player.Played.Select(p => p.Sound));
        Assert.Single(lines);
    }

    [Fact]
    public void The_real_device_opens_or_falls_back_without_throwing()
    {
        // Whatever this machine has (a device, none, or no audio library), the game must get an output.
        // The test settings ask the audio library for its silent device, so this usually runs the device path.
        var (log, lines) = QuietLog();

        using var output = DesktopAudio.Create(log, s_bank);
        output.Play(SoundId.UiClick, volume: 0.05f);
        output.PlayAt(SoundId.Coin, Vector3.Zero, volume: 0.05f, delay: 0.01f);
        output.Update(0.016f);

        // Both outcomes are valid, but they must agree with the log: one warning when silent, none
        // when the device opened.
        Assert.Equal(output.IsSilent ? 1 : 0, lines.Count);
    }
}
