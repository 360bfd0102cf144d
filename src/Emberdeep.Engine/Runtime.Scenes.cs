namespace Emberdeep.Engine;

public sealed partial class Runtime
{
    private void InitializeScenes()
    {
    }

    /// <summary>
    /// One frame of the engine loop: main-thread work, fixed steps (FixedUpdate, physics), Update,
    /// routines, LateUpdate, late systems, end-of-frame destruction and scene loads.
    /// </summary>
    public void Step(double realSeconds)
    {
        var scope = MakeCurrent();
        try
        {
            Time.BeginFrame(realSeconds);
            DrainMainThreadQueue();
            StepFrameSystems(FramePhase.BeginFrame);
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6 && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.EnterFixedStep();
                StepFixedSystems(Time.FixedDeltaTime);
                Time.ExitFixedStep();
                steps++;
            }

            if (steps == Time.MaxFixedStepsPerFrame && Time.FixedAccumulator >= Time.FixedDeltaTime)
            {
                Time.FixedAccumulator = 0;
            }

            StepFrameSystems(FramePhase.AfterLateUpdate);
        }
        finally
        {
            scope.Dispose();
        }
    }
}
