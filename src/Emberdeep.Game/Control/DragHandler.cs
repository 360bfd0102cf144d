using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Control;

/// <summary>
/// A swipe area: a drag that gets <see cref="MinDistance"/> pixels from where it started asks the hero for its
/// first skill, aimed along the drag. One drag gives at most one swipe. A touch layer (or a test) feeds it
/// pointer events in window pixels (y down).
/// </summary>
public sealed class DragHandler : SingletonComponent<DragHandler>
{
    /// <summary>How far a drag must get from its start, in screen pixels, to be a swipe.</summary>
    public int MinDistance = 50;

    [NotCopied]
    private UnitInputButtons? _characterInput;

    /// <summary>Where the current drag started, in window pixels.</summary>
    public Vector2 StartPos { get; private set; }

    /// <summary>Whether a drag is under way that has not swiped yet.</summary>
    public bool Dragging { get; private set; }

    /// <summary>The hero's input, looked up again whenever the hero it belonged to is gone; null while there is no hero driven by the registry.</summary>
    public UnitInputButtons? CharacterInput
    {
        get
        {
            if (!_characterInput.Exists())
            {
                _characterInput = UnitInputButtons.FindHeroInput();
            }

            return _characterInput;
        }
    }

    public void OnPointerDown(Vector2 position)
    {
        StartPos = position;
        Dragging = true;
    }

    public void OnDrag(Vector2 position)
    {
        if (!Dragging)
        {
            return;
        }

        var offset = position - StartPos;
        if (offset.LengthSquared() < (float)MinDistance * MinDistance)
        {
            return;
        }

        Dragging = false;

        // Window y grows downwards; the swipe's y is screen up.
        CharacterInput?.OnSwipe(new Vector2(offset.X, -offset.Y));
    }

    public void OnPointerUp(Vector2 position) => Dragging = false;
}
