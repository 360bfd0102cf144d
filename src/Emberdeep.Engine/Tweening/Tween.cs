namespace Emberdeep.Engine.Tweening;

/// <summary>
/// A handle to a running tween, made by a <see cref="TweenManager"/>. Tweens are pooled: once a tween has
/// finished (or been killed) its handle goes inert — every setter and control call on it does nothing and
/// <see cref="IsActive"/> is false — even after the pooled instance has been reused for another tween.
/// <c>default</c> is an inert handle. Setters return the handle for chaining and are meant for the moment
/// of creation; a tween placed in a sequence takes its timing and clock from the sequence, so its timing
/// setters and control calls throw.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core._version;
    }

    /// <summary>Not yet finished and not killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active, not paused, and not waiting at its end (with auto-kill off).</summary>
    public bool IsPlaying => Live is { } core && core._phase == TweenPhase.Playing && !core._isPaused;

    /// <summary>Sitting at its end, kept alive because auto-kill is off.</summary>
    public bool IsComplete => Live is { } core && core._phase == TweenPhase.Completed;

    public bool IsInSequence => Live is { _parent: not null };

    /// <summary>Seconds played since the start (or the last restart), delay included; 0 when inert.</summary>
    public float Elapsed => Live is { } core ? (float)core.Elapsed : 0f;

    /// <summary>Seconds of one run through the tween, without delay or loops; 0 when inert.</summary>
    public float Duration => Live is { } core ? (float)core._duration : 0f;

    internal TweenCore? Live => _core is not null && _core._version == _version && _core._phase != TweenPhase.Dead ? _core : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } core)
        {
            ThrowIfSequence(core);
            core._ease = ease;
            core._curve = null;
        }

        return this;
    }

    /// <summary>Eases by an authored curve over the tween's progress; see <see cref="EaseCurve"/>.</summary>
    public Tween SetEase(EaseCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } core)
        {
            ThrowIfSequence(core);
            core._curve = curve;
        }

        return this;
    }

    /// <summary>
    /// Seconds to wait before starting. Nothing is read or written during the delay: a tween to an end
    /// value starts from whatever the value is when the delay is over.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        }

        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._delay = seconds;
        }

        return this;
    }

    /// <summary>
    /// How many runs through the duration to play (1 = once), or -1 to loop until killed or completed. The
    /// delay comes once, before the first run. A tween of zero duration plays once whatever is set here.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or -1 for ever.");
        }

        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._loops = loops;
            core._loopType = type;
        }

        return this;
    }

    /// <summary>
    /// Real time keeps moving while the game is paused at time scale 0 (screens, their fades and
    /// countdowns); game time, the default, stands still then.
    /// </summary>
    public Tween UseRealTime(bool useRealTime = true)
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._usesRealTime = useRealTime;
        }

        return this;
    }

    /// <summary>
    /// Tags the tween for <see cref="TweenManager.KillAll"/>; a tween made on a target is tagged with the
    /// target already.
    /// </summary>
    public Tween SetId(object? id)
    {
        if (Live is { } core)
        {
            core._id = id;
        }

        return this;
    }

    /// <summary>
    /// On (the default), a tween is gone once it has finished. Off, it waits at its end, still active,
    /// for <see cref="Restart"/> or <see cref="Rewind"/>, until killed.
    /// </summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._autoKill = autoKill;
        }

        return this;
    }

    /// <summary>Runs when the delay is over and the tween first moves (again after each restart). Replaces an earlier one.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } core)
        {
            core._startCallback = callback;
        }

        return this;
    }

    /// <summary>Runs after every step that moved the value, including the last. Replaces an earlier one.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } core)
        {
            core._updateCallback = callback;
        }

        return this;
    }

    /// <summary>Runs once when the end is reached, by playing or by <see cref="Complete"/>; never after a plain kill. Replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } core)
        {
            core._completeCallback = callback;
        }

        return this;
    }

    /// <summary>
    /// Jumps to the end now: every callback still ahead runs once, in timeline order, and the values land
    /// exactly on their ends. A tween looping for ever ends with the run it is in. From inside the tween's
    /// own callbacks, the jump happens as soon as that callback returns.
    /// </summary>
    public void Complete()
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core.Complete();
        }
    }

    /// <summary>Stops the tween where it is; no callback of it runs again. With <paramref name="complete"/>, it first does <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core.Kill(complete);
        }
    }

    /// <summary>Shows the start again and plays from there, delay included; every callback runs again as it is reached.</summary>
    public void Restart()
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core.Restart();
        }
    }

    /// <summary>Shows the start again (for a tween that has begun) and pauses there.</summary>
    public void Rewind()
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core.Rewind();
        }
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>; control calls still work meanwhile.</summary>
    public void Pause()
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._isPaused = true;
        }
    }

    /// <summary>Lets a paused or rewound tween move again from where it is.</summary>
    public void Play()
    {
        if (Live is { } core)
        {
            ThrowIfChild(core);
            core._isPaused = false;
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    private static void ThrowIfChild(TweenCore core)
    {
        if (core._parent is not null)
        {
            throw new InvalidOperationException("This tween is part of a sequence; its timing and playback follow the sequence.");
        }
    }

    private static void ThrowIfSequence(TweenCore core)
    {
        if (core is SequenceCore)
        {
            throw new InvalidOperationException("A sequence plays its timeline straight; ease the tweens inside it instead.");
        }
    }
}
