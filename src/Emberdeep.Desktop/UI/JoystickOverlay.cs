using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using static Emberdeep.Desktop.UI.Sdf;
using N = System.Numerics;

namespace Emberdeep.Desktop.UI;

/// <summary>Where the floating joystick is drawn, in viewport pixels: its ring around the press's start, its knob, and the knob's largest reach.</summary>
public readonly record struct JoystickPose(N.Vector2 Start, N.Vector2 Knob, float Range)
{
    /// <summary>
    /// The pose of the game's joystick control while it is shown (held by the host's mouse stick or by a pointer
    /// of its own). <paramref name="control"/> caches the scene's control; it is looked for again only while the
    /// host's stick is held, so frames without a drag search nothing.
    /// </summary>
    public static bool TryGet(ref Joystick? control, FloatingJoystick hostStick, out JoystickPose pose)
    {
        if (!control.Exists() && hostStick.IsPressed)
        {
            control = SceneObject.FindObjectOfType<Joystick>();
        }

        if (control.Exists() && control.IsActiveAndEnabled && control.IsShown)
        {
            float range = control.IsPointerDown ? control.MovementRange : hostStick.Settings.MovementRange;
            pose = new JoystickPose(control.StartPosition, control.KnobPosition, MathF.Max(range, 1f));
            return true;
        }

        pose = default;
        return false;
    }
}

/// <summary>
/// Draws the floating joystick over the world, under the widgets: a soft translucent stone ring edged in the
/// house gold where the press started, and a gold knob under the pointer. Its art is painted at the ring's
/// pixel size, again only when the reach changes. Main thread, inside the frame's draw.
/// </summary>
public sealed class JoystickOverlay : IDisposable
{
    /// <summary>The knob's radius as a share of the reach.</summary>
    public const float KnobShare = 0.42f;

    /// <summary>The soft shadow around the ring, as a share of the reach.</summary>
    private const float GlowShare = 0.22f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private Texture2D? _ring;
    private Texture2D? _knob;
    private float _paintedRange;

    public JoystickOverlay(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    public void Draw(in JoystickPose pose)
    {
        if (_ring is null || pose.Range != _paintedRange)
        {
            Paint(pose.Range);
        }

        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        DrawCentred(_ring!, pose.Start);
        DrawCentred(_knob!, pose.Knob);
        _batch.End();
    }

    public void Dispose()
    {
        _ring?.Dispose();
        _knob?.Dispose();
        _batch.Dispose();
    }

    private void DrawCentred(Texture2D texture, N.Vector2 centre)
        => _batch.Draw(texture, new Vector2(MathF.Round(centre.X - (texture.Width * 0.5f)), MathF.Round(centre.Y - (texture.Height * 0.5f))), Color.White);

    private void Paint(float range)
    {
        _ring?.Dispose();
        _knob?.Dispose();
        _paintedRange = range;
        float knob = range * KnobShare;
        float glow = range * GlowShare;
        _ring = Texture(RingArt(range, glow), (int)MathF.Ceiling(2f * (range + glow)));
        _knob = Texture(KnobArt(knob, glow * 0.5f), (int)MathF.Ceiling(2f * (knob + (glow * 0.5f))));
    }

    private Texture2D Texture(Action<ArtCanvas> paint, int size)
    {
        var canvas = new ArtCanvas(size, size, 1f);
        paint(canvas);
        var texture = new Texture2D(_device, canvas.Width, canvas.Height, false, SurfaceFormat.Color);
        texture.SetData(canvas.ToColors());
        return texture;
    }

    /// <summary>Dark stone, mostly see-through, deepening toward a gold rim at the reach, with a soft shadow outside.</summary>
    internal static Action<ArtCanvas> RingArt(float range, float glow) => c =>
    {
        var centre = new N.Vector2(c.UnitsWide * 0.5f, c.UnitsHigh * 0.5f);
        var stone = Colour(UiPalette.StoneDeep);
        var gold = Colour(UiPalette.BorderGold);
        var bronze = Colour(UiPalette.BorderBronze);
        var light = Colour(UiPalette.Parchment);
        float px = c.Pixel;
        c.Fill(p =>
        {
            float d = N.Vector2.Distance(p, centre);
            float outside = d - range;
            return WithAlpha(stone, outside <= 0f ? 0f : 0.28f * (1f - Smooth(0f, glow, outside)));
        });
        c.Fill(p =>
        {
            float d = N.Vector2.Distance(p, centre);
            return WithAlpha(stone, Band(d, 0f, range - 2f, px) * (0.22f + (0.22f * Smooth(0.2f * range, range, d))));
        });
        c.Fill(p => WithAlpha(bronze, 0.45f * Band(N.Vector2.Distance(p, centre), range - 9f, range - 7.5f, px)));
        c.Fill(p =>
        {
            float d = N.Vector2.Distance(p, centre);

            // Lit from above, like the panel trim.
            float t = (p.Y - (centre.Y - range)) / (2f * range);
            return WithAlpha(Mix(Mix(light, gold, 0.35f), bronze, t), 0.8f * Band(d, range - 4f, range + 1.5f, px));
        });
    };

    /// <summary>A gold knob with a dark rim and a parchment highlight, over a small soft shadow.</summary>
    internal static Action<ArtCanvas> KnobArt(float radius, float shadow) => c =>
    {
        var centre = new N.Vector2(c.UnitsWide * 0.5f, c.UnitsHigh * 0.5f);
        var stone = Colour(UiPalette.StoneDeep);
        var gold = Colour(UiPalette.TitleGold);
        var bronze = Colour(UiPalette.BorderBronze);
        var light = Colour(UiPalette.Parchment);
        c.Fill(p =>
        {
            float outside = N.Vector2.Distance(p, centre) - radius;
            return WithAlpha(stone, outside <= 0f ? 0f : 0.35f * (1f - Smooth(0f, shadow, outside)));
        });
        c.OutlinedShape(
            p => Circle(p, centre, radius - 2f),
            p =>
            {
                float t = (p.Y - (centre.Y - radius)) / (2f * radius);
                var face = Mix(gold, bronze, t);
                float shine = 1f - Smooth(0f, radius * 0.55f, N.Vector2.Distance(p, centre - new N.Vector2(radius * 0.3f, radius * 0.35f)));
                return WithAlpha(Mix(face, light, 0.55f * shine), 0.88f);
            },
            2f,
            WithAlpha(stone, 0.85f));
    };

    private static N.Vector4 Colour(Color colour)
    {
        var v = colour.ToVector4();
        return new N.Vector4(v.X, v.Y, v.Z, v.W);
    }
}
