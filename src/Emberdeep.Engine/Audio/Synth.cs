namespace Emberdeep.Engine.Audio;

/// <summary>
/// A small additive and subtractive synthesiser that renders one effect into a float buffer. Everything
/// is computed from the recipe and a seed (its own noise generator, no shared random), so the same recipe
/// gives the same samples on every run.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 22050;

    private const double TwoPi = Math.PI * 2.0;

    // Bar-like modes: a struck wooden bar's partials are far from harmonic and die quickly.
    private static readonly float[] s_woodRatios = { 1f, 2.76f, 5.40f, 8.93f };
    private static readonly float[] s_woodGains = { 1f, 0.45f, 0.2f, 0.08f };

    // Plate-like modes with a close pair (1, 1.007) that beats slowly, which reads as "metal".
    private static readonly float[] s_metalRatios = { 1f, 1.007f, 2.41f, 3.87f, 5.52f };
    private static readonly float[] s_metalGains = { 1f, 0.6f, 0.45f, 0.25f, 0.12f };
    private static readonly float[] s_metalDecays = { 1f, 1f, 0.7f, 0.5f, 0.35f };

    private readonly float[] _buffer;
    private uint _noise;

    public Synth(float seconds, uint seed)
    {
        _buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];
        _noise = seed | 1u;
    }

    public enum Wave
    {
        Sine,
        Triangle,

        /// <summary>The first odd harmonics only: hollow and buzzy without harshness.</summary>
        SoftSquare,
    }

    /// <summary>A uniform number in [−1, 1) from the synth's own generator.</summary>
    public float NextNoise()
    {
        // xorshift32
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x / 2147483648f) - 1f;
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public float NextUnit() => (NextNoise() + 1f) * 0.5f;

    /// <summary>A decaying sine with a soft attack; <paramref name="glide"/> bends the pitch exponentially per second.</summary>
    public void Partial(float at, float frequency, float amplitude, float decay, float attack = 0.004f, float glide = 0f)
    {
        int start = Index(at);
        double phase = 0;
        for (int i = start; i < _buffer.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float envelope = amplitude * AttackCurve(t, attack) * MathF.Exp(-t / decay);
            if (t > attack && envelope < 1e-5f)
            {
                break;
            }

            double f = glide == 0f ? frequency : frequency * Math.Exp(glide * t);
            phase += TwoPi * f / SampleRate;
            _buffer[i] += envelope * (float)Math.Sin(phase);
        }
    }

    /// <summary>A knock on wood: a few inharmonic modes, the higher ones dying faster.</summary>
    public void Wood(float at, float fundamental, float amplitude, float decay)
    {
        for (int k = 0; k < s_woodRatios.Length; k++)
        {
            float f = fundamental * s_woodRatios[k];
            if (f < SampleRate * 0.45f)
            {
                Partial(at, f, amplitude * s_woodGains[k], decay / (1f + (0.8f * k)), 0.002f);
            }
        }
    }

    /// <summary>A struck piece of metal: slower modes with a slow beat between the first two.</summary>
    public void Metal(float at, float fundamental, float amplitude, float decay)
    {
        for (int k = 0; k < s_metalRatios.Length; k++)
        {
            float f = fundamental * s_metalRatios[k];
            if (f < SampleRate * 0.45f)
            {
                Partial(at, f, amplitude * s_metalGains[k], decay * s_metalDecays[k], 0.003f);
            }
        }
    }

    /// <summary>A glassy chime: a nearly pure tone with two faint overtones.</summary>
    public void Chime(float at, float frequency, float amplitude, float decay)
    {
        Partial(at, frequency, amplitude, decay, 0.003f);
        Partial(at, frequency * 2f, amplitude * 0.3f, decay * 0.6f, 0.003f);
        Partial(at, frequency * 3.01f, amplitude * 0.1f, decay * 0.4f, 0.003f);
    }

    /// <summary>
    /// A held tone gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over
    /// <paramref name="duration"/>, with an attack, a release at the end and an optional low-pass.
    /// <paramref name="wobble"/> jitters the pitch by that fraction (a creak).
    /// </summary>
    public void Glide(float at, float duration, float from, float to, float amplitude, Wave wave, float attack, float release, float lowPassHz = 0f, float wobble = 0f)
    {
        int start = Index(at);
        int count = Math.Min(_buffer.Length - start, (int)(duration * SampleRate));
        double phase = 0;
        float lowPass = 0f;
        float alpha = lowPassHz > 0f ? OnePoleAlpha(lowPassHz) : 1f;
        float jitter = 0f;
        for (int n = 0; n < count; n++)
        {
            float t = n / (float)SampleRate;
            float u = t / duration;
            float envelope = amplitude * AttackCurve(t, attack) * ReleaseCurve(duration - t, release);
            double f = from * Math.Pow(to / from, u);
            if (wobble > 0f)
            {
                // Slowly wandering jitter, not white: a creak sticks and slips.
                jitter += (NextNoise() - jitter) * 0.02f;
                f *= 1f + (wobble * jitter);
            }

            phase += TwoPi * f / SampleRate;
            float sample = Shape(wave, phase) * envelope;
            lowPass += alpha * (sample - lowPass);
            _buffer[start + n] += lowPass;
        }
    }

    /// <summary>Filtered noise with an attack and an exponential decay; a band between the two cut-offs (0 = none).</summary>
    public void Noise(float at, float duration, float amplitude, float attack, float decay, float lowPassHz, float highPassHz)
    {
        int start = Index(at);
        int count = Math.Min(_buffer.Length - start, (int)(duration * SampleRate));
        float lowAlpha = lowPassHz > 0f ? OnePoleAlpha(lowPassHz) : 1f;
        float highAlpha = highPassHz > 0f ? OnePoleAlpha(highPassHz) : 0f;
        float low1 = 0f, low2 = 0f, highState = 0f;
        for (int n = 0; n < count; n++)
        {
            float t = n / (float)SampleRate;
            float white = NextNoise();
            highState += highAlpha * (white - highState);
            float band = white - highState;

            // Two poles: a gentler, rounder band than one.
            low1 += lowAlpha * (band - low1);
            low2 += lowAlpha * (low1 - low2);
            float envelope = amplitude * AttackCurve(t, attack) * MathF.Exp(-t / decay) * ReleaseCurve(duration - t, 0.01f);
            _buffer[start + n] += low2 * envelope;
        }
    }

    /// <summary>Noise through a resonant band-pass whose centre rises to a peak and falls again: air moved by a blade.</summary>
    public void Whoosh(float at, float duration, float amplitude, float fromHz, float peakHz, float toHz, float resonance)
    {
        int start = Index(at);
        int count = Math.Min(_buffer.Length - start, (int)(duration * SampleRate));
        float low = 0f, band = 0f;
        float damping = 1f / resonance;
        for (int n = 0; n < count; n++)
        {
            float u = n / (float)count;
            float centre = u < 0.4f ? Lerp(fromHz, peakHz, u / 0.4f) : Lerp(peakHz, toHz, (u - 0.4f) / 0.6f);
            float f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);

            // State-variable filter, band output.
            float input = NextNoise();
            low += f * band;
            float high = input - low - (damping * band);
            band += f * high;
            float envelope = amplitude * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            _buffer[start + n] += band * envelope;
        }
    }

    /// <summary>Short clicks of filtered noise at seeded random moments: embers popping.</summary>
    public void Crackle(float at, float duration, float amplitude, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float when = at + (NextUnit() * duration * 0.9f);
            float gain = amplitude * (0.4f + (0.6f * NextUnit()));
            Noise(when, 0.012f, gain, 0.0005f, 0.003f, 5000f, 700f);
        }
    }

    /// <summary>Noise switched on and off in short seeded bursts: an electric arc.</summary>
    public void Arc(float at, float duration, float amplitude, float lowPassHz, float highPassHz)
    {
        float t = at;
        float end = at + duration;
        while (t < end)
        {
            float on = 0.006f + (0.02f * NextUnit());
            float off = 0.004f + (0.02f * NextUnit());
            float fade = 1f - ((t - at) / duration);
            Noise(t, on, amplitude * fade, 0.0008f, on, lowPassHz, highPassHz);
            t += on + off;
        }
    }

    /// <summary>
    /// Finishes the effect: removes any offset, softens the top end, fades the edges so nothing clicks,
    /// and scales the loudest sample to <paramref name="peak"/> of full scale (so no effect ever clips).
    /// </summary>
    public short[] Render(float peak)
    {
        float[] b = _buffer;
        float dcIn = 0f, dcOut = 0f, soft = 0f;
        float softAlpha = OnePoleAlpha(7500f);
        for (int i = 0; i < b.Length; i++)
        {
            float x = b[i];
            dcOut = x - dcIn + (0.995f * dcOut);
            dcIn = x;
            soft += softAlpha * (dcOut - soft);
            b[i] = soft;
        }

        int fadeIn = Math.Min(b.Length, SampleRate / 1000);
        for (int i = 0; i < fadeIn; i++)
        {
            b[i] *= i / (float)fadeIn;
        }

        int fadeOut = Math.Min(b.Length, SampleRate / 100);
        for (int i = 0; i < fadeOut; i++)
        {
            b[b.Length - 1 - i] *= i / (float)fadeOut;
        }

        float max = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(b[i]));
        }

        float scale = max > 0f ? peak * 32767f / max : 0f;
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(b[i] * scale), -32767f, 32767f);
        }

        return pcm;
    }

    private static float Shape(Wave wave, double phase) => wave switch
    {
        Wave.Triangle => Triangle(phase),
        Wave.SoftSquare => (float)(Math.Sin(phase) + (0.2 * Math.Sin(3 * phase)) + (0.06 * Math.Sin(5 * phase))),
        _ => (float)Math.Sin(phase),
    };

    private static float Triangle(double phase)
    {
        double u = (phase / TwoPi) - Math.Floor(phase / TwoPi);
        return (float)(u < 0.5 ? (4 * u) - 1 : 3 - (4 * u));
    }

    private static float AttackCurve(float t, float attack) => attack <= 0f || t >= attack ? 1f : MathF.Sin(0.5f * MathF.PI * t / attack);

    private static float ReleaseCurve(float remaining, float release) => release <= 0f || remaining >= release ? 1f : MathF.Max(0f, remaining / release);

    private static float OnePoleAlpha(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);

    private static float Lerp(float a, float b, float u) => a + ((b - a) * u);

    private int Index(float at) => Math.Clamp((int)(at * SampleRate), 0, _buffer.Length - 1);
}
