using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Time;

namespace Emberdeep.Engine;

/// <summary>A system stepped once per fixed step, after every component's FixedUpdate (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>When in the frame a <see cref="IFrameSystem"/> runs.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before the fixed steps.</summary>
    BeginFrame,

    /// <summary>After LateUpdate: tweens, animators, cameras.</summary>
    AfterLateUpdate,
}

public interface IFrameSystem
{
    void FrameStep(FramePhase phase);
}

/// <summary>
/// A service that needs the runtime it serves: <see cref="Runtime.Service{T}"/> and <see cref="Runtime.SetService{T}"/>
/// hand it over once, as soon as it is in the runtime's table, so it can subscribe or register itself for steps.
/// </summary>
public interface IRuntimeService
{
    void AttachTo(Runtime runtime);
}

/// <summary>
/// Everything the process would otherwise keep in statics: clocks, randomness, log, services, scenes,
/// physics and input. <see cref="Current"/> is thread-static, so each test builds its own runtime and
/// nothing leaks between tests running in parallel. The frame loop, hook delivery, routines, destruction,
/// scene loading, searches and copying each live in their own type; this class is their one front.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? s_current;

    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IDisposable> _disposables = new();
    private readonly int _mainThreadId;
    private readonly RoutineScheduler _routines;
    private readonly HookDispatcher _hooks;
    private readonly DestructionQueue _destruction;
    private readonly SceneRegistry _scenes;
    private readonly SceneSearch _search;
    private readonly ObjectInstantiator _instantiator;
    private readonly FrameLoop _loop;

    public Runtime(int seed = 1, IWallClock? wallClock = null, Logger? log = null)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Random = new SeededRandom(seed);
        WallClock = wallClock ?? new SystemWallClock();
        Log = log ?? new Logger();
        _routines = new RoutineScheduler(this);
        _hooks = new HookDispatcher(this, _routines);
        _destruction = new DestructionQueue(this, _hooks, _routines);
        _scenes = new SceneRegistry(this, _hooks, _destruction);
        _search = new SceneSearch(_scenes);
        _instantiator = new ObjectInstantiator(this, _hooks, _scenes);
        _loop = new FrameLoop(this, _hooks, _routines, _destruction, _scenes);
    }

    /// <summary>The runtime of the calling thread; throws when none was made current.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No runtime is current on this thread.");

    /// <summary>The runtime of the calling thread, or null.</summary>
    public static Runtime? CurrentOrNull => s_current;

    public Clock Time { get; } = new();

    public SeededRandom Random { get; }

    public IWallClock WallClock { get; set; }

    public Logger Log { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Frames per second the host aims for; the desktop host reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Makes this runtime current on the calling thread until the returned scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var previous = s_current;
        s_current = this;
        return new Scope(previous);
    }

    /// <summary>
    /// The service of type T, made with its parameterless constructor on first use (and attached, when it is an
    /// <see cref="IRuntimeService"/>). This is the one way to reach a shared service.
    /// </summary>
    public T Service<T>()
        where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var value))
        {
            value = new T();

            // In the table before it attaches, so a service that reaches itself while attaching finds itself.
            _services[typeof(T)] = value;
            (value as IRuntimeService)?.AttachTo(this);
        }

        return (T)value;
    }

    public T? FindService<T>()
        where T : class
        => _services.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public void SetService<T>(T? service)
        where T : class
    {
        if (service is null)
        {
            _services.Remove(typeof(T));
        }
        else
        {
            _services[typeof(T)] = service;
            (service as IRuntimeService)?.AttachTo(this);
        }
    }

    public void AddFixedStepSystem(IFixedStepSystem system) => _loop.AddFixedStepSystem(system);

    public void AddFrameSystem(IFrameSystem system) => _loop.AddFrameSystem(system);

    public void RemoveFrameSystem(IFrameSystem system) => _loop.RemoveFrameSystem(system);

    /// <summary>
    /// Queues work for the main thread; safe from any thread. Queued work runs at the start of a later
    /// frame, never inside the call.
    /// </summary>
    public void Post(Action action) => _loop.Post(action);

    public void Dispose()
    {
        for (int i = 0; i < _disposables.Count; i++)
        {
            _disposables[i].Dispose();
        }

        _disposables.Clear();
        Log.Dispose();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    /// <summary>Registers something the runtime disposes with itself (store, physics world, log file).</summary>
    public void OwnDisposable(IDisposable disposable) => _disposables.Add(disposable);

    public readonly struct Scope : IDisposable
    {
        private readonly Runtime? _previous;

        internal Scope(Runtime? previous) => _previous = previous;

        public void Dispose() => s_current = _previous;
    }
}
