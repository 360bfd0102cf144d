using Emberdeep.Desktop.UI;
using Emberdeep.Engine;
using Microsoft.Xna.Framework;
using Myra;
using Myra.Graphics2D.UI;

namespace Emberdeep.Desktop.Tests.UI;

/// <summary>
/// A bare game window with a <see cref="UiHost"/>, stepped frame by frame with a fixed 1/60 s and a
/// scripted mouse, so widget tests are deterministic.
/// </summary>
public sealed class UiTestGame : Microsoft.Xna.Framework.Game
{
    private static readonly GameTime s_frame = new(TimeSpan.Zero, TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
    private readonly Runtime _runtime = new(1);
    private MouseInfo _mouse;

    private readonly GraphicsDeviceManager _graphics;

    public UiTestGame(int width, int height)
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
        IsFixedTimeStep = false;
    }

    /// <summary>Back to a clean window between tests: no screens, the given size, the mouse up and parked.</summary>
    public void Reset(int width, int height)
    {
        while (Ui.Screens.Count > 0)
        {
            Ui.Detach(Ui.Screens[0]);
        }

        _mouse = default;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != width || pp.BackBufferHeight != height)
        {
            Resize(width, height);
        }

        Frames(2);
    }

    /// <summary>Changes the back buffer as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        Frames(1);
    }

    public UiHost Ui { get; private set; } = null!;

    public Runtime Runtime => _runtime;

    /// <summary>Runs <paramref name="count"/> whole frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Tick();
        }
    }

    public void MoveTo(Point screen)
    {
        _mouse.Position = screen;
        Frames(2);
    }

    public void Press()
    {
        _mouse.IsLeftButtonDown = true;
        Frames(2);
    }

    public void Release()
    {
        _mouse.IsLeftButtonDown = false;
        Frames(2);
    }

    /// <summary>Moves there, presses and releases, in separate frames as a player's click would.</summary>
    public void Click(Point screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    protected override void LoadContent()
    {
        Ui = new UiHost(this, _runtime, _runtime.Log);
        MyraEnvironment.MouseInfoGetter = () => _mouse;
    }

    protected override void Update(GameTime gameTime) => _runtime.Step(1.0 / 60.0);

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        Ui.Draw(s_frame);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Ui?.Dispose();
            MyraEnvironment.MouseInfoGetter = MyraEnvironment.DefaultMouseInfoGetter;
            _runtime.Dispose();
        }

        base.Dispose(disposing);
    }
}
