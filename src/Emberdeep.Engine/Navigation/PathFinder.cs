using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// Answers path requests over its grid graphs on one background worker thread and hands each result
/// back on the main thread, at the start of a later <see cref="Runtime.Step"/>, through
/// <see cref="Runtime.Post"/>. A callback never runs inside a <c>RequestPath</c> call. Requests are answered in
/// the order they were made.
/// <para>
/// Per-frame callers use the overloads that take a waypoint list and return a <see cref="PathHandle"/>: request
/// slots are pooled, the result is copied into the caller's list at delivery, the callback is the caller's own
/// cached delegate and the worker searches with scratch it keeps, so once warm a request allocates nothing on
/// either thread. The overloads returning a <see cref="PathRequest"/> allocate that object and its list per request.
/// Requests are made, withdrawn and delivered on the main thread.
/// </para>
/// <para>
/// Graphs are added, removed and scanned on the main thread. A request searches the graphs the finder
/// held when it was made, each as of its last scan when the search starts; a search already running
/// keeps the grids it started with. The finder registers with its runtime, so disposing the runtime
/// stops the worker; every request still pending then ends cancelled and without a callback.
/// </para>
/// </summary>
public sealed class PathFinder : IDisposable
{
    // Room in the queues and the free list, made up front. Slots are made as first needed and then kept, so the
    // pool settles at the most requests ever in flight at once.
    private const int InitialSlots = 64;

    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly Queue<PathJob> _queue = new(InitialSlots);
    private readonly ConcurrentQueue<PathJob> _finished = new();
    private readonly Stack<PathJob> _free = new(InitialSlots);
    private readonly Action _deliverNext;
    private readonly Thread _worker;
    private readonly GridPathSearch _search = new();
    private GridSnapshot[] _snapshots = new GridSnapshot[1];
    private GridGraph[] _graphs = Array.Empty<GridGraph>();
    private PathJob? _working;
    private long _workerAllocatedBytes;
    private bool _stopping;
    private volatile bool _disposed;

    public PathFinder(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _deliverNext = DeliverNext;
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Path finder" };
        _worker.Start();
        runtime.OwnDisposable(this);
    }

    /// <summary>Options used by the overloads that take none.</summary>
    public PathOptions DefaultOptions { get; set; } = new();

    /// <summary>The graphs searched, in the order they were added.</summary>
    public IReadOnlyList<GridGraph> Graphs => Volatile.Read(ref _graphs);

    public bool IsDisposed => _disposed;

    internal Thread WorkerThread => _worker;

    /// <summary>Bytes the worker allocated while taking on, searching and handing back requests, since it started.</summary>
    internal long WorkerAllocatedBytes => Interlocked.Read(ref _workerAllocatedBytes);

    public void AddGraph(GridGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var current = Volatile.Read(ref _graphs);
        if (Array.IndexOf(current, graph) >= 0)
        {
            return;
        }

        var next = new GridGraph[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = graph;
        Volatile.Write(ref _graphs, next);
    }

    /// <summary>False when the graph was not held.</summary>
    public bool RemoveGraph(GridGraph graph)
    {
        var current = Volatile.Read(ref _graphs);
        int index = Array.IndexOf(current, graph);
        if (index < 0)
        {
            return false;
        }

        var next = new GridGraph[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, next.Length - index);
        Volatile.Write(ref _graphs, next);
        return true;
    }

    public void ClearGraphs() => Volatile.Write(ref _graphs, Array.Empty<GridGraph>());

    /// <summary>Scans every graph, one after the other, on the calling thread.</summary>
    public void ScanAll(IGridScanProbe probe)
    {
        var graphs = Volatile.Read(ref _graphs);
        for (int i = 0; i < graphs.Length; i++)
        {
            graphs[i].Scan(probe);
        }
    }

    /// <summary>Queues a search with <see cref="DefaultOptions"/>; see the overload with options.</summary>
    public PathHandle RequestPath(Vector3 start, Vector3 end, List<Vector3> waypoints, Action<PathResult>? callback)
        => RequestPath(start, end, waypoints, callback, DefaultOptions);

    /// <summary>
    /// Queues a search from <paramref name="start"/> to <paramref name="end"/> and returns its handle at once.
    /// Main thread. The worker answers it soon after; at delivery, on the main thread in a later frame,
    /// <paramref name="waypoints"/> is cleared and filled with the path (left empty on error) and then the
    /// callback runs, exactly once, unless the request is withdrawn first (then neither happens). The list stays
    /// the caller's: until delivery the finder only holds on to it, so the caller may keep reading an older path
    /// from it meanwhile.
    /// </summary>
    public PathHandle RequestPath(Vector3 start, Vector3 end, List<Vector3> waypoints, Action<PathResult>? callback, in PathOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(waypoints);
        options.Validate();
        var job = _free.Count > 0 ? _free.Pop() : new PathJob();
        job.Start = start;
        job.End = end;
        job.Options = options;
        job.Graphs = Volatile.Read(ref _graphs);
        job.Target = waypoints;
        job.Callback = callback;
        job.Withdrawn = false;
        int version;
        unchecked
        {
            version = ++job.Version;
        }

        lock (_gate)
        {
            _queue.Enqueue(job);
            Monitor.PulseAll(_gate);
        }

        return new PathHandle(job, version);
    }

    /// <summary>Queues a search with <see cref="DefaultOptions"/>; see the overload with options.</summary>
    public PathRequest RequestPath(Vector3 start, Vector3 end, Action<PathRequest>? callback)
        => RequestPath(start, end, callback, DefaultOptions);

    /// <summary>
    /// Queues a search from <paramref name="start"/> to <paramref name="end"/> and returns its request object at
    /// once. Main thread. The worker answers it soon after; the callback then runs on the main thread in a later
    /// frame, exactly once, unless the request is cancelled first (then never). A failed search is delivered the
    /// same way, with <see cref="PathRequest.Error"/> set and no waypoints. Allocates the request and its list;
    /// code that asks every few frames uses the overload with a waypoint list.
    /// </summary>
    public PathRequest RequestPath(Vector3 start, Vector3 end, Action<PathRequest>? callback, in PathOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options.Validate();
        var request = new PathRequest(start, end, callback, options);
        request.Handle = RequestPath(start, end, request.WaypointList, request.OnResult, options);
        return request;
    }

    /// <summary>
    /// Blocks until the worker has answered every request queued so far (their callbacks still wait for
    /// the next frame); false when that took longer than <paramref name="timeout"/>. For loading screens
    /// and tests that must not depend on how fast the worker is.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while ((_queue.Count > 0 || _working is not null) && !_stopping)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue)))
                {
                    return _queue.Count == 0 && _working is null;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Stops the worker (a running search gives up within a few hundred nodes) and waits for it to end.
    /// Every request not yet delivered ends cancelled, without a callback, and its handle stops being pending.
    /// Main thread; safe to call more than once.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stopping = true;
            _search.Abort = true;
            Monitor.PulseAll(_gate);
        }

        if (Thread.CurrentThread != _worker)
        {
            _worker.Join();
        }

        lock (_gate)
        {
            while (_queue.Count > 0)
            {
                End(_queue.Dequeue());
            }

            if (_working is not null)
            {
                End(_working);
            }

            _working = null;
        }

        // Results already handed to the runtime may never be delivered (the runtime may be going away too),
        // so they end here; their queued deliveries then find nothing to do.
        while (_finished.TryDequeue(out var finished))
        {
            End(finished);
        }

        static void End(PathJob job) => job.Withdraw(job.Version);
    }

    private void WorkerLoop()
    {
        while (true)
        {
            PathJob job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_stopping)
                {
                    return;
                }

                job = _queue.Dequeue();
                _working = job;
            }

            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (!job.Withdrawn)
            {
                var graphs = job.Graphs;
                if (_snapshots.Length < graphs.Length)
                {
                    _snapshots = new GridSnapshot[graphs.Length];
                }

                for (int i = 0; i < graphs.Length; i++)
                {
                    _snapshots[i] = graphs[i].Snapshot;
                }

                var error = _search.FindPath(new ReadOnlySpan<GridSnapshot>(_snapshots, 0, graphs.Length), job.Start, job.End, job.Options, job.Found, job);
                Array.Clear(_snapshots);
                if (error == PathError.Cancelled && _stopping)
                {
                    // Dispose ends the job after joining this thread.
                    return;
                }

                job.FoundError = error;
            }

            // Every job goes back, withdrawn or not: only the main thread returns slots to the free list, and
            // only once the worker is done with them. The job is not touched here after it is queued.
            _finished.Enqueue(job);
            _runtime.Post(_deliverNext);
            Interlocked.Add(ref _workerAllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);

            lock (_gate)
            {
                _working = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void DeliverNext()
    {
        // One post per finished job, in the order they finished, so each post takes exactly one.
        if (!_finished.TryDequeue(out var job))
        {
            return;
        }

        if (job.Withdrawn)
        {
            Recycle(job);
            return;
        }

        var target = job.Target!;
        var error = job.FoundError;
        target.Clear();
        if (error == PathError.None)
        {
            target.AddRange(CollectionsMarshal.AsSpan(job.Found));
        }

        var result = new PathResult(new PathHandle(job, job.Version), error, target);
        var callback = job.Callback;

        // The slot is free before the callback runs, so a callback that asks again may get it back at once.
        Recycle(job);
        callback?.Invoke(result);
    }

    private void Recycle(PathJob job)
    {
        job.Withdraw(job.Version);
        job.Target = null;
        job.Callback = null;
        job.Graphs = Array.Empty<GridGraph>();
        job.Found.Clear();
        if (!_disposed)
        {
            _free.Push(job);
        }
    }
}
