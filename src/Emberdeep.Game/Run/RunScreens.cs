using Emberdeep.Engine;

namespace Emberdeep.Game.Run;

/// <summary>The cover a floor loads behind: shown before the load starts, hidden once the floor plays.</summary>
public interface ILoadingCover
{
    bool IsActive();

    /// <summary>Covers the screen, then calls <paramref name="callback"/>.</summary>
    void Show(Action? callback);

    /// <summary>Uncovers the screen, then calls <paramref name="callback"/>.</summary>
    void Hide(Action? callback);
}

/// <summary>
/// The screens the run opens at its turns. The run says which turn it reached; the screens decide what that
/// shows. The screens implement this and start-up installs them with <see cref="RunScreens.Install"/>.
/// </summary>
public interface IRunScreens
{
    /// <summary>The cover of floor loads, or null when there is none.</summary>
    ILoadingCover? Cover { get; }

    /// <summary>A floor started: the run's own screen replaces whatever was open.</summary>
    void ShowHud();

    /// <summary>The hero fell and may be revived.</summary>
    void OfferRevive();

    /// <summary>The run is lost.</summary>
    void ShowGameOver();
}

/// <summary>
/// Where the run finds its screens. Without installed screens (a bare run in a test, a tool) the run plays on
/// and nothing is shown, as when a scene holds no screens.
/// </summary>
public static class RunScreens
{
    public static IRunScreens? Current => Runtime.Current.FindService<Slot>()?.Screens;

    public static ILoadingCover? Cover => Current?.Cover;

    public static void Install(Runtime runtime, IRunScreens screens)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(screens);
        runtime.Service<Slot>().Screens = screens;
    }

    internal sealed class Slot
    {
        public IRunScreens? Screens { get; set; }
    }
}
