using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control;

/// <summary>
/// A unit input with axes and buttons of its own, for units that code drives (the ally and enemy AIs, bots):
/// what one unit presses or releases never reaches another unit or the hero's shared registry. Presses and
/// releases read as down or up for the rest of the frame they happened in. Names are case-sensitive; a name
/// never set reads 0 or false. Allocation-free once every name has been used.
/// </summary>
public class VirtualUnitInput : UnitInput
{
    private const int NoFrame = int.MinValue;

    private readonly List<string> _axisNames = new();

    private readonly List<float> _axisValues = new();

    private readonly List<string> _buttonNames = new();

    private readonly List<ButtonState> _buttons = new();

    /// <summary>Sets an axis of this unit; a value that is not a finite number is stored as 0.</summary>
    public void SetAxis(string axisName, float value)
    {
        int index = IndexOf(_axisNames, axisName);
        if (index < 0)
        {
            _axisNames.Add(axisName);
            _axisValues.Add(0f);
            index = _axisNames.Count - 1;
        }

        _axisValues[index] = float.IsFinite(value) ? value : 0f;
    }

    public override float GetAxisRaw(string axisName)
    {
        int index = IndexOf(_axisNames, axisName);
        return index < 0 ? 0f : _axisValues[index];
    }

    public override void SetButton(string buttonName, bool value)
    {
        int index = IndexOf(_buttonNames, buttonName);
        if (index < 0)
        {
            if (!value)
            {
                return;
            }

            _buttonNames.Add(buttonName);
            _buttons.Add(new ButtonState(false, NoFrame, NoFrame));
            index = _buttons.Count - 1;
        }

        var state = _buttons[index];
        if (state.Held == value)
        {
            return;
        }

        int frame = Owner.Runtime.Time.FrameCount;
        _buttons[index] = value ? state with { Held = true, PressFrame = frame } : state with { Held = false, ReleaseFrame = frame };
    }

    public override bool GetButton(string buttonName)
    {
        int index = IndexOf(_buttonNames, buttonName);
        return index >= 0 && _buttons[index].Held;
    }

    public override bool GetButtonDown(string buttonName)
    {
        int index = IndexOf(_buttonNames, buttonName);
        return index >= 0 && _buttons[index].PressFrame == Owner.Runtime.Time.FrameCount;
    }

    public override bool GetButtonUp(string buttonName)
    {
        int index = IndexOf(_buttonNames, buttonName);
        return index >= 0 && _buttons[index].ReleaseFrame == Owner.Runtime.Time.FrameCount;
    }

    /// <summary>The unit comes back fresh: every axis at 0 and every button up.</summary>
    public override void Reset()
    {
        for (int i = 0; i < _axisValues.Count; i++)
        {
            _axisValues[i] = 0f;
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            _buttons[i] = new ButtonState(false, NoFrame, NoFrame);
        }

        SkillDirection = default;
    }

    // A unit answers a handful of names, so a linear scan beats hashing.
    private static int IndexOf(List<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct ButtonState(bool Held, int PressFrame, int ReleaseFrame);
}
