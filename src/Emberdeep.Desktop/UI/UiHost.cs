using Emberdeep.Engine;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace Emberdeep.Desktop.UI;

/// <summary>
/// The window's widget layer. Owns the Myra desktop, the house theme and the <see cref="ScreenStack"/>,
/// and is the runtime's <see cref="IUiHost"/> while it lives. Screens attach a widget tree by id and
/// show, hide and fade it through the returned <see cref="IScreenView"/>; the host keeps the desktop's
/// widgets in stack order (hidden screens are taken off it), applies each screen's opacity, stops input
/// to screens that do not take it, and refits everything to the window (1080 layout units tall). An
/// always-on-top overlay carries the status text. Create it in <c>LoadContent</c>; call
/// <see cref="Draw"/> once per frame.
/// </summary>
public sealed class UiHost : IUiHost, IUiClock, IDisposable
{
    private readonly XnaGame _game;
    private readonly Runtime _runtime;
    private readonly Logger _log;
    private readonly Dictionary<string, ViewFactory> _views = new(StringComparer.Ordinal);
    private readonly List<Widget> _wanted = new();
    private readonly List<Widget> _unmanaged = new();
    private readonly Func<Rectangle> _bounds;
    private UiScale _scale;
    private bool _disposed;

    public UiHost(XnaGame game, Runtime runtime, Logger log)
    {
        _game = game;
        _runtime = runtime;
        _log = log;
        MyraEnvironment.Game = game;
        MyraEnvironment.EnableModalDarkening = false;

        var pp = game.GraphicsDevice.PresentationParameters;
        _scale = UiScale.For(pp.BackBufferWidth, pp.BackBufferHeight);
        Theme = new UiTheme(game.GraphicsDevice, log, _scale.FontResolution, Stylesheet.Current.LabelStyle?.Font);
        Theme.ApplyTo(Stylesheet.Current);

        _bounds = LayoutBounds;
        Desktop = new MyraDesktop { BoundsFetcher = _bounds, Scale = new Vector2(_scale.Factor) };
        Screens = new ScreenStack(runtime);

        Overlay = new OverlayLayer();
        StatusLabel = new Label
        {
            Font = Theme.Font(UiFontFace.Body, UiTheme.CaptionSize),
            TextColor = UiPalette.ParchmentDim,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Thickness(0, 10, 18, 0),
        };
        Overlay.Widgets.Add(StatusLabel);
        Desktop.Widgets.Add(Overlay);
        runtime.SetService<IUiHost>(this);
    }

    public MyraDesktop Desktop { get; }

    public UiTheme Theme { get; }

    /// <summary>Attached screens, bottom first; their fades are real-time tweens of the runtime.</summary>
    public ScreenStack Screens { get; }

    public UiScale Scale => _scale;

    /// <summary>Drawn over every screen and never takes input.</summary>
    public Panel Overlay { get; }

    /// <summary>The small version and frame-rate line in the top-right corner.</summary>
    public Label StatusLabel { get; }

    /// <summary>Real seconds of the frame being drawn (at most 0.1).</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>
    /// Registers how the view of screen <paramref name="screenId"/> is built: <paramref name="build"/> gets
    /// the screen's component (whose plain members the widgets read and call) and the theme. A second
    /// registration for the same id is a configuration fault and throws.
    /// </summary>
    public void RegisterView<TScreen>(string screenId, Func<TScreen, UiTheme, Widget> build, bool isModal = false)
        where TScreen : class
    {
        ArgumentNullException.ThrowIfNull(screenId);
        ArgumentNullException.ThrowIfNull(build);
        if (_views.ContainsKey(screenId))
        {
            throw new ArgumentException($"A view for screen '{screenId}' is already registered.", nameof(screenId));
        }

        _views[screenId] = new ViewFactory(typeof(TScreen), (screen, theme) => build((TScreen)screen, theme), isModal);
    }

    public bool HasView(string screenId) => _views.ContainsKey(screenId);

    public IScreenView? Attach(string screenId, object screen)
    {
        ArgumentNullException.ThrowIfNull(screenId);
        ArgumentNullException.ThrowIfNull(screen);
        if (!_views.TryGetValue(screenId, out var factory))
        {
            _log.Warning($"No view is registered for screen '{screenId}'; it runs without one.");
            return null;
        }

        if (!factory.ScreenType.IsInstanceOfType(screen))
        {
            throw new ArgumentException($"The view of screen '{screenId}' is built for a {factory.ScreenType.Name}, not a {screen.GetType().Name}.", nameof(screen));
        }

        return Attach(screenId, factory.Build(screen, Theme), factory.IsModal);
    }

    /// <summary>Puts <paramref name="content"/> on the stack as screen <paramref name="screenId"/>, hidden, stretched over the whole view.</summary>
    public Screen Attach(string screenId, Widget content, bool isModal = false)
    {
        ArgumentNullException.ThrowIfNull(content);
        var screen = Screens.Add(screenId, isModal);
        screen.Tag = new ScreenRoot(Screens, screen, content);
        return screen;
    }

    public void Detach(IScreenView view)
    {
        if (view is Screen screen && Screens.Remove(screen) && screen.Tag is Widget root)
        {
            Desktop.Widgets.Remove(root);
        }
    }

    /// <summary>The widget tree a screen was attached with.</summary>
    public Widget? ContentOf(IScreenView view) => view is Screen { Tag: ScreenRoot root } ? root.Content : null;

    /// <summary>Refits to the window, brings the desktop in line with the stack, lets it take input and lay out, draws it, and restores the device state for 3D drawing.</summary>
    public void Draw(GameTime gameTime)
    {
        FrameSeconds = (float)Math.Clamp(gameTime.ElapsedGameTime.TotalSeconds, 0.0, 0.1);
        Refit();
        SyncScreens();
        Desktop.Render();

        // The sprite batch leaves depth testing off and the scissor on; 3D drawn next frame needs them back.
        var device = _game.GraphicsDevice;
        device.DepthStencilState = DepthStencilState.Default;
        device.BlendState = BlendState.Opaque;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.SamplerStates[0] = SamplerState.LinearWrap;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        while (Screens.Count > 0)
        {
            Screens.Remove(Screens[0]);
        }

        if (ReferenceEquals(_runtime.FindService<IUiHost>(), this))
        {
            _runtime.SetService<IUiHost>(null);
        }

        Desktop.Dispose();
        Theme.Dispose();
    }

    private Rectangle LayoutBounds() => new(0, 0, _scale.LayoutWidth, _scale.LayoutHeight);

    private void Refit()
    {
        var pp = _game.GraphicsDevice.PresentationParameters;
        var scale = UiScale.For(pp.BackBufferWidth, pp.BackBufferHeight);
        if (scale == _scale)
        {
            return;
        }

        bool newFonts = scale.FontResolution != _scale.FontResolution;
        _scale = scale;
        Desktop.Scale = new Vector2(scale.Factor);
        if (!newFonts)
        {
            return;
        }

        var replaced = Theme.SetResolution(scale.FontResolution);
        Theme.ApplyTo(Stylesheet.Current);
        if (replaced.Count == 0)
        {
            return;
        }

        for (int i = 0; i < Screens.Count; i++)
        {
            if (Screens[i].Tag is Widget root)
            {
                FontSwap.Apply(root, replaced);
            }
        }

        for (int i = 0; i < Desktop.Widgets.Count; i++)
        {
            if (Desktop.Widgets[i] is not ScreenRoot)
            {
                FontSwap.Apply(Desktop.Widgets[i], replaced);
            }
        }
    }

    private void SyncScreens()
    {
        _wanted.Clear();
        for (int i = 0; i < Screens.Count; i++)
        {
            var screen = Screens[i];
            if (screen.Tag is not ScreenRoot root)
            {
                continue;
            }

            root.Sync(Theme.ModalDim);
            if (screen.IsVisible)
            {
                _wanted.Add(root);
            }
        }

        _wanted.Add(Overlay);
        var widgets = Desktop.Widgets;
        int managed = 0;
        bool inOrder = true;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i] is ScreenRoot || ReferenceEquals(widgets[i], Overlay))
            {
                inOrder &= managed < _wanted.Count && ReferenceEquals(_wanted[managed], widgets[i]);
                managed++;
            }
        }

        if (!inOrder || managed != _wanted.Count)
        {
            // Screens first (stack order), the overlay above them, and what the toolkit opened itself
            // (drop-downs, tooltips, windows) on top.
            _unmanaged.Clear();
            for (int i = 0; i < widgets.Count; i++)
            {
                if (widgets[i] is not ScreenRoot && !ReferenceEquals(widgets[i], Overlay))
                {
                    _unmanaged.Add(widgets[i]);
                }
            }

            widgets.Clear();
            for (int i = 0; i < _wanted.Count; i++)
            {
                widgets.Add(_wanted[i]);
            }

            for (int i = 0; i < _unmanaged.Count; i++)
            {
                widgets.Add(_unmanaged[i]);
            }
        }

        // Keys must not reach a screen below a modal one.
        var modal = Screens.TopModal();
        var focused = Desktop.FocusedKeyboardWidget;
        if (modal?.Tag is Widget modalRoot && focused is not null && !IsInside(focused, modalRoot))
        {
            Desktop.FocusedKeyboardWidget = null;
        }
    }

    private static bool IsInside(Widget widget, Widget root)
    {
        for (var w = widget; w is not null; w = w.Parent)
        {
            if (ReferenceEquals(w, root))
            {
                return true;
            }
        }

        return false;
    }

    private sealed record ViewFactory(Type ScreenType, Func<object, UiTheme, Widget> Build, bool IsModal);
}

/// <summary>
/// A screen's root on the desktop: stretches over the view, carries the screen's opacity, dims what is
/// below while it is modal, and lets its widgets take the pointer only when the stack says so.
/// </summary>
internal sealed class ScreenRoot : Panel
{
    private readonly ScreenStack _stack;
    private readonly Screen _screen;

    public ScreenRoot(ScreenStack stack, Screen screen, Widget content)
    {
        _stack = stack;
        _screen = screen;
        Content = content;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        Widgets.Add(content);
    }

    public Widget Content { get; }

    public void Sync(Myra.Graphics2D.IBrush modalDim)
    {
        Opacity = Math.Clamp(_screen.Alpha, 0f, 1f);
        var background = _screen.IsModal ? modalDim : null;
        if (!ReferenceEquals(Background, background))
        {
            Background = background;
        }
    }

    protected override void ProcessInput(InputContext inputContext)
    {
        bool handledAbove = inputContext.MouseOrTouchHandled;
        if (_stack.ReceivesInput(_screen))
        {
            base.ProcessInput(inputContext);
        }
        else
        {
            // Run the children as if the pointer were taken, so hovers and presses lapse.
            inputContext.MouseOrTouchHandled = true;
            base.ProcessInput(inputContext);
            inputContext.MouseOrTouchHandled = handledAbove;

            // Fading in: not interactive yet, but already solid where it has widgets.
            var desktop = Desktop;
            if (!handledAbove && _screen.BlocksInput && desktop is not null && HitTest(desktop.MousePosition) is not null)
            {
                inputContext.MouseOrTouchHandled = true;
            }
        }

        if (_screen.IsModal && _screen.BlocksInput)
        {
            inputContext.MouseOrTouchHandled = true;
        }
    }
}

/// <summary>Swaps replaced fonts throughout a widget tree after a rescale.</summary>
internal static class FontSwap
{
    public static void Apply(Widget widget, Dictionary<FontStashSharp.SpriteFontBase, FontStashSharp.SpriteFontBase> replaced)
    {
        switch (widget)
        {
            case Label label when label.Font is not null && replaced.TryGetValue(label.Font, out var font):
                label.Font = font;
                break;
            case TextBox box when box.Font is not null && replaced.TryGetValue(box.Font, out var boxFont):
                box.Font = boxFont;
                break;
            case ComboView combo:
                Apply(combo.ListView, replaced);
                break;
        }

        foreach (var child in widget.GetChildren(false, static _ => true))
        {
            Apply(child, replaced);
        }
    }
}
