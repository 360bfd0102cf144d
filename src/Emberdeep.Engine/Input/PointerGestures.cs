using System.Numerics;

namespace Emberdeep.Engine.Input;

/// <summary>
/// What the host's on-screen joystick did, for the game to act on: the stick's current state (for drawing
/// its ring and knob) and each release with what it meant (a tap, a swipe or neither). The host reports
/// before it steps the runtime; game code reads during the step. Reach it as
/// <c>Runtime.Current.Service&lt;PointerGestures&gt;()</c>; a host without pointer devices never reports, so
/// readers see no stick and no releases.
/// <para>
/// Releases are counted rather than cleared per frame: a reader remembers <see cref="ReleaseCount"/> and acts
/// when it has grown, so a release is seen exactly once by each reader whatever the order of hooks in the frame.
/// Main thread only; allocation-free.
/// </para>
/// </summary>
public sealed class PointerGestures
{
    /// <summary>The screen density the host reported, in dots per inch; 0 when it cannot tell.</summary>
    public float DotsPerInch { get; set; }

    /// <summary>Whether a pointer holds the stick now.</summary>
    public bool IsStickHeld { get; private set; }

    /// <summary>Where the press that holds the stick started (the ring's centre), in window pixels, y down.</summary>
    public Vector2 StickStart { get; private set; }

    /// <summary>Where the knob is, in window pixels, y down.</summary>
    public Vector2 StickKnob { get; private set; }

    /// <summary>Releases reported so far; grows by one with each release.</summary>
    public int ReleaseCount { get; private set; }

    /// <summary>What the latest release meant; <see cref="JoystickGesture.None"/> before the first.</summary>
    public JoystickGesture LastGesture { get; private set; }

    /// <summary>The host's stick is held (or still held) with its ring at <paramref name="start"/> and its knob at <paramref name="knob"/>.</summary>
    public void ReportHeld(Vector2 start, Vector2 knob)
    {
        IsStickHeld = true;
        StickStart = start;
        StickKnob = knob;
    }

    /// <summary>The pointer let go of the stick; <paramref name="gesture"/> says whether that was a tap or a swipe.</summary>
    public void ReportRelease(JoystickGesture gesture)
    {
        IsStickHeld = false;
        LastGesture = gesture;
        ReleaseCount++;
    }

    /// <summary>The stick was dropped without a release the game should act on (the window lost focus).</summary>
    public void ReportCancelled() => IsStickHeld = false;
}
