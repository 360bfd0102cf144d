using System.Collections.Concurrent;
using Emberdeep.Engine.Input;

namespace Emberdeep.Engine;

/// <summary>
/// The order of one engine frame, and the systems and main-thread work stepped inside it. See
/// <see cref="Runtime.Step"/> for the order.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Runtime _runtime;
    private readonly HookDispatcher _hooks;
    private readonly RoutineScheduler _routines;
    private readonly DestructionQueue _destruction;
    private readonly SceneRegistry _scenes;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();

    public FrameLoop(Runtime runtime, HookDispatcher hooks, RoutineScheduler routines, DestructionQueue destruction, SceneRegistry scenes)
    {
        _runtime = runtime;
        _hooks = hooks;
        _routines = routines;
        _destruction = destruction;
        _scenes = scenes;
    }

    /// <summary>True while <see cref="Step"/> runs: structural changes then wait for the end of the frame.</summary>
    public bool InFrame { get; private set; }

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    public void RemoveFrameSystem(IFrameSystem system) => _frameSystems.Remove(system);

    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public void Step(double realSeconds)
    {
        var time = _runtime.Time;
        var scope = _runtime.MakeCurrent();
        InFrame = true;
        try
        {
            time.BeginFrame(realSeconds);
            DrainMainThreadQueue();
            StepFrameSystems(FramePhase.BeginFrame);
            _hooks.RunPendingStarts();
            int steps = 0;
            while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-6 && steps < time.MaxFixedStepsPerFrame)
            {
                time.FixedAccumulator -= time.FixedDeltaTime;
                time.EnterFixedStep();
                _hooks.RunFixedUpdate();
                StepFixedSystems(time.FixedDeltaTime);
                time.ExitFixedStep();
                _hooks.RunPendingStarts();
                steps++;
            }

            if (time.FixedAccumulator >= time.FixedDeltaTime)
            {
                // Catch-up cap reached: drop the backlog instead of spiralling.
                time.FixedAccumulator = 0;
            }

            _hooks.RunPendingStarts();
            _hooks.RunUpdate();
            _routines.Step();
            _hooks.RunLateUpdate();
            StepFrameSystems(FramePhase.AfterLateUpdate);
            _destruction.Process();
            _scenes.ProcessPendingLoads();

            // Presses and releases count for the frame in which they were fed (by devices before the
            // step, or by code during it); from here on they belong to the past.
            _runtime.FindService<InputRegistry>()?.BeginFrame();
        }
        finally
        {
            InFrame = false;
            scope.Dispose();
        }
    }

    private void DrainMainThreadQueue()
    {
        // Only what was queued before this frame runs now; work posted while draining waits a frame.
        int count = _mainThreadQueue.Count;
        for (int i = 0; i < count && _mainThreadQueue.TryDequeue(out var action); i++)
        {
            action();
        }
    }

    private void StepFrameSystems(FramePhase phase)
    {
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            _frameSystems[i].FrameStep(phase);
        }
    }

    private void StepFixedSystems(float dt)
    {
        for (int i = 0; i < _fixedSystems.Count; i++)
        {
            _fixedSystems[i].FixedStep(dt);
        }
    }
}
