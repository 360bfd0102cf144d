/*
 * Shows a single message in a window of its own and blocks the caller until it is dismissed or its
 * frame limit is reached. Show builds the window and runs the game loop, which calls LoadContent
 * once and then Update and Draw repeatedly. LoadContent builds the widget tree that Draw renders;
 * Update polls the keyboard and the first gamepad, while the button closes the window through its
 * own Click handler. Draw also counts frames, and on the last permitted one it can save a picture
 * before exiting.
 */
using Emberdeep.Desktop.Rendering;
using Emberdeep.Desktop.UI;
using Emberdeep.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// A small window in the house theme that tells the player why the game cannot start (another copy already runs
/// on the same data folder, say) and closes on its button, Enter, Esc, the gamepad's A or B, or the window's close.
/// Honours --frames and --screenshot so it can be looked at under a virtual display.
/// </summary>
internal sealed class NoticeWindow : XnaGame
{
    private readonly string _title;
    private readonly string _message;
    /// <summary>
    /// Null means no limit, so the notice stays until it is closed by hand; the screenshot is taken
    /// on the limiting frame and therefore needs this set.
    /// </summary>
    private readonly int? _frames;
    private readonly string? _screenshotPath;
    private readonly Logger _log;
    private UiTheme? _theme;
    private MyraDesktop? _desktop;
    private int _framesRun;

    private NoticeWindow(string title, string message, int? frames, string? screenshotPath, Logger log)
    {
        _title = title;
        _message = message;
        _frames = frames;
        _screenshotPath = screenshotPath;
        _log = log;
        // The manager registers itself with the game it is given, so no reference has to be kept
        // here.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 960, PreferredBackBufferHeight = 400 };
        Window.Title = "Emberdeep";
        IsMouseVisible = true;
    }

    /// <summary>Shows the notice until the player closes it.</summary>
    public static void Show(string title, string message, int? frames, string? screenshotPath)
    {
        // Disposal runs in reverse order: the window goes first, then the logger that its theme
        // was given.
        using var log = new Logger();
        using var window = new NoticeWindow(title, message, frames, screenshotPath, log);
        window.Run();
    }

    protected override void LoadContent()
    {
        // Myra reaches the graphics device through this property, so it must be set before the
        // stylesheet is read or a widget is created.
        MyraEnvironment.Game = this;
        _theme = new UiTheme(GraphicsDevice, _log, 1f, Stylesheet.Current.LabelStyle?.Font);
        _theme.ApplyTo(Stylesheet.Current);
        var stack = new VerticalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        stack.Widgets.Add(_theme.Heading(_title));
        var body = _theme.Body(_message, wrap: true);
        body.Width = 780;
        stack.Widgets.Add(body);
        var quit = _theme.Primary("Quit");
        quit.HorizontalAlignment = HorizontalAlignment.Center;
        quit.Click += (_, _) => Exit();
        stack.Widgets.Add(quit);
        var panel = _theme.Panel();
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(stack);
        _desktop = new MyraDesktop { Root = panel };
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        if (keys.IsKeyDown(Keys.Enter) || keys.IsKeyDown(Keys.Escape) || pad.Buttons.A == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed)
        {
            Exit();
        }

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _framesRun++;
        // With a limit of 3 the third call is the last (3 >= 3); a limit of 0 still draws one
        // frame, because the count is raised first.
        bool last = _frames is { } limit && _framesRun >= limit;
        RenderTarget2D? target = null;
        if (last && _screenshotPath is not null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            // The screenshot frame is drawn into a texture of the back buffer's size instead of
            // onto the window, so its pixels can be read back.
            target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.SetRenderTarget(target);
        }

        GraphicsDevice.Clear(UiPalette.StoneDeep);
        _desktop?.Render();
        if (target is not null)
        {
            // The target must be unbound before its content is read for the file.
            GraphicsDevice.SetRenderTarget(null);
            PngWriter.SaveOpaque(target, Path.GetFullPath(_screenshotPath!));
            target.Dispose();
        }

        base.Draw(gameTime);
        if (last)
        {
            Exit();
        }
    }

    protected override void UnloadContent()
    {
        // The theme is null if the window ends before its content was loaded.
        _theme?.Dispose();
        base.UnloadContent();
    }
}
