/*
 * Checks when routines resume, how they end and what they allocate. Make supplies a host with 0.1
 * second frames and a component to own routines; the bodies log a name and the current frame
 * number, so an expected list states both order and timing. StartRoutine runs the first step
 * immediately, at frame 0 before any step, and later steps run as the host advances. The
 * hand-written bodies at the end of their tests replace iterators where a test needs reuse without
 * allocation or word of a stop. Routine storage is recycled, so several tests hold on to old
 * handles deliberately.
 */
using System.Collections;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Scene;

public sealed class Host : Component
{
}

public class RoutineTests
{
    /// <summary>
    /// Frames of 0.1 seconds make wait lengths easy to turn into frame numbers. The caller must
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Host Component, List<string> Log) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var component = new SceneObject("host").AddComponent<Host>();
        return (host, component, new List<string>());
    }

    /// <summary>
    /// Logs and yields count times, then logs an end entry when resumed after the last yield. With
    /// count 2 and null that reads a0@0, a1@1, aend@2.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, object? yielded, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{Runtime.Current.Time.FrameCount}");
            // A float becomes a new game-time wait on each pass; anything else, null included, is
            // yielded as it is.
            yield return yielded is float f ? Wait.Seconds(f) : yielded;
        }

        log.Add($"{name}end@{Runtime.Current.Time.FrameCount}");
    }

    /// <summary>
    /// Each row gives a body, the number of frames to step and the expected log. The 0.25 second
    /// wait ends at frame 3, because two frames add up to only 0.2 seconds and the third reaches
    /// 0.3.
    /// </summary>
    public static TheoryData<string, Func<Host, List<string>, IEnumerator>, int, string[]> Cases => new()
    {
        { "null waits a frame; first step runs inside the start call", (h, log) => Steps(log, "a", null), 2, new[] { "a0@0", "a1@1", "aend@2" } },
        { "zero seconds still lasts until the next frame", (h, log) => Steps(log, "z", 0f), 2, new[] { "z0@0", "z1@1", "zend@2" } },
        { "game seconds at 0.1 s frames", (h, log) => Steps(log, "s", 0.25f, 1), 4, new[] { "s0@0", "send@3" } },
        { "inline child runs to its end first", (h, log) => Nest(log), 3, new[] { "p@0", "c0@0", "c1@1", "cend@2", "p-after@2" } },
        { "waiting on a finished routine resumes next frame", (h, log) => AwaitFinished(h, log), 2, new[] { "start@0", "resumed@1" } },
        { "waiting on a running routine resumes after it ends", (h, log) => AwaitRunning(h, log), 4, new[] { "o0@0", "o1@1", "oend@2", "waiter@3" } },
        { "waiting through Wait.For resumes after it ends", (h, log) => AwaitRunningUnboxed(h, log), 4, new[] { "o0@0", "o1@1", "oend@2", "waiter@3" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Routine_semantics(string name, Func<Host, List<string>, IEnumerator> body, int frames, string[] expected)
    {
        var (host, component, log) = Make();
        using (host)
        {
            // The first part of the body runs inside this call, which is why the expected logs
            // begin at frame 0.
            component.StartRoutine(body(component, log));
            host.Step(frames);
            Assert.True(expected.SequenceEqual(log), $"{name}: [{string.Join(", ", log)}]");
        }
    }

    private static IEnumerator Nest(List<string> log)
    {
        log.Add("p@" + Runtime.Current.Time.FrameCount);
        // Yielding an enumerator runs it as part of the same routine. The parent continues in the
        // very frame the child ends, so cend and p-after both carry frame 2.
        yield return Steps(log, "c", null);
        log.Add("p-after@" + Runtime.Current.Time.FrameCount);
    }

    private static IEnumerator AwaitFinished(Host h, List<string> log)
    {
        // The empty body ends within the start call, so the handle is already finished when it is
        // yielded; waiting on it still costs one frame.
        var done = h.StartRoutine(Empty());
        log.Add("start@" + Runtime.Current.Time.FrameCount);
        yield return done;
        log.Add("resumed@" + Runtime.Current.Time.FrameCount);
    }

    private static IEnumerator AwaitRunning(Host h, List<string> log)
    {
        // The child is a separate routine here, so the waiter resumes one frame after it ends, at
        // 3 rather than 2. That is the difference from yielding the enumerator itself.
        yield return h.StartRoutine(Steps(log, "o", null));
        log.Add("waiter@" + Runtime.Current.Time.FrameCount);
    }

    private static IEnumerator AwaitRunningUnboxed(Host h, List<string> log)
    {
        // Has the same timing as yielding the handle. Routine is a value type, so yielding it
        // directly as an object would box it, which matters in the allocation tests.
        yield return Wait.For(h.StartRoutine(Steps(log, "o", null)));
        log.Add("waiter@" + Runtime.Current.Time.FrameCount);
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_never_stops_the_routine_that_reuses_its_storage()
    {
        var (host, component, log) = Make();
        using (host)
        {
            var ended = component.StartRoutine(Steps(log, "a", null, 1));
            // Keeps the object behind the handle, so that the test can later prove that the next
            // routine really uses the same one.
            var storage = ended.Current;
            host.Step(2);
            Assert.True(ended.IsFinished);
            ended.Stop();

            var next = component.StartRoutine(Steps(log, "b", null, 5));
            // If this fails the rest proves nothing, since an old handle is only a hazard while
            // its storage runs something else.
            Assert.Same(storage, next.Current);
            // Both ways of stopping through the old handle must leave the new routine running,
            // which the b entries at frames 3 and 4 confirm.
            ended.Stop();
            component.StopRoutine(ended);
            host.Step(2);

            Assert.True(ended.IsFinished);
            Assert.False(next.IsFinished);
            Assert.NotEqual(ended, next);
            Assert.Equal(new[] { "a0@0", "aend@1", "b0@2", "b1@3", "b2@4" }, log);
            // A handle that was never given a routine counts as finished.
            Assert.True(default(Routine).IsFinished);
        }
    }

    public static TheoryData<string, Func<Routine, object?>> WaitForms => new()
    {
        { "the handle itself", routine => routine },
        { "Wait.For", routine => Wait.For(routine) },
    };

    [Theory]
    [MemberData(nameof(WaitForms))]
    public void Waiting_on_an_ended_routine_resumes_next_frame_even_once_its_storage_runs_another(string form, Func<Routine, object?> waitOn)
    {
        var (host, component, log) = Make();
        using (host)
        {
            var ended = component.StartRoutine(Empty());
            var storage = ended.Current;
            host.Step();
            var next = component.StartRoutine(Steps(log, "b", null, 5));
            // The ended handle now refers to storage that is busy with another routine, the
            // situation this test is about.
            Assert.Same(storage, next.Current);

            // Started at frame 1, so it must resume at frame 2. A wait that watched the storage
            // instead of the handle would last until the five-step routine was over, and no waiter
            // entry would appear.
            component.StartRoutine(WaitThenLog(waitOn(ended), log));
            host.Step(2);

            Assert.False(next.IsFinished);
            Assert.True(new[] { "b0@1", "b1@2", "waiter@2", "b2@3" }.SequenceEqual(log), $"{form}: [{string.Join(", ", log)}]");
        }
    }

    private static IEnumerator WaitThenLog(object? wait, List<string> log)
    {
        yield return wait;
        log.Add("waiter@" + Runtime.Current.Time.FrameCount);
    }

    [Fact]
    public void Routines_that_start_and_wait_on_routines_every_frame_allocate_nothing_once_warm()
    {
        var (host, component, _) = Make();
        using (host)
        {
            for (int i = 0; i < 50; i++)
            {
                component.StartRoutine(StartAndWaitForever(component));
            }

            // Warms up the waits and the routine storage, so that the measured frames only reuse
            // what exists.
            host.Step(20);
            Assert.Equal(0, SteadyState.MinAllocatedBytes(() => host.Step(30)));
        }
    }

    /// <summary>
    /// Restarts one body object again and again. That is possible because the wait returns only
    /// after the previous run has ended, so the counter can be set back before each start.
    /// </summary>
    private static IEnumerator StartAndWaitForever(Host h)
    {
        var child = new OneFrame();
        while (true)
        {
            child.Left = 1;
            yield return Wait.For(h.StartRoutine(child));
        }
    }

    /// <summary>A reusable body that waits one frame and ends.</summary>
    private sealed class OneFrame : IEnumerator
    {
        public int Left;

        public object? Current => null;

        /// <summary>
        /// With Left at 1 the first call returns true and the second false, leaving Left at -1. A
        /// finished body can be recognised by that value.
        /// </summary>
        public bool MoveNext() => Left-- > 0;

        public void Reset()
        {
        }
    }

    [Fact]
    public void Components_starting_their_first_routines_allocate_nothing_once_the_runtime_is_warm()
    {
        var (host, component, _) = Make();
        using (host)
        {
            const int perRound = 20;
            // Six groups of 20: the first group's bodies serve the warm-up, and the other five
            // groups feed one measured round each.
            var fresh = new Host[6 * perRound];
            var bodies = new OneFrame[fresh.Length];
            for (int i = 0; i < fresh.Length; i++)
            {
                fresh[i] = new SceneObject("fresh" + i).AddComponent<Host>();
                bodies[i] = new OneFrame();
            }

            // The runtime's routine storage is warm once as many routines as a round starts have run and ended.
            for (int i = 0; i < perRound; i++)
            {
                bodies[i].Left = 1;
                // Started on the shared component, so the warm-up fills the runtime's storage
                // while the fresh components still have no routine behind them.
                component.StartRoutine(bodies[i]);
            }

            host.Step(2);
            // Selects the group for the next measured round: round 1 uses indices 20 to 39 and
            // round 5 uses 100 to 119. A sixth call of the delegate would run past the arrays.
            int round = 1;
            long allocated = SteadyState.MinAllocatedBytes(() =>
            {
                for (int i = round * perRound; i < (round + 1) * perRound; i++)
                {
                    bodies[i].Left = 1;
                    fresh[i].StartRoutine(bodies[i]);
                }

                host.Step(2);
                round++;
            });

            Assert.Equal(0, allocated);
            // A body that was never started would still hold 0, so -1 throughout shows that all
            // five measured rounds ran and their routines ended.
            Assert.All(bodies, b => Assert.Equal(-1, b.Left));
        }
    }

    [Fact]
    public void Stopping_all_of_a_components_routines_spares_other_components_and_routines_started_meanwhile()
    {
        var (host, component, log) = Make();
        using (host)
        {
            var other = new SceneObject("other").AddComponent<Host>();
            // Starts another routine on the same component from within the stop, so the
            // component's routines change while StopAllRoutines is at work.
            var starter = new StartsWhenStopped(component, log);
            var first = component.StartRoutine(starter);
            var second = component.StartRoutine(Steps(log, "b", null, 10));
            var others = other.StartRoutine(Steps(log, "o", null, 10));

            component.StopAllRoutines();
            var startedMeanwhile = starter.Started;
            host.Step(2);

            Assert.True(first.IsFinished && second.IsFinished);
            Assert.False(others.IsFinished);
            Assert.False(startedMeanwhile.IsFinished);
            // The late routine logged its step 0 during the stop call; reaching step 1 at frame 1
            // shows that it survived.
            Assert.Contains("late1@1", log);

            // This time the late routine was running before the call, so it is stopped too, while
            // the other component's routine goes on.
            component.StopAllRoutines();

            Assert.True(startedMeanwhile.IsFinished);
            Assert.False(others.IsFinished);
        }
    }

    /// <summary>Waits forever; when its routine is stopped it starts another routine on the same component.</summary>
    private sealed class StartsWhenStopped(Host host, List<string> log) : IEnumerator, IRecyclableRoutineBody
    {
        public Routine Started { get; private set; }

        public object? Current => null;

        /// <summary>
        /// Does not end by itself, so only a stop can finish this routine.
        /// </summary>
        public bool MoveNext() => true;

        public void OnRoutineStopped() => Started = host.StartRoutine(Steps(log, "late", null, 10));

        public void Reset()
        {
        }
    }

    private static IEnumerator Empty()
    {
        // Makes the method an iterator that ends on its first step, so a routine running it is
        // finished when StartRoutine returns.
        yield break;
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_waits()
    {
        var (host, component, log) = Make();
        using (host)
        {
            host.Runtime.Time.TimeScale = 0f;
            component.StartRoutine(Steps(log, "g", 0.3f, 1));
            component.StartRoutine(RealWait(log));
            host.Step(10);
            // Real time reaches 0.4 seconds at frame 4, the first frame past 0.35. The game wait
            // makes no progress in ten frames.
            Assert.Equal(new[] { "g0@0", "real@4" }, log);
            host.Runtime.Time.TimeScale = 1f;
            host.Step(4);
            // Game time starts to count only after frame 10, so the 0.3 second wait needs three
            // more frames and ends at 13.
            Assert.Equal("gend@13", log[^1]);
        }
    }

    private static IEnumerator RealWait(List<string> log)
    {
        yield return Wait.RealSeconds(0.35f);
        log.Add("real@" + Runtime.Current.Time.FrameCount);
    }

    [Fact]
    public void Stopping_all_stops_inline_children_and_deactivation_stops_routines()
    {
        var (host, component, log) = Make();
        using (host)
        {
            component.StartRoutine(Nest(log));
            host.Step();
            component.StopAllRoutines();
            host.Step(3);
            // Neither cend nor p-after appears, so the stop reached the inline child as well as
            // its parent.
            Assert.Equal(new[] { "p@0", "c0@0", "c1@1" }, log);

            log.Clear();
            var routine = component.StartRoutine(Steps(log, "d", null, 5));
            component.Owner.SetActive(false);
            // Activating the object again must not revive the routine; the single log entry is the
            // step that ran inside the start call.
            component.Owner.SetActive(true);
            host.Step(3);
            Assert.True(routine.IsFinished);
            Assert.Single(log);
        }
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var (host, component, log) = Make();
        using (host)
        {
            var routine = component.StartRoutine(Steps(log, "x", null, 10));
            // Destruction waits for the end of the next frame, so the routine still takes its step
            // at frame 1 before it is stopped.
            SceneObject.Destroy(component.Owner);
            host.Step(3);
            Assert.True(routine.IsFinished);
            Assert.Equal(new[] { "x0@0", "x1@1" }, log);
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_breaking_the_frame()
    {
        var (host, component, log) = Make();
        using (host)
        {
            var errors = new List<string>();
            // The exception does not come out of Step, so the log is where the test can see it.
            host.Runtime.Log.AddSink((level, message) => errors.Add(message));
            var routine = component.StartRoutine(Throws());
            host.Step(2);
            Assert.True(routine.IsFinished);
            Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        }
    }

    private static IEnumerator Throws()
    {
        // Moves the exception out of the start call and into the following frame, so that it is
        // the host's step that has to handle it.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    /// <summary>How a two-body routine (a parent running a child inline) comes to its end.</summary>
    public enum Ending
    {
        StoppedFromOutside,
        DeactivatedMidWait,
        RanToItsEnd,
        ChildStopsItsOwnRoutine,
        ChildFails,
    }

    /// <summary>
    /// Lists who is told of the stop, in order. Bodies that finish by themselves are not told, and
    /// neither is the child that fails; its parent, still unfinished, is.
    /// </summary>
    public static TheoryData<Ending, string[]> Endings => new()
    {
        { Ending.StoppedFromOutside, new[] { "parent told", "child told" } },
        { Ending.DeactivatedMidWait, new[] { "parent told", "child told" } },
        { Ending.RanToItsEnd, Array.Empty<string>() },
        { Ending.ChildStopsItsOwnRoutine, new[] { "parent told", "child step over", "child told" } },
        { Ending.ChildFails, new[] { "parent told" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_stopped_routine_tells_each_unfinished_body_once_and_never_inside_its_step(Ending ending, string[] expected)
    {
        var (host, component, log) = Make();
        using (host)
        {
            // The parent yields the child in its only step, and the child then yields three
            // frames. Left alone, both are finished by frame 3.
            var child = new Told("child", log) { Steps = 3 };
            var parent = new Told("parent", log) { Steps = 1, Inline = child };
            var routine = component.StartRoutine(parent);
            switch (ending)
            {
                case Ending.StoppedFromOutside:
                    host.Step();
                    routine.Stop();
                    break;
                case Ending.DeactivatedMidWait:
                    host.Step();
                    component.Owner.SetActive(false);
                    break;
                case Ending.ChildStopsItsOwnRoutine:
                    // The child has already run step 0 inside the start call, so step 2 comes up
                    // at frame 2, during the host steps below.
                    child.OnStep = 2;
                    // The parent is told at once, but the child is in the middle of its own step,
                    // so its notice has to wait until that step returns. Hence "child step over"
                    // comes before "child told".
                    child.Act = () => routine.Stop();
                    break;
                case Ending.ChildFails:
                    child.OnStep = 2;
                    child.Act = () => throw new InvalidOperationException("boom");
                    break;
            }

            host.Step(5);
            // The routine has ended in all the cases by now, so this further stop must not tell
            // anyone a second time.
            routine.Stop();

            Assert.True(routine.IsFinished);
            Assert.True(expected.SequenceEqual(log), $"{ending}: [{string.Join(", ", log)}]");
        }
    }

    /// <summary>A body that yields one frame per step (first an inline child, when it has one) and records when it is told of a stop.</summary>
    private sealed class Told(string name, List<string> log) : IEnumerator, IRecyclableRoutineBody
    {
        private int _step;
        /// <summary>
        /// True only while MoveNext runs, so a notice that arrives during the body's own step is
        /// logged with a different text and fails the comparison.
        /// </summary>
        private bool _inStep;

        public int Steps;

        public IEnumerator? Inline;

        /// <summary>
        /// The step at which Act runs. The default of -1 never matches, because the step counter
        /// starts at 0 and goes up; when this is set, Act must be set too.
        /// </summary>
        public int OnStep = -1;

        public Action? Act;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            _inStep = true;
            try
            {
                if (_step == OnStep)
                {
                    Act!();
                    log.Add(name + " step over");
                }

                Current = _step == 0 ? Inline : null;
                // Compares the step before it is increased, so the body yields exactly Steps
                // times: with 3 it returns true for steps 0, 1 and 2 and false for 3.
                return _step++ < Steps;
            }
            finally
            {
                // Placed in a finally block so that the flag is also cleared when Act throws.
                _inStep = false;
            }
        }

        public void OnRoutineStopped() => log.Add(_inStep ? name + " told inside its step" : name + " told");

        public void Reset()
        {
        }
    }
}
