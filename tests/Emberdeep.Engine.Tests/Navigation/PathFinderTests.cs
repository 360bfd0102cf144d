/*
 * Exercises PathFinder across its two threads: requests are made on the test thread, searched on a
 * worker and answered back on the test thread when the host steps a frame. A typical test runs in
 * that order: RequestPath queues the work, WaitForIdle joins the worker without delivering
 * anything, and host.Step then hands over the answers. Keeping the last two apart lets a test
 * cancel or inspect a request at a chosen stage instead of racing the worker. Further tests cover
 * slot reuse, steady-state allocation, the choice of graph, shutdown and refused arguments.
 */
using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

public class PathFinderTests
{
    // A join on the worker, not a timing assumption: it only bounds how long a broken build may hang.
    private static readonly TimeSpan s_join = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The ring of walls closes off nodes (3, 2) and (4, 2), so a request ending at (3.5, 2.5)
    /// finds a walkable node there but no way in. The outer rows and columns stay open, which gives
    /// the corner-to-corner requests a route round the ring.
    /// </summary>
    private static readonly CharMapProbe s_map = new(
        "........",
        "..####..",
        "..#..#..",
        "..####..",
        "........");

    // Stands in for a path the caller is still walking while a new one is on its way.
    private static readonly Vector3 s_oldPoint = new(-7f, -7f, -7f);

    /// <summary>
    /// The host owns the runtime the finder is attached to, so callers dispose only the host. The
    /// graph is added already scanned, so a request made straight afterwards sees the walls.
    /// </summary>
    private static (HeadlessHost Host, PathFinder Finder) Make(CharMapProbe? map = null)
    {
        var host = new HeadlessHost();
        var finder = new PathFinder(host.Runtime);
        finder.AddGraph((map ?? s_map).ScannedGraph());
        return (host, finder);
    }

    /// <summary>
    /// Builds a new list on each call, so a test can compare its own list with a fresh OldPath()
    /// without comparing an object to itself. It holds two points because a found path also has at
    /// least two: a failed request that left the list alone would then look like a success.
    /// </summary>
    private static List<Vector3> OldPath() => new() { s_oldPoint, s_oldPoint };

    [Theory]
    [InlineData("across the floor", 0.5f, 0.5f, 7.5f, 4.5f, PathError.None)]
    [InlineData("into the walled-in room", 0.5f, 0.5f, 3.5f, 2.5f, PathError.Unreachable)]
    [InlineData("from off the map", -20f, 0.5f, 7.5f, 4.5f, PathError.NoNodeNearStart)]
    public void Every_answer_arrives_once_on_the_main_thread_in_a_later_frame_into_the_callers_list(string name, float sx, float sz, float ex, float ez, PathError expected)
    {
        var (host, finder) = Make();
        using (host)
        {
            int mainThread = Environment.CurrentManagedThreadId;
            // Read before the request, so the later check of call.Frame > requestFrame rules out
            // delivery within the requesting frame.
            int requestFrame = host.Runtime.Time.FrameCount;
            var calls = new List<(int Thread, int Frame, PathResult Result, bool PendingInCallback)>();
            var waypoints = OldPath();

            // The callback records the thread, the frame and its own handle's state at the moment
            // it runs, since none of these could be recovered afterwards. The handle must already
            // have stopped being pending by then.
            var handle = finder.RequestPath(s_map.At(sx, sz), s_map.At(ex, ez), waypoints, r => calls.Add((Environment.CurrentManagedThreadId, Runtime.Current.Time.FrameCount, r, r.Handle.IsPending)));
            Assert.Empty(calls);
            Assert.True(handle.IsPending);

            // Answered on the worker, not yet delivered: the caller's list still holds what it held.
            Assert.True(finder.WaitForIdle(s_join));
            Assert.Empty(calls);
            Assert.True(handle.IsPending);
            Assert.Equal(OldPath(), waypoints);

            Assert.True(host.StepUntil(() => !handle.IsPending, maxFrames: 3), name);
            // Steps on past the delivery, so that a second callback for the same request would
            // show up in the Assert.Single below.
            host.Step(3);

            var call = Assert.Single(calls);
            Assert.Equal(mainThread, call.Thread);
            Assert.True(call.Frame > requestFrame);
            Assert.Equal(handle, call.Result.Handle);
            Assert.False(call.PendingInCallback);
            Assert.Equal(expected, call.Result.Error);
            Assert.Same(waypoints, call.Result.Waypoints);
            // On an error the list has to be emptied of the two old points, not just left
            // unfilled. Both this count and the check for s_oldPoint fail if it isn't.
            Assert.Equal(expected == PathError.None, waypoints.Count >= 2);
            Assert.DoesNotContain(s_oldPoint, waypoints);
        }
    }

    /// <summary>
    /// The two flags pick the stage at which Cancel lands. With neither set the worker may or may
    /// not have started, and the outcome must be the same either way.
    /// </summary>
    [Theory]
    [InlineData("before the worker answers", false, false)]
    [InlineData("after the worker answered, before delivery", true, false)]
    [InlineData("after delivery", true, true)]
    public void A_cancelled_request_never_calls_back_nor_writes_the_list(string name, bool waitForWorker, bool deliverFirst)
    {
        var (host, finder) = Make();
        using (host)
        {
            int calls = 0;
            var waypoints = OldPath();
            var handle = finder.RequestPath(s_map.At(0.5f, 0.5f), s_map.At(7.5f, 4.5f), waypoints, _ => calls++);
            if (waitForWorker)
            {
                Assert.True(finder.WaitForIdle(s_join));
            }

            if (deliverFirst)
            {
                host.Step();
            }

            // Cancel returns true only while the answer is undelivered, even if the worker has
            // already computed it. After delivery, or on a second call, it returns false.
            bool withdrawn = handle.Cancel();
            Assert.True(finder.WaitForIdle(s_join));
            // Gives a wrongly surviving answer several frames in which to be delivered before the
            // counts are checked.
            host.Step(5);

            Assert.Equal(!deliverFirst, withdrawn);
            Assert.False(handle.IsPending, name);
            Assert.False(handle.Cancel());
            Assert.Equal(deliverFirst ? 1 : 0, calls);
            // The old points are gone exactly when delivery came first; a withdrawn request leaves
            // the caller's list as it was.
            Assert.Equal(deliverFirst, !waypoints.Contains(s_oldPoint));
        }
    }

    [Theory]
    [InlineData("delivered", false)]
    [InlineData("cancelled", true)]
    public void A_stale_handle_neither_withdraws_nor_reports_on_the_request_that_reuses_its_slot(string name, bool cancelFirst)
    {
        var (host, finder) = Make();
        using (host)
        {
            var first = new List<(PathHandle Handle, PathError Error)>();
            var second = new List<(PathHandle Handle, PathError Error)>();
            var firstPath = OldPath();
            var secondPath = OldPath();
            var old = finder.RequestPath(s_map.At(0.5f, 0.5f), s_map.At(7.5f, 4.5f), firstPath, r => first.Add((r.Handle, r.Error)));
            if (cancelFirst)
            {
                Assert.True(old.Cancel());
            }

            // The worker hands the slot back and the next frame returns it to the free list.
            Assert.True(finder.WaitForIdle(s_join));
            host.Step();
            // A copy of the first list taken once its request has ended. Comparing against it at
            // the end shows that the second request, though it uses the same slot, wrote nothing
            // into the first caller's list.
            var firstAfterItsEnd = new List<Vector3>(firstPath);

            var reused = finder.RequestPath(s_map.At(7.5f, 0.5f), s_map.At(0.5f, 4.5f), secondPath, r => second.Add((r.Handle, r.Error)));
            // The slot is the same object, yet the handles differ, so equality must rest on more
            // than the slot. That difference is what lets the old handle be refused while the new
            // one is live.
            Assert.Same(old.Slot, reused.Slot);
            Assert.NotEqual(old, reused);
            Assert.False(old.IsPending, name);
            Assert.True(reused.IsPending);
            Assert.False(old.Cancel());
            Assert.True(reused.IsPending);

            Assert.True(finder.WaitForIdle(s_join));
            host.Step(3);

            Assert.Equal(cancelFirst ? 0 : 1, first.Count);
            Assert.Equal((reused, PathError.None), Assert.Single(second));
            Assert.Equal(firstAfterItsEnd, firstPath);
            // The last waypoint is the second request's own end, which shows that the reused slot
            // did not carry over the first request's goal.
            Assert.Equal(s_map.At(0.5f, 4.5f), secondPath[^1]);
        }
    }

    [Fact]
    public void Repeated_requests_allocate_nothing_on_either_thread_once_warm()
    {
        var maze = new CharMapProbe(
            "....................",
            ".######..#..######..",
            "......#..#.......#..",
            ".####.#..####.##.#..",
            "....#.#.....#..#....",
            ".#..#.####..#..####.",
            ".#..#....#..#.......",
            ".#..####.#..######..",
            ".#.......#..........",
            "....................");
        var (host, finder) = Make(maze);
        using (host)
        {
            var ends = new[] { maze.At(0.5f, 0.5f), maze.At(19.5f, 9.5f), maze.At(2.5f, 6.5f), maze.At(14.5f, 2.5f), maze.At(7.5f, 4.5f), maze.At(19.5f, 0.5f) };
            // One list per request of a batch, because the requests of a frame are in flight
            // together. The lists are kept between frames so that the capacity they grow during
            // warm-up is reused.
            var lists = new List<Vector3>[8];
            for (int i = 0; i < lists.Length; i++)
            {
                lists[i] = new List<Vector3>();
            }

            int delivered = 0;
            int failed = 0;
            // Created once outside the measured code; building the delegate inside the loop could
            // itself allocate and spoil the main thread's count.
            Action<PathResult> onResult = r =>
            {
                delivered++;
                failed += r.HasError || r.Waypoints.Count < 2 ? 1 : 0;
            };
            int turn = 0;

            // Each frame: a batch of requests, one withdrawn at once, the rest delivered the frame after.
            void Frames()
            {
                for (int frame = 0; frame < 20; frame++)
                {
                    for (int i = 0; i < lists.Length; i++)
                    {
                        turn++;
                        // With six ends, the start index t = turn % 6 pairs with end index (5t +
                        // 1) % 6, giving 0-1, 1-0, 2-5, 3-4, 4-3 and 5-2. Start and end therefore
                        // never coincide, so each delivered path should have at least two
                        // waypoints.
                        var handle = finder.RequestPath(ends[turn % ends.Length], ends[(turn * 5 + 1) % ends.Length], lists[i], onResult);
                        if (i == 0)
                        {
                            handle.Cancel();
                        }
                    }

                    // The worker must finish the whole batch before the step, so that the lists
                    // are filled and free for the next frame's requests.
                    finder.WaitForIdle(s_join);
                    host.Step();
                }
            }

            const int rounds = 5;
            // The unmeasured warm-up round, in which buffers and lists may still grow.
            Frames();
            // Keeps the smallest figure of the rounds, so a one-off allocation in one round does
            // not fail the test while a steady one still does. Starting at MaxValue means the zero
            // check also fails if the measured code never ran.
            long workerLeast = long.MaxValue;
            long mainBytes = SteadyState.MinAllocatedBytes(
                () =>
                {
                    long before = finder.WorkerAllocatedBytes;
                    Frames();
                    workerLeast = Math.Min(workerLeast, finder.WorkerAllocatedBytes - before);
                },
                rounds);

            Assert.Equal(0, mainBytes);
            Assert.Equal(0, workerLeast);
            // One warm-up and five measured rounds of 20 frames, each frame delivering seven of
            // its eight requests: 6 * 20 * 7 = 840. The exact count also shows that the withdrawn
            // ones never call back.
            Assert.Equal((1 + rounds) * 20 * (lists.Length - 1), delivered);
            Assert.Equal(0, failed);
        }
    }

    [Fact]
    public void A_request_goes_to_the_graph_under_its_start()
    {
        var (host, finder) = Make();
        using (host)
        {
            // Centred far from the first graph and never scanned; the successful request below
            // relies on such a grid being walkable throughout.
            var far = new GridGraph(new Vector3(100f, 2f, 100f), 10, 10);
            finder.AddGraph(far);
            var there = new List<Vector3>();
            var errors = new List<PathError>();
            finder.RequestPath(new Vector3(98f, 2f, 98f), new Vector3(102f, 2f, 101f), there, r => errors.Add(r.Error));
            // Removed while the first request may still be waiting. That request must succeed
            // regardless, whereas the next one, with the same start, finds no graph there.
            finder.RemoveGraph(far);
            finder.RequestPath(new Vector3(98f, 2f, 98f), new Vector3(102f, 2f, 101f), new List<Vector3>(), r => errors.Add(r.Error));

            Assert.True(finder.WaitForIdle(s_join));
            host.Step();

            // The order matters too: answers made ready in the same frame are delivered in the
            // order they were requested.
            Assert.Equal(new[] { PathError.None, PathError.NoNodeNearStart }, errors);
            Assert.All(there, p => Assert.Equal(2f, p.Y));
            Assert.Equal(new Vector3(102f, 2f, 101f), there[^1]);
        }
    }

    [Fact]
    public void Disposing_the_runtime_with_requests_in_flight_ends_them_all_quietly()
    {
        var host = new HeadlessHost();
        var finder = new PathFinder(host.Runtime);
        // A large grid and 400 long requests make it very likely that the worker is still busy
        // when the host is disposed.
        var open = new GridGraph(Vector3.Zero, 400, 400);
        finder.AddGraph(open);
        int calls = 0;
        var handles = new List<PathHandle>();
        var requests = new List<PathRequest>();
        // Sharing one list between the handle requests would be wrong if they were to be
        // delivered, but here none may write to it, so one comparison covers them all.
        var waypoints = OldPath();
        for (int i = 0; i < 200; i++)
        {
            handles.Add(finder.RequestPath(new Vector3(-99f, 0f, -99f + i), new Vector3(99f, 0f, 99f - i), waypoints, _ => calls++));
            requests.Add(finder.RequestPath(new Vector3(-99f + i, 0f, -99f), new Vector3(99f - i, 0f, 99f), _ => calls++));
        }

        // No frame has been stepped yet, so nothing has been delivered and the callback count must
        // stay at zero.
        host.Dispose();

        Assert.True(finder.IsDisposed);
        Assert.True(finder.WorkerThread.Join(s_join));
        Assert.Equal(0, calls);
        Assert.Equal(OldPath(), waypoints);
        Assert.All(handles, h => Assert.False(h.IsPending || h.Cancel()));
        // A request object must still reach a final state on shutdown, or code that polls IsDone
        // would wait forever.
        Assert.All(requests, r => Assert.Equal((true, PathError.Cancelled), (r.IsDone, r.Error)));
        Assert.Throws<ObjectDisposedException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, new List<Vector3>(), null));
        Assert.Throws<ObjectDisposedException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, null));
    }

    [Theory]
    [InlineData("delivered", false)]
    [InlineData("cancelled", true)]
    public void A_request_object_keeps_its_own_answer(string name, bool cancel)
    {
        var (host, finder) = Make();
        using (host)
        {
            var calls = new List<PathRequest>();
            var request = finder.RequestPath(s_map.At(0.5f, 0.5f), s_map.At(7.5f, 4.5f), calls.Add);
            Assert.False(request.IsDone);
            // Error reads None before the answer is in as well as after a success, so it means
            // something only once IsDone is true.
            Assert.Equal(PathError.None, request.Error);
            if (cancel)
            {
                request.Cancel();
            }

            // A later request that reuses the slot must not reach this object.
            Assert.True(finder.WaitForIdle(s_join));
            host.Step();
            var later = finder.RequestPath(s_map.At(7.5f, 0.5f), s_map.At(0.5f, 4.5f), null);
            Assert.True(finder.WaitForIdle(s_join));
            host.Step();

            Assert.True(request.IsDone, name);
            Assert.True(later.IsDone);
            Assert.Equal(cancel ? PathError.Cancelled : PathError.None, request.Error);
            Assert.Equal(cancel ? 0 : 1, calls.Count);
            Assert.Equal(!cancel, request.Waypoints.Count >= 2);
            // The cancelled case is tested first because its Waypoints may be empty, and indexing
            // the last element would then throw.
            Assert.True(cancel || request.Waypoints[^1] == s_map.At(7.5f, 4.5f));
        }
    }

    /// <summary>
    /// Each row has one unacceptable value. NaN needs its own row because comparisons with it are
    /// false, so a bare "less than zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(float.NaN, 2f)]
    [InlineData(0f, -0.5f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Refuses_options_that_make_no_sense(float radius, float snap)
    {
        var (host, finder) = Make();
        using (host)
        {
            var options = new PathOptions { AgentRadius = radius, MaxSnapDistance = snap };
            // The exception must come from the call itself, on the caller's thread, and from both
            // overloads.
            Assert.Throws<ArgumentOutOfRangeException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, new List<Vector3>(), null, options));
            Assert.Throws<ArgumentOutOfRangeException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, null, options));
        }
    }

    [Fact]
    public void Refuses_a_request_with_no_list_to_fill()
    {
        var (host, finder) = Make();
        using (host)
        {
            Assert.Throws<ArgumentNullException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, null!, _ => { }));
            // The refused request must not count as outstanding work, or this wait would run into
            // its time limit.
            Assert.True(finder.WaitForIdle(s_join));
        }
    }
}
