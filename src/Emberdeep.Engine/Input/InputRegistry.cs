namespace Emberdeep.Engine.Input;

/// <summary>
/// The shared virtual input of a runtime: named float axes and named buttons with held state and the
/// frame of their last press and release. Devices (through the host), on-screen controls, AI and bots
/// write it; unit inputs read it. Reach it as <c>Runtime.Current.Service&lt;InputRegistry&gt;()</c>.
/// <para>
/// Frames: the runtime calls <see cref="BeginFrame"/> at the end of each of its steps, so devices fed before
/// a step and code that presses during it both count for that step. A press or release reads as pressed
/// (or released) for the rest of its frame, even when both happen in the same frame; the next
/// <see cref="BeginFrame"/> clears the edges. Held state survives frames until released.
/// </para>
/// <para>
/// Names are case-sensitive. Lookups by name hash the string and never allocate; the id overloads skip
/// the lookup. Missing axes read 0 and missing buttons read false. Main thread only.
/// </para>
/// </summary>
public sealed class InputRegistry
{
    private const int NoFrame = int.MinValue;

    private readonly Dictionary<string, int> _axisIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _buttonIndex = new(StringComparer.Ordinal);
    private string[] _axisNames = new string[8];
    private float[] _axisValues = new float[8];
    private bool[] _axisExists = new bool[8];
    private int _axisCount;
    private string[] _buttonNames = new string[8];
    private bool[] _buttonHeld = new bool[8];
    private bool[] _buttonExists = new bool[8];
    private int[] _pressFrame = new int[8];
    private int[] _releaseFrame = new int[8];
    private int _buttonCount;

    /// <summary>Makes a registry with the shared names of <see cref="InputNames"/> declared at their fixed ids.</summary>
    public InputRegistry()
    {
        RegisterAxis(InputNames.Horizontal);
        RegisterAxis(InputNames.Vertical);
        RegisterAxis(InputNames.HorizontalTurning);
        RegisterAxis(InputNames.VerticalTurning);
        DeclareButton(InputNames.Attack);
        DeclareButton(InputNames.Skill01);
        DeclareButton(InputNames.Skill02);
        DeclareButton(InputNames.Skill03);
        DeclareButton(InputNames.Skill04);
        DeclareButton(InputNames.Pause);
    }

    /// <summary>Frames begun so far; the edges of the current frame carry this number.</summary>
    public int Frame { get; private set; }

    public int AxisCount => _axisCount;

    public int ButtonCount => _buttonCount;

    /// <summary>Starts a new input frame: presses and releases of the previous frame stop reading as edges.</summary>
    public void BeginFrame() => Frame++;

    // ---- axes ----

    /// <summary>
    /// Makes the axis exist (value 0 when it did not) and returns its id. An axis removed earlier comes back
    /// under its old id.
    /// </summary>
    public InputAxisId RegisterAxis(string name)
    {
        int index = AxisIndexOrAdd(name);
        if (!_axisExists[index])
        {
            _axisExists[index] = true;
            _axisValues[index] = 0f;
        }

        return new InputAxisId(index);
    }

    /// <summary>
    /// The axis's id, reserving one for a name never seen (the axis still does not exist until it is
    /// registered or set). Ids stay valid for the registry's life.
    /// </summary>
    public InputAxisId GetAxisId(string name) => new(AxisIndexOrAdd(name));

    /// <summary>Removes the axis: it reads 0 and <see cref="HasAxis(string)"/> is false until it is registered or set again.</summary>
    public void RemoveAxis(string name)
    {
        if (_axisIndex.TryGetValue(name, out int index))
        {
            _axisExists[index] = false;
            _axisValues[index] = 0f;
        }
    }

    public bool HasAxis(string name) => _axisIndex.TryGetValue(name, out int index) && _axisExists[index];

    public bool HasAxis(InputAxisId id) => _axisExists[CheckAxis(id)];

    /// <summary>The axis value, or 0 when the axis does not exist.</summary>
    public float GetAxis(string name) => _axisIndex.TryGetValue(name, out int index) ? _axisValues[index] : 0f;

    public float GetAxis(InputAxisId id) => _axisValues[CheckAxis(id)];

    /// <summary>
    /// Sets the axis, making it exist. A value that is not a finite number is stored as 0, so a broken
    /// source can stop a unit but never send it to infinity.
    /// </summary>
    public void SetAxis(string name, float value) => SetAxisAt(AxisIndexOrAdd(name), value);

    public void SetAxis(InputAxisId id, float value) => SetAxisAt(CheckAxis(id), value);

    public string GetAxisName(InputAxisId id) => _axisNames[CheckAxis(id)];

    // ---- buttons ----

    /// <summary>
    /// The button's id, reserving one for a name never seen (it does not exist until pressed). Ids stay
    /// valid for the registry's life.
    /// </summary>
    public InputButtonId GetButtonId(string name) => new(ButtonIndexOrAdd(name));

    public bool HasButton(string name) => _buttonIndex.TryGetValue(name, out int index) && _buttonExists[index];

    public bool HasButton(InputButtonId id) => _buttonExists[CheckButton(id)];

    /// <summary>Whether the button is held now; false when it does not exist.</summary>
    public bool GetButton(string name) => _buttonIndex.TryGetValue(name, out int index) && _buttonHeld[index];

    public bool GetButton(InputButtonId id) => _buttonHeld[CheckButton(id)];

    /// <summary>Whether the button went down during the current frame.</summary>
    public bool GetButtonDown(string name) => _buttonIndex.TryGetValue(name, out int index) && _pressFrame[index] == Frame;

    public bool GetButtonDown(InputButtonId id) => _pressFrame[CheckButton(id)] == Frame;

    /// <summary>Whether the button went up during the current frame.</summary>
    public bool GetButtonUp(string name) => _buttonIndex.TryGetValue(name, out int index) && _releaseFrame[index] == Frame;

    public bool GetButtonUp(InputButtonId id) => _releaseFrame[CheckButton(id)] == Frame;

    /// <summary>
    /// Presses the button, making it exist. Pressing a held button changes nothing: it is one press until
    /// released.
    /// </summary>
    public void PressButton(string name) => PressAt(ButtonIndexOrAdd(name));

    public void PressButton(InputButtonId id) => PressAt(CheckButton(id));

    /// <summary>Releases the button when it is held; otherwise (or when it does not exist) nothing happens.</summary>
    public void ReleaseButton(string name)
    {
        if (_buttonIndex.TryGetValue(name, out int index))
        {
            ReleaseAt(index);
        }
    }

    public void ReleaseButton(InputButtonId id) => ReleaseAt(CheckButton(id));

    public string GetButtonName(InputButtonId id) => _buttonNames[CheckButton(id)];

    private void SetAxisAt(int index, float value)
    {
        _axisExists[index] = true;
        _axisValues[index] = float.IsFinite(value) ? value : 0f;
    }

    private void PressAt(int index)
    {
        _buttonExists[index] = true;
        if (!_buttonHeld[index])
        {
            _buttonHeld[index] = true;
            _pressFrame[index] = Frame;
        }
    }

    private void ReleaseAt(int index)
    {
        if (_buttonHeld[index])
        {
            _buttonHeld[index] = false;
            _releaseFrame[index] = Frame;
        }
    }

    private void DeclareButton(string name) => _buttonExists[ButtonIndexOrAdd(name)] = true;

    private int AxisIndexOrAdd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_axisIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        if (_axisCount == _axisNames.Length)
        {
            int size = _axisCount * 2;
            Array.Resize(ref _axisNames, size);
            Array.Resize(ref _axisValues, size);
            Array.Resize(ref _axisExists, size);
        }

        index = _axisCount++;
        _axisNames[index] = name;
        _axisIndex.Add(name, index);
        return index;
    }

    private int ButtonIndexOrAdd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_buttonIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        if (_buttonCount == _buttonNames.Length)
        {
            int size = _buttonCount * 2;
            Array.Resize(ref _buttonNames, size);
            Array.Resize(ref _buttonHeld, size);
            Array.Resize(ref _buttonExists, size);
            Array.Resize(ref _pressFrame, size);
            Array.Resize(ref _releaseFrame, size);
        }

        index = _buttonCount++;
        _buttonNames[index] = name;
        _pressFrame[index] = NoFrame;
        _releaseFrame[index] = NoFrame;
        _buttonIndex.Add(name, index);
        return index;
    }

    private int CheckAxis(InputAxisId id)
    {
        if ((uint)id.Index >= (uint)_axisCount)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id.Index, "No axis has this id in this registry.");
        }

        return id.Index;
    }

    private int CheckButton(InputButtonId id)
    {
        if ((uint)id.Index >= (uint)_buttonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id.Index, "No button has this id in this registry.");
        }

        return id.Index;
    }
}
