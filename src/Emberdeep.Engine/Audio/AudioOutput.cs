using System.Numerics;

namespace Emberdeep.Engine.Audio;

/// <summary>
/// The device-independent part of an <see cref="IAudioOutput"/>: volume settings, clamping, positional
/// volume and pan, a fixed-size queue of delayed sounds stepped by <see cref="Update"/> (no threads, no
/// timers), and a cap on how many copies of one sound start per frame so a dozen simultaneous hits do not
/// stack into noise. A device output only implements <see cref="StartVoice"/>. Allocation-free after
/// construction.
/// </summary>
public abstract class AudioOutput : IAudioOutput
{
    private readonly Pending[] _pending;
    private readonly int[] _startsThisFrame = new int[SoundBank.Count];
    private int _pendingCount;
    private Vector3 _listener;
    private Vector3 _listenerRight = Vector3.UnitX;

    protected AudioOutput(AudioSettings? settings = null, PositionalAudioSettings? positional = null, int delayedCapacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delayedCapacity, 1);
        Settings = settings ?? new AudioSettings();
        Positional = positional ?? new PositionalAudioSettings();
        _pending = new Pending[delayedCapacity];
    }

    public AudioSettings Settings { get; }

    public PositionalAudioSettings Positional { get; }

    public abstract bool IsSilent { get; }

    /// <summary>Copies of one sound allowed to start in one frame; further ones that frame are dropped.</summary>
    public int MaxStartsPerSoundPerFrame { get; set; } = 4;

    /// <summary>Delayed sounds waiting to start.</summary>
    public int PendingCount => _pendingCount;

    public void SetListener(Vector3 position, Vector3 right)
    {
        _listener = position;
        _listenerRight = right;
    }

    public void Play(SoundId sound, float volume = 1f, float pan = 0f, float pitch = 0f, float delay = 0f)
        => Request(new Pending(sound, volume, pan, pitch, Delay(delay), false, default));

    public void PlayAt(SoundId sound, Vector3 position, float volume = 1f, float pitch = 0f, float delay = 0f)
        => Request(new Pending(sound, volume, 0f, pitch, Delay(delay), true, position));

    public void Update(float deltaSeconds)
    {
        Array.Clear(_startsThisFrame);
        float dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds : 0f;
        int kept = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            Pending p = _pending[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                Start(p);
            }
            else
            {
                // Compacting in place keeps the queue in request order.
                _pending[kept++] = p;
            }
        }

        Array.Clear(_pending, kept, _pendingCount - kept);
        _pendingCount = kept;
    }

    /// <summary>
    /// Starts one voice now. Volume is final (0..1, settings applied), pan −1..1, pitch −1..1 octaves.
    /// Must not throw for a lost device: go silent instead.
    /// </summary>
    protected abstract void StartVoice(SoundId sound, float volume, float pan, float pitch);

    /// <summary>Releases the device, if any. Delayed sounds still waiting are dropped.</summary>
    public virtual void Dispose()
    {
        Array.Clear(_pending);
        _pendingCount = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Called when a delayed sound is dropped because the queue is full.</summary>
    protected virtual void OnDelayedSoundDropped(SoundId sound)
    {
    }

    private static float Delay(float delay) => float.IsFinite(delay) && delay > 0f ? delay : 0f;

    private void Request(in Pending request)
    {
        if ((uint)request.Sound >= (uint)SoundBank.Count)
        {
            throw new ArgumentOutOfRangeException("sound", request.Sound, "No such sound.");
        }

        if (request.Remaining <= 0f)
        {
            Start(request);
            return;
        }

        if (_pendingCount == _pending.Length)
        {
            OnDelayedSoundDropped(request.Sound);
            return;
        }

        _pending[_pendingCount++] = request;
    }

    private void Start(in Pending p)
    {
        int id = (int)p.Sound;
        if (_startsThisFrame[id] >= MaxStartsPerSoundPerFrame)
        {
            return;
        }

        float volume = Clamp01(p.Volume);
        float pan = p.Pan;
        if (p.IsPositional)
        {
            var (distanceVolume, positionalPan) = PositionalAudio.Compute(_listener, _listenerRight, p.Position, Positional);
            volume *= distanceVolume;
            pan = positionalPan;
        }

        volume *= Settings.EffectsGain;
        if (volume <= 0f)
        {
            return;
        }

        _startsThisFrame[id]++;
        StartVoice(p.Sound, volume, ClampSigned(pan), ClampSigned(p.Pitch));
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static float ClampSigned(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    private struct Pending
    {
        public SoundId Sound;
        public float Volume;
        public float Pan;
        public float Pitch;
        public float Remaining;
        public bool IsPositional;
        public Vector3 Position;

        public Pending(SoundId sound, float volume, float pan, float pitch, float remaining, bool isPositional, Vector3 position)
        {
            Sound = sound;
            Volume = volume;
            Pan = pan;
            Pitch = pitch;
            Remaining = remaining;
            IsPositional = isPositional;
            Position = position;
        }
    }
}
