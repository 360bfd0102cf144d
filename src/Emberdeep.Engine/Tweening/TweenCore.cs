namespace Emberdeep.Engine.Tweening;

/// <summary>What a tween does when one run through its duration ends and it has loops left.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward to the start, then forward again, and so on.</summary>
    Yoyo,
}

internal enum TweenPhase : byte
{
    /// <summary>Waiting out its delay or moving; stepped by its owner.</summary>
    Playing,

    /// <summary>Reached its end; kept only when auto-kill is off (a child of a sequence, or by request).</summary>
    Completed,

    /// <summary>Killed or finished; no callback runs again and the manager recycles it at its next step.</summary>
    Dead,
}

/// <summary>
/// The timing shared by every tween and sequence: delay, cycles and loops, callbacks, and the control
/// operations. Instances are pooled by their <see cref="TweenManager"/>; <see cref="Version"/> changes on
/// every reuse so that handles to a recycled instance go inert.
/// </summary>
internal abstract class TweenCore
{
    // Frame deltas are floats summed in doubles; without a tolerance a 0.7 s tween stepped once by 0.7 s
    // would miss its end by a rounding error and finish a frame late.
    internal const double Tolerance = 1e-6;

    internal TweenManager _manager = null!;
    internal int _version;

    /// <summary>Back in its manager's pool.</summary>
    internal bool _isPooled;

    /// <summary>Held by the manager's pending or live list; only that list may pool it.</summary>
    internal bool _isListed;
    internal TweenCore? _parent;
    internal TweenPhase _phase;
    internal bool _isPaused;
    internal bool _usesRealTime;
    internal bool _autoKill;
    internal object? _id;
    internal double _delay;
    internal double _duration;

    /// <summary>Runs through the duration, -1 for ever.</summary>
    internal int _loops;
    internal LoopType _loopType;
    internal Ease _ease;
    internal EaseCurve? _curve;
    internal Action? _startCallback;
    internal Action? _updateCallback;
    internal Action? _completeCallback;

    /// <summary>The tween's values have been read or written at least once (its start value is known).</summary>
    protected bool HasCaptured;

    private double _delayElapsed;
    private bool _isRunning;
    private int _cycle;
    private double _cyclePosition;
    private int _lastCycleOverride;
    private bool _hasAdvanced;

    // Only the root of a tree uses these: the stamp changes whenever a control operation or a kill
    // interrupts a step, so code unwinding from a callback knows to stop; requests made from inside a
    // callback wait until the step that raised it has unwound.
    private int _stamp;
    private int _busy;
    private Request _requests;

    [Flags]
    private enum Request : byte
    {
        None = 0,
        Complete = 1,
        Kill = 2,
        Restart = 4,
        Rewind = 8,
    }

    internal TweenCore Root
    {
        get
        {
            TweenCore t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Seconds played since the (re)start, delay included.</summary>
    internal double Elapsed => _delayElapsed + (_cycle * _duration) + _cyclePosition;

    /// <summary>Delay plus every loop; infinite when looping for ever.</summary>
    internal double Length => EffectiveLoops < 0 ? double.PositiveInfinity : _delay + (_duration * EffectiveLoops);

    /// <summary>True once the tween has been stepped, completed or placed; a sequence only accepts fresh tweens.</summary>
    internal bool HasAdvanced => _hasAdvanced;

    // A tween without duration cannot cycle: looping it would spin for ever within one step.
    private int EffectiveLoops => _duration <= 0 ? 1 : _loops;

    /// <summary>Puts a rented instance into its just-created state.</summary>
    internal void Initialize(TweenManager manager, double duration)
    {
        _manager = manager;
        _isPooled = false;
        _parent = null;
        _phase = TweenPhase.Playing;
        _isPaused = false;
        _usesRealTime = false;
        _autoKill = true;
        _id = null;
        _delay = 0;
        _duration = duration;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.Linear;
        _curve = null;
        _startCallback = null;
        _updateCallback = null;
        _completeCallback = null;
        HasCaptured = false;
        _delayElapsed = 0;
        _isRunning = false;
        _cycle = 0;
        _cyclePosition = 0;
        _lastCycleOverride = int.MaxValue;
        _hasAdvanced = false;
        _stamp = 0;
        _busy = 0;
        _requests = Request.None;
    }

    /// <summary>Drops every reference the tween holds so a pooled instance keeps nothing alive. Harmless twice.</summary>
    internal virtual void Release()
    {
        _version++;
        _parent = null;
        _id = null;
        _curve = null;
        _startCallback = null;
        _updateCallback = null;
        _completeCallback = null;
        _phase = TweenPhase.Dead;
    }

    // ---- control operations on a root (a tween that is not inside a sequence) ----

    /// <summary>One frame: moves the tween on by <paramref name="dt"/> seconds.</summary>
    internal void Step(double dt) => RunGuarded(Request.None, dt);

    internal void Complete()
    {
        if (_phase != TweenPhase.Playing)
        {
            return;
        }

        RunGuarded(Request.Complete, 0);
    }

    internal void Kill(bool complete)
    {
        if (_phase == TweenPhase.Dead)
        {
            return;
        }

        if (complete && _phase == TweenPhase.Playing)
        {
            RunGuarded(Request.Complete | Request.Kill, 0);
        }
        else
        {
            // A plain kill needs no deferral: it only stops things, and the step it may interrupt checks
            // the stamp after every callback.
            MarkDead();
        }
    }

    internal void Restart()
    {
        if (_phase != TweenPhase.Dead)
        {
            RunGuarded(Request.Restart, 0);
        }
    }

    internal void Rewind()
    {
        if (_phase != TweenPhase.Dead)
        {
            RunGuarded(Request.Rewind, 0);
        }
    }

    internal void MarkDead()
    {
        if (_phase == TweenPhase.Dead)
        {
            return;
        }

        _phase = TweenPhase.Dead;
        _stamp++;
        OnKilled();
    }

    /// <summary>Children follow their sequence into death so their handles go inert with it.</summary>
    protected virtual void OnKilled()
    {
    }

    private void RunGuarded(Request request, double dt)
    {
        if (_busy > 0)
        {
            // Called from one of this tree's own callbacks: let the running step unwind first.
            _requests |= request;
            _stamp++;
            return;
        }

        _busy++;
        try
        {
            if (request == Request.None)
            {
                Advance(dt);
            }
            else
            {
                _requests |= request;
            }

            while (_phase != TweenPhase.Dead && _requests != Request.None)
            {
                Request pending = _requests;
                _requests = Request.None;
                if ((pending & Request.Restart) != 0)
                {
                    GoToStart();
                    _isPaused = false;
                }
                else if ((pending & Request.Rewind) != 0)
                {
                    GoToStart();
                    _isPaused = true;
                }

                if ((pending & Request.Complete) != 0)
                {
                    RunToEnd();
                }

                if ((pending & Request.Kill) != 0)
                {
                    MarkDead();
                }
            }

            if (_phase == TweenPhase.Completed && _autoKill)
            {
                MarkDead();
            }
        }
        catch (Exception e)
        {
            // A faulty callback or setter stops its own tween, never the others.
            MarkDead();
            _manager.ReportFault(e);
        }
        finally
        {
            _busy--;
        }
    }

    private void RunToEnd()
    {
        if (_phase != TweenPhase.Playing)
        {
            return;
        }

        if (EffectiveLoops < 0)
        {
            // A tween that loops for ever ends with the run it is in.
            _lastCycleOverride = _isRunning ? _cycle : 0;
        }

        Advance(double.PositiveInfinity);
    }

    private void GoToStart()
    {
        _lastCycleOverride = int.MaxValue;
        PlaceAt(0);
        _phase = TweenPhase.Playing;
        OnRewound();
    }

    /// <summary>A sequence re-arms its callbacks here.</summary>
    protected virtual void OnRewound()
    {
    }

    // ---- the timeline ----

    /// <summary>
    /// Moves forward by <paramref name="dt"/> seconds (infinity: to the end), rendering and raising
    /// callbacks on the way. Returns false when a callback interrupted the tree.
    /// </summary>
    internal bool Advance(double dt)
    {
        if (_phase != TweenPhase.Playing)
        {
            return true;
        }

        _hasAdvanced = true;
        TweenCore root = Root;
        int stamp = root._stamp;
        if (!(dt > 0))
        {
            dt = 0;
        }

        if (!_isRunning)
        {
            double wait = _delay - _delayElapsed;
            if (dt < wait - Tolerance)
            {
                _delayElapsed += dt;
                return true;
            }

            _delayElapsed = _delay;
            dt = Math.Max(0, dt - wait);
            _isRunning = true;
            _cycle = 0;
            _cyclePosition = 0;
            if (!HasCaptured)
            {
                HasCaptured = true;
                Capture();
            }

            if (!Raise(_startCallback, root, stamp))
            {
                return false;
            }
        }

        int loops = EffectiveLoops;
        while (true)
        {
            double room = _duration - _cyclePosition;
            if (dt < room - Tolerance)
            {
                double from = _cyclePosition;
                _cyclePosition += dt;
                if (!Render(from, _cyclePosition, _cycle) || Halted(root, stamp))
                {
                    return false;
                }

                return Raise(_updateCallback, root, stamp);
            }

            dt = Math.Max(0, dt - room);
            double start = _cyclePosition;
            _cyclePosition = _duration;
            if (!Render(start, _duration, _cycle) || Halted(root, stamp))
            {
                return false;
            }

            if ((loops >= 0 && _cycle >= loops - 1) || _cycle >= _lastCycleOverride)
            {
                _phase = TweenPhase.Completed;
                return Raise(_updateCallback, root, stamp) && Raise(_completeCallback, root, stamp);
            }

            _cycle++;
            _cyclePosition = 0;
            if (!RendersEveryCycle && dt >= _duration)
            {
                // Whole runs skipped within one step leave nothing behind; jump over them (keeping the
                // yoyo direction right) instead of rendering each.
                double whole = Math.Floor(dt / _duration);
                double left = loops < 0 ? double.MaxValue : loops - 1 - _cycle;
                double skip = Math.Min(whole, Math.Min(left, _lastCycleOverride - (double)_cycle));
                if (skip > 0)
                {
                    skip = Math.Min(skip, 1 << 30);
                    _cycle += (int)skip;
                    dt -= skip * _duration;
                }

                if (loops < 0 && _cycle > 1 << 30)
                {
                    // An endless loop only needs the parity of its run count (the yoyo direction).
                    _cycle = 2 + (_cycle & 1);
                }
            }

            if (!BeginCycle(_cycle) || Halted(root, stamp))
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Shows the state at <paramref name="elapsed"/> seconds since the start (delay included) without
    /// raising any callback. Before the start, a tween that has already touched its values shows its start.
    /// </summary>
    internal void PlaceAt(double elapsed)
    {
        if (_phase == TweenPhase.Dead)
        {
            return;
        }

        if (!(elapsed > 0) || elapsed < _delay)
        {
            _isRunning = false;
            _delayElapsed = elapsed > 0 ? elapsed : 0;
            _cycle = 0;
            _cyclePosition = 0;
            _phase = TweenPhase.Playing;
            if (HasCaptured)
            {
                RenderSilently(0, 0);
            }

            return;
        }

        double local = elapsed - _delay;
        int loops = EffectiveLoops;
        int cycle;
        double position;
        bool isDone;
        if (_duration <= 0)
        {
            cycle = 0;
            position = _duration;
            isDone = true;
        }
        else
        {
            double whole = Math.Floor(local / _duration);
            isDone = loops >= 0 && whole >= loops;
            if (isDone)
            {
                cycle = loops - 1;
                position = _duration;
            }
            else
            {
                cycle = whole > int.MaxValue - 1 ? (int)(whole % 2) : (int)whole;
                position = local - (whole * _duration);
            }
        }

        if (!HasCaptured)
        {
            HasCaptured = true;
            Capture();
        }

        _hasAdvanced = true;
        _isRunning = true;
        _delayElapsed = _delay;
        _cycle = cycle;
        _cyclePosition = position;
        RenderSilently(position, cycle);
        _phase = isDone ? TweenPhase.Completed : TweenPhase.Playing;
    }

    /// <summary>Reads whatever the tween starts from (a "to" tween's current value), once, when it starts.</summary>
    protected virtual void Capture()
    {
    }

    /// <summary>
    /// Moves the visible state from <paramref name="from"/> to <paramref name="to"/> within one run.
    /// Returns false when a callback interrupted the tree.
    /// </summary>
    protected abstract bool Render(double from, double to, int cycle);

    /// <summary>Shows the state at a position within one run, raising nothing.</summary>
    protected abstract void RenderSilently(double position, int cycle);

    /// <summary>Whether each run has effects of its own (a sequence's callbacks), so none may be skipped.</summary>
    protected virtual bool RendersEveryCycle => false;

    /// <summary>A new run begins after the first; a sequence resets its timeline here.</summary>
    protected virtual bool BeginCycle(int cycle) => true;

    /// <summary>Progress within a run as shown, after the yoyo direction is applied.</summary>
    protected double Progress(double position, int cycle)
    {
        double p = _duration <= 0 ? 1 : position / _duration;
        p = p < 0 ? 0 : p > 1 ? 1 : p;
        return _loopType == LoopType.Yoyo && (cycle & 1) == 1 ? 1 - p : p;
    }

    protected bool IsBackward(int cycle) => _loopType == LoopType.Yoyo && (cycle & 1) == 1;

    protected float Eased(double progress)
    {
        float p = (float)progress;
        if (_curve is not null)
        {
            return _curve.Evaluate(p);
        }

        return Easing.Evaluate(_ease, p);
    }

    protected static int StampOf(TweenCore root) => root._stamp;

    protected static bool Halted(TweenCore root, int stamp) => root._stamp != stamp || root._phase == TweenPhase.Dead;

    protected static bool Raise(Action? callback, TweenCore root, int stamp)
    {
        if (callback is null)
        {
            return true;
        }

        callback();
        return !Halted(root, stamp);
    }
}
