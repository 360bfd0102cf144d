namespace Emberdeep.Desktop.UI;

/// <summary>Which point of an item a snap brings to rest in the view.</summary>
public enum SnapAlignment
{
    /// <summary>The item's left edge meets the view's left edge (full-width pages).</summary>
    Start,

    /// <summary>The item's centre meets the view's centre (tiles narrower than the view).</summary>
    Center,
}

/// <summary>
/// The motion of a horizontal strip of items that always comes to rest on one item: dragged by the
/// pointer, stepped by the wheel, or jumped by code; after a drag it settles on the nearest item (or the
/// next one after a flick) with an exponential approach that depends on frame time only through
/// <c>exp(-sharpness·dt)</c>. Knows nothing of widgets: the view feeds it item widths and pointer motion
/// and reads <see cref="Offset"/>.
/// </summary>
public sealed class SnapScroller
{
    private float[] _starts = Array.Empty<float>();
    private float[] _widths = Array.Empty<float>();
    private int _count;
    private float _viewport;
    private float _dragPending;
    private float _velocity;
    private int _dragStartIndex = -1;
    private int _pendingJump = -1;
    private bool _pendingJumpAnimated;

    /// <summary>Raised when the strip leaves rest (a drag or a settle begins).</summary>
    public event Action? MovingStarted;

    /// <summary>Raised on every advance in which the offset changed while dragging or settling.</summary>
    public event Action? Moving;

    /// <summary>Raised when a settle towards an item begins (or is re-aimed), before the item is reached.</summary>
    public event Action<int>? TargetFound;

    /// <summary>Raised once per settle, when the strip has come to rest on the item.</summary>
    public event Action<int>? Snapped;

    public SnapAlignment Alignment { get; set; } = SnapAlignment.Center;

    /// <summary>Rate of the settle's approach, per second: the remaining distance shrinks by exp(-sharpness·dt).</summary>
    public float Sharpness { get; set; } = 14f;

    /// <summary>Pointer speed at release, in layout units per second, that moves on by one item even when the nearest item is still the one the drag began on.</summary>
    public float FlickSpeed { get; set; } = 900f;

    /// <summary>Distance at which a settle ends on the item exactly.</summary>
    public float RestDistance { get; set; } = 0.5f;

    /// <summary>Share of pointer motion that moves the strip past its first or last item.</summary>
    public float Overscroll { get; set; } = 0.35f;

    /// <summary>Content position shown at the view's left edge.</summary>
    public float Offset { get; private set; }

    public int ItemCount => _count;

    /// <summary>The item the strip last came to rest on; -1 before the first rest.</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>The item a running settle is heading for; otherwise <see cref="CurrentIndex"/>.</summary>
    public int TargetIndex { get; private set; } = -1;

    public bool IsDragging { get; private set; }

    public bool IsSettling { get; private set; }

    public bool IsMoving => IsDragging || IsSettling;

    /// <summary>The pointer's speed measured during the drag, in offset units per second.</summary>
    public float Velocity => _velocity;

    /// <summary>Left edge of item <paramref name="index"/> in content units.</summary>
    public float ItemStart(int index) => _starts[index];

    /// <summary>
    /// Takes the strip's measured layout. Items are laid out left to right with <paramref name="spacing"/>
    /// between them. At rest the strip stays on its item when sizes change; on the first layout with items
    /// it comes to rest on item 0 (or on a jump asked for before the layout), raising the usual events.
    /// </summary>
    public void SetLayout(ReadOnlySpan<float> itemWidths, float spacing, float viewportWidth)
    {
        if (_starts.Length < itemWidths.Length)
        {
            _starts = new float[itemWidths.Length];
            _widths = new float[itemWidths.Length];
        }

        _count = itemWidths.Length;
        _viewport = Math.Max(viewportWidth, 0f);
        float x = 0f;
        for (int i = 0; i < _count; i++)
        {
            float w = Math.Max(itemWidths[i], 0f);
            _starts[i] = x;
            _widths[i] = w;
            x += w + spacing;
        }

        if (_count == 0)
        {
            IsDragging = false;
            IsSettling = false;
            CurrentIndex = -1;
            TargetIndex = -1;
            Offset = 0f;
            return;
        }

        if (_pendingJump >= 0)
        {
            int jump = _pendingJump;
            _pendingJump = -1;
            JumpToItem(jump, _pendingJumpAnimated);
        }
        else if (CurrentIndex < 0 && !IsMoving)
        {
            JumpToItem(0, animate: false);
        }
        else if (CurrentIndex >= _count)
        {
            JumpToItem(_count - 1, animate: false);
        }
        else if (!IsMoving)
        {
            Offset = OffsetOf(CurrentIndex);
        }
        else if (IsSettling && TargetIndex >= _count)
        {
            SettleTo(_count - 1);
        }
    }

    /// <summary>The offset at which item <paramref name="index"/> is at rest.</summary>
    public float OffsetOf(int index)
    {
        if (_count == 0)
        {
            return 0f;
        }

        index = Math.Clamp(index, 0, _count - 1);
        return Alignment == SnapAlignment.Start
            ? _starts[index]
            : _starts[index] + (_widths[index] * 0.5f) - (_viewport * 0.5f);
    }

    /// <summary>The item whose rest offset is closest to <paramref name="offset"/> (the lower index on a tie); -1 without items.</summary>
    public int NearestIndex(float offset)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _count; i++)
        {
            float d = Math.Abs(OffsetOf(i) - offset);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The pointer went down and started dragging: any settle stops where it is, without a snap.</summary>
    public void BeginDrag()
    {
        if (_count == 0 || IsDragging)
        {
            return;
        }

        bool wasMoving = IsMoving;
        IsSettling = false;
        IsDragging = true;
        _velocity = 0f;
        _dragPending = 0f;
        _dragStartIndex = NearestIndex(Offset);
        if (!wasMoving)
        {
            MovingStarted?.Invoke();
        }
    }

    /// <summary>
    /// The pointer moved by <paramref name="pointerDelta"/> layout units (positive to the right, which
    /// shows earlier items). Past the first or last item the strip follows only by <see cref="Overscroll"/>.
    /// </summary>
    public void DragBy(float pointerDelta)
    {
        if (!IsDragging || !float.IsFinite(pointerDelta))
        {
            return;
        }

        float next = Offset - pointerDelta;
        float min = OffsetOf(0);
        float max = OffsetOf(_count - 1);
        if (next < min || next > max)
        {
            next = Offset - (pointerDelta * Overscroll);
        }

        _dragPending += next - Offset;
        Offset = next;
    }

    /// <summary>The pointer was released: settles on the nearest item, or one further on after a flick.</summary>
    public void EndDrag()
    {
        if (!IsDragging)
        {
            return;
        }

        int target = NearestIndex(Offset);
        if (target == _dragStartIndex && Math.Abs(_velocity) >= FlickSpeed)
        {
            target = Math.Clamp(target + Math.Sign(_velocity), 0, _count - 1);
        }

        // Still moving: the settle continues the drag's motion, so no second MovingStarted.
        IsSettling = true;
        IsDragging = false;
        SettleTo(target);
    }

    /// <summary>Moves the target by <paramref name="items"/> (the wheel, arrow keys); ignored while dragging.</summary>
    public void Step(int items)
    {
        if (_count == 0 || IsDragging || items == 0)
        {
            return;
        }

        int from = IsSettling ? TargetIndex : NearestIndex(Offset);
        int target = Math.Clamp(from + items, 0, _count - 1);
        if (target == from && (IsSettling || Offset == OffsetOf(target)))
        {
            return;
        }

        SettleTo(target);
    }

    /// <summary>
    /// Goes to item <paramref name="index"/> (clamped): at once, raising the target and snap events inside
    /// the call, or by settling there. Asked before the first layout, it happens when the layout arrives.
    /// </summary>
    public void JumpToItem(int index, bool animate)
    {
        if (_count == 0)
        {
            _pendingJump = Math.Max(index, 0);
            _pendingJumpAnimated = animate;
            return;
        }

        index = Math.Clamp(index, 0, _count - 1);
        IsDragging = false;
        if (animate)
        {
            SettleTo(index);
            return;
        }

        IsSettling = false;
        Offset = OffsetOf(index);
        TargetIndex = index;
        TargetFound?.Invoke(index);
        Rest(index);
    }

    /// <summary>Advances the motion by <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }

        if (IsDragging)
        {
            float sample = _dragPending / seconds;
            _dragPending = 0f;

            // Smoothed so that one jittery frame neither makes nor spoils a flick.
            _velocity += (sample - _velocity) * (1f - MathF.Exp(-30f * seconds));
            if (sample != 0f)
            {
                Moving?.Invoke();
            }

            return;
        }

        if (!IsSettling)
        {
            return;
        }

        float target = OffsetOf(TargetIndex);
        float next = target + ((Offset - target) * MathF.Exp(-Sharpness * seconds));
        if (Math.Abs(target - next) <= RestDistance)
        {
            next = target;
        }

        bool changed = next != Offset;
        Offset = next;
        if (changed)
        {
            Moving?.Invoke();
        }

        if (next == target)
        {
            IsSettling = false;
            Rest(TargetIndex);
        }
    }

    private void SettleTo(int index)
    {
        bool wasMoving = IsMoving;
        IsSettling = true;
        TargetIndex = index;
        if (!wasMoving)
        {
            MovingStarted?.Invoke();
        }

        TargetFound?.Invoke(index);
    }

    private void Rest(int index)
    {
        CurrentIndex = index;
        TargetIndex = index;
        Snapped?.Invoke(index);
    }
}
