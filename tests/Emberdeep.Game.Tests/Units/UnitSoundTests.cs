/*
 * Checks which clips a UnitSound sends to the audio output and where they are played. The tests
 * register a recording output as a runtime service, then either damage a fighter through its unit
 * or call PlayDamage directly, and read the recorded clips. Without that service, or without
 * clips, nothing may be played.
 */
using System.Numerics;
using Emberdeep.Engine.Audio;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

public sealed class UnitSoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case inherits another's service or
    /// fighter.
    /// </summary>
    private readonly CombatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(3, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 0)]
    [InlineData(3, false, 0)]
    public void A_hit_and_a_death_each_play_one_of_their_clips_at_the_unit(int clips, bool withAudio, int playsEach)
    {
        var audio = new RecordingAudio();
        if (withAudio)
        {
            _fx.Runtime.SetService<IAudioOutput>(audio);
        }

        var unit = _fx.Fighter(new Vector3(2f, 0f, 5f));
        var sound = unit.Owner.AddComponent<UnitSound>();
        // The slice takes the first clips entries, and zero gives an empty array. The damage and
        // death lists share no clip, so the checks below can tell them apart.
        sound.DamageSounds = new[] { SoundId.HitPhysical, SoundId.HitFire, SoundId.Crit }[..clips];
        sound.DeathSounds = new[] { SoundId.DeathLarge, SoundId.DeathSmall, SoundId.Door }[..clips];
        unit.Sound = sound;
        _fx.Host.Step();

        unit.TakeDamage(10f, DamageType.Physical);
        unit.TakeDamage(1000f, DamageType.Physical);

        // Two hits, the second one deadly.
        Assert.True(unit.Dead);
        // The deadly hit plays a damage clip as well as a death clip, which makes three plays:
        // damage, damage, death.
        Assert.Equal(playsEach * 3, audio.Played.Count);
        Assert.All(audio.Played, p => Assert.Equal(new Vector3(2f, 0f, 5f), p.At));
        if (playsEach > 0)
        {
            Assert.Contains(audio.Played[0].Sound, sound.DamageSounds);
            Assert.Contains(audio.Played[^1].Sound, sound.DeathSounds);
        }
    }

    [Fact]
    public void Over_many_hits_every_clip_is_heard()
    {
        var audio = new RecordingAudio();
        _fx.Runtime.SetService<IAudioOutput>(audio);
        var sound = _fx.Fighter().Owner.AddComponent<UnitSound>();
        sound.DamageSounds = new[] { SoundId.HitPhysical, SoundId.HitFire, SoundId.Crit };

        // If each of the three clips is equally likely, 30 hits miss one of them only about once
        // in 64,000 runs.
        for (int i = 0; i < 30; i++)
        {
            sound.PlayDamage();
        }

        Assert.Equal(sound.DamageSounds.Order(), audio.Played.Select(p => p.Sound).Distinct().Order());
    }

    private sealed class RecordingAudio : IAudioOutput
    {
        public List<(SoundId Sound, Vector3 At)> Played { get; } = new();

        public AudioSettings Settings { get; } = new();

        public bool IsSilent => false;

        public void SetListener(Vector3 position, Vector3 right)
        {
        }

        /// <summary>
        /// Records the origin, so a clip played without a position would fail the check against the
        /// fighter's place at (2, 0, 5).
        /// </summary>
        public void Play(SoundId sound, float volume = 1f, float pan = 0f, float pitch = 0f, float delay = 0f) => Played.Add((sound, Vector3.Zero));

        public void PlayAt(SoundId sound, Vector3 position, float volume = 1f, float pitch = 0f, float delay = 0f) => Played.Add((sound, position));

        public void Update(float deltaSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
