namespace Emberdeep.Engine.UI;

/// <summary>
/// The window's widget layer, as the game's screens see it. The desktop host registers itself as the
/// runtime's <c>IUiHost</c> service when its window opens; headless there is none, and a screen keeps
/// running its logic (texts, buttons, show and hide) without a view.
/// </summary>
public interface IUiHost
{
    /// <summary>
    /// Builds the view registered for <paramref name="screenId"/>, bound to <paramref name="screen"/> (the
    /// screen's own component, whose plain members the widgets read and call), and puts it on the screen
    /// stack hidden. Returns null when no view is registered for the id: the screen then works as it does
    /// headless. Throws when the registered view expects another kind of screen.
    /// </summary>
    IScreenView? Attach(string screenId, object screen);

    /// <summary>Takes the view off the stack at once, mid-fade or not. Detaching twice is harmless.</summary>
    void Detach(IScreenView view);
}

/// <summary>
/// One attached screen: its place in the stack, its fade and whether it takes input. Fades run on real
/// time, so screens work while the game is paused (time scale 0).
/// </summary>
public interface IScreenView
{
    string Id { get; }

    /// <summary>A modal screen, while it is shown, keeps every screen below it from taking input.</summary>
    bool IsModal { get; set; }

    /// <summary>Shown or being shown; false from the moment a hide starts.</summary>
    bool IsShowing { get; }

    /// <summary>Drawn: from the start of a show until the end of a hide.</summary>
    bool IsVisible { get; }

    /// <summary>Its own widgets respond: from 75 % of a fade-in until a hide starts.</summary>
    bool AcceptsInput { get; }

    /// <summary>Catches pointer input over its widgets so that nothing below gets it: from the start of a show until a hide starts.</summary>
    bool BlocksInput { get; }

    /// <summary>Opacity of the whole screen, 0 to 1.</summary>
    float Alpha { get; }

    bool IsFading { get; }

    /// <summary>
    /// Completes a running fade, raises the screen to the top of the stack, makes it visible and blocking,
    /// and fades it to full opacity over <paramref name="fadeSeconds"/> of real time; its own input comes
    /// on at 75 % of the fade. Zero, negative or non-finite seconds show it at once.
    /// </summary>
    void Show(float fadeSeconds);

    /// <summary>
    /// Completes a running fade, switches its input and blocking off at once, and fades it out over
    /// <paramref name="fadeSeconds"/> of real time; it stops being drawn when the fade ends.
    /// </summary>
    void Hide(float fadeSeconds);

    /// <summary>Jumps a running fade to its end, with every step it still had to take.</summary>
    void CompleteFade();
}
