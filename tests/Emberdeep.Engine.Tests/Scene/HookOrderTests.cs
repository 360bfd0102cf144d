/*
 * Pins down the order in which a component's hooks run through creation, activation, destruction
 * and scene loading. Recorder components append their label and hook name to a shared log while a
 * scenario drives the host, and Hooks_run_in_the_documented_order compares the whole log with the
 * expected list. Scenarios also write markers such as "--" to separate hooks that run inside a
 * call from those that wait for a step. Two further tests cover what Awake can find during a scene
 * load and which objects outlive one. HookLog and Recorder also serve the instantiate tests.
 */
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Scene;

/// <summary>A log shared by every copy of a recorder, so copies report into the test's list.</summary>
[SharedAsset]
public sealed class HookLog : List<string>
{
}

/// <summary>
/// Writes one "Label.Hook" entry per call, so a list of strings captures both the order of hooks
/// and which component ran them.
/// </summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// The runtime type matters: the shared marking sits on HookLog, while a plain List would be
    /// duplicated by Instantiate and a copy would write where the test does not look.
    /// </summary>
    public List<string> Log = new HookLog();
    public string Label = "r";

    /// <summary>
    /// Log and Label are set before AddComponent because, on an active object, that call runs Awake
    /// and OnEnable before it returns.
    /// </summary>
    public static Recorder On(SceneObject obj, List<string> log, string label = "r") => obj.AddComponent(new Recorder { Log = log, Label = label });

    protected internal override void Awake() => Log.Add(Label + ".Awake");

    protected internal override void OnEnable() => Log.Add(Label + ".OnEnable");

    protected internal override void Start() => Log.Add(Label + ".Start");

    protected internal override void FixedUpdate() => Log.Add(Label + ".FixedUpdate");

    protected internal override void Update() => Log.Add(Label + ".Update");

    protected internal override void LateUpdate() => Log.Add(Label + ".LateUpdate");

    protected internal override void OnDisable() => Log.Add(Label + ".OnDisable");

    protected internal override void OnDestroy() => Log.Add(Label + ".OnDestroy");
}

public sealed class DestroySelfInUpdate : Component
{
    protected internal override void Update() => SceneObject.Destroy(Owner);
}

public class HookOrderTests
{
    /// <summary>
    /// Each row holds a name, a script that drives the host, and the exact log expected afterwards,
    /// markers included.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, List<string>>, string[]> Scenarios => new()
    {
        {
            "created active, one frame",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                Recorder.On(obj, log);
                // Awake and OnEnable must already be logged here, while Start waits for the first
                // step.
                log.Add("--");
                host.Step();
            },
            new[] { "r.Awake", "r.OnEnable", "--", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "created inactive, activated later",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                // Deactivating before the recorder is added keeps AddComponent from running hooks,
                // and the following step must not run any either.
                obj.SetActive(false);
                Recorder.On(obj, log);
                host.Step();
                log.Add("--");
                obj.SetActive(true);
                log.Add("--");
                host.Step();
            },
            new[] { "--", "r.Awake", "r.OnEnable", "--", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "disabled component keeps Awake, skips frame hooks",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                obj.SetActive(false);
                var r = Recorder.On(obj, log);
                // Disabled while the object is still inactive, so the activation below runs Awake
                // alone. OnEnable and Start are held back until the component is enabled.
                r.Enabled = false;
                obj.SetActive(true);
                host.Step();
                log.Add("--");
                r.Enabled = true;
                host.Step();
            },
            new[] { "r.Awake", "--", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "deactivate and reactivate after start",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                Recorder.On(obj, log);
                host.Step();
                // Drops the start-up entries, so the expected list shows that reactivation repeats
                // OnEnable but neither Awake nor Start.
                log.Clear();
                obj.SetActive(false);
                host.Step();
                obj.SetActive(true);
                host.Step();
            },
            new[] { "r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "destroy takes effect at end of frame",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                Recorder.On(obj, log);
                host.Step();
                log.Clear();
                // Only schedules the destruction: the object still reads as alive, gets one more
                // full round of frame hooks, and then receives OnDisable and OnDestroy at the end
                // of the step.
                SceneObject.Destroy(obj);
                log.Add(obj.IsAlive ? "alive" : "dead");
                host.Step();
                log.Add(obj.IsAlive ? "alive" : "dead");
            },
            new[] { "alive", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy", "dead" }
        },
        {
            "destroy in Update still runs LateUpdate that frame",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                Recorder.On(obj, log);
                obj.AddComponent<DestroySelfInUpdate>();
                host.Step();
                // The object is gone after the first step, so this one must add nothing to the
                // log.
                host.Step();
            },
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }
        },
        {
            "never-active object destroyed gets no hooks",
            (host, log) =>
            {
                var obj = new SceneObject("a");
                obj.SetActive(false);
                Recorder.On(obj, log);
                // Awake never ran, so the destruction must not call OnDisable or OnDestroy; the
                // log holds just the final "dead".
                SceneObject.Destroy(obj);
                host.Step();
                log.Add(obj.IsAlive ? "alive" : "dead");
            },
            new[] { "dead" }
        },
        {
            "parent before child on activation",
            (host, log) =>
            {
                var parent = new SceneObject("p");
                // Keeps both recorders silent until the tree is complete, so that a single
                // activation shows the order. The parent finishes both Awake and OnEnable before
                // the child gets its Awake.
                parent.SetActive(false);
                var child = new SceneObject("c", parent.Transform);
                Recorder.On(parent, log, "p");
                Recorder.On(child, log, "c");
                parent.SetActive(true);
            },
            new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }
        },
        {
            "instantiated copy awakes like a new object",
            (host, log) =>
            {
                var template = new SceneObject("t");
                // The template stays inactive throughout, so the logged hooks can come only from
                // the copy, which writes to the same HookLog.
                template.SetActive(false);
                Recorder.On(template, log);
                var copy = SceneObject.Instantiate(template);
                copy.SetActive(true);
                log.Add("--");
                host.Step();
            },
            new[] { "r.Awake", "r.OnEnable", "--", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "scene replace destroys old objects before building the new scene",
            (host, log) =>
            {
                host.Runtime.RegisterScene("A", _ =>
                {
                    Recorder.On(new SceneObject("a"), log, "a");
                });
                host.Runtime.RegisterScene("B", _ =>
                {
                    Recorder.On(new SceneObject("b"), log, "b");
                    // Logged before b.Awake, which shows that inside a scene build the hooks wait
                    // until the build delegate has returned.
                    log.Add("built b");
                });
                host.Runtime.LoadScene("A");
                // Scene A is torn down within this call, without a step, and before B's delegate
                // runs.
                host.Runtime.LoadScene("B");
            },
            new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy", "built b", "b.Awake", "b.OnEnable" }
        },
        {
            "additive load keeps the first scene",
            (host, log) =>
            {
                host.Runtime.RegisterScene("A", _ =>
                {
                    Recorder.On(new SceneObject("a"), log, "a");
                });
                host.Runtime.RegisterScene("B", _ =>
                {
                    Recorder.On(new SceneObject("b"), log, "b");
                });
                host.Runtime.LoadScene("A");
                // With both scenes alive, a step goes through the objects one phase at a time:
                // both Start calls come before either FixedUpdate, and so on.
                host.Runtime.LoadScene("B", LoadSceneMode.Additive);
                host.Step();
            },
            new[]
            {
                "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
                "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_the_documented_order(string scenario, Action<HeadlessHost, List<string>> act, string[] expected)
    {
        // The expected lists contain one FixedUpdate per step, so they depend on this frame
        // length; another could change how many fixed updates a step runs.
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var log = new HookLog();
        act(host, log);
        // Compares order and length together, so an extra or missing hook fails as well. The
        // message prints both lists because a plain boolean assertion would not show where they
        // differ.
        Assert.True(expected.SequenceEqual(log), $"{scenario}: expected [{string.Join(", ", expected)}] but got [{string.Join(", ", log)}]");
    }

    [Fact]
    public void Scene_build_awakes_objects_after_the_whole_scene_exists()
    {
        using var host = new HeadlessHost();
        SceneObject? seen = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            // Found is assigned only after AddComponent returns, and "second" does not exist yet.
            // An Awake that ran straight away would therefore leave seen null.
            new SceneObject("first").AddComponent<FindOnAwake>().Found = x => seen = x;
            new SceneObject("second");
        });
        host.Runtime.LoadScene("S");
        Assert.NotNull(seen);
        Assert.Equal("second", seen!.Name);
    }

    [Fact]
    public void Survivors_outlive_single_loads_and_destroyed_objects_read_as_absent()
    {
        using var host = new HeadlessHost();
        host.Runtime.RegisterScene("S", _ => new SceneObject("scene-object"));
        host.Runtime.LoadScene("S");
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("keeper-child", keeper.Transform);
        // Called on the root alone; the child is expected to survive along with it.
        SceneObject.DontDestroyOnLoad(keeper);
        var local = SceneObject.Find("scene-object");
        Assert.NotNull(local);
        // Loading the same scene again replaces its contents. The old reference must then read as
        // dead, while a lookup by the same name returns the newly built object.
        host.Runtime.LoadScene("S");
        Assert.True(keeper.IsAlive && keeperChild.IsAlive);
        Assert.False(local!.IsAlive);
        Assert.False(local.Exists());
        Assert.NotSame(local, SceneObject.Find("scene-object"));
    }

    /// <summary>
    /// Reports what a lookup for "second" returns at the moment Awake runs.
    /// </summary>
    public sealed class FindOnAwake : Component
    {
        public Action<SceneObject?>? Found;

        protected internal override void Awake() => Found?.Invoke(SceneObject.Find("second"));
    }
}
