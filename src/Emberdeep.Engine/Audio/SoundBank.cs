/*
 * Renders the game's sound effects up front and hands them out by id. The constructor walks the
 * ids from 0, has Build synthesise each one, and stores the clip at the index equal to its id, so
 * a lookup is a single array read. Each recipe creates its own Synth, mixes layers into that
 * synth's buffer and finishes with one Render call. Count also serves code outside the bank:
 * AudioOutput sizes its per-sound counters and checks requested ids with it.
 */
namespace Emberdeep.Engine.Audio;

/// <summary>
/// Every effect of the game, synthesised once when the bank is made (a few milliseconds) as 16-bit mono
/// PCM at <see cref="SampleRate"/>. The effects share one character: soft but quick attacks, struck wood
/// for impacts, struck metal and glass for rewards, and a rounded top end. Generation is deterministic:
/// two banks hold identical samples. Immutable after construction, so it may be shared between threads.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// The rate the synth computes at; each clip is labelled with it, and a different label would
    /// shift pitch and duration on playback.
    /// </summary>
    public const int SampleRate = Synth.SampleRate;

    private readonly SoundClip[] _clips;

    public SoundBank()
    {
        int count = Count;
        _clips = new SoundClip[count];
        // Builds every id, so an enum member without a recipe makes the constructor throw instead
        // of failing when that sound is first played.
        for (int i = 0; i < count; i++)
        {
            var id = (SoundId)i;
            _clips[i] = new SoundClip(id, Build(id), SampleRate);
        }
    }

    /// <summary>How many effects there are; ids run from 0 to this minus one.</summary>
    public static int Count { get; } = Enum.GetValues<SoundId>().Length;

    /// <summary>The clip of an effect; throws for an id outside the enumeration.</summary>
    public SoundClip this[SoundId id]
    {
        get
        {
            // As unsigned, a negative id becomes a huge number, so one comparison covers both
            // ends.
            if ((uint)id >= (uint)_clips.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(id), id, "No such sound.");
            }

            return _clips[(int)id];
        }
    }

    /// <summary>
    /// Reads a sound name as content writes it ("HitFire", case-insensitive). Numbers and comma lists are
    /// refused, so a stray "3" in a data file is an error rather than whichever sound has that value.
    /// </summary>
    public static bool TryParse(string? name, out SoundId id)
    {
        // The default is also the value of Swing, so only the return value tells success from
        // failure.
        id = default;
        // Enum.TryParse accepts digits and signs, and combines comma lists bit by bit:
        // "HitPhysical,HitFire" is 1 | 2 = 3, which would pass as HitFrost. The letter test also
        // refuses leading spaces.
        if (string.IsNullOrWhiteSpace(name) || !char.IsLetter(name[0]) || name.Contains(','))
        {
            return false;
        }

        return Enum.TryParse(name, ignoreCase: true, out id) && Enum.IsDefined(id);
    }

    /// <summary>
    /// Layers add up in the synth's buffer and anything past its length is cut off, so the seconds
    /// given to Synth bound the effect. Render rescales the mix, so layer amplitudes matter only
    /// relative to each other and its argument sets the loudness. The seed follows the numeric id:
    /// inserting an enum member before others alters their noise.
    /// </summary>
    private static short[] Build(SoundId id)
    {
        // Each effect has its own noise seed so changing one recipe never changes another.
        uint seed = 0x9E3779B9u ^ ((uint)(id + 1) * 0x85EBCA6Bu);
        switch (id)
        {
            case SoundId.Swing:
            {
                var s = new Synth(0.26f, seed);
                // The filter centre climbs from 300 to 1600 Hz over the first 40% of the time,
                // then sinks to 500 Hz.
                s.Whoosh(0f, 0.26f, 1f, 300f, 1600f, 500f, 1.6f);
                return s.Render(0.55f);
            }

            case SoundId.HitPhysical:
            {
                var s = new Synth(0.3f, seed);
                s.Wood(0f, 170f, 1f, 0.09f);
                // A body an octave below the knock; the negative glide bends it from 85 to about
                // 70 Hz in the first 0.1 s.
                s.Partial(0f, 85f, 0.6f, 0.06f, 0.003f, -2f);
                s.Noise(0f, 0.06f, 0.6f, 0.001f, 0.02f, 2500f, 200f);
                return s.Render(0.85f);
            }

            case SoundId.HitFire:
            {
                var s = new Synth(0.42f, seed);
                s.Noise(0f, 0.4f, 0.5f, 0.01f, 0.12f, 1800f, 150f);
                // Draws from the same generator as the noise above, so swapping the two calls or
                // changing that noise's duration moves the pops.
                s.Crackle(0f, 0.36f, 0.6f, 14);
                s.Wood(0f, 140f, 0.5f, 0.07f);
                return s.Render(0.8f);
            }

            case SoundId.HitFrost:
            {
                var s = new Synth(0.46f, seed);
                s.Metal(0f, 1250f, 0.6f, 0.18f);
                // Modes above 0.45 of the sample rate (about 9922 Hz) are skipped: the top one
                // here, 1870 × 5.52 ≈ 10322 Hz, is left out.
                s.Metal(0.015f, 1870f, 0.35f, 0.12f);
                s.Noise(0f, 0.08f, 0.4f, 0.001f, 0.03f, 6000f, 2500f);
                s.Wood(0f, 200f, 0.4f, 0.05f);
                return s.Render(0.75f);
            }

            case SoundId.HitLightning:
            {
                var s = new Synth(0.36f, seed);
                s.Arc(0f, 0.3f, 0.7f, 5000f, 1200f);
                s.Glide(0f, 0.28f, 180f, 90f, 0.35f, Synth.Wave.SoftSquare, 0.003f, 0.1f, 2000f);
                s.Wood(0f, 190f, 0.35f, 0.05f);
                return s.Render(0.75f);
            }

            case SoundId.HitPoison:
            {
                var s = new Synth(0.42f, seed);
                s.Wood(0f, 150f, 0.5f, 0.05f);
                s.Noise(0f, 0.22f, 0.3f, 0.005f, 0.08f, 900f, 100f);
                for (int k = 0; k < 5; k++)
                {
                    // Each blip draws its time first and its pitch second. The last starts before
                    // 0.28 s and lasts 0.06 s, so it ends inside the 0.42 s buffer.
                    float when = 0.02f + (k * 0.06f) + (0.02f * s.NextUnit());
                    float pitch = 450f + (250f * s.NextUnit());
                    s.Glide(when, 0.06f, pitch, pitch * 1.8f, 0.4f, Synth.Wave.Sine, 0.004f, 0.03f);
                }

                return s.Render(0.75f);
            }

            case SoundId.Crit:
            {
                var s = new Synth(0.52f, seed);
                s.Wood(0f, 160f, 1f, 0.1f);
                // Struck 5 ms after the wood, so the knock leads and the ring follows.
                s.Metal(0.005f, 880f, 0.7f, 0.25f);
                s.Noise(0f, 0.05f, 0.5f, 0.001f, 0.02f, 4000f, 300f);
                return s.Render(0.9f);
            }

            case SoundId.DeathSmall:
            {
                var s = new Synth(0.46f, seed);
                s.Glide(0f, 0.42f, 420f, 130f, 0.7f, Synth.Wave.Triangle, 0.005f, 0.15f, 2500f);
                s.Noise(0f, 0.15f, 0.3f, 0.002f, 0.05f, 1200f, 100f);
                s.Wood(0f, 120f, 0.4f, 0.08f);
                return s.Render(0.75f);
            }

            case SoundId.DeathLarge:
            {
                var s = new Synth(0.95f, seed);
                // A partial has no duration, only a decay: this one is still at about 7% when the
                // buffer ends, and the fade-out in Render keeps that cut from clicking.
                s.Partial(0f, 62f, 1f, 0.35f, 0.006f, -0.6f);
                s.Glide(0f, 0.85f, 220f, 55f, 0.6f, Synth.Wave.SoftSquare, 0.01f, 0.3f, 900f);
                s.Noise(0f, 0.85f, 0.4f, 0.01f, 0.3f, 600f, 40f);
                s.Wood(0f, 90f, 0.5f, 0.15f);
                return s.Render(0.9f);
            }

            case SoundId.Coin:
            {
                var s = new Synth(0.4f, seed);
                s.Metal(0f, 1568f, 0.6f, 0.12f);
                // The second, higher strike comes while the first still rings, so the two overlap.
                s.Metal(0.07f, 2093f, 0.7f, 0.2f);
                return s.Render(0.6f);
            }

            case SoundId.Gem:
            {
                var s = new Synth(0.62f, seed);
                s.Chime(0f, 1319f, 0.5f, 0.25f);
                s.Chime(0.06f, 1661f, 0.5f, 0.25f);
                s.Chime(0.12f, 1976f, 0.6f, 0.35f);
                return s.Render(0.6f);
            }

            case SoundId.Potion:
            {
                var s = new Synth(0.56f, seed);
                for (int k = 0; k < 3; k++)
                {
                    // Three gulps at 0, 0.14 and 0.28 s, each rising an octave. The last ends at
                    // 0.37 s, before the chime at 0.42 s.
                    s.Glide(k * 0.14f, 0.09f, 260f, 520f, 0.6f, Synth.Wave.Sine, 0.006f, 0.04f);
                    s.Noise(k * 0.14f, 0.05f, 0.15f, 0.003f, 0.02f, 700f, 80f);
                }

                s.Chime(0.42f, 1047f, 0.25f, 0.1f);
                return s.Render(0.65f);
            }

            case SoundId.LevelUp:
            {
                var s = new Synth(1.3f, seed);
                float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
                for (int k = 0; k < notes.Length; k++)
                {
                    s.Metal(k * 0.09f, notes[k], 0.5f, 0.5f + (0.07f * k));
                    s.Chime(k * 0.09f, notes[k], 0.4f, 0.6f);
                }

                // Starts together with the fourth note, at 3 × 0.09 s.
                s.Noise(0.27f, 0.6f, 0.08f, 0.05f, 0.4f, 9000f, 5000f);
                return s.Render(0.8f);
            }

            case SoundId.Door:
            {
                var s = new Synth(0.8f, seed);
                // The final 0.25 lets the pitch wander by up to a quarter, which makes the creak.
                // It ends at 0.48 s, just ahead of the thud at 0.5 s.
                s.Glide(0f, 0.48f, 95f, 140f, 0.5f, Synth.Wave.Triangle, 0.03f, 0.08f, 1200f, 0.25f);
                s.Wood(0.5f, 110f, 1f, 0.12f);
                s.Noise(0.5f, 0.08f, 0.4f, 0.001f, 0.03f, 1500f, 60f);
                return s.Render(0.8f);
            }

            case SoundId.Shrine:
            {
                var s = new Synth(1.5f, seed);
                float[] chord = { 220f, 330f, 440f, 554.37f };
                for (int k = 0; k < chord.Length; k++)
                {
                    float gain = 0.4f - (0.05f * k);

                    // A detuned twin per note: a slow chorus that makes the chord glow.
                    s.Partial(0f, chord[k], gain, 0.9f, 0.04f);
                    // The offset is in Hz, not a ratio, so each pair beats at the same rate, once
                    // in about 1.4 s, nearly the length of the clip.
                    s.Partial(0f, chord[k] + 0.7f, gain * 0.7f, 0.9f, 0.04f);
                }

                s.Chime(0.05f, 880f, 0.3f, 0.6f);
                s.Chime(0.2f, 1320f, 0.2f, 0.5f);
                return s.Render(0.7f);
            }

            case SoundId.UiClick:
            {
                var s = new Synth(0.06f, seed);
                s.Wood(0f, 1800f, 1f, 0.012f);
                s.Noise(0f, 0.01f, 0.3f, 0.0005f, 0.003f, 6000f, 1500f);
                return s.Render(0.5f);
            }

            case SoundId.Denied:
            {
                var s = new Synth(0.34f, seed);
                s.Glide(0f, 0.12f, 220f, 210f, 0.5f, Synth.Wave.SoftSquare, 0.005f, 0.04f, 1500f);
                s.Wood(0f, 180f, 0.3f, 0.03f);
                // The second buzz starts 0.02 s after the first ends and sits lower, so the pair
                // reads as a falling figure.
                s.Glide(0.14f, 0.17f, 165f, 155f, 0.5f, Synth.Wave.SoftSquare, 0.005f, 0.07f, 1500f);
                s.Wood(0.14f, 135f, 0.3f, 0.04f);
                return s.Render(0.65f);
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(id), id, "No recipe for this sound.");
        }
    }
}
