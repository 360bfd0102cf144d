using System.Numerics;
using Emberdeep.Engine.Time;

namespace Emberdeep.Engine.Tweening;

/// <summary>
/// Makes and steps the tweens of one runtime. Reach it as <c>runtime.Service&lt;TweenManager&gt;()</c>, which registers
/// it as a frame system of its runtime on first use; it then steps every tween once per frame, after
/// LateUpdate, by the frame's game delta time or, for tweens on real time, its unscaled delta time.
/// A tween made during a frame (before the tween step) takes its first step in that frame's tween step;
/// one made from inside a tween callback takes it in the next frame. Nothing is read or written before a
/// tween's first step. Stepping allocates nothing: tweens and sequences are pooled and reused.
/// A callback or setter that throws stops its own tween; the fault is logged and every other tween goes on.
/// </summary>
public sealed class TweenManager : IFrameSystem, IRuntimeService
{
    private readonly List<TweenCore> _active = new();
    private readonly List<TweenCore> _pending = new();
    private readonly Dictionary<Type, Stack<TweenCore>> _pools = new();
    private Runtime? _runtime;

    /// <summary>Tweens and sequences not yet finished or killed (a sequence counts as one).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            count += CountLive(_active);
            count += CountLive(_pending);
            return count;
        }
    }

    /// <summary>Steps the tweens in <see cref="FramePhase.AfterLateUpdate"/>; other phases do nothing.</summary>
    public void FrameStep(FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate || _runtime is null)
        {
            return;
        }

        Clock time = _runtime.Time;
        double gameDelta = time.DeltaTime;
        double realDelta = time.UnscaledDeltaTime;
        MergePending();

        // Callbacks run during the first pass may look through the list (KillAll) or make tweens (into
        // the pending list), so the list stays as it is until every tween has stepped; only then are the
        // dead ones taken out and pooled.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            TweenCore tween = _active[i];
            if (tween._parent is null && tween._phase == TweenPhase.Playing && !tween._isPaused)
            {
                tween.Step(tween._usesRealTime ? realDelta : gameDelta);
            }
        }

        int write = 0;
        for (int i = 0; i < count; i++)
        {
            TweenCore tween = _active[i];
            if (tween._parent is not null)
            {
                // Paused before its first step and then placed in a sequence: the sequence steps it now.
                tween._isListed = false;
                continue;
            }

            if (tween._phase == TweenPhase.Dead)
            {
                tween._isListed = false;
                Recycle(tween);
            }
            else
            {
                _active[write++] = tween;
            }
        }

        _active.RemoveRange(write, count - write);
    }

    // ---- floats, vectors and colours on a target, through static accessors (nothing captured) ----

    /// <summary>
    /// Tweens a value of <paramref name="target"/> from what <paramref name="getter"/> reads at the start
    /// (after any delay) to <paramref name="end"/>. Pass static lambdas and nothing is allocated beyond the
    /// pooled tween. The tween is tagged with the target for <see cref="KillAll"/>.
    /// </summary>
    public Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class
        => OnTarget<TTarget, float, FloatLerp>(target, getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Vector2, Vector2Lerp>(target, getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Vector3, Vector3Lerp>(target, getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public Tween To<TTarget>(TTarget target, Func<TTarget, Rgba> getter, Action<TTarget, Rgba> setter, Rgba end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Rgba, RgbaLerp>(target, getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <summary>Tweens a value of <paramref name="target"/> from <paramref name="start"/> to <paramref name="end"/>; tagged with the target.</summary>
    public Tween FromTo<TTarget>(TTarget target, Action<TTarget, float> setter, float start, float end, float duration)
        where TTarget : class
        => OnTarget<TTarget, float, FloatLerp>(target, null, setter, start, end, duration);

    /// <inheritdoc cref="FromTo{TTarget}(TTarget, Action{TTarget, float}, float, float, float)"/>
    public Tween FromTo<TTarget>(TTarget target, Action<TTarget, Vector2> setter, Vector2 start, Vector2 end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Vector2, Vector2Lerp>(target, null, setter, start, end, duration);

    /// <inheritdoc cref="FromTo{TTarget}(TTarget, Action{TTarget, float}, float, float, float)"/>
    public Tween FromTo<TTarget>(TTarget target, Action<TTarget, Vector3> setter, Vector3 start, Vector3 end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Vector3, Vector3Lerp>(target, null, setter, start, end, duration);

    /// <inheritdoc cref="FromTo{TTarget}(TTarget, Action{TTarget, float}, float, float, float)"/>
    public Tween FromTo<TTarget>(TTarget target, Action<TTarget, Rgba> setter, Rgba start, Rgba end, float duration)
        where TTarget : class
        => OnTarget<TTarget, Rgba, RgbaLerp>(target, null, setter, start, end, duration);

    // ---- the same through caller-made delegates ----

    /// <summary>Tweens from what <paramref name="getter"/> reads at the start (after any delay) to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => OnDelegates<float, FloatLerp>(getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => OnDelegates<Vector2, Vector2Lerp>(getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => OnDelegates<Vector3, Vector3Lerp>(getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration)
        => OnDelegates<Rgba, RgbaLerp>(getter ?? throw new ArgumentNullException(nameof(getter)), setter, default, end, duration);

    public Tween FromTo(Action<float> setter, float start, float end, float duration)
        => OnDelegates<float, FloatLerp>(null, setter, start, end, duration);

    public Tween FromTo(Action<Vector2> setter, Vector2 start, Vector2 end, float duration)
        => OnDelegates<Vector2, Vector2Lerp>(null, setter, start, end, duration);

    public Tween FromTo(Action<Vector3> setter, Vector3 start, Vector3 end, float duration)
        => OnDelegates<Vector3, Vector3Lerp>(null, setter, start, end, duration);

    public Tween FromTo(Action<Rgba> setter, Rgba start, Rgba end, float duration)
        => OnDelegates<Rgba, RgbaLerp>(null, setter, start, end, duration);

    // ---- numbers shown on a text ----

    /// <summary>
    /// Counts a whole number from <paramref name="start"/> to <paramref name="end"/> for a text to show.
    /// <paramref name="setter"/> runs only when the shown number changes (the rounded value, halves to
    /// even), so the text is rebuilt only then, and the last write is exactly <paramref name="end"/>.
    /// Tagged with the target.
    /// </summary>
    public Tween Counter<TTarget>(TTarget target, Action<TTarget, int> setter, int start, int end, float duration)
        where TTarget : class
        => OnTarget<TTarget, int, CounterLerp>(target, null, setter, start, end, duration);

    /// <inheritdoc cref="Counter{TTarget}(TTarget, Action{TTarget, int}, int, int, float)"/>
    public Tween Counter(Action<int> setter, int start, int end, float duration)
        => OnDelegates<int, CounterLerp>(null, setter, start, end, duration);

    // ---- timelines and timers ----

    /// <summary>An empty sequence to build on; see <see cref="Tweening.Sequence"/>.</summary>
    public Sequence Sequence()
    {
        SequenceCore core = Rent<SequenceCore>(0);
        core.ResetTimeline();
        return new Sequence(core);
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="seconds"/>, on game time unless set to real time.</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TimerTween timer = Rent<TimerTween>(CheckDuration(seconds, nameof(seconds)));
        return new Tween(timer).OnComplete(callback);
    }

    // ---- by id ----

    /// <summary>
    /// Kills every tween and sequence tagged with <paramref name="id"/> (compared by reference), first
    /// completing each when <paramref name="complete"/>. Tweens inside a sequence go with their sequence
    /// and are not looked at. Returns how many were killed.
    /// </summary>
    public int KillAll(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillIn(_active, id, complete) + KillIn(_pending, id, complete);
    }

    /// <summary>Whether any active tween or sequence is tagged with <paramref name="id"/>.</summary>
    public bool IsTweening(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return HasId(_active, id) || HasId(_pending, id);
    }

    /// <summary>Kills every tween without running its callbacks.</summary>
    public void KillAll()
    {
        KillEach(_active);
        KillEach(_pending);
    }

    void IRuntimeService.AttachTo(Runtime runtime) => Attach(runtime);

    internal void Attach(Runtime runtime)
    {
        if (ReferenceEquals(_runtime, runtime))
        {
            return;
        }

        if (_runtime is not null)
        {
            throw new InvalidOperationException("A tween manager serves one runtime.");
        }

        _runtime = runtime;
        runtime.AddFrameSystem(this);
    }

    internal void Recycle(TweenCore tween)
    {
        if (tween._isPooled)
        {
            return;
        }

        tween.Release();
        if (tween._isListed)
        {
            // A tween of a dead sequence that still sits in a list: that list pools it when it gets to it,
            // so no instance is ever handed out while a list still holds it.
            return;
        }

        tween._isPooled = true;
        Type type = tween.GetType();
        if (!_pools.TryGetValue(type, out Stack<TweenCore>? pool))
        {
            pool = new Stack<TweenCore>();
            _pools[type] = pool;
        }

        pool.Push(tween);
    }

    internal void ReportFault(Exception fault)
    {
        var log = _runtime?.Log ?? Runtime.CurrentOrNull?.Log;
        log?.Error("A tween stopped because its callback or setter failed: " + fault);
    }

    private static double CheckDuration(float duration, string name)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(name, duration, "A duration is a finite number of seconds, 0 or more.");
        }

        return duration;
    }

    private static int CountLive(List<TweenCore> list)
    {
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]._parent is null && list[i]._phase != TweenPhase.Dead)
            {
                count++;
            }
        }

        return count;
    }

    private static int KillIn(List<TweenCore> list, object id, bool complete)
    {
        int killed = 0;

        // Completing may run callbacks that make new tweens; those go to the pending list, so indexing
        // stays valid, and a new tween with this id made meanwhile is killed too when the pending list's
        // turn comes.
        for (int i = 0; i < list.Count; i++)
        {
            TweenCore tween = list[i];
            if (tween._parent is null && tween._phase != TweenPhase.Dead && ReferenceEquals(tween._id, id))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static void KillEach(List<TweenCore> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]._parent is null)
            {
                list[i].Kill(complete: false);
            }
        }
    }

    private static bool HasId(List<TweenCore> list, object id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            TweenCore tween = list[i];
            if (tween._parent is null && tween._phase != TweenPhase.Dead && ReferenceEquals(tween._id, id))
            {
                return true;
            }
        }

        return false;
    }

    private Tween OnTarget<TTarget, TValue, TLerp>(TTarget target, Func<TTarget, TValue>? getter, Action<TTarget, TValue> setter, TValue start, TValue end, float duration)
        where TTarget : class
        where TValue : struct
        where TLerp : struct, ILerp<TValue>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent<TargetTween<TTarget, TValue, TLerp>>(CheckDuration(duration, nameof(duration)));
        tween.Set(target, getter, setter, start, end);
        tween._id = target;
        return new Tween(tween);
    }

    private Tween OnDelegates<TValue, TLerp>(Func<TValue>? getter, Action<TValue> setter, TValue start, TValue end, float duration)
        where TValue : struct
        where TLerp : struct, ILerp<TValue>
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent<DelegateTween<TValue, TLerp>>(CheckDuration(duration, nameof(duration)));
        tween.Set(getter, setter, start, end);
        return new Tween(tween);
    }

    private T Rent<T>(double duration)
        where T : TweenCore, new()
    {
        EnsureAttached();
        T tween = _pools.TryGetValue(typeof(T), out Stack<TweenCore>? pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        tween.Initialize(this, duration);
        tween._isListed = true;
        _pending.Add(tween);
        return tween;
    }

    private void EnsureAttached()
    {
        if (_runtime is not null)
        {
            return;
        }

        // Put in a runtime's services some other way than through Service or SetService: adopt the current
        // runtime, but only when this is its manager, so that tweens never step on another runtime's clock.
        Runtime? current = Runtime.CurrentOrNull;
        if (current is null || !ReferenceEquals(current.FindService<TweenManager>(), this))
        {
            throw new InvalidOperationException("This tween manager belongs to no runtime; reach it through runtime.Service<TweenManager>().");
        }

        Attach(current);
    }

    private void MergePending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            TweenCore tween = _pending[i];
            if (tween._parent is not null)
            {
                tween._isListed = false;
                continue;
            }

            if (tween._phase == TweenPhase.Dead)
            {
                tween._isListed = false;
                Recycle(tween);
            }
            else
            {
                _active.Add(tween);
            }
        }

        _pending.Clear();
    }
}
