using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions;

/// <summary>
/// The routine of everything that starts a batch of actions together and waits for all of them (the composites
/// that run side by side, a hit's on-hit effects, a unit's on-attack actions): in one step every existing action
/// of the batch is started in list order as a routine of the owner (each one's first step runs as it starts),
/// then the routine waits for each in list order. A second batch, when given, follows the same way. A batch's
/// list is read as the batch starts. For a random action the first batch is the group it draws as the routine
/// starts.
/// </summary>
internal sealed class StartAllAndWait : ActionRoutine<StartAllAndWait>
{
    private readonly List<Routine> _started = new();
    private Component? _owner;
    private IReadOnlyList<ActionComponent>? _first;
    private IReadOnlyList<ActionComponent>? _second;
    private RandomAction? _draw;
    private ActionContext _context;
    private int _batch;
    private int _waited;

    public static IEnumerator Start(Component owner, IReadOnlyList<ActionComponent>? actions, in ActionContext context)
        => Start(owner, actions, null, context);

    public static IEnumerator Start(
        Component owner,
        IReadOnlyList<ActionComponent>? first,
        IReadOnlyList<ActionComponent>? second,
        in ActionContext context,
        RandomAction? drawFirstBatch = null)
    {
        var body = Rent();
        body._owner = owner;
        body._first = first;
        body._second = second;
        body._draw = drawFirstBatch;
        body._context = context;
        body._batch = -1;
        body._waited = 0;
        return body;
    }

    protected override bool Step(out object? wait)
    {
        while (true)
        {
            if (RoutineWaits.NextPending(_started, ref _waited, out wait))
            {
                return true;
            }

            _started.Clear();
            _waited = 0;
            _batch++;
            if (_batch == 0 && _draw is not null)
            {
                _first = _draw.ChooseGroup()?.NestedMonoActions;
            }

            if (_batch > 1)
            {
                return false;
            }

            var list = _batch == 0 ? _first : _second;

            // Count is read on every pass: an action that a starting one appends still joins this batch.
            for (int i = 0; list is not null && i < list.Count; i++)
            {
                var action = list[i];
                if (action.Exists())
                {
                    _started.Add(NestedCalls.Start(_owner!, action, _context));
                }
            }
        }
    }

    protected override void Clear()
    {
        _started.Clear();
        _owner = null;
        _first = null;
        _second = null;
        _draw = null;
        _context = default;
    }
}

/// <summary>Waits on routines a body started itself, without boxing their handles.</summary>
internal static class RoutineWaits
{
    /// <summary>
    /// True with the wait for <paramref name="routine"/> while it runs; false once it has ended or there is none,
    /// and then the handle is dropped.
    /// </summary>
    public static bool Pending(ref Routine? routine, out object? wait)
    {
        if (routine is { IsFinished: false } running)
        {
            wait = Wait.For(running);
            return true;
        }

        routine = null;
        wait = null;
        return false;
    }

    /// <summary>
    /// True with the wait for the first routine of <paramref name="started"/> from <paramref name="next"/> on that
    /// still runs (and <paramref name="next"/> past it); false once every one has ended.
    /// </summary>
    public static bool NextPending(List<Routine> started, ref int next, out object? wait)
    {
        while (next < started.Count)
        {
            var routine = started[next++];
            if (!routine.IsFinished)
            {
                wait = Wait.For(routine);
                return true;
            }
        }

        wait = null;
        return false;
    }
}
