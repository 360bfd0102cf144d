using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;

namespace Emberdeep.Game.Tests;

/// <summary>
/// Frame steps that let the path finder answer every request of a frame before the next one starts, as the headless
/// game runner does. Without the wait, an answer arrives whenever the worker thread happens to finish, so a unit that
/// asks for a path walks a different number of frames on a loaded machine than on an idle one.
/// </summary>
internal static class PathAnsweringSteps
{
    // Generous: the wait only ever ends early when the worker is done, so it costs nothing on a quiet machine.
    private static readonly TimeSpan s_pathWait = TimeSpan.FromSeconds(10);

    /// <summary>Runs <paramref name="frames"/> frames, each after the path finder has answered what it was asked.</summary>
    public static void StepAnswered(this HeadlessHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            AnswerPaths(host);
            host.Step();
        }
    }

    /// <summary>Whole answered frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public static void StepAnsweredSeconds(this HeadlessHost host, double seconds)
        => host.StepAnswered(Math.Max((int)Math.Ceiling((seconds / host.FrameSeconds) - 1e-9), 0));

    /// <summary>Answered frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public static bool StepAnsweredUntil(this HeadlessHost host, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            host.StepAnswered();
        }

        return condition();
    }

    private static void AnswerPaths(HeadlessHost host)
    {
        var finder = host.Runtime.FindService<PathFinder>();
        // The message is built only on failure: allocation tests step through here.
        if (finder is not null && !finder.IsDisposed && !finder.WaitForIdle(s_pathWait))
        {
            Assert.Fail("the path finder did not answer within " + s_pathWait.TotalSeconds + " s");
        }
    }
}
