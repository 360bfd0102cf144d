namespace Emberdeep.Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens and callbacks that plays as one tween. Build it in the
/// frame it is made; once it has started playing it cannot change. Tweens placed in it must be fresh
/// (never stepped), not in another sequence and not loop for ever; they then belong to the sequence and
/// are recycled with it. Playing forward, callbacks and the tweens' own callbacks run once each, in
/// timeline order, however long a frame is; playing backward (a yoyo loop) runs none of them. Converts
/// to <see cref="Tween"/> for nesting or for storing with other tweens.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    public bool IsComplete => _tween.IsComplete;

    public float Elapsed => _tween.Elapsed;

    /// <summary>The end of the last tween, interval or callback on the timeline, in seconds.</summary>
    public float Duration => _tween.Duration;

    private SequenceCore Building
    {
        get
        {
            if (_tween.Live is not SequenceCore core)
            {
                throw new InvalidOperationException("The sequence has finished or been killed.");
            }

            if (core.HasAdvanced)
            {
                throw new InvalidOperationException("A sequence cannot change once it has started playing.");
            }

            return core;
        }
    }

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public Tween AsTween() => _tween;

    /// <summary>Places a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        SequenceCore core = Building;
        core.Add(core._duration, Adopt(core, tween), null, isJoin: false);
        return this;
    }

    /// <summary>Places a tween to start together with the one appended, joined or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        SequenceCore core = Building;
        core.Add(0, Adopt(core, tween), null, isJoin: true);
        return this;
    }

    /// <summary>Places a tween at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time, nameof(time));
        SequenceCore core = Building;
        core.Add(time, Adopt(core, tween), null, isJoin: false);
        return this;
    }

    /// <summary>Extends the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        Building.AddInterval(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SequenceCore core = Building;
        core.Add(core._duration, null, callback, isJoin: false);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        CheckTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(callback);
        Building.Add(time, null, callback, isJoin: false);
        return this;
    }

    /// <inheritdoc cref="Tween.SetDelay"/>
    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    /// <inheritdoc cref="Tween.SetLoops"/>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _tween.SetLoops(loops, type);
        return this;
    }

    /// <inheritdoc cref="Tween.UseRealTime"/>
    public Sequence UseRealTime(bool useRealTime = true)
    {
        _tween.UseRealTime(useRealTime);
        return this;
    }

    /// <inheritdoc cref="Tween.SetId"/>
    public Sequence SetId(object? id)
    {
        _tween.SetId(id);
        return this;
    }

    /// <inheritdoc cref="Tween.SetAutoKill"/>
    public Sequence SetAutoKill(bool autoKill)
    {
        _tween.SetAutoKill(autoKill);
        return this;
    }

    /// <inheritdoc cref="Tween.OnStart"/>
    public Sequence OnStart(Action? callback)
    {
        _tween.OnStart(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.OnUpdate"/>
    public Sequence OnUpdate(Action? callback)
    {
        _tween.OnUpdate(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.OnComplete"/>
    public Sequence OnComplete(Action? callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete() => _tween.Complete();

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <inheritdoc cref="Tween.Restart"/>
    public void Restart() => _tween.Restart();

    /// <inheritdoc cref="Tween.Rewind"/>
    public void Rewind() => _tween.Rewind();

    /// <inheritdoc cref="Tween.Pause"/>
    public void Pause() => _tween.Pause();

    /// <inheritdoc cref="Tween.Play"/>
    public void Play() => _tween.Play();

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    private static TweenCore Adopt(SequenceCore sequence, Tween tween)
    {
        if (tween.Live is not { } child)
        {
            throw new ArgumentException("The tween has finished or been killed.", nameof(tween));
        }

        if (!ReferenceEquals(child._manager, sequence._manager))
        {
            throw new ArgumentException("The tween belongs to another runtime's tween manager.", nameof(tween));
        }

        if (sequence.Contains(child))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        if (child._parent is not null)
        {
            throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        }

        if (child.HasAdvanced)
        {
            throw new ArgumentException("The tween has already started playing on its own.", nameof(tween));
        }

        if (double.IsPositiveInfinity(child.Length))
        {
            throw new ArgumentException("A tween that loops for ever has no end to place on a timeline.", nameof(tween));
        }

        return child;
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(name, seconds, "A time on a sequence is a finite number of seconds, 0 or more.");
        }
    }
}
