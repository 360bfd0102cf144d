using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Emberdeep.Desktop.Tests.UI;

/// <summary>
/// One test window for all widget tests, living on its own thread: the graphics context belongs to the
/// thread that made it, and the widget toolkit keeps device-bound state that allows a single device per
/// process. Tests hand their body to <see cref="Run"/>; afterwards the window is put back as it was
/// (screens detached, 1280 × 720, mouse released).
/// </summary>
public sealed class UiGameFixture : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly BlockingCollection<(Action<UiTestGame> Body, TaskCompletionSource Done)> _work = new();
    private Thread? _thread;

    public void Run(Action<UiTestGame> body)
    {
        if (_thread is null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "ui-test-window" };
            _thread.Start();
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add((body, done));

        // A safety net against a wedged driver, not a measurement: a healthy test takes well under a second.
        if (!done.Task.Wait(TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("The test window stopped responding.");
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(30));
        _work.Dispose();
    }

    private void Loop()
    {
        UiTestGame? game = null;
        try
        {
            foreach (var (body, done) in _work.GetConsumingEnumerable())
            {
                try
                {
                    if (game is null)
                    {
                        game = new UiTestGame(Width, Height);
                        game.RunOneFrame();
                    }

                    body(game);
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(ExceptionDispatchInfo.Capture(e).SourceException);
                }
                finally
                {
                    game?.Reset(Width, Height);
                }
            }
        }
        finally
        {
            game?.Dispose();
        }
    }
}
