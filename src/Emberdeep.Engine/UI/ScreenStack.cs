using Emberdeep.Engine.Time;

namespace Emberdeep.Engine.UI;

/// <summary>
/// The attached screens in drawing order, bottom first, with their fades. Showing a screen raises it to
/// the top. Fades advance after LateUpdate by the frame's unscaled time once the stack is added to the
/// runtime as a frame system; a host that draws the screens reads the order, opacity and input switches
/// from here. Main thread only.
/// </summary>
public sealed class ScreenStack : IFrameSystem
{
    private readonly List<Screen> _screens = new();
    private readonly Clock? _clock;

    /// <param name="clock">The clock whose unscaled frame time drives the fades; null when the owner calls <see cref="Advance"/> itself.</param>
    public ScreenStack(Clock? clock = null) => _clock = clock;

    public int Count => _screens.Count;

    /// <summary>Bottom (0) to top.</summary>
    public Screen this[int index] => _screens[index];

    /// <summary>Changes whenever a screen is added, removed or moved, so a host can tell when to re-order its widgets.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a hidden screen on top of the stack.</summary>
    public Screen Add(string id, bool isModal = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var screen = new Screen(this, id) { IsModal = isModal };
        _screens.Add(screen);
        Version++;
        return screen;
    }

    /// <summary>Takes a screen off the stack; false when it was not on it.</summary>
    public bool Remove(Screen screen)
    {
        if (!_screens.Remove(screen))
        {
            return false;
        }

        screen.Detached = true;
        Version++;
        return true;
    }

    public bool Contains(Screen screen) => !screen.Detached && ReferenceEquals(screen.Stack, this);

    /// <summary>
    /// Whether the screen's widgets may respond now: its own input is on and no modal screen above it is
    /// blocking.
    /// </summary>
    public bool ReceivesInput(Screen screen) => screen.AcceptsInput && !IsCoveredByModal(screen);

    /// <summary>Whether a blocking modal screen lies above <paramref name="screen"/>.</summary>
    public bool IsCoveredByModal(Screen screen)
    {
        for (int i = _screens.Count - 1; i >= 0; i--)
        {
            var above = _screens[i];
            if (ReferenceEquals(above, screen))
            {
                return false;
            }

            if (above.IsModal && above.BlocksInput)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost modal screen that is blocking input, or null.</summary>
    public Screen? TopModal()
    {
        for (int i = _screens.Count - 1; i >= 0; i--)
        {
            if (_screens[i].IsModal && _screens[i].BlocksInput)
            {
                return _screens[i];
            }
        }

        return null;
    }

    /// <summary>Advances every running fade by <paramref name="realSeconds"/>.</summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f) || float.IsInfinity(realSeconds))
        {
            return;
        }

        for (int i = 0; i < _screens.Count; i++)
        {
            _screens[i].Advance(realSeconds);
        }
    }

    void IFrameSystem.FrameStep(FramePhase phase)
    {
        if (phase == FramePhase.AfterLateUpdate && _clock is not null)
        {
            Advance(_clock.UnscaledDeltaTime);
        }
    }

    internal void BringToFront(Screen screen)
    {
        int index = _screens.IndexOf(screen);
        if (index < 0 || index == _screens.Count - 1)
        {
            return;
        }

        _screens.RemoveAt(index);
        _screens.Add(screen);
        Version++;
    }
}
