namespace Emberdeep.Engine.Audio;

/// <summary>One synthesised effect: 16-bit mono PCM at <see cref="SampleRate"/>. Immutable once made.</summary>
public sealed class SoundClip
{
    private readonly short[] _samples;

    internal SoundClip(SoundId id, short[] samples, int sampleRate)
    {
        Id = id;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public SoundId Id { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<short> Samples => _samples;

    public int SampleCount => _samples.Length;

    public float DurationSeconds => _samples.Length / (float)SampleRate;

    /// <summary>The samples as little-endian bytes, the layout audio APIs take for 16-bit PCM. A new array each call.</summary>
    public byte[] ToPcm16LittleEndian()
    {
        var bytes = new byte[_samples.Length * 2];
        for (int i = 0; i < _samples.Length; i++)
        {
            short s = _samples[i];
            bytes[2 * i] = (byte)(s & 0xFF);
            bytes[(2 * i) + 1] = (byte)((s >> 8) & 0xFF);
        }

        return bytes;
    }
}
