/*
 * Checks the sounds that SoundBank generates: their level and edges, that two banks agree, the PCM
 * byte layout and the lookup by name. The tests share one static bank and only read from it, while
 * the determinism test builds a second bank to compare against. Sound ids are taken from the
 * SoundId enum, so a new member is covered without editing the tests.
 */
using Emberdeep.Engine.Audio;

namespace Emberdeep.Engine.Tests.Audio;

public class SoundBankTests
{
    private static readonly SoundBank s_bank = new();

    public static TheoryData<SoundId> AllSounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (var id in Enum.GetValues<SoundId>())
        {
            data.Add(id);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_effect_is_audible_short_and_never_clips(SoundId id)
    {
        var clip = s_bank[id];
        var samples = clip.Samples;

        Assert.Equal(id, clip.Id);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.DurationSeconds, 0.03f, 2f);

        double sumSquares = 0;
        int peak = 0;
        foreach (short s in samples)
        {
            sumSquares += (double)s * s;
            // Widened to int first, because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        // Root mean square as a fraction of full scale, so the limit of 0.02 below means 2
        // percent.
        double rms = Math.Sqrt(sumSquares / samples.Length) / 32767.0;
        Assert.True(rms > 0.02, id + " is nearly silent: rms " + rms);

        // Headroom below full scale, so several effects together still have room before the mixer clips.
        Assert.InRange(peak, 0.3 * 32767, 0.95 * 32767);

        // Soft edges: no click when the sound starts or stops.
        Assert.True(Math.Abs((int)samples[0]) < 328, id + " starts with a click");
        // The limit of 328 is about 1 percent of full scale, 32767.
        Assert.True(Math.Abs((int)samples[^1]) < 328, id + " ends with a click");
    }

    [Fact]
    public void Generation_is_deterministic_and_every_effect_is_its_own()
    {
        var again = new SoundBank();
        foreach (var id in Enum.GetValues<SoundId>())
        {
            Assert.True(s_bank[id].Samples.SequenceEqual(again[id].Samples), id + " differs between two banks");
            foreach (var other in Enum.GetValues<SoundId>())
            {
                if (other != id)
                {
                    Assert.False(s_bank[id].Samples.SequenceEqual(s_bank[other].Samples), id + " and " + other + " are the same sound");
                }
            }
        }
    }

    [Fact]
    public void Pcm_bytes_are_little_endian_16_bit()
    {
        var clip = s_bank[SoundId.Crit];
        byte[] bytes = clip.ToPcm16LittleEndian();

        Assert.Equal(clip.SampleCount * 2, bytes.Length);
        // Stepping by 97 samples spot-checks the clip; sample i starts at byte 2 * i.
        for (int i = 0; i < clip.SampleCount; i += 97)
        {
            Assert.Equal(clip.Samples[i], System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i)));
        }
    }

    /// <summary>
    /// Names match regardless of case. Numbers and comma lists are refused, although Enum.TryParse
    /// alone would accept "3", "-1" and "Swing, Coin".
    /// </summary>
    [Theory]
    [InlineData("HitFire", true, SoundId.HitFire)]
    [InlineData("levelup", true, SoundId.LevelUp)]
    [InlineData("3", false, default(SoundId))]
    [InlineData("-1", false, default(SoundId))]
    [InlineData("Swing, Coin", false, default(SoundId))]
    [InlineData("", false, default(SoundId))]
    [InlineData(null, false, default(SoundId))]
    [InlineData("Kaboom", false, default(SoundId))]
    public void Content_names_sounds_by_name_only(string? name, bool known, SoundId expected)
    {
        Assert.Equal(known, SoundBank.TryParse(name, out var id));
        // The out value is checked only for known names; the expected value in the other rows is a
        // filler.
        if (known)
        {
            Assert.Equal(expected, id);
        }
    }
}
