namespace Emberdeep.Engine.Tweening;

/// <summary>
/// A timeline of child tweens and callbacks placed at offsets. Its duration is the end of the last thing
/// on it. Playing forward, everything that happens within one step happens in timeline order (ties in the
/// order things were added), however long the step.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private Item[] _items = new Item[4];
    private int _count;
    private double _lastStart;

    private struct Item
    {
        public TweenCore? Tween;
        public Action? Callback;
        public double Start;

        /// <summary>Start plus the child's length; equal to the start for a callback.</summary>
        public double End;
        public bool HasFired;
    }

    internal void Add(double start, TweenCore? tween, Action? callback, bool isJoin)
    {
        if (isJoin)
        {
            start = _lastStart;
        }

        EnsureRoom();
        double end = tween is null ? start : start + tween.Length;
        _items[_count++] = new Item { Tween = tween, Callback = callback, Start = start, End = end };
        if (tween is not null)
        {
            tween._parent = this;
        }

        _lastStart = start;
        _duration = Math.Max(_duration, end);
    }

    internal void AddInterval(double seconds) => _duration += seconds;

    internal bool Contains(TweenCore tween)
    {
        for (TweenCore? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, tween))
            {
                return true;
            }
        }

        return false;
    }

    internal void ResetTimeline()
    {
        _count = 0;
        _lastStart = 0;
    }

    internal override void Release()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Tween is { } child)
            {
                _manager.Recycle(child);
            }

            _items[i] = default;
        }

        _count = 0;
        _lastStart = 0;
        base.Release();
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < _count; i++)
        {
            _items[i].Tween?.MarkDead();
        }
    }

    protected override void OnRewound() => ArmCallbacks(0);

    protected override bool RendersEveryCycle => true;

    protected override bool BeginCycle(int cycle)
    {
        if (_loopType == LoopType.Restart)
        {
            PlaceChildren(0);
        }

        if (!IsBackward(cycle))
        {
            ArmCallbacks(0);
        }

        return true;
    }

    protected override bool Render(double from, double to, int cycle)
    {
        if (IsBackward(cycle))
        {
            // Playing back raises nothing; the children are only shown where the timeline puts them.
            PlaceChildren(_duration - to);
            return true;
        }

        return PlayForward(from, to);
    }

    protected override void RenderSilently(double position, int cycle)
    {
        if (IsBackward(cycle))
        {
            PlaceChildren(_duration - position);
        }
        else
        {
            PlaceChildren(position);
            ArmCallbacks(position);
        }
    }

    /// <summary>Callbacks before <paramref name="position"/> count as done; the rest fire when reached.</summary>
    private void ArmCallbacks(double position)
    {
        for (int i = 0; i < _count; i++)
        {
            _items[i].HasFired = _items[i].Start < position;
        }
    }

    /// <summary>
    /// Shows every child as it stands at <paramref name="time"/>. Children still ahead go back to their
    /// start latest first, then the rest are placed in order, so that where several animate one value the
    /// earliest start or the latest change wins, as it would playing through.
    /// </summary>
    private void PlaceChildren(double time)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_items[i].Tween is { } child && _items[i].Start > time)
            {
                child.PlaceAt(0);
            }
        }

        for (int i = 0; i < _count; i++)
        {
            if (_items[i].Tween is { } child && _items[i].Start <= time)
            {
                child.PlaceAt(time - _items[i].Start);
            }
        }
    }

    private bool PlayForward(double from, double to)
    {
        TweenCore root = Root;
        int stamp = StampOf(root);
        double t = from;
        while (true)
        {
            // Advance in slices that end at the next start or end on the timeline, so that a long step
            // still raises everything in timeline order.
            double next = to;
            for (int i = 0; i < _count; i++)
            {
                double start = _items[i].Start;
                if (start > t && start < next)
                {
                    next = start;
                }

                double end = _items[i].End;
                if (end > t && end < next)
                {
                    next = end;
                }
            }

            for (int i = 0; i < _count; i++)
            {
                if (_items[i].Start > next)
                {
                    continue;
                }

                if (_items[i].Tween is { } child)
                {
                    if (child._phase == TweenPhase.Playing)
                    {
                        double dt = next - _items[i].Start - child.Elapsed;
                        if (!child.Advance(dt) || Halted(root, stamp))
                        {
                            return false;
                        }
                    }
                }
                else if (!_items[i].HasFired)
                {
                    _items[i].HasFired = true;
                    if (!Raise(_items[i].Callback, root, stamp))
                    {
                        return false;
                    }
                }
            }

            if (next >= to)
            {
                return true;
            }

            t = next;
        }
    }

    private void EnsureRoom()
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
    }
}
