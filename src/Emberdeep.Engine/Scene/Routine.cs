using System.Collections;

namespace Emberdeep.Engine.Scene;

/// <summary>Anything a routine can wait on by yielding it: it resumes on the first frame <see cref="IsDone"/> is true.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>
/// A running routine, stepped once per frame after Update. Yielding it from another routine waits for its
/// end (an already finished one resumes the waiter on the next frame).
/// </summary>
public sealed class Routine : IWaitCondition
{
    // The body runs from _top; inline children push the frame they interrupt onto _outer, which is
    // made only when a routine first nests, so a flat routine costs one small object.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    bool IWaitCondition.IsDone => IsFinished;

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal IWaitCondition? Awaited { get; set; }

    internal int LastStepFrame { get; set; } = -1;

    /// <summary>Stops the routine and its inline children; a stopped routine never runs again.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        _top = null;
        _outer?.Clear();
        Awaited = null;
    }

    /// <summary>Runs steps until the routine yields something that waits, or ends.</summary>
    internal void Advance(Runtime runtime)
    {
        LastStepFrame = runtime.Time.FrameCount;
        while (!IsFinished)
        {
            var top = _top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                runtime.Log.Error($"Routine of {Owner} failed: {e}");
                return;
            }

            if (IsFinished)
            {
                // The step stopped its own routine.
                return;
            }

            if (!moved)
            {
                if (_outer is null || _outer.Count == 0)
                {
                    _top = null;
                    IsFinished = true;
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
            case IEnumerator child:
                (_outer ??= new Stack<IEnumerator>(2)).Push(_top!);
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
            _ => true,
        };
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Condition,
    }
}

/// <summary>Yield values for routines. Yield the result directly; do not keep or yield it twice.</summary>
public static class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (frozen while the time scale is 0); at least one frame.</summary>
    public static object Seconds(float seconds) => WaitSeconds.Rent(seconds, false);

    /// <summary>Waits <paramref name="seconds"/> of real time, also while the game is paused; at least one frame.</summary>
    public static object RealSeconds(float seconds) => WaitSeconds.Rent(seconds, true);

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
