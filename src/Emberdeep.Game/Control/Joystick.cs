using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Control;

/// <summary>
/// The floating on-screen joystick that moves the hero: it appears where a press starts, the hero walks and
/// faces where it points with analog speed, and letting go attacks: a quick flick is a swipe (the first skill,
/// aimed along the flick), a release near the start is a tap. With <see cref="AutoAttack"/> every release
/// attacks, and so does the first frame.
/// <para>
/// Two ways feed it. A touch layer (or a test) calls <see cref="OnPointerDown"/>, <see cref="OnDrag"/> and
/// <see cref="OnPointerUp"/> with window pixels (y down); the component then writes the four movement and
/// facing axes every frame while held. On the desktop the host's own stick does the pointer math and writes
/// the axes together with the keys and pads; the component takes its releases from
/// <see cref="PointerGestures"/> and acts on them the same way.
/// </para>
/// </summary>
public class Joystick : Component
{
    /// <summary>A tap has no time limit: a release close to its start is a tap however long it was held.</summary>
    private const float AnyPressLength = 1e6f;

    /// <summary>How long a tap holds the attack button, in game seconds.</summary>
    private const float TapPressSeconds = 0.01f;

    /// <summary>The knob's largest offset from its start, in screen pixels; full deflection.</summary>
    public int MovementRange = 100;

    /// <summary>Per-axis dead zone while dragging, as a fraction of <see cref="MovementRange"/>.</summary>
    public float DeadZone = 0.1f;

    /// <summary>The largest distance in screen pixels between press and release that still counts as a tap.</summary>
    public float TapRadius = 10f;

    public string HorizontalAxisName = InputNames.Horizontal;
    public string VerticalAxisName = InputNames.Vertical;
    public string HorizontalTurningAxisName = InputNames.HorizontalTurning;
    public string VerticalTurningAxisName = InputNames.VerticalTurning;

    /// <summary>How far back from a release, in seconds, a swipe may start.</summary>
    public float DragTime = 0.35f;

    /// <summary>The swipe length in inches; <see cref="DragDistance"/> is it in pixels at the screen's density.</summary>
    public float DragDistanceIn = 0.65f;

    /// <summary>Press "Attack" when the stick starts and after every release, so the hero attacks whenever it stops.</summary>
    public bool AutoAttack = true;

    /// <summary>
    /// With <see cref="AutoAttack"/>, also press "Attack" when the hero stops moving under any device (keys, a
    /// pad), so a player who never touches the stick gets the same auto attack.
    /// </summary>
    public bool AutoAttackOnAnyStop = true;

    [NotCopied]
    private FloatingJoystick? _stick;

    [NotCopied]
    private InputRegistry? _registry;

    [NotCopied]
    private PointerGestures? _gestures;

    [NotCopied]
    private int _seenReleases;

    [NotCopied]
    private float _tapReleaseTime = float.NaN;

    [NotCopied]
    private bool _wasMoving;

    [NotCopied]
    private UnitInputButtons? _characterInput;

    /// <summary>The swipe length in pixels, fixed when the component is created.</summary>
    public float DragDistance { get; private set; }

    /// <summary>The screen density the swipe length was converted with (a default when the screen reported none).</summary>
    public float DotsPerInch { get; private set; }

    /// <summary>Whether a pointer holds this stick.</summary>
    public bool IsPointerDown => _stick is { IsPressed: true };

    /// <summary>The pointer that holds the stick, or −1.</summary>
    public int PointerId => _stick?.PointerId ?? -1;

    /// <summary>Whether the knob and its ring are shown: while this stick or the host's is held.</summary>
    public bool IsShown => IsPointerDown || _gestures is { IsStickHeld: true };

    /// <summary>Where the ring is drawn (the press's start), in window pixels.</summary>
    public Vector2 StartPosition => IsPointerDown ? _stick!.StartPosition : _gestures?.StickStart ?? Vector2.Zero;

    /// <summary>Where the knob is drawn, in window pixels.</summary>
    public Vector2 KnobPosition => IsPointerDown ? _stick!.KnobPosition : _gestures?.StickKnob ?? Vector2.Zero;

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

    private InputRegistry Registry => _registry ??= Owner.Runtime.Service<InputRegistry>();

    /// <summary>A pointer went down on the control. Ignored while another pointer holds the stick.</summary>
    public void OnPointerDown(int pointerId, Vector2 position)
    {
        // Touch layers only report presses on the control itself, so the whole plane counts as inside.
        _stick?.Press(pointerId, position, new Vector2(float.MaxValue), Owner.Runtime.Time.Time);
    }

    /// <summary>A pointer moved on the control: the knob follows, relative to the holding pointer's start.</summary>
    public void OnDrag(int pointerId, Vector2 position) => _stick?.Drag(position, Owner.Runtime.Time.Time);

    /// <summary>A pointer went up: for the one holding the stick, the stick lets go and the release is acted on.</summary>
    public void OnPointerUp(int pointerId, Vector2 position)
    {
        if (_stick is null || !_stick.IsPressed || pointerId != _stick.PointerId)
        {
            return;
        }

        var gesture = _stick.Release(pointerId, position, Owner.Runtime.Time.Time);
        ZeroAxes();
        OnRelease(gesture);
    }

    protected override void Awake()
    {
        _gestures = Owner.Runtime.FindService<PointerGestures>();
        var settings = new FloatingJoystickSettings
        {
            MovementRange = MovementRange,
            DeadZone = DeadZone,
            TapRadius = TapRadius,
            TapTime = AnyPressLength,
            SwipeTime = DragTime,
            SwipeDistanceInches = DragDistanceIn,
        };
        _stick = new FloatingJoystick(settings, _gestures?.DotsPerInch ?? 0f);
        DotsPerInch = _stick.DotsPerInch;
        DragDistance = _stick.SwipeDistance;
    }

    protected override void OnEnable()
    {
        var registry = Registry;
        registry.SetAxis(HorizontalAxisName, 0f);
        registry.SetAxis(HorizontalTurningAxisName, 0f);
        registry.SetAxis(VerticalAxisName, 0f);
        registry.SetAxis(VerticalTurningAxisName, 0f);

        // Releases of the host's stick made while this was off are not this control's to act on.
        _seenReleases = _gestures?.ReleaseCount ?? 0;
        _wasMoving = false;
    }

    protected override void Start()
    {
        if (AutoAttack)
        {
            Registry.PressButton(InputNames.Attack);
        }
    }

    protected override void Update()
    {
        var registry = Registry;
        if (_gestures is not null && _gestures.ReleaseCount != _seenReleases)
        {
            _seenReleases = _gestures.ReleaseCount;
            OnRelease(_gestures.LastGesture);
        }

        if (IsPointerDown)
        {
            var axes = _stick!.Axes;
            registry.SetAxis(HorizontalAxisName, axes.X);
            registry.SetAxis(HorizontalTurningAxisName, axes.X);
            registry.SetAxis(VerticalAxisName, axes.Y);
            registry.SetAxis(VerticalTurningAxisName, axes.Y);
        }

        bool moving = registry.GetAxis(HorizontalAxisName) != 0f || registry.GetAxis(VerticalAxisName) != 0f;
        // A stick brought back to its centre is not a stop: only letting go of it attacks.
        if (_wasMoving && !moving && !IsShown && AutoAttack && AutoAttackOnAnyStop)
        {
            registry.PressButton(InputNames.Attack);
        }

        _wasMoving = moving;
    }

    protected override void LateUpdate()
    {
        // After the frame's Update, so the unit root has seen the tap's press in at least one frame.
        if (!float.IsNaN(_tapReleaseTime) && Owner.Runtime.Time.Time >= _tapReleaseTime)
        {
            _tapReleaseTime = float.NaN;
            Registry.ReleaseButton(InputNames.Attack);
        }
    }

    protected override void OnDisable()
    {
        if (IsPointerDown)
        {
            var gesture = _stick!.Cancel(Owner.Runtime.Time.Time);
            OnRelease(gesture);
        }

        var registry = Registry;
        registry.RemoveAxis(HorizontalAxisName);
        registry.RemoveAxis(HorizontalTurningAxisName);
        registry.RemoveAxis(VerticalAxisName);
        registry.RemoveAxis(VerticalTurningAxisName);
    }

    private void OnRelease(JoystickGesture gesture)
    {
        var registry = Registry;
        if (gesture.IsSwipe)
        {
            // No hero yet (or one an AI drives): the swipe has nobody to aim, but the stick still attacks.
            CharacterInput?.OnSwipe(gesture.Direction);
            registry.PressButton(InputNames.Attack);
        }
        else if (AutoAttack)
        {
            registry.PressButton(InputNames.Attack);
        }
        else if (gesture.IsTap)
        {
            registry.PressButton(InputNames.Attack);
            _tapReleaseTime = Owner.Runtime.Time.Time + TapPressSeconds;
        }
    }

    private void ZeroAxes()
    {
        var registry = Registry;
        registry.SetAxis(HorizontalAxisName, 0f);
        registry.SetAxis(HorizontalTurningAxisName, 0f);
        registry.SetAxis(VerticalAxisName, 0f);
        registry.SetAxis(VerticalTurningAxisName, 0f);
    }
}
