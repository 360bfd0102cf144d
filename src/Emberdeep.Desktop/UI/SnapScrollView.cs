using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Emberdeep.Desktop.UI;

/// <summary>Real seconds of the frame being drawn; the widget layer's animations read it.</summary>
public interface IUiClock
{
    float FrameSeconds { get; }
}

/// <summary>
/// A horizontal strip of items that always comes to rest on one: drag it (mouse or touch), turn the
/// wheel over it, or call <see cref="JumpToItem"/>. Its motion is a <see cref="SnapScroller"/>: subscribe
/// to <see cref="SnapScroller.MovingStarted"/>, <see cref="SnapScroller.Moving"/>,
/// <see cref="SnapScroller.TargetFound"/> and <see cref="SnapScroller.Snapped"/> on <see cref="Scroller"/>.
/// Once a press has moved past <see cref="DragThreshold"/> it is a drag and the items under it no
/// longer get it, so a drag never clicks a card.
/// </summary>
public sealed class SnapScrollView : Container
{
    private readonly IUiClock _clock;
    private float[] _widths = new float[8];
    private bool _pressed;
    private bool _touchWasDown;
    private float _pressX;
    private float _lastX;
    private float _arrangedOffset = float.NaN;
    private int _spacing = 24;
    private bool _itemsFillView;

    public SnapScrollView(IUiClock clock)
    {
        _clock = clock;
        ClipToBounds = true;
        ChildrenLayout = new StripLayout(this);
    }

    public SnapScroller Scroller { get; } = new();

    /// <summary>Gap between items, in layout units.</summary>
    public int Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            InvalidateMeasure();
        }
    }

    public SnapAlignment Alignment
    {
        get => Scroller.Alignment;
        set => Scroller.Alignment = value;
    }

    /// <summary>Every item as wide as the view (full-width pages); otherwise each keeps its own width.</summary>
    public bool ItemsFillView
    {
        get => _itemsFillView;
        set
        {
            _itemsFillView = value;
            InvalidateMeasure();
        }
    }

    /// <summary>Pointer travel, in layout units, after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    public int ItemCount => Widgets.Count;

    /// <summary>Items fade out towards the ends of the view (partly shown cards recede instead of being cut hard).</summary>
    public bool FadeEdges { get; set; }

    public void AddItem(Widget item) => Widgets.Add(item);

    public Widget GetItem(int index) => Widgets[index];

    /// <summary>Goes to item <paramref name="index"/>, at once or by settling there; see <see cref="SnapScroller.JumpToItem"/>.</summary>
    public void JumpToItem(int index, bool animate) => Scroller.JumpToItem(index, animate);

    protected override bool AcceptsMouseWheel => true;

    public override void OnMouseWheel(float delta)
    {
        base.OnMouseWheel(delta);
        if (delta != 0f)
        {
            // Wheel towards the player moves on, as on a vertical list.
            Scroller.Step(delta < 0f ? 1 : -1);
        }
    }

    protected override void ProcessInput(InputContext inputContext)
    {
        // Called once per drawn frame whether or not input reaches us, so the settle animates here too.
        var desktop = Desktop;
        if (desktop is not null && Visible)
        {
            TrackPointer(desktop, !inputContext.MouseOrTouchHandled);
        }

        Scroller.Advance(_clock.FrameSeconds);
        if (Scroller.Offset != _arrangedOffset)
        {
            InvalidateArrange();
        }

        if (!Scroller.IsDragging)
        {
            base.ProcessInput(inputContext);
            return;
        }

        // While dragging, the items lose the pointer (their presses lapse) and nothing below gets it.
        inputContext.MouseOrTouchHandled = true;
        base.ProcessInput(inputContext);
    }

    private void TrackPointer(MyraDesktop desktop, bool inputFree)
    {
        Point? touch = desktop.TouchPosition;
        if (touch is null)
        {
            if (_pressed)
            {
                Scroller.EndDrag();
                _pressed = false;
            }
        }
        else if (!_pressed)
        {
            // Only a press that starts over the strip, with nothing above it taking the pointer, can drag it.
            if (!_touchWasDown && inputFree && ContainsGlobalPoint(touch.Value))
            {
                _pressed = true;
                _pressX = ToLocal(new Vector2(touch.Value.X, touch.Value.Y)).X;
                _lastX = _pressX;
            }
        }
        else
        {
            float x = ToLocal(new Vector2(touch.Value.X, touch.Value.Y)).X;
            if (!Scroller.IsDragging && Math.Abs(x - _pressX) >= DragThreshold)
            {
                Scroller.BeginDrag();
                _lastX = _pressX;
            }

            if (Scroller.IsDragging)
            {
                Scroller.DragBy(x - _lastX);
                _lastX = x;
            }
        }

        _touchWasDown = touch is not null;
    }

    /// <summary>Lays the items out in a row shifted by the scroller's offset, and tells the scroller their widths.</summary>
    private sealed class StripLayout : ILayout
    {
        private readonly SnapScrollView _view;

        public StripLayout(SnapScrollView view) => _view = view;

        public Point Measure(IEnumerable<Widget> widgets, Point availableSize)
        {
            var items = _view.Widgets;
            int width = 0, height = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.Visible)
                {
                    continue;
                }

                var size = item.Measure(availableSize);
                width += size.X + (i > 0 ? _view.Spacing : 0);
                height = Math.Max(height, size.Y);
            }

            return new Point(Math.Min(width, availableSize.X), height);
        }

        public void Arrange(IEnumerable<Widget> widgets, Rectangle bounds)
        {
            var items = _view.Widgets;
            if (_view._widths.Length < items.Count)
            {
                _view._widths = new float[items.Count * 2];
            }

            int count = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.Visible)
                {
                    continue;
                }

                _view._widths[count++] = _view.ItemsFillView ? bounds.Width : item.Width ?? item.Measure(bounds.Size).X;
            }

            var scroller = _view.Scroller;
            scroller.SetLayout(new ReadOnlySpan<float>(_view._widths, 0, count), _view.Spacing, bounds.Width);
            float offset = scroller.Offset;
            _view._arrangedOffset = offset;
            int slot = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.Visible)
                {
                    continue;
                }

                int x = bounds.X + (int)MathF.Round(scroller.ItemStart(slot) - offset);
                int w = (int)_view._widths[slot];
                item.Arrange(new Rectangle(x, bounds.Y, w, bounds.Height));
                if (_view.FadeEdges && bounds.Width > 0)
                {
                    float fromCentre = Math.Abs(x + (w * 0.5f) - (bounds.X + (bounds.Width * 0.5f))) / (bounds.Width * 0.5f);
                    float t = Math.Clamp((fromCentre - 0.55f) / 0.5f, 0f, 1f);
                    item.Opacity = 1f - (0.9f * t * t * (3f - (2f * t)));
                }

                slot++;
            }
        }
    }
}
