using System.Numerics;

namespace Emberdeep.Engine.Input;

public enum JoystickGestureKind
{
    /// <summary>The release was neither a tap nor a swipe (or there was no release).</summary>
    None,

    /// <summary>A short press released close to where it started.</summary>
    Tap,

    /// <summary>A quick flick: the pointer covered the swipe length within the swipe time before release.</summary>
    Swipe,
}

/// <summary>
/// What a release of the joystick meant. <see cref="Direction"/> is the swipe's screen offset in pixels
/// with y pointing up (screen right = +x, screen up = +y), zero for other kinds.
/// </summary>
public readonly record struct JoystickGesture(JoystickGestureKind Kind, Vector2 Direction)
{
    public static JoystickGesture None => default;

    public bool IsTap => Kind == JoystickGestureKind.Tap;

    public bool IsSwipe => Kind == JoystickGestureKind.Swipe;
}

/// <summary>
/// The math of an on-screen joystick that appears where a press starts: press, drag and release in
/// window pixels (y down, as windows report them) plus the caller's clock in seconds. It answers the knob
/// position for drawing, the stick's axes (x right, y up, each −1..1, length at most 1) and, on release,
/// whether the gesture was a tap or a swipe. It knows nothing of the input registry: its owner writes the
/// axes and acts on gestures. Allocation-free after construction; main thread only.
/// <para>
/// One pointer owns the stick from press to release; presses of other pointers meanwhile are refused.
/// Drags are taken from whichever pointer drags, as touch layers report a drag on the control, so a second
/// finger still steers relative to the first finger's start.
/// </para>
/// </summary>
public sealed class FloatingJoystick
{
    /// <summary>Drag samples kept for swipe detection; at one sample a frame this covers about three swipe windows.</summary>
    private const int SampleCapacity = 64;

    private readonly float[] _sampleTimes = new float[SampleCapacity];
    private readonly Vector2[] _samplePositions = new Vector2[SampleCapacity];
    private int _sampleStart;
    private int _sampleCount;
    private float _pressTime;
    private Vector2 _lastPosition;

    /// <summary>Checks the settings (throws <see cref="ArgumentException"/> for unusable ones) and converts the swipe length at the given density (0 when unknown).</summary>
    public FloatingJoystick(FloatingJoystickSettings settings, float dotsPerInch)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        DotsPerInch = ScreenDensity.Resolve(dotsPerInch);
        SwipeDistance = ScreenDensity.InchesToPixels(settings.SwipeDistanceInches, DotsPerInch);
    }

    public FloatingJoystickSettings Settings { get; }

    /// <summary>The density the swipe length was converted with (the default when the platform reported none).</summary>
    public float DotsPerInch { get; }

    /// <summary>The swipe length in pixels.</summary>
    public float SwipeDistance { get; }

    public bool IsPressed { get; private set; }

    /// <summary>The pointer that owns the stick, or −1.</summary>
    public int PointerId { get; private set; } = -1;

    /// <summary>Where the press started (the ring's centre), in window pixels.</summary>
    public Vector2 StartPosition { get; private set; }

    /// <summary>Where the knob is drawn, in window pixels: the start plus the dead-zoned, clamped offset.</summary>
    public Vector2 KnobPosition { get; private set; }

    /// <summary>Stick deflection: x right, y up, length at most 1; zero while not pressed.</summary>
    public Vector2 Axes { get; private set; }

    /// <summary>
    /// A pointer went down. The stick takes it when no other pointer owns it and the point lies in the
    /// allowed region of a screen of <paramref name="screenSize"/> pixels; returns whether it did.
    /// </summary>
    public bool Press(int pointerId, Vector2 position, Vector2 screenSize, float time)
    {
        if (IsPressed || !Settings.Region.Contains(position, screenSize))
        {
            return false;
        }

        IsPressed = true;
        PointerId = pointerId;
        StartPosition = position;
        KnobPosition = position;
        Axes = Vector2.Zero;
        _pressTime = time;
        _sampleStart = 0;
        _sampleCount = 0;
        AddSample(time, position);
        return true;
    }

    /// <summary>A pointer moved while the stick is held: the knob follows within the movement range. Ignored when not held.</summary>
    public void Drag(Vector2 position, float time)
    {
        if (!IsPressed)
        {
            return;
        }

        AddSample(time, position);
        float range = Settings.MovementRange;
        Vector2 offset = position - StartPosition;
        float dead = Settings.DeadZone * range;
        if (MathF.Abs(offset.X) < dead)
        {
            offset.X = 0f;
        }

        if (MathF.Abs(offset.Y) < dead)
        {
            offset.Y = 0f;
        }

        float length = offset.Length();
        if (length > range)
        {
            offset *= range / length;
        }

        KnobPosition = StartPosition + offset;

        // Window y grows downwards; the stick's y is "up".
        var axes = new Vector2(offset.X / range, -offset.Y / range);
        Axes = axes.LengthSquared() > 1f ? Vector2.Normalize(axes) : axes;
    }

    /// <summary>
    /// The owning pointer went up at <paramref name="position"/>: the stick lets go, its axes return to
    /// zero, and the answer says whether this was a swipe (checked first) or a tap. Other pointers get
    /// <see cref="JoystickGesture.None"/> and change nothing.
    /// </summary>
    public JoystickGesture Release(int pointerId, Vector2 position, float time)
    {
        if (!IsPressed || pointerId != PointerId)
        {
            return JoystickGesture.None;
        }

        AddSample(time, position);
        var gesture = Classify(position, time);
        IsPressed = false;
        PointerId = -1;
        Axes = Vector2.Zero;
        KnobPosition = StartPosition;
        _sampleCount = 0;
        return gesture;
    }

    /// <summary>Lets go as if the owning pointer went up where it last was (the control was disabled or lost focus).</summary>
    public JoystickGesture Cancel(float time) => IsPressed ? Release(PointerId, _lastPosition, time) : JoystickGesture.None;

    private JoystickGesture Classify(Vector2 release, float time)
    {
        // Only the movement in the last SwipeTime counts: a long slow drag ending in a still finger is no swipe.
        while (_sampleCount > 0 && time - _sampleTimes[_sampleStart] > Settings.SwipeTime)
        {
            _sampleStart = (_sampleStart + 1) % SampleCapacity;
            _sampleCount--;
        }

        if (_sampleCount >= 2)
        {
            Vector2 oldest = _samplePositions[_sampleStart];
            Vector2 newest = _samplePositions[(_sampleStart + _sampleCount - 1) % SampleCapacity];
            Vector2 moved = newest - oldest;
            if (moved.Length() >= SwipeDistance)
            {
                return new JoystickGesture(JoystickGestureKind.Swipe, new Vector2(moved.X, -moved.Y));
            }
        }

        if (Vector2.Distance(release, StartPosition) <= Settings.TapRadius && time - _pressTime <= Settings.TapTime)
        {
            return new JoystickGesture(JoystickGestureKind.Tap, Vector2.Zero);
        }

        return JoystickGesture.None;
    }

    private void AddSample(float time, Vector2 position)
    {
        _lastPosition = position;
        if (_sampleCount == SampleCapacity)
        {
            // Full: the oldest sample goes; at any sane event rate it is far outside the swipe window.
            _sampleStart = (_sampleStart + 1) % SampleCapacity;
            _sampleCount--;
        }

        int slot = (_sampleStart + _sampleCount) % SampleCapacity;
        _sampleTimes[slot] = time;
        _samplePositions[slot] = position;
        _sampleCount++;
    }
}
