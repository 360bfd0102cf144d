using System.Globalization;
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Emberdeep.Desktop.UI;

/// <summary>A title in the display face with a soft drop shadow under it.</summary>
public sealed class TitleLabel : Panel
{
    private readonly Label _shadow;
    private readonly Label _face;

    public TitleLabel(string text, SpriteFontBase font, Color color)
    {
        _shadow = new Label { Text = text, Font = font, TextColor = UiPalette.TextShadow, Left = 2, Top = 3, TextAlign = TextHorizontalAlignment.Center };
        _face = new Label { Text = text, Font = font, TextColor = color, TextAlign = TextHorizontalAlignment.Center };
        Widgets.Add(_shadow);
        Widgets.Add(_face);
    }

    public string Text
    {
        get => _face.Text;
        set
        {
            _face.Text = value;
            _shadow.Text = value;
        }
    }

    public Color TextColor
    {
        get => _face.TextColor;
        set => _face.TextColor = value;
    }
}

/// <summary>An icon and a whole number in the colour the player reads the value by (gold, gems). The text is rebuilt only when the value changes.</summary>
public sealed class CounterLabel : HorizontalStackPanel
{
    private static readonly CultureInfo s_culture = CultureInfo.GetCultureInfo("en-US");
    private readonly Label _label;
    private long _value = long.MinValue;

    public CounterLabel(IImage icon, int iconSize, SpriteFontBase font, Color color, long value)
    {
        Spacing = 10;
        VerticalAlignment = VerticalAlignment.Center;
        Widgets.Add(new Image { Renderable = icon, Width = iconSize, Height = iconSize, VerticalAlignment = VerticalAlignment.Center });
        _label = new Label { Font = font, TextColor = color, VerticalAlignment = VerticalAlignment.Center };
        Widgets.Add(_label);
        Value = value;
    }

    public long Value
    {
        get => _value;
        set
        {
            if (value == _value)
            {
                return;
            }

            _value = value;
            _label.Text = value.ToString("N0", s_culture);
        }
    }
}

/// <summary>
/// A filled bar in a recessed well (health, experience, progress), with an optional "current / max"
/// text and an icon hanging over its left end. The text is rebuilt only when the shown numbers change.
/// </summary>
public sealed class ValueBar : Panel
{
    private static readonly CultureInfo s_culture = CultureInfo.GetCultureInfo("en-US");
    private readonly Label? _label;
    private float _value;
    private float _maximum = 1f;
    private long _shownValue = long.MinValue;
    private long _shownMaximum = long.MinValue;

    public ValueBar(IBrush trough, IBrush fill, SpriteFontBase? font, int height, IImage? icon = null)
    {
        Fill = fill;
        Background = trough;
        Height = height;
        Icon = icon;
        Padding = new Thickness(icon is null ? 4 : (height / 2) + 4, 4, 4, 4);
        if (font is not null)
        {
            var shadow = new Label { Font = font, TextColor = UiPalette.TextShadow, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Left = 1, Top = 2 };
            _label = new Label { Font = font, TextColor = UiPalette.Parchment, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
            Widgets.Add(shadow);
            Widgets.Add(_label);
            ShadowLabel = shadow;
        }
    }

    /// <summary>Drawn larger than the bar, centred on its left end; keep some room to the bar's left for it.</summary>
    public IImage? Icon { get; set; }

    public IBrush Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? value : 0f;
            UpdateText();
        }
    }

    public float Maximum
    {
        get => _maximum;
        set
        {
            _maximum = float.IsFinite(value) ? value : 0f;
            UpdateText();
        }
    }

    /// <summary>Share of the bar that is filled, 0 to 1 (0 when the maximum is not positive).</summary>
    public float Ratio => _maximum > 0f ? Math.Clamp(_value / _maximum, 0f, 1f) : 0f;

    private Label? ShadowLabel { get; }

    public void Set(float value, float maximum)
    {
        _value = float.IsFinite(value) ? value : 0f;
        _maximum = float.IsFinite(maximum) ? maximum : 0f;
        UpdateText();
    }

    public override void InternalRender(Myra.Graphics2D.RenderContext context)
    {
        var r = ActualBounds;
        int w = (int)MathF.Round(r.Width * Ratio);
        if (w > 0)
        {
            Fill.Draw(context, new Rectangle(r.X, r.Y, w, r.Height), Color.White);
        }

        base.InternalRender(context);
        if (Icon is not null)
        {
            var b = Bounds;
            int size = b.Height + 26;
            Icon.Draw(context, new Rectangle(b.X - (size / 3), b.Y + ((b.Height - size) / 2), size, size), Color.White);
        }
    }

    private void UpdateText()
    {
        if (_label is null)
        {
            return;
        }

        long v = (long)MathF.Round(_value);
        long m = (long)MathF.Round(_maximum);
        if (v == _shownValue && m == _shownMaximum)
        {
            return;
        }

        _shownValue = v;
        _shownMaximum = m;
        string text = string.Create(s_culture, $"{v:N0} / {m:N0}");
        _label.Text = text;
        ShadowLabel!.Text = text;
    }
}

/// <summary>A square item slot: a dark well framed and softly lit in the item's rarity colour, holding an icon.</summary>
public sealed class IconSlot : Panel
{
    private readonly TintBrush _frame;
    private readonly Image _icon;
    private int _rarity;

    public IconSlot(IBrush back, IBrush frame, IImage? icon, int rarity, int size)
    {
        Width = size;
        Height = size;
        _frame = new TintBrush(frame, UiPalette.Rarity(rarity));
        _rarity = rarity;
        Background = new LayeredBrush(new[] { back, (IBrush)_frame });
        int inset = Math.Max(4, size / 7);
        _icon = new Image
        {
            Renderable = icon,
            Margin = new Thickness(inset),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            ResizeMode = ImageResizeMode.KeepAspectRatio,
        };
        Widgets.Add(_icon);
    }

    /// <summary>0 Common, 1 Magic, 2 Rare, 3 Epic.</summary>
    public int Rarity
    {
        get => _rarity;
        set
        {
            _rarity = value;
            _frame.Tint = UiPalette.Rarity(value);
        }
    }

    public IImage? Icon
    {
        get => _icon.Renderable;
        set => _icon.Renderable = value;
    }
}

/// <summary>The layer over every screen (status text, notices): drawn on top, never takes input.</summary>
internal sealed class OverlayLayer : Panel
{
    public OverlayLayer()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    protected override void ProcessInput(InputContext inputContext)
    {
        // Nothing here is interactive: the pointer passes to the screens below untouched.
    }
}
