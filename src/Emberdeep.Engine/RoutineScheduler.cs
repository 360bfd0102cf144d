using System.Collections;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine;

/// <summary>
/// Runs the components' routines once a frame, after Update. Ended routines return their storage to a pool,
/// so starting and ending routines in a steady state allocates nothing but the routine bodies.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<RoutineState> _routines = new();
    private readonly Stack<RoutineState> _pool = new();

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Starts a routine and runs it to its first yield inside the call.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner._alive || !owner._owner._activeInHierarchy)
        {
            // A routine cannot run on an inactive or destroyed object.
            _runtime.Log.Warning($"Routine not started: {owner} is inactive or destroyed.");
            return new Routine(null, 0, owner);
        }

        var routine = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        routine.Begin(owner, body);
        var handle = routine.Handle;
        routine.LinkTo(owner);
        _routines.Add(routine);
        routine.Advance(_runtime);
        return handle;
    }

    public void StopAll(Component owner)
    {
        // Taken off the owner first: a routine started while these stop belongs to the owner and keeps running.
        var routine = owner._firstRoutine;
        owner._firstRoutine = null;
        while (routine is not null)
        {
            var next = routine.NextOfOwner;
            routine.Unlink();
            routine.Stop();
            routine = next;
        }
    }

    /// <summary>Advances every routine whose wait is over; routines started during the pass wait for the next frame.</summary>
    public void Step()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && routine.IsReady(_runtime))
            {
                routine.Advance(_runtime);
            }
        }

        // Ended routines leave the lists here and only here, so their storage can serve new starts.
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var routine = _routines[read];
            if (routine.IsFinished)
            {
                routine.Unlink();
                routine.Recycle();
                _pool.Push(routine);
                continue;
            }

            _routines[write++] = routine;
        }

        _routines.RemoveRange(write, _routines.Count - write);
    }
}
