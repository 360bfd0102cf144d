using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.UI;

/// <summary>
/// The attached screens in drawing order, bottom first, with their fades. Showing a screen raises it to
/// the top. Fades are real-time tweens of the runtime's tween manager, so they advance after LateUpdate
/// by the frame's unscaled time and carry on while the game is paused. A host that draws the screens
/// reads the order, opacity and input switches from here. Main thread only.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<Screen> _screens = new();

    public ScreenStack(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Tweens = runtime.Service<TweenManager>();
    }

    internal TweenManager Tweens { get; }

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

    /// <summary>Takes a screen off the stack, stopping its fade where it is; false when it was not on it.</summary>
    public bool Remove(Screen screen)
    {
        if (!_screens.Remove(screen))
        {
            return false;
        }

        screen.StopFade();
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
