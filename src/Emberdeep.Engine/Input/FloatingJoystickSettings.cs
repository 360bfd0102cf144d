namespace Emberdeep.Engine.Input;

/// <summary>
/// The authored values of a <see cref="FloatingJoystick"/>. Pixel lengths are screen pixels; the swipe
/// length is physical (inches) so a flick feels the same on any screen.
/// </summary>
public sealed record FloatingJoystickSettings
{
    /// <summary>Largest knob offset from where the press started, in pixels; full deflection.</summary>
    public float MovementRange { get; init; } = 100f;

    /// <summary>Per-axis dead zone as a fraction of <see cref="MovementRange"/>: a smaller offset on one axis reads 0 on it.</summary>
    public float DeadZone { get; init; } = 0.1f;

    /// <summary>Largest distance in pixels between press and release that still counts as a tap.</summary>
    public float TapRadius { get; init; } = 12f;

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float TapTime { get; init; } = 0.3f;

    /// <summary>How far back from the release, in seconds, a swipe may start.</summary>
    public float SwipeTime { get; init; } = 0.35f;

    /// <summary>Shortest movement within <see cref="SwipeTime"/> before the release that counts as a swipe, in inches.</summary>
    public float SwipeDistanceInches { get; init; } = 0.65f;

    /// <summary>Where on the screen a press may start the joystick.</summary>
    public ScreenRegion Region { get; init; } = ScreenRegion.FullScreen;

    /// <summary>Throws <see cref="ArgumentException"/> naming the first value that cannot work.</summary>
    public void Validate()
    {
        Require(float.IsFinite(MovementRange) && MovementRange > 0f, nameof(MovementRange), "must be a positive number of pixels");
        Require(DeadZone >= 0f && DeadZone < 1f, nameof(DeadZone), "must be at least 0 and below 1");
        Require(float.IsFinite(TapRadius) && TapRadius >= 0f, nameof(TapRadius), "must be zero or a positive number of pixels");
        Require(float.IsFinite(TapTime) && TapTime >= 0f, nameof(TapTime), "must be zero or a positive number of seconds");
        Require(float.IsFinite(SwipeTime) && SwipeTime > 0f, nameof(SwipeTime), "must be a positive number of seconds");
        Require(float.IsFinite(SwipeDistanceInches) && SwipeDistanceInches > 0f, nameof(SwipeDistanceInches), "must be a positive number of inches");
        Require(Region.Right > Region.Left && Region.Bottom > Region.Top, nameof(Region), "must have a positive width and height");
    }

    private void Require(bool condition, string setting, string rule)
    {
        if (!condition)
        {
            throw new ArgumentException("Joystick setting " + setting + " " + rule + ".", setting);
        }
    }
}
