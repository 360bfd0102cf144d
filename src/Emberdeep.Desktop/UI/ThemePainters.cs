using System.Numerics;
using static Emberdeep.Desktop.UI.Sdf;

namespace Emberdeep.Desktop.UI;

/// <summary>The house art, painted in layout units: stone, gold trim, buttons, bars, slots and the value icons.</summary>
internal static class ThemePainters
{
    private static readonly Vector4 s_black = new(0f, 0f, 0f, 1f);

    /// <summary>Seamless dark stone, 160 units square: faint mottling and veins that keep text readable.</summary>
    public static void StoneTile(ArtCanvas c)
    {
        c.Fill(p =>
        {
            float n = (0.55f * PeriodicNoise(p / 40f, 4, 11)) + (0.3f * PeriodicNoise(p / 16f, 10, 12)) + (0.15f * PeriodicNoise(p / 5f, 32, 13));
            float grain = PeriodicNoise(p / 2.5f, 64, 14);
            var stone = Mix(Rgb(26, 23, 28), Rgb(46, 41, 47), n);
            stone = Shade(stone, 0.95f + (grain * 0.09f));
            float vein = PeriodicNoise(p / 20f, 8, 15);
            float line = 1f - Smooth(0f, 0.035f, MathF.Abs(vein - 0.5f));
            return Mix(stone, Rgb(18, 15, 18), line * 0.45f);
        });
    }

    /// <summary>Panel frame, 64 units, 22 kept: dark rim, warm gold band lit from above, inner shadow and corner studs.</summary>
    public static void PanelFrame(ArtCanvas c)
    {
        float px = c.Pixel, h = c.UnitsHigh, w = c.UnitsWide;
        c.Fill(p => WithAlpha(s_black, 0.8f * Band(Inset(c, p, 10f), 0f, 1.3f, px)));
        c.Fill(p => WithAlpha(Metal(p.Y / h, Rgb(252, 218, 146), Rgb(146, 100, 48)), Band(Inset(c, p, 10f), 1.3f, 4.4f, px)));
        c.Fill(p => WithAlpha(Rgb(255, 240, 200), 0.4f * (1f - (p.Y / h)) * Band(Inset(c, p, 10f), 1.8f, 2.5f, px)));
        c.Fill(p => WithAlpha(Rgb(18, 12, 8), 0.9f * Band(Inset(c, p, 10f), 4.4f, 5.4f, px)));
        c.Fill(p => WithAlpha(Rgb(196, 150, 84), 0.35f * Band(Inset(c, p, 10f), 5.4f, 6.2f, px)));
        c.Fill(p =>
        {
            float e = Inset(c, p, 10f);
            float s = 1f - Smooth(6.2f, 21f, e);
            return WithAlpha(s_black, e < 6.2f ? 0f : 0.5f * s * s);
        });

        Span<Vector2> corners = stackalloc Vector2[] { new(10f, 10f), new(w - 10f, 10f), new(10f, h - 10f), new(w - 10f, h - 10f) };
        foreach (var k in corners)
        {
            var centre = k;
            c.OutlinedShape(p => Diamond(p, centre, 7f), p => Metal((p.Y - centre.Y + 7f) / 14f, Rgb(255, 230, 166), Rgb(166, 112, 50)), 1.4f, Rgb(20, 12, 6, 0.95f));
            c.Shape(p => Circle(p, centre, 1.8f), _ => Rgb(70, 40, 16));
        }
    }

    /// <summary>Light from above and shadow below, stretched over a panel's face.</summary>
    public static void PanelShade(ArtCanvas c)
    {
        float h = c.UnitsHigh;
        c.Fill(p =>
        {
            float t = p.Y / h;
            return t < 0.3f
                ? WithAlpha(Rgb(255, 226, 180), 0.07f * (1f - (t / 0.3f)))
                : WithAlpha(s_black, 0.4f * Smooth(0.3f, 1f, t));
        });
    }

    /// <summary>A button face, 48 × 72 units with 18 kept: dark rim, metal border, glossy vertical fill.</summary>
    public static Action<ArtCanvas> Button(Vector4 top, Vector4 bottom, Vector4 borderLight, Vector4 borderDark) => c =>
    {
        float px = c.Pixel, h = c.UnitsHigh;
        const float r = 10f;
        c.Fill(p => WithAlpha(Rgb(12, 7, 4), 0.9f * Band(Inset(c, p, r), 0f, 1.3f, px)));
        c.Fill(p => WithAlpha(Metal(p.Y / h, borderLight, borderDark), Band(Inset(c, p, r), 1.3f, 3.6f, px)));
        c.Fill(p =>
        {
            float e = Inset(c, p, r);
            float t = p.Y / h;
            var fill = Mix(top, bottom, t);
            fill = Mix(fill, Rgb(255, 236, 200), 0.14f * (1f - Smooth(0f, 0.5f, t)));
            return WithAlpha(fill, Band(e, 3.6f, 999f, px));
        });
        c.Fill(p => WithAlpha(Rgb(255, 236, 200), 0.3f * (1f - Smooth(0f, 0.35f, p.Y / h)) * Band(Inset(c, p, r), 3.6f, 4.8f, px)));
        c.Fill(p =>
        {
            float e = Inset(c, p, r);
            return WithAlpha(s_black, e < 3.6f ? 0f : 0.3f * Smooth(0.55f, 1f, p.Y / h) * (1f - Smooth(3.6f, 9f, e)));
        });
    };

    /// <summary>A recessed well for bars, sliders and text: dark inside, lit lower lip. 32 units, 10 kept.</summary>
    public static void Trough(ArtCanvas c)
    {
        float px = c.Pixel, h = c.UnitsHigh;
        c.Fill(p => WithAlpha(Mix(Rgb(6, 4, 4), Rgb(150, 112, 64), Smooth(0.2f, 1f, p.Y / h)), Band(Inset(c, p, 6f), 0f, 1.3f, px)));
        c.Fill(p => WithAlpha(Mix(Rgb(12, 10, 13), Rgb(24, 21, 26), p.Y / h), Band(Inset(c, p, 6f), 1.3f, 999f, px)));
        c.Fill(p =>
        {
            float e = Inset(c, p, 6f);
            return WithAlpha(s_black, e < 1.3f ? 0f : 0.55f * (1f - Smooth(1.3f, 7f, e)) * (1f - (0.7f * p.Y / h)));
        });
    }

    /// <summary>A white bar fill to be tinted: bright upper half, deeper lower half, darker rim. 24 × 30 units, 8 kept.</summary>
    public static void BarFill(ArtCanvas c)
    {
        float px = c.Pixel, h = c.UnitsHigh;
        c.Fill(p =>
        {
            float e = Inset(c, p, 5f);
            float t = p.Y / h;
            float v = t < 0.45f ? 1f - (0.1f * t / 0.45f) : 0.8f - (0.24f * (t - 0.45f) / 0.55f);
            v += 0.12f * Band(e, 1f, 2.2f, px) * (1f - t);
            v *= 0.55f + (0.45f * Smooth(0f, 1.6f, e));
            return new Vector4(Math.Min(v, 1f), Math.Min(v, 1f), Math.Min(v, 1f), Band(e, 0f, 999f, px));
        });
    }

    /// <summary>A white item-slot frame to be tinted by rarity, with an inner glow. 64 units, 20 kept.</summary>
    public static void SlotFrame(ArtCanvas c)
    {
        float px = c.Pixel, h = c.UnitsHigh;
        c.Fill(p => WithAlpha(s_black, 0.85f * Band(Inset(c, p, 8f), 0f, 1.2f, px)));
        c.Fill(p => WithAlpha(Shade(Vector4.One, 1f - (0.3f * p.Y / h)), Band(Inset(c, p, 8f), 1.2f, 3.6f, px)));
        c.Fill(p =>
        {
            float e = Inset(c, p, 8f);
            float s = 1f - Smooth(3.6f, 19f, e);
            return WithAlpha(Vector4.One, e < 3.6f ? 0f : 0.55f * s * s);
        });
    }

    /// <summary>The dark well behind an item icon. 64 units, 20 kept.</summary>
    public static void SlotBack(ArtCanvas c)
    {
        float px = c.Pixel, h = c.UnitsHigh;
        c.Fill(p => WithAlpha(Mix(Rgb(30, 27, 33), Rgb(12, 11, 14), p.Y / h), Band(Inset(c, p, 8f), 0.5f, 999f, px)));
    }

    /// <summary>A gold rule with a diamond in its middle, fading out at both ends. 360 × 20 units.</summary>
    public static void Divider(ArtCanvas c)
    {
        float w = c.UnitsWide, mid = w * 0.5f, y = c.UnitsHigh * 0.5f, px = c.Pixel;
        c.Fill(p =>
        {
            float fade = Smooth(0f, 110f, p.X) * Smooth(0f, 110f, w - p.X);
            return WithAlpha(Metal(0.3f, Rgb(240, 200, 120), Rgb(150, 104, 50)), fade * Band(-MathF.Abs(p.Y - y), -0.9f, 9f, px));
        });
        var centre = new Vector2(mid, y);
        c.OutlinedShape(p => Diamond(p, centre, 6f), p => Metal((p.Y - y + 6f) / 12f, Rgb(255, 226, 160), Rgb(170, 118, 54)), 1.3f, Rgb(20, 12, 6));
        var left = new Vector2(mid - 20f, y);
        var right = new Vector2(mid + 20f, y);
        c.OutlinedShape(p => Math.Min(Diamond(p, left, 3f), Diamond(p, right, 3f)), _ => Rgb(232, 190, 110), 1f, Rgb(20, 12, 6));
    }

    /// <summary>A gold coin, 48 units.</summary>
    public static void Coin(ArtCanvas c)
    {
        var centre = new Vector2(24f, 24f);
        var light = new Vector2(17f, 15f);
        c.OutlinedShape(p => Circle(p, centre, 19f), p => Mix(Rgb(255, 238, 156), Rgb(190, 126, 36), Vector2.Distance(p, light) / 30f), 1.6f, Rgb(52, 30, 8));
        c.Fill(p => WithAlpha(Rgb(150, 92, 22), 0.85f * Band(-MathF.Abs(Vector2.Distance(p, centre) - 15f), -0.9f, 9f, c.Pixel)));
        c.Fill(p => WithAlpha(Rgb(255, 240, 180), 0.6f * Band(-MathF.Abs(Vector2.Distance(p, centre) - 13.6f), -0.5f, 9f, c.Pixel)));
        c.Shape(p => Diamond(p, centre, 7f), p => Mix(Rgb(246, 196, 90), Rgb(170, 110, 30), (p.Y - 17f) / 14f));
        c.Shape(p => Diamond(p, centre - new Vector2(1.2f, 1.2f), 2.6f), _ => Rgb(255, 246, 200, 0.9f));
    }

    /// <summary>A cut green gem, 48 units.</summary>
    public static void Gem(ArtCanvas c)
    {
        var outline = new Vector2[] { new(14f, 8f), new(34f, 8f), new(44f, 19f), new(24f, 43f), new(4f, 19f) };
        c.Shape(p => Convex(p, outline) - 1.6f, _ => Rgb(8, 40, 20));
        Facet(c, new Vector2[] { new(14f, 8f), new(18.5f, 8f), new(15f, 19f), new(4f, 19f) }, Rgb(120, 236, 150));
        Facet(c, new Vector2[] { new(18.5f, 8f), new(29.5f, 8f), new(33f, 19f), new(15f, 19f) }, Rgb(176, 255, 196));
        Facet(c, new Vector2[] { new(29.5f, 8f), new(34f, 8f), new(44f, 19f), new(33f, 19f) }, Rgb(70, 196, 108));
        Facet(c, new Vector2[] { new(4f, 19f), new(15f, 19f), new(24f, 43f) }, Rgb(46, 164, 84));
        Facet(c, new Vector2[] { new(15f, 19f), new(33f, 19f), new(24f, 43f) }, Rgb(86, 214, 124));
        Facet(c, new Vector2[] { new(33f, 19f), new(44f, 19f), new(24f, 43f) }, Rgb(24, 118, 58));
        Sparkle(c, new Vector2(20f, 12.5f), 5f);
    }

    /// <summary>A red heart, 48 units.</summary>
    public static void Heart(ArtCanvas c)
    {
        var tip = new Vector2[] { new(6.2f, 22f), new(41.8f, 22f), new(24f, 42f) };
        float Shape(Vector2 p) => Math.Min(Math.Min(Circle(p, new Vector2(16.5f, 18.5f), 10.5f), Circle(p, new Vector2(31.5f, 18.5f), 10.5f)), Convex(p, tip));
        c.OutlinedShape(Shape, p => Mix(Rgb(255, 112, 100), Rgb(150, 18, 24), (p.Y - 8f) / 34f), 1.6f, Rgb(48, 6, 8));
        c.Shape(p => Circle(p, new Vector2(15f, 15f), 3.6f), _ => Rgb(255, 220, 210, 0.75f));
    }

    /// <summary>A gold slider knob with a ruby, 36 units.</summary>
    public static void Knob(ArtCanvas c)
    {
        var centre = new Vector2(18f, 18f);
        c.OutlinedShape(p => Circle(p, centre, 13f), p => Mix(Rgb(255, 232, 160), Rgb(170, 112, 40), Vector2.Distance(p, new Vector2(13f, 11f)) / 22f), 1.5f, Rgb(40, 22, 6));
        c.OutlinedShape(p => Circle(p, centre, 5f), p => Mix(Rgb(255, 120, 100), Rgb(140, 20, 20), (p.Y - 13f) / 10f), 1f, Rgb(60, 10, 8));
    }

    /// <summary>A small gold arrow pointing down, 20 units.</summary>
    public static void ArrowDown(ArtCanvas c)
    {
        var tri = new Vector2[] { new(4f, 7f), new(16f, 7f), new(10f, 14f) };
        c.OutlinedShape(p => Convex(p, tri), _ => Rgb(236, 196, 116), 1.2f, Rgb(20, 12, 6));
    }

    /// <summary>A parchment cross for close buttons, 24 units.</summary>
    public static void Cross(ArtCanvas c)
    {
        float Shape(Vector2 p) => Math.Min(Segment(p, new Vector2(6f, 6f), new Vector2(18f, 18f), 1.8f), Segment(p, new Vector2(18f, 6f), new Vector2(6f, 18f), 1.8f));
        c.OutlinedShape(Shape, _ => Rgb(234, 222, 196), 1.2f, Rgb(20, 12, 6));
    }

    /// <summary>A gold check mark, 24 units.</summary>
    public static void Check(ArtCanvas c)
    {
        float Shape(Vector2 p) => Math.Min(Segment(p, new Vector2(5f, 12.5f), new Vector2(10f, 17.5f), 2f), Segment(p, new Vector2(10f, 17.5f), new Vector2(19f, 6.5f), 2f));
        c.OutlinedShape(Shape, _ => Rgb(250, 212, 130), 1.2f, Rgb(20, 12, 6));
    }

    /// <summary>A card or tile face, 56 units with 18 kept: a 5-unit clear margin (room for the selection glow), bronze or gold trim, stone fill.</summary>
    public static Action<ArtCanvas> Card(bool selected) => c =>
    {
        float px = c.Pixel, h = c.UnitsHigh;
        const float margin = 5f, r = 9f;
        float E(Vector2 p) => Inset(c, p, r + margin) - margin;
        if (selected)
        {
            c.Fill(p =>
            {
                float e = E(p);
                float g = Smooth(-margin, 0f, e);
                return WithAlpha(Rgb(255, 190, 90), e >= 0f ? 0f : 0.6f * g * g);
            });
        }

        c.Fill(p => WithAlpha(Rgb(10, 6, 4), 0.9f * Band(E(p), 0f, 1.2f, px)));
        var light = selected ? Rgb(255, 230, 156) : Rgb(196, 152, 92);
        var dark = selected ? Rgb(182, 128, 58) : Rgb(104, 74, 40);
        c.Fill(p => WithAlpha(Metal(p.Y / h, light, dark), Band(E(p), 1.2f, selected ? 3.4f : 2.8f, px)));
        float inner = selected ? 3.4f : 2.8f;
        c.Fill(p => WithAlpha(Mix(selected ? Rgb(52, 44, 46) : Rgb(42, 37, 43), Rgb(22, 19, 24), p.Y / h), Band(E(p), inner, 999f, px)));
        c.Fill(p =>
        {
            float e = E(p);
            return WithAlpha(s_black, e < inner ? 0f : 0.35f * (1f - Smooth(inner, 11f, e)));
        });
    };

    /// <summary>A soft shadow to lay under a panel, 96 units with 36 kept: dark in the middle, fading out over the border.</summary>
    public static void SoftShadow(ArtCanvas c)
    {
        c.Fill(p =>
        {
            float e = Inset(c, p, 30f);
            float a = Smooth(0f, 30f, e);
            return WithAlpha(s_black, 0.6f * a * a);
        });
    }

    /// <summary>A slim gold scroll knob, 12 × 48 units with 6 kept.</summary>
    public static void ScrollKnob(ArtCanvas c)
    {
        float px = c.Pixel;
        c.Fill(p => WithAlpha(Rgb(20, 12, 6), Band(Inset(c, p, 5f), 0f, 1.2f, px)));
        c.Fill(p => WithAlpha(Metal(p.X / c.UnitsWide, Rgb(250, 214, 140), Rgb(160, 112, 52)), Band(Inset(c, p, 5f), 1.2f, 999f, px)));
    }

    /// <summary>An empty check box, 28 units.</summary>
    public static void CheckBoxOff(ArtCanvas c) => Trough(c);

    /// <summary>A ticked check box, 28 units.</summary>
    public static void CheckBoxOn(ArtCanvas c)
    {
        Trough(c);
        float Shape(Vector2 p) => Math.Min(Segment(p, new Vector2(7f, 14.5f), new Vector2(12f, 19.5f), 2f), Segment(p, new Vector2(12f, 19.5f), new Vector2(21f, 8.5f), 2f));
        c.OutlinedShape(Shape, _ => Rgb(250, 212, 130), 1.2f, Rgb(20, 12, 6));
    }

    /// <summary>A thin gold rule, 64 × 2 units, stretched by separators.</summary>
    public static void Rule(ArtCanvas c) => c.Fill(p => WithAlpha(Metal(p.Y / c.UnitsHigh, Rgb(230, 190, 112), Rgb(130, 92, 48)), 0.85f));

    /// <summary>A page marker diamond, 18 units: lit gold for the current page, dim bronze otherwise.</summary>
    public static Action<ArtCanvas> PageDot(bool lit) => c =>
    {
        var centre = new Vector2(9f, 9f);
        c.OutlinedShape(p => Diamond(p, centre, lit ? 6.5f : 5f), p => lit ? Metal((p.Y - 2.5f) / 13f, Rgb(255, 232, 170), Rgb(196, 136, 60)) : Rgb(96, 76, 54), 1.2f, Rgb(14, 8, 4));
    };

    /// <summary>Gold of a metal band at height t (0 top, 1 bottom): bright above, with a soft sheen a quarter down.</summary>
    public static Vector4 Metal(float t, Vector4 light, Vector4 dark)
    {
        var c = Mix(light, dark, t);
        return Mix(c, Rgb(255, 246, 214), 0.25f * (1f - Smooth(0f, 0.2f, MathF.Abs(t - 0.22f))));
    }

    public static float Diamond(Vector2 p, Vector2 centre, float radius)
    {
        var d = Vector2.Abs(p - centre);
        return (d.X + d.Y - radius) * 0.70710677f;
    }

    public static void Sparkle(ArtCanvas c, Vector2 centre, float size)
    {
        float Star(Vector2 p)
        {
            var d = Vector2.Abs(p - centre);
            return Math.Min(Math.Max(d.X - (size * 0.16f), d.Y - size), Math.Max(d.Y - (size * 0.16f), d.X - size));
        }

        c.Shape(Star, p => WithAlpha(Vector4.One, 0.95f - (0.6f * Vector2.Distance(p, centre) / size)));
    }

    private static void Facet(ArtCanvas c, Vector2[] points, Vector4 colour) => c.Shape(p => Convex(p, points), _ => colour);
}
