using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Engine.Tests.Navigation;

public class PathFinderTests
{
    // A join on the worker, not a timing assumption: it only bounds how long a broken build may hang.
    private static readonly TimeSpan Join = TimeSpan.FromSeconds(30);

    private static readonly CharMapProbe Map = new(
        "........",
        "..####..",
        "..#..#..",
        "..####..",
        "........");

    private static (HeadlessHost Host, PathFinder Finder) Make()
    {
        var host = new HeadlessHost();
        var finder = new PathFinder(host.Runtime);
        finder.AddGraph(Map.ScannedGraph());
        return (host, finder);
    }

    [Theory]
    [InlineData("across the floor", 0.5f, 0.5f, 7.5f, 4.5f, PathError.None)]
    [InlineData("into the walled-in room", 0.5f, 0.5f, 3.5f, 2.5f, PathError.Unreachable)]
    [InlineData("from off the map", -20f, 0.5f, 7.5f, 4.5f, PathError.NoNodeNearStart)]
    public void Every_answer_arrives_once_on_the_main_thread_in_a_later_frame(string name, float sx, float sz, float ex, float ez, PathError expected)
    {
        var (host, finder) = Make();
        using (host)
        {
            int mainThread = Environment.CurrentManagedThreadId;
            int requestFrame = host.Runtime.Time.FrameCount;
            var calls = new List<(int Thread, int Frame, PathRequest Request)>();

            var request = finder.RequestPath(Map.At(sx, sz), Map.At(ex, ez), r => calls.Add((Environment.CurrentManagedThreadId, Runtime.Current.Time.FrameCount, r)));
            Assert.Empty(calls);
            Assert.False(request.IsDone);

            Assert.True(finder.WaitForIdle(Join));
            Assert.Empty(calls);
            Assert.False(request.IsDone);

            Assert.True(host.StepUntil(() => request.IsDone, maxFrames: 3), name);
            host.Step(3);

            var call = Assert.Single(calls);
            Assert.Equal(mainThread, call.Thread);
            Assert.True(call.Frame > requestFrame);
            Assert.Same(request, call.Request);
            Assert.Equal(expected, request.Error);
            Assert.Equal(expected == PathError.None, request.Waypoints.Count >= 2);
        }
    }

    [Theory]
    [InlineData("before the worker answers", false, false)]
    [InlineData("after the worker answered, before delivery", true, false)]
    [InlineData("after delivery", true, true)]
    public void A_cancelled_request_never_calls_back(string name, bool waitForWorker, bool deliverFirst)
    {
        var (host, finder) = Make();
        using (host)
        {
            int calls = 0;
            var request = finder.RequestPath(Map.At(0.5f, 0.5f), Map.At(7.5f, 4.5f), _ => calls++);
            if (waitForWorker)
            {
                Assert.True(finder.WaitForIdle(Join));
            }

            if (deliverFirst)
            {
                host.Step();
            }

            request.Cancel();
            Assert.True(finder.WaitForIdle(Join));
            host.Step(5);

            Assert.True(request.IsDone, name);
            Assert.Equal(deliverFirst ? 1 : 0, calls);
            Assert.Equal(deliverFirst ? PathError.None : PathError.Cancelled, request.Error);
            Assert.Equal(deliverFirst, request.Waypoints.Count > 0);
        }
    }

    [Fact]
    public void A_request_goes_to_the_graph_under_its_start()
    {
        var (host, finder) = Make();
        using (host)
        {
            var far = new GridGraph(new Vector3(100f, 2f, 100f), 10, 10);
            finder.AddGraph(far);
            var there = finder.RequestPath(new Vector3(98f, 2f, 98f), new Vector3(102f, 2f, 101f), null);
            finder.RemoveGraph(far);
            var gone = finder.RequestPath(new Vector3(98f, 2f, 98f), new Vector3(102f, 2f, 101f), null);

            Assert.True(finder.WaitForIdle(Join));
            host.Step();

            Assert.Equal(PathError.None, there.Error);
            Assert.All(there.Waypoints, p => Assert.Equal(2f, p.Y));
            Assert.Equal(new Vector3(102f, 2f, 101f), there.Waypoints[^1]);
            Assert.Equal(PathError.NoNodeNearStart, gone.Error);
        }
    }

    [Fact]
    public void Disposing_the_runtime_with_requests_in_flight_ends_them_all_quietly()
    {
        var host = new HeadlessHost();
        var finder = new PathFinder(host.Runtime);
        var open = new GridGraph(Vector3.Zero, 400, 400);
        finder.AddGraph(open);
        int calls = 0;
        var requests = new List<PathRequest>();
        for (int i = 0; i < 200; i++)
        {
            requests.Add(finder.RequestPath(new Vector3(-99f, 0f, -99f + i), new Vector3(99f, 0f, 99f - i), _ => calls++));
        }

        host.Dispose();

        Assert.True(finder.IsDisposed);
        Assert.True(finder.WorkerThread.Join(Join));
        Assert.Equal(0, calls);
        Assert.All(requests, r => Assert.Equal((true, PathError.Cancelled), (r.IsDone, r.Error)));
        Assert.Throws<ObjectDisposedException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, null));
    }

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
            Assert.Throws<ArgumentOutOfRangeException>(() => finder.RequestPath(Vector3.Zero, Vector3.One, null, new PathOptions { AgentRadius = radius, MaxSnapDistance = snap }));
        }
    }
}
