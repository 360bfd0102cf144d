/*
 * Builds one themed screen as a widget tree, with all its state in the widgets and the closures
 * that Build wires between them. Build lays down the backdrop, the two plaques and the central
 * panel, fills the card strip, connects its events to the page markers and buttons, and only then
 * attaches the finished tree to the host and fades it in. The item table supplies each card's text
 * and a painter method; the painters at the end draw the icons and backdrop from distance
 * functions, so the screen loads no image files of its own.
 */
using Emberdeep.Desktop.UI;
using Emberdeep.Engine.UI;
using FontStashSharp.RichText;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using static Emberdeep.Desktop.UI.Sdf;
using N = System.Numerics;

namespace Emberdeep.Desktop.Tooling;

/// <summary>
/// A screen that shows the house theme at work: a framed panel with a title, gold and gem counters, a
/// health bar, a snapping strip of six item cards with page markers, and two buttons. Drag, wheel or
/// click the cards; Equip spends gold, Back returns to the first card.
/// </summary>
public static class UiDemo
{
    public const string ScreenId = "UiDemo";

    /// <summary>
    /// One row per card. Rarity goes to the theme for the slot and the name's look, and Paint draws
    /// the icon. Names must be unique, because each one also forms the key under which its icon is
    /// stored.
    /// </summary>
    private static readonly (string Name, int Rarity, string Level, string Stat, Action<ArtCanvas> Paint)[] s_items =
    {
        ("Crusader Blade", 2, "Item level 12", "+38 Attack", Sword),
        ("Ranger Hood", 1, "Item level 9", "+14 Armour", Helm),
        ("Deepforge Bulwark", 3, "Item level 15", "+56 Armour", Shield),
        ("Ring of Embers", 1, "Item level 8", "+6% Critical", Ring),
        ("Health Potion", 0, "Consumable", "Heals 40%", Potion),
        ("Frostwarden Idol", 3, "Item level 14", "+20% Frost", Amulet),
    };

    /// <summary>
    /// Builds the demo screen on <paramref name="host"/> and shows it with a short fade. Detach the
    /// returned view (<see cref="UiHost.Detach"/>) when the scene that showed it goes away.
    /// </summary>
    public static IScreenView Build(UiHost host)
    {
        var theme = host.Theme;
        var root = new Panel();
        // Added first so that it lies behind everything else. The small 480 by 270 picture is
        // stretched over the whole screen, which suits its soft shapes.
        root.Widgets.Add(new Image
        {
            Renderable = new ArtImage(theme.Art.GetOrAdd("demo-backdrop", 480, 270, Backdrop)),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        });

        // Created here rather than in the plaque because the Equip handler below changes the gold
        // counter.
        var gold = theme.GoldCounter(12480);
        var gems = theme.GemCounter(265);
        root.Widgets.Add(HeroPlaque(theme));
        root.Widgets.Add(PursePlaque(theme, gold, gems));

        var panel = theme.Panel(1260, 800);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        // An offset from the centred position, moving the panel down to leave more room for the
        // plaques at the top.
        panel.Top = 40;
        var column = new VerticalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        panel.Widgets.Add(column);

        column.Widgets.Add(theme.Title("The Armory"));
        column.Widgets.Add(theme.DividerImage(420));
        var hint = theme.Caption("Drag, turn the wheel or click a card: the strip always comes to rest on one.");
        hint.HorizontalAlignment = HorizontalAlignment.Center;
        column.Widgets.Add(hint);

        var strip = new SnapScrollView(host)
        {
            Height = 400,
            Spacing = 30,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Margin = new Thickness(0, 10, 0, 0),
            FadeEdges = true,
        };
        var cards = new Panel[s_items.Length];
        var dots = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var dotImages = new Image[s_items.Length];
        for (int i = 0; i < s_items.Length; i++)
        {
            var item = s_items[i];
            // The painters place their shapes by fixed coordinates made for this 96 by 96 size, so
            // changing it means reworking them.
            var icon = new ArtImage(theme.Art.GetOrAdd("demo-" + item.Name, 96, 96, item.Paint));
            cards[i] = Card(theme, icon, item.Name, item.Rarity, item.Level, item.Stat);
            // A for loop shares one variable between its closures. Without this copy each card
            // would ask for item 6, the value left after the loop, instead of its own index.
            int index = i;
            cards[i].TouchUp += (_, _) => strip.JumpToItem(index, animate: true);
            strip.AddItem(cards[i]);
            dotImages[i] = new Image { Renderable = theme.PageDot, Width = 24, Height = 24 };
            dots.Widgets.Add(dotImages[i]);
        }

        // Repaints all cards and markers on each snap, so there is no previous selection to
        // remember. It is subscribed before the opening jump below, so a snap raised by that jump
        // is not missed.
        strip.Scroller.Snapped += index =>
        {
            for (int i = 0; i < cards.Length; i++)
            {
                cards[i].Background = i == index ? theme.CardSelectedBrush : theme.CardBrush;
                dotImages[i].Renderable = i == index ? theme.PageDotLit : theme.PageDot;
            }
        };
        // Needs the cards to be in the strip already; index 2 opens on the third one.
        strip.JumpToItem(2, animate: false);
        column.Widgets.Add(strip);
        column.Widgets.Add(dots);

        var buttons = new HorizontalStackPanel { Spacing = 28, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 22, 0, 0) };
        var back = theme.Secondary("Back");
        back.Click += (_, _) => strip.JumpToItem(0, animate: true);
        var equip = theme.Primary("Equip  ·  250");
        equip.Click += (_, _) =>
        {
            // The price of 250 stands in the button text, this subtraction and the test below, and
            // the three must change together. From 12480, the 49th purchase leaves 230 and
            // disables the button.
            gold.Value = Math.Max(0, gold.Value - 250);
            equip.Enabled = gold.Value >= 250;
        };
        buttons.Widgets.Add(back);
        buttons.Widgets.Add(equip);
        column.Widgets.Add(buttons);
        root.Widgets.Add(panel);

        // Attached last, when all children and handlers are in place, so the screen never shows
        // half built.
        var screen = host.Attach(ScreenId, root);
        screen.Show(0.35f);
        return screen;
    }

    private static Panel HeroPlaque(UiTheme theme)
    {
        // Only the width is given, so the height is left to the content. The name, level and bar
        // values are fixed sample figures that nothing updates.
        var plaque = theme.Panel(520);
        plaque.Padding = new Thickness(36, 22, 30, 26);
        plaque.Left = 36;
        plaque.Top = 30;
        plaque.VerticalAlignment = VerticalAlignment.Top;
        var column = new VerticalStackPanel { Spacing = 10 };
        var name = new HorizontalStackPanel { Spacing = 14 };
        name.Widgets.Add(new Label { Text = "Aldric", Font = theme.Font(UiFontFace.Display, 34), TextColor = UiPalette.TitleGold });
        name.Widgets.Add(new Label { Text = "Level 7 Crusader", Font = theme.Font(UiFontFace.Body, UiTheme.SmallSize), TextColor = UiPalette.ParchmentDim, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, 0, 4) });
        column.Widgets.Add(name);
        var health = theme.HealthBar(342, 500);
        health.HorizontalAlignment = HorizontalAlignment.Stretch;
        health.Margin = new Thickness(14, 4, 0, 0);
        column.Widgets.Add(health);
        var xp = theme.ProgressBar(UiPalette.Experience, 0.62f, 1f, 14);
        xp.HorizontalAlignment = HorizontalAlignment.Stretch;
        xp.Margin = new Thickness(14, 0, 0, 0);
        column.Widgets.Add(xp);
        plaque.Widgets.Add(column);
        return plaque;
    }

    private static Panel PursePlaque(UiTheme theme, CounterLabel gold, CounterLabel gems)
    {
        var plaque = theme.Panel();
        plaque.Padding = new Thickness(32, 18, 36, 18);
        plaque.HorizontalAlignment = HorizontalAlignment.Right;
        plaque.VerticalAlignment = VerticalAlignment.Top;
        // Negative because the plaque is aligned right: it moves 36 pixels in from the screen's
        // edge, matching the hero plaque's distance on the left.
        plaque.Left = -36;
        plaque.Top = 52;
        var row = new HorizontalStackPanel { Spacing = 40 };
        row.Widgets.Add(gold);
        row.Widgets.Add(gems);
        plaque.Widgets.Add(row);
        return plaque;
    }

    private static Panel Card(UiTheme theme, ArtImage icon, string name, int rarity, string level, string stat)
    {
        // The padding leaves 212 by 326 for the content, enough for the 150 slot. The height of
        // 380 fits the strip's 400, so raise both together.
        var card = new Panel { Width = 260, Height = 380, Background = theme.CardBrush, Padding = new Thickness(24, 30, 24, 24) };
        var column = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        var slot = theme.IconSlot(rarity, icon, 150);
        slot.HorizontalAlignment = HorizontalAlignment.Center;
        column.Widgets.Add(slot);
        var title = theme.RarityText(name, rarity, 26);
        // Centres the label within the column, while TextAlign on the next line centres the text
        // within the label.
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.TextAlign = TextHorizontalAlignment.Center;
        title.Margin = new Thickness(0, 12, 0, 0);
        column.Widgets.Add(title);
        var levelLabel = theme.Caption(level);
        levelLabel.HorizontalAlignment = HorizontalAlignment.Center;
        column.Widgets.Add(levelLabel);
        var statLabel = theme.Body(stat);
        statLabel.HorizontalAlignment = HorizontalAlignment.Center;
        statLabel.Margin = new Thickness(0, 8, 0, 0);
        column.Widgets.Add(statLabel);
        card.Widgets.Add(column);
        return card;
    }

    /// <summary>A dungeon wall in torchlight: cool dark edges, a warm glow rising from below, faint masonry.</summary>
    private static void Backdrop(ArtCanvas c)
    {
        float w = c.UnitsWide, h = c.UnitsHigh;
        c.Fill(p =>
        {
            // Scaled to 0..1 on both axes, so the pattern does not depend on the canvas size; Y
            // grows downwards.
            var uv = new N.Vector2(p.X / w, p.Y / h);
            float row = MathF.Floor(uv.Y * 14f);
            // Sixteen bricks across and fourteen courses high; each odd course is shifted by half
            // a brick.
            float bx = (uv.X * 16f) + (row % 2f * 0.5f);
            // Each term measures how far a point lies from its brick's middle. At the middle the
            // vertical term feeds in -0.44, giving no mortar, and at a joint 0.5 - 0.44 = 0.06,
            // past the upper edge of 0.04. The larger term wins, so horizontal and vertical joints
            // merge.
            float mortar = Math.Max(Smooth(0f, 0.04f, Math.Abs((uv.Y * 14f) - row - 0.5f) - 0.44f), Smooth(0f, 0.03f, Math.Abs(bx - MathF.Floor(bx) - 0.5f) - 0.47f));
            // Sampled in brick coordinates, three units per brick on both axes, so the grain
            // shifts along with the odd courses.
            float n = PeriodicNoise(new N.Vector2(bx * 3f, uv.Y * 42f), 4096, 7);
            var wall = Mix(Rgb(20, 18, 26), Rgb(32, 28, 36), n);
            wall = Mix(wall, Rgb(10, 9, 13), mortar * 0.55f);
            // The glow's centre lies just below the picture, at 1.05. Its strength in the middle
            // column is about 0.99 at the bottom edge and below 0.01 at the top.
            float glow = MathF.Exp(-(((uv.X - 0.5f) * (uv.X - 0.5f) * 5f) + ((1.05f - uv.Y) * (1.05f - uv.Y) * 4.5f)));
            wall = Mix(wall, Rgb(150, 70, 30), glow * 0.55f);
            // Starts about 0.28 from the centre and is nearly complete in the upper corners, where
            // 0.74 * 1.25 gives 0.93. It is mixed in last so that it darkens the glow as well.
            float vignette = Smooth(0.35f, 0.95f, N.Vector2.Distance(uv, new N.Vector2(0.5f, 0.55f)) * 1.25f);
            return Mix(wall, Rgb(4, 3, 6), vignette * 0.85f);
        });
    }

    /// <summary>
    /// Shared by the icon painters below so the set looks uniform.
    /// </summary>
    private static readonly N.Vector4 s_outline = Rgb(16, 10, 8);

    private static void Sword(ArtCanvas c)
    {
        var tip = new N.Vector2(76f, 20f);
        var hilt = new N.Vector2(34f, 62f);
        // Layers are painted in call order, later ones on top. The blade is shaded by the distance
        // from its axis: it runs along (1, -1), so projecting on (1, 1) measures straight across
        // it, from 0 on the axis to about 0.9 at the edge.
        c.OutlinedShape(p => Segment(p, hilt, tip, 5.5f), p => Mix(Rgb(236, 240, 248), Rgb(120, 130, 150), Math.Abs(N.Vector2.Dot(p - hilt, N.Vector2.Normalize(new N.Vector2(1f, 1f)))) / 6f), 2f, s_outline);
        c.Shape(p => Segment(p, hilt + new N.Vector2(3f, -3f), tip - new N.Vector2(4f, -4f), 1f), _ => Rgb(255, 255, 255, 0.6f));
        // The guard runs along (1, 1), at a right angle to the blade, with its middle next to the
        // hilt point.
        c.OutlinedShape(p => Segment(p, new N.Vector2(22f, 52f), new N.Vector2(44f, 74f), 4.5f), p => ThemePainters.Metal((p.Y - 48f) / 30f, Rgb(255, 226, 150), Rgb(170, 112, 44)), 2f, s_outline);
        c.OutlinedShape(p => Segment(p, new N.Vector2(30f, 66f), new N.Vector2(18f, 78f), 4f), _ => Rgb(110, 62, 34), 2f, s_outline);
        c.OutlinedShape(p => Circle(p, new N.Vector2(15f, 81f), 6f), p => Mix(Rgb(255, 120, 100), Rgb(150, 24, 24), (p.Y - 75f) / 12f), 2f, s_outline);
    }

    private static void Helm(ArtCanvas c)
    {
        // Distances are negative inside a shape, so Max keeps only what two shapes share: here the
        // circle above y 66. Min, used below, joins the dome and the rim into one outline.
        float Dome(N.Vector2 p) => Math.Max(Circle(p, new N.Vector2(48f, 52f), 30f), p.Y - 66f);
        c.OutlinedShape(p => Math.Min(Dome(p), RoundBox(p, new N.Vector2(48f, 70f), new N.Vector2(24f, 12f), 5f)), p => Mix(Rgb(120, 164, 110), Rgb(44, 70, 44), (p.Y - 22f) / 60f), 2.2f, s_outline);
        // This bar and the upright one after it overlap slightly and form a T-shaped opening.
        c.Shape(p => RoundBox(p, new N.Vector2(48f, 58f), new N.Vector2(18f, 4f), 2f), _ => Rgb(12, 10, 10));
        c.Shape(p => RoundBox(p, new N.Vector2(48f, 70f), new N.Vector2(3f, 9f), 1.5f), _ => Rgb(12, 10, 10));
        c.Shape(p => Segment(p, new N.Vector2(48f, 23f), new N.Vector2(48f, 48f), 3f), p => Rgb(200, 170, 110));
        c.Shape(p => Circle(p, new N.Vector2(36f, 36f), 5f), _ => Rgb(255, 255, 255, 0.25f));
    }

    private static void Shield(ArtCanvas c)
    {
        var outline = new[] { new N.Vector2(18f, 16f), new N.Vector2(78f, 16f), new N.Vector2(78f, 46f), new N.Vector2(48f, 84f), new N.Vector2(18f, 46f) };
        // Subtracting 2 grows the outline and adding 4 in the next layer shrinks it, which leaves
        // a metal rim about 6 units wide around the purple field.
        c.OutlinedShape(p => Convex(p, outline) - 2f, p => ThemePainters.Metal((p.Y - 14f) / 72f, Rgb(255, 222, 150), Rgb(150, 100, 44)), 2f, s_outline);
        c.Shape(p => Convex(p, outline) + 4f, p => Mix(Rgb(150, 60, 200), Rgb(60, 20, 90), (p.Y - 20f) / 60f));
        c.OutlinedShape(p => Math.Min(RoundBox(p, new N.Vector2(48f, 46f), new N.Vector2(4f, 24f), 1.5f), RoundBox(p, new N.Vector2(48f, 40f), new N.Vector2(18f, 4f), 1.5f)), _ => Rgb(250, 214, 130), 1.5f, s_outline);
        c.Shape(p => Circle(p, new N.Vector2(34f, 28f), 6f), _ => Rgb(255, 255, 255, 0.18f));
    }

    private static void Ring(ArtCanvas c)
    {
        var centre = new N.Vector2(48f, 56f);
        // Taking the absolute distance to the circle and subtracting 5 turns the disc into a band
        // from radius 17 to 27.
        c.OutlinedShape(p => Math.Abs(Circle(p, centre, 22f)) - 5f, p => ThemePainters.Metal((p.Y - 30f) / 52f, Rgb(255, 230, 160), Rgb(160, 104, 40)), 2f, s_outline);
        // Painted after the band so the gem covers its top.
        c.OutlinedShape(p => ThemePainters.Diamond(p, new N.Vector2(48f, 30f), 13f), p => Mix(Rgb(255, 150, 90), Rgb(180, 40, 20), (p.Y - 18f) / 24f), 2f, s_outline);
        ThemePainters.Sparkle(c, new N.Vector2(44f, 25f), 6f);
    }

    private static void Potion(ArtCanvas c)
    {
        var bulb = new N.Vector2(48f, 60f);
        c.OutlinedShape(p => Math.Min(Circle(p, bulb, 24f), RoundBox(p, new N.Vector2(48f, 30f), new N.Vector2(8f, 12f), 2f)), _ => Rgb(150, 190, 210, 0.55f), 2f, s_outline);
        // The 52 - y term cuts the smaller circle off flat, giving the liquid a level surface. The
        // liquid spans y 52 to 80, which is just the range of its colour gradient.
        c.Shape(p => Math.Max(Circle(p, bulb, 20f), 52f - p.Y), p => Mix(Rgb(255, 90, 80), Rgb(140, 10, 20), (p.Y - 52f) / 28f));
        c.OutlinedShape(p => RoundBox(p, new N.Vector2(48f, 18f), new N.Vector2(10f, 6f), 2f), _ => Rgb(140, 90, 50), 1.8f, s_outline);
        c.Shape(p => Circle(p, new N.Vector2(39f, 52f), 5f), _ => Rgb(255, 255, 255, 0.5f));
    }

    private static void Amulet(ArtCanvas c)
    {
        // A thin band made as in Ring, cut off below y 40 so that only the upper part of the loop
        // remains as the chain above the pendant.
        c.Shape(p => Math.Max(Math.Abs(Circle(p, new N.Vector2(48f, 30f), 24f)) - 1.8f, p.Y - 40f), _ => Rgb(220, 184, 110));
        c.OutlinedShape(p => Circle(p, new N.Vector2(48f, 62f), 20f), p => ThemePainters.Metal((p.Y - 42f) / 40f, Rgb(230, 236, 250), Rgb(110, 120, 150)), 2f, s_outline);
        c.OutlinedShape(p => ThemePainters.Diamond(p, new N.Vector2(48f, 62f), 13f), p => Mix(Rgb(150, 220, 255), Rgb(40, 90, 200), (p.Y - 50f) / 24f), 1.6f, s_outline);
        ThemePainters.Sparkle(c, new N.Vector2(44f, 57f), 7f);
    }
}
