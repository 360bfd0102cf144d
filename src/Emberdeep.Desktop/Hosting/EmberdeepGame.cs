/*
 * Drives the windowed game through MonoGame's callbacks. LoadContent builds the widgets, renderer,
 * input and audio; each Update feeds the devices to the game, steps the session's runtime once and
 * counts the frame; Draw collects the scenes into a reused RenderFrame and paints it. Data also
 * flows back: Update aims the mouse with the view the last Draw left in that frame, and F12 in
 * Update leaves a path for the next Draw to use up. On the way out, OnExiting takes the bot's
 * report and ends the session, and UnloadContent releases the devices.
 */
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Emberdeep.Desktop.Audio;
using Emberdeep.Desktop.Input;
using Emberdeep.Desktop.Rendering;
using Emberdeep.Desktop.UI;
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Rendering;
using Myra.Graphics2D.UI;
using NumericsVector2 = System.Numerics.Vector2;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// The MonoGame window: runs one engine frame per update at up to 60 frames per second, draws, and on
/// exit (closed window or end of --frames) ends the session so saves happen.
/// </summary>
internal sealed class EmberdeepGame : XnaGame
{
    private readonly GameSession _session;
    private readonly AutoplayDriver? _autoplay;
    private readonly GraphicsDeviceManager _graphics;
    private UiHost? _ui;
    private FontSystem? _fonts;
    private Renderer? _renderer;
    private PlaceholderUi? _placeholders;
    private DesktopInput? _input;
    private PointerGestures? _gestures;
    private JoystickOverlay? _joystickOverlay;
    /// <summary>
    /// Cache handed by reference to JoystickPose.TryGet, so the control found for one frame can be
    /// kept for the next.
    /// </summary>
    private Emberdeep.Game.Control.Joystick? _joystickControl;
    private IAudioOutput? _audio;
    /// <summary>
    /// Refilled by each Draw and read by HeroScreenPoint in the following Update, so it must
    /// outlive the draw.
    /// </summary>
    private readonly RenderFrame _frame = new();
    private readonly SceneRenderCollector _collector = new();
    private int _framesRun;
    private string? _shotRequested;

    private bool _screenshotTaken;
    private double _fpsTimer;
    private int _fpsFrames;
    /// <summary>
    /// -1 matches no real rate, so the first measured one is always written to the label.
    /// </summary>
    private int _shownFps = -1;
    private KeyboardState _previousKeyboard;

    public EmberdeepGame(GameSession session, AutoplayDriver? autoplay = null)
    {
        _session = session;
        _autoplay = autoplay;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = false,
        };
        Window.Title = "Emberdeep";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        // With vertical sync off, this fixed step alone paces the game. When the game falls
        // behind, the framework may run several updates before one draw.
        IsFixedTimeStep = true;
        // Math.Max keeps a target rate of zero or less from dividing by zero or giving a negative
        // step. A target of 60 gives 10,000,000 / 60 = 166,666 ticks, about 16.7 ms.
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / Math.Max(1, session.Runtime.TargetFrameRate));
    }

    /// <summary>
    /// Stays 0 unless writing a screenshot fails. The bot's result is not mixed in; it has its own
    /// AutoplayDriver.ExitCode.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>With autoplay, the summary line as it stood when the window closed; null otherwise.</summary>
    public string? AutoplaySummary { get; private set; }

    /// <summary>With autoplay, what went wrong (see <see cref="AutoplayDriver.ProblemLine"/>); null otherwise.</summary>
    public string? AutoplayProblem { get; private set; }

    /// <summary>The widget layer; null until LoadContent.</summary>
    internal UiHost? Ui => _ui;

    /// <summary>
    /// The order matters: the renderer takes the fonts, the gestures take the joystick's dots per
    /// inch, and the placeholder panel takes the widget theme and the loaded key bindings.
    /// </summary>
    protected override void LoadContent()
    {
        _ui = new UiHost(this, _session.Runtime, _session.Log);
        _ui.StatusLabel.Text = StatusText(0);
        _fonts = UiFonts.Create(_session.Log);
        _renderer = new Renderer(GraphicsDevice, _fonts)
        {
            // CI's proof that its screenshots show the world: the same frame without it must look different.
            DrawsWorld = Environment.GetEnvironmentVariable("EMBERDEEP_NO_WORLD") != "1",
        };
        var registry = _session.Runtime.Service<InputRegistry>();
        _input = new DesktopInput(registry, InputBindingsFile.Load(_session.DataDirectory, _session.Log));

        // The polled keyboard misses a tap between two frames; the window's key events do not.
        Window.KeyDown += OnWindowKeyDown;
        Window.KeyUp += OnWindowKeyUp;

        // The game's joystick control acts on the releases of the mouse-driven stick (taps attack, swipes use a skill).
        _gestures = new PointerGestures { DotsPerInch = _input.Joystick.DotsPerInch };
        _session.Runtime.SetService(_gestures);
        _joystickOverlay = new JoystickOverlay(GraphicsDevice);
        _audio = DesktopAudio.Create(_session.Log, new SoundBank(), _session.Runtime.Service<AudioSettings>());
        _session.Runtime.SetService(_audio);
        var root = new Panel();
        _placeholders = new PlaceholderUi(_session.Runtime, _ui.Theme, root, ControlsHint.Describe(_input.Bindings));
        _ui.Attach("Placeholder", root).Show(0f);
    }

    protected override void Update(GameTime gameTime)
    {
        var keyboard = Keyboard.GetState();
        if (keyboard.IsKeyDown(Keys.F11) && !_previousKeyboard.IsKeyDown(Keys.F11))
        {
            _graphics.ToggleFullScreen();
        }

        if (Pressed(keyboard, Keys.F5))
        {
            _placeholders?.CompleteFloor();
        }

        if (Pressed(keyboard, Keys.F6))
        {
            _placeholders?.SpawnEnemies();
        }

        if (Pressed(keyboard, Keys.F7))
        {
            _placeholders?.DamageEnemies();
        }

        if (Pressed(keyboard, Keys.F8))
        {
            _placeholders?.NextSpawnKind();
        }

        if (Pressed(keyboard, Keys.F9))
        {
            _placeholders?.NextHeroWeapon();
        }

        if (Pressed(keyboard, Keys.F12))
        {
            // Only the request is made here, since the picture has to be taken while drawing.
            // Milliseconds in the name keep quick presses from sharing a file.
            _shotRequested = Path.Combine(_session.DataDirectory, "screenshots",
                "emberdeep-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        }

        // Must come after the last key check above: stored earlier, it would equal the current
        // state and no press would be seen.
        _previousKeyboard = keyboard;
        // Under autoplay the player's devices are not fed to the game, so they cannot disturb the
        // bot; the function keys above still work.
        if (_input is not null && !_session.Options.Autoplay)
        {
            if (IsActive)
            {
                _input.IsPointerOverUi = _ui?.Desktop.IsMouseOverGUI ?? false;
                // Read before Update changes the stick, so that PointerFeed can tell a press or
                // release from a stick that was already held.
                bool stickWasHeld = _input.Joystick.IsPressed;
                var viewport = GraphicsDevice.Viewport;
                _input.Update(keyboard, Mouse.GetState(), GamePad.GetState(PlayerIndex.One), viewport, HeroScreenPoint(viewport), (float)gameTime.TotalGameTime.TotalSeconds);
                using var scope = _session.Runtime.MakeCurrent();
                PointerFeed.Forward(_input, stickWasHeld, _gestures!);
            }
            else
            {
                // A window in the background must not keep a key held forever.
                _input.ReleaseAll((float)gameTime.TotalGameTime.TotalSeconds);
                using var scope = _session.Runtime.MakeCurrent();
                PointerFeed.Cancel(_input, _gestures!);
            }
        }

        // Input has been fed by now, so this step already acts on it. The audio update below takes
        // the delta time that this step sets.
        _session.Runtime.Step(gameTime.ElapsedGameTime.TotalSeconds);
        _audio?.Update(_session.Runtime.Time.DeltaTime);
        _placeholders?.Update();
        if (_placeholders?.QuitRequested == true || _autoplay?.IsOver == true || _session.StopRequested)
        {
            // Exit only asks the loop to end; the rest of this update still runs.
            Exit();
        }

        _framesRun++;
        CountFps(gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Compared with >= because several updates can run before one draw: with a limit of 10,
        // the count may go from 9 to 11 without a draw at 10.
        bool lastFrame = _session.Options.Frames is { } limit && _framesRun >= limit;
        string? shotPath = lastFrame && !_screenshotTaken ? _session.Options.ScreenshotPath : null;
        // The --frames picture wins over an F12 request on the same frame, and the next line
        // clears the request either way.
        shotPath ??= _shotRequested;
        _shotRequested = null;
        bool capture = shotPath is not null;
        RenderTarget2D? target = null;
        if (capture)
        {
            var pp = GraphicsDevice.PresentationParameters;
            // Same size as the back buffer, so the file matches what the window shows.
            target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            GraphicsDevice.SetRenderTarget(target);
        }

        // Read after the target is set, because setting a render target also resets the viewport.
        var viewport = GraphicsDevice.Viewport;
        using (_session.Runtime.MakeCurrent())
        {
            _collector.Collect(_session.Runtime, _frame, viewport.Width, viewport.Height);
        }

        _renderer!.Draw(_frame);
        DrawJoystick();
        _ui?.Draw(gameTime);
        _renderer.ResetStates();

        if (target is not null)
        {
            // The target must be unbound before its pixels are read and before it can be drawn to
            // the window, which would otherwise miss this frame.
            GraphicsDevice.SetRenderTarget(null);
            SaveScreenshot(target, shotPath!);
            using var batch = new SpriteBatch(GraphicsDevice);
            batch.Begin();
            batch.Draw(target, Vector2.Zero, Color.White);
            batch.End();
            // Only after End, which is when the batch really draws the texture.
            target.Dispose();
            // Set even when saving failed, so a further draw before the window closes does not try
            // again.
            _screenshotTaken |= lastFrame;
        }

        base.Draw(gameTime);
        if (lastFrame)
        {
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Read before the session ends: the bot's progress is gone with the scenes.
        if (_autoplay is not null && AutoplaySummary is null)
        {
            // The guard tests the summary because ProblemLine is null after a successful run and
            // could not show that the report was already taken.
            AutoplaySummary = _autoplay.SummaryLine();
            AutoplayProblem = _autoplay.ProblemLine();
        }

        _session.End();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // Key events are cut off first, so none arrives while the things below are being released.
        Window.KeyDown -= OnWindowKeyDown;
        Window.KeyUp -= OnWindowKeyUp;
        _ui?.Dispose();
        _ui = null;
        _renderer?.Dispose();
        _joystickOverlay?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }

    /// <summary>Where the hero was drawn last frame, in window pixels, for aiming with the mouse; null without a hero.</summary>
    private NumericsVector2? HeroScreenPoint(Viewport viewport)
    {
        using var scope = _session.Runtime.MakeCurrent();
        var hero = Emberdeep.Game.Units.GameRules.MainPlayerUnit;
        if (hero is null || !_frame.View.TryProject(hero.Transform.Position, out var pixel, out _))
        {
            return null;
        }

        // The projection is relative to the viewport; adding its corner gives window pixels, the
        // space the mouse position is in.
        return new NumericsVector2(pixel.X + viewport.X, pixel.Y + viewport.Y);
    }

    /// <summary>The floating joystick over the world and under the widgets, while the game's control shows it.</summary>
    private void DrawJoystick()
    {
        if (_input is null || _joystickOverlay is null)
        {
            return;
        }

        JoystickPose pose;
        // The runtime is current only for the lookup of the game's control; the drawing needs just
        // the pose.
        using (_session.Runtime.MakeCurrent())
        {
            if (!JoystickPose.TryGet(ref _joystickControl, _input.Joystick, out pose))
            {
                return;
            }
        }

        _joystickOverlay.Draw(pose);
    }

    private void SaveScreenshot(RenderTarget2D target, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            PngWriter.SaveOpaque(target, full);
            _session.Log.Info("Screenshot saved to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not stop the game, but the process can still report it through
            // ExitCode. Other exception types pass through.
            _session.Log.Error($"Screenshot to '{path}' failed: {e.Message}");
            ExitCode = 1;
        }
    }

    private void OnWindowKeyDown(object? sender, InputKeyEventArgs e) => _input?.OnKeyDown(e.Key);

    private void OnWindowKeyUp(object? sender, InputKeyEventArgs e) => _input?.OnKeyUp(e.Key);

    /// <summary>
    /// True only in the update where the key goes down: up then down gives true, down then down
    /// gives false, so holding a key acts once.
    /// </summary>
    private bool Pressed(in KeyboardState keyboard, Keys key) => keyboard.IsKeyDown(key) && !_previousKeyboard.IsKeyDown(key);

    /// <summary>
    /// Averages updates, not draws, over at least half a second. With steps of 166,666 ticks, 30
    /// updates make 0.499998 s, just too short; the 31st makes 0.5166646 s, and 31 / 0.5166646
    /// rounds to 60.
    /// </summary>
    private void CountFps(double seconds)
    {
        _fpsTimer += seconds;
        _fpsFrames++;
        if (_fpsTimer < 0.5)
        {
            return;
        }

        int fps = (int)Math.Round(_fpsFrames / _fpsTimer);
        _fpsTimer = 0;
        _fpsFrames = 0;
        // The label is touched only when the number changes, which spares building the same text
        // twice a second.
        if (fps != _shownFps && _ui is not null)
        {
            _shownFps = fps;
            _ui.StatusLabel.Text = StatusText(fps);
        }
    }

    private static string StatusText(int fps) => string.Create(CultureInfo.InvariantCulture, $"Emberdeep {GameSession.Version}  ·  {fps} fps");
}
