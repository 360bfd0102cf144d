/*
 * Drives a small game loop that fills a sample scene, draws it to the window and, on the final
 * frame, saves it to a file. Run starts the nested game, which builds its renderer, scene, camera
 * and lights once in LoadContent and then does one Begin, Fill and draw per Draw call. Results
 * travel back through properties that Run reads after the loop ends. An exception inside Draw is
 * stored in Failure and ends the loop, and Run rethrows it wrapped, with the first error as its
 * inner exception.
 */
using Emberdeep.Desktop.Rendering;
using Emberdeep.Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Emberdeep.Desktop.Tooling;

/// <summary>
/// A throwaway visual check of the renderer: opens a window, draws a lit sample room for a few frames
/// and saves the last one as a PNG. Works under a virtual display.
/// </summary>
public static class RenderPreview
{
    /// <summary>
    /// Runs the preview for <paramref name="frames"/> frames and writes the picture. Returns the last
    /// frame's statistics and the most bytes one steady-state draw (after the first ten frames) allocated.
    /// </summary>
    public static (RenderStats Stats, long SteadyStateDrawBytes) Run(string screenshotPath, int frames = 30, int width = 1280, int height = 720)
    {
        ArgumentException.ThrowIfNullOrEmpty(screenshotPath);
        // A frame count of zero or less becomes 1, so at least the screenshot frame is drawn.
        using var game = new PreviewGame(screenshotPath, Math.Max(1, frames), width, height);
        game.Run();
        if (game.Failure is not null)
        {
            throw new InvalidOperationException("The render preview failed.", game.Failure);
        }

        return (game.LastStats, game.SteadyStateDrawBytes);
    }

    private sealed class PreviewGame : Microsoft.Xna.Framework.Game
    {
        private static readonly string[] s_fontCandidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "C:/Windows/Fonts/arialbd.ttf",
        ];

        private readonly string _path;
        private readonly int _frames;
        private readonly int _width;
        private readonly int _height;
        private readonly RenderFrame _frame = new();
        private RenderPreviewScene? _scene;
        private Renderer? _renderer;
        private int _drawn;

        public PreviewGame(string path, int frames, int width, int height)
        {
            _path = path;
            _frames = frames;
            _width = width;
            _height = height;
            // The manager attaches itself to the game passed in, so no reference to it is kept
            // here.
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        public Exception? Failure { get; private set; }

        public RenderStats LastStats { get; private set; }

        public long SteadyStateDrawBytes { get; private set; }

        protected override void LoadContent()
        {
            FontSystem? fonts = null;
            // The first font that exists wins; with none of them present, the renderer is given
            // null.
            foreach (var candidate in s_fontCandidates)
            {
                if (File.Exists(candidate))
                {
                    fonts = new FontSystem();
                    fonts.AddFont(File.ReadAllBytes(candidate));
                    break;
                }
            }

            _renderer = new Renderer(GraphicsDevice, fonts);
            _scene = new RenderPreviewScene();
            RenderPreviewScene.Aim(_frame.Camera);
            RenderPreviewScene.Light(_frame.Lighting);
        }

        protected override void Draw(GameTime gameTime)
        {
            try
            {
                // Scene time comes from the frame count, not from gameTime, so the picture doesn't
                // depend on machine speed. With 30 frames the saved one is at 29 / 60, about 0.48
                // seconds.
                float t = _drawn / 60f;
                _drawn++;
                bool last = _drawn >= _frames;
                // The saved frame uses the requested size even if the window's viewport came out
                // different.
                int w = last ? _width : GraphicsDevice.Viewport.Width;
                int h = last ? _height : GraphicsDevice.Viewport.Height;
                _frame.Begin(w, h);
                _scene!.Fill(_frame, t);
                if (last)
                {
                    _renderer!.SaveScreenshot(_frame, w, h, _path);
                    LastStats = _renderer.Stats;
                    Exit();
                    return;
                }

                // Taken after Fill, so that only the renderer's own allocations on this thread are
                // counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                _renderer!.Draw(_frame);
                // Measuring starts at the eleventh frame and the screenshot frame returns earlier,
                // so fewer than 12 frames leave the figure at 0.
                if (_drawn > 10)
                {
                    SteadyStateDrawBytes = Math.Max(SteadyStateDrawBytes, GC.GetAllocatedBytesForCurrentThread() - before);
                }

                base.Draw(gameTime);
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
            }
        }

        protected override void UnloadContent()
        {
            _renderer?.Dispose();
            base.UnloadContent();
        }
    }
}
