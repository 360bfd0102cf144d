using System.Collections.Concurrent;
using System.Numerics;

namespace Emberdeep.Engine.Navigation;

/// <summary>
/// Answers path requests over its grid graphs on one background worker thread and hands each result
/// back on the main thread, at the start of a later <see cref="Runtime.Step"/>, through
/// <see cref="Runtime.Post"/>. A callback never runs inside <see cref="RequestPath(Vector3, Vector3, Action{PathRequest}?, in PathOptions)"/>.
/// Requests are answered in the order they were made.
/// <para>
/// Graphs are added, removed and scanned on the main thread. A request searches the graphs the finder
/// held when it was made, each as of its last scan when the search starts; a search already running
/// keeps the grids it started with. The finder registers with its runtime, so disposing the runtime
/// stops the worker; every request still pending then ends cancelled and without a callback.
/// </para>
/// </summary>
public sealed class PathFinder : IDisposable
{
    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly Queue<PathRequest> _queue = new();
    private readonly ConcurrentQueue<PathRequest> _finished = new();
    private readonly Action _deliverNext;
    private readonly Thread _worker;
    private readonly GridPathSearch _search = new();
    private readonly List<Vector3> _scratch = new();
    private GridSnapshot[] _snapshots = new GridSnapshot[1];
    private GridGraph[] _graphs = Array.Empty<GridGraph>();
    private PathRequest? _working;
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
    public PathRequest RequestPath(Vector3 start, Vector3 end, Action<PathRequest>? callback)
        => RequestPath(start, end, callback, DefaultOptions);

    /// <summary>
    /// Queues a search from <paramref name="start"/> to <paramref name="end"/> and returns its handle at
    /// once. The worker answers it soon after; the callback then runs on the main thread in a later frame,
    /// exactly once, unless the request is cancelled first (then never). A failed search is delivered the
    /// same way, with <see cref="PathRequest.Error"/> set and no waypoints.
    /// </summary>
    public PathRequest RequestPath(Vector3 start, Vector3 end, Action<PathRequest>? callback, in PathOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options.Validate();
        var request = new PathRequest(start, end, callback, options, Volatile.Read(ref _graphs));
        lock (_gate)
        {
            _queue.Enqueue(request);
            Monitor.PulseAll(_gate);
        }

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
    /// Every request not yet delivered ends cancelled, without a callback. Safe to call more than once.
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
                _queue.Dequeue().Cancel();
            }

            _working?.Cancel();
            _working = null;
        }

        // Results already handed to the runtime may never be delivered (the runtime may be going away too),
        // so they end here; their queued deliveries then find nothing to do.
        while (_finished.TryDequeue(out var finished))
        {
            finished.Cancel();
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            PathRequest request;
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

                request = _queue.Dequeue();
                _working = request;
            }

            if (!request.IsCancelledForWorker)
            {
                var graphs = request.Graphs;
                if (_snapshots.Length < graphs.Length)
                {
                    _snapshots = new GridSnapshot[graphs.Length];
                }

                for (int i = 0; i < graphs.Length; i++)
                {
                    _snapshots[i] = graphs[i].Snapshot;
                }

                var options = request.Options;
                var error = _search.FindPath(new ReadOnlySpan<GridSnapshot>(_snapshots, 0, graphs.Length), request.Start, request.End, options, _scratch, request);
                Array.Clear(_snapshots);
                if (error == PathError.Cancelled && _stopping)
                {
                    // Dispose cancels the request after joining this thread.
                    return;
                }

                if (request.StoreResult(error, _scratch))
                {
                    _finished.Enqueue(request);
                    _runtime.Post(_deliverNext);
                }
            }

            lock (_gate)
            {
                _working = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void DeliverNext()
    {
        // One post per finished request, in the order they finished, so each post delivers exactly one.
        if (!_finished.TryDequeue(out var request))
        {
            return;
        }

        request.Deliver();
    }
}
