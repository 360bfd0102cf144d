using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>
/// Body of an action's routine, rented from a pool of its type and handed back as it ends, so a trigger
/// allocates nothing once the pool is warm. Like any routine body it runs once: hand it to a routine or yield
/// it inline and let go of it, because after its end it serves another trigger. A body whose routine is stopped
/// before its end (its unit died or was cancelled mid-swing) goes back to the pool as well.
/// </summary>
public abstract class ActionRoutine<TSelf> : IEnumerator, IRecyclableRoutineBody
    where TSelf : ActionRoutine<TSelf>, new()
{
    // Routines run on the main thread of their runtime; a pool per thread keeps parallel test runtimes apart.
    [ThreadStatic]
    private static Stack<TSelf>? s_pool;

    private object? _current;
    private bool _running;

    public object? Current => _current;

    public bool MoveNext()
    {
        if (!_running)
        {
            return false;
        }

        if (Step(out _current))
        {
            return true;
        }

        _running = false;
        _current = null;
        Clear();
        (s_pool ??= new Stack<TSelf>()).Push((TSelf)this);
        return false;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("An action routine runs once.");

    /// <summary>The routine running this body was stopped: it is over without its end, and back in the pool.</summary>
    public void OnRoutineStopped()
    {
        if (!_running)
        {
            return;
        }

        _running = false;
        _current = null;
        Stopped();
        Clear();
        (s_pool ??= new Stack<TSelf>()).Push((TSelf)this);
    }

    /// <summary>A body ready to run; the caller fills its state before handing it out.</summary>
    protected static TSelf Rent()
    {
        var pool = s_pool ??= new Stack<TSelf>();
        var body = pool.Count > 0 ? pool.Pop() : new TSelf();
        body._running = true;
        return body;
    }

    /// <summary>Runs the next step: true with what to wait on (a routine yield value), false when the routine is over.</summary>
    protected abstract bool Step(out object? wait);

    /// <summary>Drops every reference the body holds before it goes back to the pool.</summary>
    protected abstract void Clear();

    /// <summary>
    /// For a body that steps another body itself, out of the routine's sight: pass the stop on to it (see
    /// <see cref="IRecyclableRoutineBody"/>). Runs before <see cref="Clear"/>.
    /// </summary>
    protected virtual void Stopped()
    {
    }
}

/// <summary>
/// The body of an action that acts once, in its first step, and then waits on at most one thing (the next frame,
/// the nested actions it started) before it ends.
/// </summary>
internal abstract class OneStepRoutine<TSelf, TAction> : ActionRoutine<TSelf>
    where TSelf : OneStepRoutine<TSelf, TAction>, new()
    where TAction : ActionComponent
{
    private TAction? _action;
    private ActionContext _context;
    private bool _acted;

    protected TAction Action => _action!;

    protected ActionContext Context => _context;

    protected static TSelf Rent(TAction action, in ActionContext context)
    {
        var body = Rent();
        body._action = action;
        body._context = context;
        body._acted = false;
        return body;
    }

    /// <summary>The one step: true with what to wait on before the end, false to end at once.</summary>
    protected abstract bool Act(out object? wait);

    protected sealed override bool Step(out object? wait)
    {
        if (_acted)
        {
            wait = null;
            return false;
        }

        _acted = true;
        return Act(out wait);
    }

    protected override void Clear()
    {
        _action = null;
        _context = default;
    }
}
