using Emberdeep.Engine.Input;
using Emberdeep.Game.Control;
using NumericsVector2 = System.Numerics.Vector2;

namespace Emberdeep.Desktop.Input;

public enum PointerPhase
{
    None,
    Down,
    Moved,
    Up,
}

/// <summary>One step of a pointer drag in viewport pixels (y down).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, NumericsVector2 Position);

/// <summary>
/// Hands the desktop mouse to the game's pointer controls once per frame: the host stick's hold (its start
/// and knob) and its releases go to <see cref="PointerGestures"/>, which the game's <see cref="Joystick"/>
/// shows and acts on, and right-button drags go to the swipe area (<see cref="DragHandler"/>) when the
/// scene has one. Main thread, with the game's runtime current.
/// </summary>
internal static class PointerFeed
{
    /// <summary>After <see cref="DesktopInput.Update"/>; <paramref name="stickWasHeld"/> is whether the stick was held before it.</summary>
    public static void Forward(DesktopInput input, bool stickWasHeld, PointerGestures gestures)
    {
        var stick = input.Joystick;
        if (stick.IsPressed)
        {
            gestures.ReportHeld(stick.StartPosition, stick.KnobPosition);
        }
        else if (stickWasHeld)
        {
            gestures.ReportRelease(input.Gesture);
        }

        ForwardSwipe(input.Swipe);
    }

    /// <summary>After <see cref="DesktopInput.ReleaseAll"/>: the stick lets go without a gesture and a swipe drag ends.</summary>
    public static void Cancel(DesktopInput input, PointerGestures gestures)
    {
        gestures.ReportCancelled();
        ForwardSwipe(input.Swipe);
    }

    private static void ForwardSwipe(PointerEvent swipe)
    {
        if (swipe.Phase == PointerPhase.None || DragHandler.GetInstance() is not { } area)
        {
            return;
        }

        switch (swipe.Phase)
        {
            case PointerPhase.Down:
                area.OnPointerDown(swipe.Position);
                break;
            case PointerPhase.Moved:
                area.OnDrag(swipe.Position);
                break;
            default:
                area.OnPointerUp(swipe.Position);
                break;
        }
    }
}
