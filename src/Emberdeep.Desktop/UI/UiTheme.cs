/*
 * Keeps one set of fonts and painted art for the current UI scale and hands it out in two ways:
 * factory methods build ready-styled widgets, and ApplyTo writes the same look into a Myra
 * stylesheet. The constructor paints all the art under string keys and wraps it in brushes and
 * images that stay the same objects for the theme's life. When the scale changes, UiHost calls
 * SetResolution, then ApplyTo, then swaps the returned fonts in its widgets; that order matters
 * because styles and widgets hold font objects directly. Dispose ends the life of both the art and
 * the fonts.
 */
using Emberdeep.Engine.Diagnostics;
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using N = System.Numerics;

namespace Emberdeep.Desktop.UI;

/// <summary>
/// The house look: dark stone panels trimmed in warm gold, parchment text, a display face for titles.
/// Holds the fonts and procedural art (both re-rasterised when the UI scale changes) and builds the
/// widgets every screen uses. <see cref="ApplyTo"/> dresses the toolkit's default widgets the same way.
/// Needs a graphics device; sizes are in layout units (1080 tall).
/// </summary>
public sealed class UiTheme : IDisposable
{
    /// <summary>
    /// Font sizes in layout units. They are passed to Fonts.Get as they are; the resolution given
    /// to ThemeFonts accounts for the window's scale, so callers must not multiply it in.
    /// </summary>
    public const int TitleSize = 60;
    public const int HeadingSize = 40;
    public const int BodySize = 28;
    public const int SmallSize = 24;
    public const int CaptionSize = 22;
    public const int ButtonTextSize = 28;
    public const int CounterSize = 34;
    /// <summary>
    /// Equals the height at which the button art is painted (48 by 72). Keep the two equal, or the
    /// faces are stretched or squeezed vertically.
    /// </summary>
    public const int ButtonHeight = 72;

    /// <summary>
    /// Fonts and Art must come first, since the rest draws on Art. UiHost reads fallbackFont from
    /// the stylesheet before its first ApplyTo, which replaces the label font there; it may be
    /// null.
    /// </summary>
    public UiTheme(GraphicsDevice device, Logger log, float resolution, SpriteFontBase? fallbackFont)
    {
        Fonts = new ThemeFonts(log, resolution, fallbackFont);
        Art = new ThemeArt(device, resolution);

        // Arguments are key, width, height in layout units, painter and, for art that goes into a
        // SliceBrush, the border whose corners keep their size when the rest stretches. Tiles and
        // plain images have no border.
        var stone = Art.Add("stone", 160, 160, ThemePainters.StoneTile);
        var frame = Art.Add("panel-frame", 64, 64, ThemePainters.PanelFrame, 22);
        var shade = Art.Add("panel-shade", 16, 128, ThemePainters.PanelShade);
        var shadow = Art.Add("soft-shadow", 96, 96, ThemePainters.SoftShadow, 36);
        ShadowBrush = new SliceBrush(shadow);
        // The two arrays pair up by index and must keep the same length and order, bottom layer
        // first. Negative insets let the shadow spill out, further below (30) than above (14), so
        // it seems to fall downwards. Stone and shade are pulled in by 4 so that they end under
        // the frame, which fills the exact bounds.
        PanelBrush = new LayeredBrush(
            new IBrush[] { ShadowBrush, new TileBrush(stone), new ArtImage(shade), new SliceBrush(frame) },
            new[] { new Thickness(-22, -14, -22, -30), new Thickness(4), new Thickness(4), Thickness.Zero });

        // Must be set before the ButtonSet calls below: ButtonSet puts this property into each
        // set, and would store null if it ran earlier.
        DisabledButton = new SliceBrush(Art.Add("button-disabled", 48, 72,
            ThemePainters.Button(Sdf.Rgb(70, 64, 64), Sdf.Rgb(46, 43, 44), Sdf.Rgb(118, 108, 96), Sdf.Rgb(76, 70, 64)), 18));
        // The rows are normal, hover and pressed, each with top, bottom, light and dark colours.
        // Pressed has its darker face colour on top, the reverse of the other two, so the face
        // looks pushed in.
        PrimaryButton = ButtonSet("primary",
            (Sdf.Rgb(198, 88, 44), Sdf.Rgb(110, 36, 20), Sdf.Rgb(250, 214, 138), Sdf.Rgb(160, 110, 52)),
            (Sdf.Rgb(226, 110, 56), Sdf.Rgb(138, 50, 26), Sdf.Rgb(255, 234, 168), Sdf.Rgb(196, 140, 68)),
            (Sdf.Rgb(96, 32, 18), Sdf.Rgb(146, 56, 30), Sdf.Rgb(204, 162, 92), Sdf.Rgb(128, 88, 42)));
        SecondaryButton = ButtonSet("secondary",
            (Sdf.Rgb(72, 64, 70), Sdf.Rgb(38, 34, 40), Sdf.Rgb(178, 136, 78), Sdf.Rgb(100, 74, 42)),
            (Sdf.Rgb(92, 82, 88), Sdf.Rgb(50, 45, 52), Sdf.Rgb(240, 200, 122), Sdf.Rgb(150, 108, 56)),
            (Sdf.Rgb(32, 28, 34), Sdf.Rgb(58, 52, 58), Sdf.Rgb(156, 118, 66), Sdf.Rgb(94, 68, 38)));

        TroughBrush = new SliceBrush(Art.Add("trough", 32, 32, ThemePainters.Trough, 10));
        // Painted white so that one piece of art serves bars of different colours: HealthBar,
        // ProgressBar and ApplyTo each wrap it in a TintBrush.
        BarFillBrush = new SliceBrush(Art.Add("bar-fill", 24, 30, ThemePainters.BarFill, new Thickness(8, 8, 8, 8)));
        SlotBackBrush = new SliceBrush(Art.Add("slot-back", 64, 64, ThemePainters.SlotBack, 20));
        SlotFrameBrush = new SliceBrush(Art.Add("slot-frame", 64, 64, ThemePainters.SlotFrame, 20));
        // Both card faces share size and border, so switching a card's background when it is
        // selected moves nothing inside it.
        CardBrush = new SliceBrush(Art.Add("card", 56, 56, ThemePainters.Card(false), 18));
        CardSelectedBrush = new SliceBrush(Art.Add("card-selected", 56, 56, ThemePainters.Card(true), 18));
        Divider = new ArtImage(Art.Add("divider", 360, 20, ThemePainters.Divider));
        Coin = new ArtImage(Art.Add("coin", 48, 48, ThemePainters.Coin));
        GemIcon = new ArtImage(Art.Add("gem", 48, 48, ThemePainters.Gem));
        Heart = new ArtImage(Art.Add("heart", 48, 48, ThemePainters.Heart));
        Knob = new ArtImage(Art.Add("knob", 36, 36, ThemePainters.Knob));
        ArrowDown = new ArtImage(Art.Add("arrow-down", 20, 20, ThemePainters.ArrowDown));
        Cross = new ArtImage(Art.Add("cross", 24, 24, ThemePainters.Cross));
        CheckOff = new ArtImage(Art.Add("check-off", 28, 28, ThemePainters.CheckBoxOff));
        CheckOn = new ArtImage(Art.Add("check-on", 28, 28, ThemePainters.CheckBoxOn));
        Rule = new ArtImage(Art.Add("rule", 64, 2, ThemePainters.Rule));
        ScrollKnob = new SliceBrush(Art.Add("scroll-knob", 12, 48, ThemePainters.ScrollKnob, 6));
        PageDot = new ArtImage(Art.Add("page-dot", 18, 18, ThemePainters.PageDot(false)));
        PageDotLit = new ArtImage(Art.Add("page-dot-lit", 18, 18, ThemePainters.PageDot(true)));
        // Kept as one instance because ScreenRoot.Sync compares backgrounds by reference; a new
        // brush per call would make it assign the background again each frame.
        ModalDim = new SolidBrush(UiPalette.ModalDim);
    }

    public ThemeFonts Fonts { get; }

    public ThemeArt Art { get; }

    /// <summary>Stone face, shading and gold frame with corner studs, over a soft shadow that spills past its bounds.</summary>
    public IBrush PanelBrush { get; }

    /// <summary>A soft drop shadow; lay it under floating things with a negative inset.</summary>
    public IBrush ShadowBrush { get; }

    public ButtonBrushes PrimaryButton { get; }

    public ButtonBrushes SecondaryButton { get; }

    /// <summary>
    /// One face shared by both button sets, so a disabled button looks the same whether it was
    /// primary or secondary.
    /// </summary>
    public IBrush DisabledButton { get; }

    /// <summary>The recessed well behind bars, sliders and text fields.</summary>
    public IBrush TroughBrush { get; }

    /// <summary>A white bar fill; tint it with <see cref="TintBrush"/>.</summary>
    public IBrush BarFillBrush { get; }

    public IBrush SlotBackBrush { get; }

    /// <summary>A white slot frame; <see cref="IconSlot"/> tints it by rarity.</summary>
    public IBrush SlotFrameBrush { get; }

    /// <summary>Tiles and cards (items, dungeons), with a clear 5-unit margin that the selected face fills with a glow.</summary>
    public IBrush CardBrush { get; }

    public IBrush CardSelectedBrush { get; }

    public IImage Divider { get; }

    public IImage Coin { get; }

    public IImage GemIcon { get; }

    public IImage Heart { get; }

    public IImage Knob { get; }

    public IImage ArrowDown { get; }

    public IImage Cross { get; }

    public IImage CheckOff { get; }

    public IImage CheckOn { get; }

    /// <summary>
    /// Typed as an image, unlike the other sliced art, because the scroll viewer style takes images
    /// for its knobs.
    /// </summary>
    public IImage ScrollKnob { get; }

    /// <summary>A thin gold line (separators).</summary>
    public IImage Rule { get; }

    public IImage PageDot { get; }

    public IImage PageDotLit { get; }

    /// <summary>Behind modal screens.</summary>
    public IBrush ModalDim { get; }

    /// <summary>
    /// The result belongs to the current resolution. Code that keeps it outside a widget has to ask
    /// again after SetResolution, since UiHost swaps fonts only within the widgets it holds.
    /// </summary>
    public SpriteFontBase Font(UiFontFace face, int size) => Fonts.Get(face, size);

    /// <summary>A stone panel with the gold frame; content sits inside its padding.</summary>
    public Panel Panel(int? width = null, int? height = null) => new()
    {
        Background = PanelBrush,
        Width = width,
        Height = height,
        Padding = new Thickness(40, 34, 40, 34),
    };

    /// <summary>
    /// The size picks the font, so a title in another size is a separate font from Fonts and not a
    /// scaled copy; Heading is this same label at 40.
    /// </summary>
    public TitleLabel Title(string text, int size = TitleSize)
        => new(text, Font(UiFontFace.Display, size), UiPalette.TitleGold) { HorizontalAlignment = HorizontalAlignment.Center };

    public TitleLabel Heading(string text) => Title(text, HeadingSize);

    /// <summary>
    /// With wrap left off the text stays on one line and the label grows with it; pass true where
    /// the width is limited.
    /// </summary>
    public Label Body(string text, bool wrap = false) => new()
    {
        Text = text,
        Font = Font(UiFontFace.Body, BodySize),
        TextColor = UiPalette.Parchment,
        DisabledTextColor = UiPalette.TextDisabled,
        Wrap = wrap,
    };

    public Label Caption(string text) => new()
    {
        Text = text,
        Font = Font(UiFontFace.Body, CaptionSize),
        TextColor = UiPalette.ParchmentDim,
    };

    /// <summary>Text in an item's rarity colour (0 Common … 3 Epic).</summary>
    public Label RarityText(string text, int rarity, int size = SmallSize) => new()
    {
        Text = text,
        Font = Font(UiFontFace.Strong, size),
        TextColor = UiPalette.Rarity(rarity),
    };

    public CounterLabel GoldCounter(long value) => new(Coin, 44, Font(UiFontFace.Strong, CounterSize), UiPalette.Gold, value);

    public CounterLabel GemCounter(long value) => new(GemIcon, 44, Font(UiFontFace.Strong, CounterSize), UiPalette.GemGreen, value);

    /// <summary>The call to action: ember red with a gold rim.</summary>
    public Button Primary(string text) => MakeButton(text, PrimaryButton, new Color(255, 242, 220));

    /// <summary>Everything else: dark stone with a bronze rim that turns gold under the pointer.</summary>
    public Button Secondary(string text) => MakeButton(text, SecondaryButton, UiPalette.Parchment);

    /// <summary>
    /// The fill is the shared white art tinted red, so a new bar paints nothing. The value is set
    /// after construction through Set, the same call that later updates use.
    /// </summary>
    public ValueBar HealthBar(float current, float maximum, bool withIcon = true)
    {
        var bar = new ValueBar(TroughBrush, new TintBrush(BarFillBrush, UiPalette.HealthRed), Font(UiFontFace.Strong, CaptionSize), 36, withIcon ? Heart : null);
        bar.Set(current, maximum);
        return bar;
    }

    /// <summary>A bar without text in <paramref name="colour"/> (experience, progress).</summary>
    public ValueBar ProgressBar(Color colour, float value, float maximum, int height = 22)
    {
        // Passing null for the font is what leaves the text out. The tint brush is made per bar,
        // so two bars can differ in colour over the same art.
        var bar = new ValueBar(TroughBrush, new TintBrush(BarFillBrush, colour), null, height);
        bar.Set(value, maximum);
        return bar;
    }

    /// <summary>
    /// Back and frame are shared brushes; only the rarity tint differs from slot to slot. A null
    /// icon is accepted, for a slot with nothing in it.
    /// </summary>
    public IconSlot IconSlot(int rarity, IImage? icon, int size = 112) => new(SlotBackBrush, SlotFrameBrush, icon, rarity, size);

    /// <summary>
    /// The height is fixed at the 20 units the art is painted at, so another width, such as the
    /// demo's 420, stretches the divider only sideways.
    /// </summary>
    public Image DividerImage(int width = 360) => new()
    {
        Renderable = Divider,
        Width = width,
        Height = 20,
        HorizontalAlignment = HorizontalAlignment.Center,
    };

    /// <summary>
    /// Re-rasterises fonts and art for a new resolution. Returns the fonts that were replaced (old to
    /// new) so the host can swap them in the widgets it holds; the stylesheet should be re-applied.
    /// </summary>
    public Dictionary<SpriteFontBase, SpriteFontBase> SetResolution(float resolution)
    {
        // Art returns nothing to swap because the brushes and images made in the constructor stay
        // in place. Fonts are different: labels and styles point at the old font objects, hence
        // the returned map.
        Art.SetResolution(resolution);
        return Fonts.SetResolution(resolution);
    }

    /// <summary>Dresses the toolkit's default widgets (labels, buttons, sliders, bars, lists, drop-downs, windows, text fields) in the house look.</summary>
    public void ApplyTo(Stylesheet s)
    {
        // Fetched anew on each call, because this method runs again after a resolution change and
        // must then write the new fonts. It only assigns, and creates a nested style just where
        // one is missing, so repeated runs give the same result. Style groups the stylesheet lacks
        // are skipped.
        var body = Font(UiFontFace.Body, BodySize);
        var strong = Font(UiFontFace.Strong, ButtonTextSize);
        var small = Font(UiFontFace.Body, SmallSize);
        // The red, green and blue of UiPalette.BorderGold at low alpha: 46 of 255 is about 18
        // percent for hover, 80 about 31 percent for pressed. List rows and the window's close
        // button share both, so they stay translucent over what lies beneath.
        var hover = new SolidBrush(new Color(214, 170, 98, 46));
        var pressed = new SolidBrush(new Color(214, 170, 98, 80));

        if (s.DesktopStyle is not null)
        {
            // Without a background the desktop leaves the scene drawn before it visible around the
            // widgets.
            s.DesktopStyle.Background = null;
        }

        // No null check is needed here, as Text does its own; the blocks below check because they
        // also set members directly.
        Text(s.LabelStyle, body, UiPalette.Parchment);
        if (s.TooltipStyle is not null)
        {
            Text(s.TooltipStyle, small, UiPalette.Parchment);
            s.TooltipStyle.Background = TroughBrush;
            s.TooltipStyle.Padding = new Thickness(12, 8, 12, 8);
        }

        if (s.ButtonStyle is not null)
        {
            Buttonize(s.ButtonStyle, SecondaryButton);
            s.ButtonStyle.Padding = new Thickness(28, 14, 28, 14);
            // A style without a label style gets an empty one first, since Text would otherwise
            // return without setting anything.
            s.ButtonStyle.LabelStyle ??= new LabelStyle();
            Text(s.ButtonStyle.LabelStyle, strong, UiPalette.Parchment);
        }

        if (s.TextBoxStyle is not null)
        {
            s.TextBoxStyle.Background = TroughBrush;
            // The same brush as unfocused, so the well does not change on focus; the text turning
            // from parchment to white is what marks the active field.
            s.TextBoxStyle.FocusedBackground = TroughBrush;
            s.TextBoxStyle.Font = body;
            s.TextBoxStyle.MessageFont = body;
            s.TextBoxStyle.TextColor = UiPalette.Parchment;
            s.TextBoxStyle.DisabledTextColor = UiPalette.TextDisabled;
            s.TextBoxStyle.FocusedTextColor = Color.White;
            s.TextBoxStyle.Selection = pressed;
            s.TextBoxStyle.Padding = new Thickness(12, 8, 12, 8);
        }

        // Either entry may be null, so each is checked on its own and a missing vertical style
        // does not stop the horizontal one.
        foreach (var slider in new[] { s.HorizontalSliderStyle, s.VerticalSliderStyle })
        {
            if (slider is null)
            {
                continue;
            }

            slider.Background = TroughBrush;
            if (slider.KnobStyle is not null)
            {
                // The knob is styled like a button holding an image. Its faces are cleared so that
                // no stock rectangle shows behind the round art, and all three states get the same
                // image so it does not change under the pointer.
                slider.KnobStyle.Background = null;
                slider.KnobStyle.OverBackground = null;
                slider.KnobStyle.PressedBackground = null;
                slider.KnobStyle.ImageStyle ??= new PressableImageStyle();
                slider.KnobStyle.ImageStyle.Image = Knob;
                slider.KnobStyle.ImageStyle.OverImage = Knob;
                slider.KnobStyle.ImageStyle.PressedImage = Knob;
            }
        }

        foreach (var bar in new[] { s.HorizontalProgressBarStyle, s.VerticalProgressBarStyle })
        {
            if (bar is not null)
            {
                bar.Background = TroughBrush;
                // Toolkit bars get the experience blue by default; bars in other colours come from
                // HealthBar and ProgressBar, which build ValueBar widgets and do not read this
                // style.
                bar.Filler = new TintBrush(BarFillBrush, UiPalette.Experience);
                // Holds the fill 4 units inside the trough, so the rim of the well stays visible
                // around a full bar.
                bar.Padding = new Thickness(4);
            }
        }

        if (s.ScrollViewerStyle is not null)
        {
            s.ScrollViewerStyle.HorizontalScrollKnob = ScrollKnob;
            s.ScrollViewerStyle.VerticalScrollKnob = ScrollKnob;
            // Cleared so that only the knob is drawn, with no track behind it.
            s.ScrollViewerStyle.HorizontalScrollBackground = null;
            s.ScrollViewerStyle.VerticalScrollBackground = null;
        }

        ListItems(s.ListBoxStyle, body, hover, pressed);
        if (s.ComboBoxStyle is not null)
        {
            // A closed drop-down wears the secondary button's faces; the list it opens gets the
            // same treatment as a plain list box through ListItems.
            Buttonize(s.ComboBoxStyle, SecondaryButton);
            s.ComboBoxStyle.Padding = new Thickness(20, 12, 20, 12);
            s.ComboBoxStyle.LabelStyle ??= new LabelStyle();
            Text(s.ComboBoxStyle.LabelStyle, body, UiPalette.Parchment);
            s.ComboBoxStyle.ImageStyle ??= new PressableImageStyle();
            s.ComboBoxStyle.ImageStyle.Image = ArrowDown;
            s.ComboBoxStyle.ImageTextSpacing = 12;
            ListItems(s.ComboBoxStyle.ListBoxStyle, body, hover, pressed);
        }

        foreach (var check in new[] { s.CheckBoxStyle, s.RadioButtonStyle })
        {
            if (check is null)
            {
                continue;
            }

            // The button faces are removed so that only the box image and its label remain.
            check.Background = null;
            check.OverBackground = null;
            check.PressedBackground = null;
            check.ImageStyle ??= new PressableImageStyle();
            check.ImageStyle.Image = CheckOff;
            check.ImageStyle.OverImage = CheckOff;
            // The toolkit treats a ticked box as pressed, so this image is the lasting checked
            // state and not just a flash during the click. Radio buttons go through the same loop
            // and therefore use the same two images.
            check.ImageStyle.PressedImage = CheckOn;
            check.ImageTextSpacing = 12;
            check.LabelStyle ??= new LabelStyle();
            Text(check.LabelStyle, body, UiPalette.Parchment);
        }

        if (s.WindowStyle is not null)
        {
            // The panel art's shadow reaches past the window's bounds, so windows opened by the
            // toolkit match panels built with Panel.
            s.WindowStyle.Background = PanelBrush;
            s.WindowStyle.Padding = new Thickness(36, 28, 36, 32);
            s.WindowStyle.TitleStyle ??= new LabelStyle();
            Text(s.WindowStyle.TitleStyle, Font(UiFontFace.Display, HeadingSize), UiPalette.TitleGold);
            if (s.WindowStyle.CloseButtonStyle is not null)
            {
                s.WindowStyle.CloseButtonStyle.Background = null;
                // Only hover and pressed have a face, so at rest the cross stands alone on the
                // title bar.
                s.WindowStyle.CloseButtonStyle.OverBackground = hover;
                s.WindowStyle.CloseButtonStyle.PressedBackground = pressed;
                s.WindowStyle.CloseButtonStyle.ImageStyle ??= new PressableImageStyle();
                s.WindowStyle.CloseButtonStyle.ImageStyle.Image = Cross;
            }
        }

        foreach (var separator in new[] { s.HorizontalSeparatorStyle, s.VerticalSeparatorStyle })
        {
            if (separator is not null)
            {
                separator.Image = Rule;
                // Matches the 2-unit height at which the rule is painted, so the line is not
                // blurred by stretching across its thickness.
                separator.Thickness = 2;
            }
        }
    }

    /// <summary>
    /// UiHost calls this after disposing the desktop, the last thing to draw with these fonts and
    /// textures. Widgets and brushes taken from the theme must not be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        Art.Dispose();
        Fonts.Dispose();
    }

    /// <summary>
    /// Sets font and colours of one label style and does nothing for null, so callers may pass
    /// optional styles directly.
    /// </summary>
    private static void Text(LabelStyle? style, SpriteFontBase font, Color color)
    {
        if (style is null)
        {
            return;
        }

        style.Font = font;
        style.TextColor = color;
        style.DisabledTextColor = UiPalette.TextDisabled;
        // Cleared so that the stylesheet's own hover and pressed colours cannot replace the given
        // colour; the label then keeps it in those states.
        style.OverTextColor = null;
        style.PressedTextColor = null;
    }

    /// <summary>
    /// Copies the four faces into a style. The borders are removed because the painted faces
    /// already carry their rim, and a toolkit border would add a second one.
    /// </summary>
    private static void Buttonize(ButtonStyle style, ButtonBrushes brushes)
    {
        style.Background = brushes.Normal;
        style.OverBackground = brushes.Hover;
        style.PressedBackground = brushes.Pressed;
        style.DisabledBackground = brushes.Disabled;
        style.Border = null;
        style.OverBorder = null;
    }

    /// <summary>
    /// Shared by list boxes and the drop-down part of combo boxes. A null list is skipped, and a
    /// list without an item style still gets its own background and border.
    /// </summary>
    private static void ListItems(ListBoxStyle? list, SpriteFontBase font, IBrush hover, IBrush pressed)
    {
        if (list is null)
        {
            return;
        }

        // An alpha of 245 of 255 is about 96 percent, nearly solid, so rows stay readable when a
        // drop-down opens over other widgets.
        list.Background = new SolidBrush(new Color(22, 19, 24, 245));
        list.Border = new SolidBrush(UiPalette.BorderBronze);
        list.BorderThickness = new Thickness(2);
        list.Padding = new Thickness(4);
        if (list.ListItemStyle is not null)
        {
            // A row at rest shows the list's background; only the row under the pointer or pressed
            // gets a gold tint.
            list.ListItemStyle.Background = null;
            list.ListItemStyle.OverBackground = hover;
            list.ListItemStyle.PressedBackground = pressed;
            list.ListItemStyle.Padding = new Thickness(14, 8, 14, 8);
            list.ListItemStyle.LabelStyle ??= new LabelStyle();
            Text(list.ListItemStyle.LabelStyle, font, UiPalette.Parchment);
        }
    }

    /// <summary>
    /// Paints three faces and adds the shared disabled one. The art keys are name and state joined,
    /// such as "primary-hover", so each set needs its own name.
    /// </summary>
    private ButtonBrushes ButtonSet(string name,
        (N.Vector4 Top, N.Vector4 Bottom, N.Vector4 Light, N.Vector4 Dark) normal,
        (N.Vector4 Top, N.Vector4 Bottom, N.Vector4 Light, N.Vector4 Dark) hover,
        (N.Vector4 Top, N.Vector4 Bottom, N.Vector4 Light, N.Vector4 Dark) pressed)
    {
        // Size and border are the same for all states, and the same as for the disabled face, so a
        // change of state never shifts the slices.
        IBrush Make(string state, (N.Vector4 Top, N.Vector4 Bottom, N.Vector4 Light, N.Vector4 Dark) c)
            => new SliceBrush(Art.Add(name + "-" + state, 48, 72, ThemePainters.Button(c.Top, c.Bottom, c.Light, c.Dark), 18));

        return new ButtonBrushes(Make("normal", normal), Make("hover", hover), Make("pressed", pressed), DisabledButton);
    }

    /// <summary>
    /// Builds the button and its label together, because the press handler at the end captures the
    /// label to move it. Primary and Secondary differ only in the brushes and text colour they
    /// pass.
    /// </summary>
    private Button MakeButton(string text, ButtonBrushes brushes, Color textColor)
    {
        var label = new Label
        {
            Text = text,
            Font = Font(UiFontFace.Strong, ButtonTextSize),
            TextColor = textColor,
            DisabledTextColor = UiPalette.TextDisabled,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            TextAlign = TextHorizontalAlignment.Center,
        };
        // The height is fixed, so the vertical padding is 0 and the label is centred instead. The
        // width starts at 240 and grows with longer text plus 32 units on each side.
        var button = new Button
        {
            Content = label,
            Background = brushes.Normal,
            OverBackground = brushes.Hover,
            PressedBackground = brushes.Pressed,
            DisabledBackground = DisabledButton,
            Height = ButtonHeight,
            MinWidth = 240,
            Padding = new Thickness(32, 0, 32, 0),
        };

        // The face sinks a little while held, so a press is felt before the click lands.
        button.PressedChanged += (_, _) => label.Top = button.IsPressed ? 2 : 0;
        return button;
    }
}

/// <summary>A button's faces by state.</summary>
public sealed record ButtonBrushes(IBrush Normal, IBrush Hover, IBrush Pressed, IBrush Disabled);
