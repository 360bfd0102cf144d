using System.Collections;

namespace Emberdeep.Engine.Scene;

/// <summary>Anything a routine can wait on by yielding it: it resumes on the first frame <see cref="IsDone"/> is true.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>
/// A routine body that wants to know when the routine running it is stopped before the body ended, so it can go
/// back to the pool it came from. The call comes once per stop, on the routine's thread, for the body the routine
/// was running and for each body it was running inline; never while the body is inside its own step (a step
/// that stops its own routine hears of it as soon as it returns), and never for a body that ended by itself or
/// failed. After the call the routine never touches the body again.
/// </summary>
public interface IRecyclableRoutineBody
{
    void OnRoutineStopped();
}

/// <summary>
/// The handle of a started routine. Routines are stepped once per frame after Update. Handles are small
/// values that stay safe to keep: once the routine has ended, its handle reads as finished and stopping it
/// does nothing, even after the engine has reused the routine's storage for another one. The default
/// handle is a routine that has already ended. Yielding a handle from another routine waits for its end (an
/// already finished one resumes the waiter on the next frame); <see cref="Wait.For(Routine)"/> does the same
/// without boxing the handle.
/// </summary>
public readonly struct Routine : IWaitCondition, IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _version;

    internal Routine(RoutineState? state, int version, Component owner)
    {
        _state = state;
        _version = version;
        Owner = owner;
    }

    /// <summary>The component that started the routine; null only for the default handle.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine ended, was stopped, or never started; never false again afterwards.</summary>
    public bool IsFinished => Current is not { } state || state.IsFinished;

    bool IWaitCondition.IsDone => IsFinished;

    /// <summary>The routine's storage while this handle still names it; null once it was handed to another routine.</summary>
    internal RoutineState? Current => _state is not null && _state.Version == _version ? _state : null;

    internal int Version => _version;

    /// <summary>Stops the routine and its inline children; a stopped routine never runs again. Stopping an ended routine does nothing.</summary>
    public void Stop() => Current?.Stop();

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _version == other._version;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _version);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}

/// <summary>
/// The storage of one running routine. The runtime keeps a pool of them: after a routine ended and left the
/// runtime's list, its storage serves the next start with a new <see cref="Version"/>, which is what makes old
/// handles and waits on it read as finished.
/// </summary>
internal sealed class RoutineState
{
    // The body runs from _top; inline children push the frame they interrupt onto _outer. Storage is pooled and
    // any routine may nest, so every storage has its stack from the start rather than growing one when reused.
    private IEnumerator? _top;
    private readonly Stack<IEnumerator> _outer = new(4);
    private RoutineState? _awaitedRoutine;
    private int _awaitedVersion;
    private bool _stepping;
    private RoutineState? _previousOfOwner;
    private bool _linked;

    public int Version { get; private set; }

    public Component Owner { get; private set; } = null!;

    public bool IsFinished { get; private set; } = true;

    internal WaitKind Kind { get; private set; }

    internal double ResumeAt { get; private set; }

    internal IWaitCondition? Awaited { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    public Routine Handle => new(this, Version, Owner);

    /// <summary>The next routine in the chain of the same owner, newest first.</summary>
    internal RoutineState? NextOfOwner { get; private set; }

    /// <summary>Joins the chain of routines of <paramref name="owner"/>.</summary>
    internal void LinkTo(Component owner)
    {
        var first = owner._firstRoutine;
        NextOfOwner = first;
        _previousOfOwner = null;
        if (first is not null)
        {
            first._previousOfOwner = this;
        }

        owner._firstRoutine = this;
        _linked = true;
    }

    /// <summary>Leaves its owner's chain; nothing when it is in none.</summary>
    internal void Unlink()
    {
        if (!_linked)
        {
            return;
        }

        _linked = false;
        if (_previousOfOwner is not null)
        {
            _previousOfOwner.NextOfOwner = NextOfOwner;
        }
        else if (ReferenceEquals(Owner._firstRoutine, this))
        {
            Owner._firstRoutine = NextOfOwner;
        }

        if (NextOfOwner is not null)
        {
            NextOfOwner._previousOfOwner = _previousOfOwner;
        }

        NextOfOwner = null;
        _previousOfOwner = null;
    }

    /// <summary>Readies the storage for a new routine; its old handles stop naming it.</summary>
    public void Begin(Component owner, IEnumerator body)
    {
        Version++;
        Owner = owner;
        _top = body;
        IsFinished = false;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        LastStepFrame = -1;
    }

    /// <summary>Drops every reference of an ended routine before the storage goes back to the pool.</summary>
    public void Recycle()
    {
        Stop();
        Owner = null!;
    }

    /// <summary>
    /// Ends the routine for good. Bodies it had not finished hear of it when they ask to
    /// (<see cref="IRecyclableRoutineBody"/>): the inline ones at once, the one in the middle of its own step as
    /// soon as that step is over.
    /// </summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        var top = _top;
        _top = null;
        Awaited = null;
        _awaitedRoutine = null;
        while (_outer.Count > 0)
        {
            Stopped(_outer.Pop());
        }

        if (!_stepping)
        {
            Stopped(top);
        }
    }

    private static void Stopped(IEnumerator? body)
    {
        if (body is IRecyclableRoutineBody recyclable)
        {
            recyclable.OnRoutineStopped();
        }
    }

    /// <summary>Runs steps until the routine yields something that waits, or ends.</summary>
    internal void Advance(Runtime runtime)
    {
        LastStepFrame = runtime.Time.FrameCount;
        while (!IsFinished)
        {
            var top = _top!;
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Still counted as stepping: a body that failed is not handed back for reuse.
                Stop();
                runtime.Log.Error($"Routine of {Owner} failed: {e}");
                return;
            }
            finally
            {
                _stepping = false;
            }

            if (IsFinished)
            {
                // The step stopped its own routine; a body that is not over yet hears of it now.
                if (moved)
                {
                    Stopped(top);
                }

                return;
            }

            if (!moved)
            {
                if (_outer.Count == 0)
                {
                    // Ended by itself: nothing is left to hear of the stop.
                    _top = null;
                    Stop();
                    return;
                }

                // Parent continues in the same step, right after its inline child ended.
                _top = _outer.Pop();
                continue;
            }

            if (Schedule(runtime, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>True when the routine must wait; false when the yielded value was an inline child to run now.</summary>
    private bool Schedule(Runtime runtime, object? yielded)
    {
        Awaited = null;
        _awaitedRoutine = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds seconds:
                Kind = seconds.Realtime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
                ResumeAt = (seconds.Realtime ? runtime.Time.RealtimeSinceStartup : runtime.Time.Time) + seconds.Seconds;
                seconds.Release();
                return true;
            case RoutineState other:
                // From Wait.For, yielded at once: the storage still names the routine the handle named.
                Await(other, other.Version);
                return true;
            case Routine handle:
                if (handle.Current is { } state)
                {
                    Await(state, handle.Version);
                }
                else
                {
                    Kind = WaitKind.NextFrame;
                }

                return true;
            case IEnumerator child:
                _outer.Push(_top!);
                _top = child;
                return false;
            case IWaitCondition condition:
                Kind = WaitKind.Condition;
                Awaited = condition;
                return true;
            default:
                Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private void Await(RoutineState other, int version)
    {
        Kind = WaitKind.Routine;
        _awaitedRoutine = other;
        _awaitedVersion = version;
    }

    internal bool IsReady(Runtime runtime)
    {
        if (LastStepFrame == runtime.Time.FrameCount)
        {
            // Whatever was yielded, the earliest resume is the next frame.
            return false;
        }

        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => runtime.Time.Time >= ResumeAt - 1e-6,
            WaitKind.RealSeconds => runtime.Time.RealtimeSinceStartup >= ResumeAt - 1e-9,
            WaitKind.Condition => Awaited is null || Awaited.IsDone,
            WaitKind.Routine => _awaitedRoutine is null || _awaitedRoutine.Version != _awaitedVersion || _awaitedRoutine.IsFinished,
            _ => true,
        };
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Condition,
        Routine,
    }
}

/// <summary>Yield values for routines. Yield the result directly; do not keep or yield it twice.</summary>
public static class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (frozen while the time scale is 0); at least one frame.</summary>
    public static object Seconds(float seconds) => WaitSeconds.Rent(seconds, false);

    /// <summary>Waits <paramref name="seconds"/> of real time, also while the game is paused; at least one frame.</summary>
    public static object RealSeconds(float seconds) => WaitSeconds.Rent(seconds, true);

    /// <summary>
    /// Waits for the end of <paramref name="routine"/> like yielding the handle itself, without boxing it, so a
    /// routine that waits on the routines it starts allocates nothing. An ended routine resumes the waiter on
    /// the next frame.
    /// </summary>
    public static object? For(Routine routine) => routine.Current is { IsFinished: false } state ? state : null;

    /// <summary>Waits until <paramref name="condition"/> returns true, checked once per frame.</summary>
    public static IWaitCondition Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitUntil : IWaitCondition
    {
        private readonly Func<bool> _condition;

        public WaitUntil(Func<bool> condition) => _condition = condition;

        public bool IsDone => _condition();
    }
}

/// <summary>A pooled wait; the scheduler reads it and hands it back at once, so waiting allocates nothing.</summary>
internal sealed class WaitSeconds
{
    [ThreadStatic]
    private static Stack<WaitSeconds>? s_pool;

    public float Seconds { get; private set; }

    public bool Realtime { get; private set; }

    public static WaitSeconds Rent(float seconds, bool realtime)
    {
        var pool = s_pool ??= new Stack<WaitSeconds>();
        var wait = pool.Count > 0 ? pool.Pop() : new WaitSeconds();
        wait.Seconds = float.IsFinite(seconds) ? seconds : 0f;
        wait.Realtime = realtime;
        return wait;
    }

    public void Release() => (s_pool ??= new Stack<WaitSeconds>()).Push(this);
}
