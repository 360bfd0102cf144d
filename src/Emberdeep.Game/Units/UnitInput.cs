using System.Numerics;
using Emberdeep.Engine.Input;

namespace Emberdeep.Game.Units;

/// <summary>
/// What drives a unit: named axes and buttons that the unit root reads every frame and physics step. This
/// base answers 0 and false and ignores presses, so a unit without a real input stands still. The hero's
/// input (<see cref="UnitInputButtons"/>) reads the shared input registry; the AIs derive from it and answer
/// the same names with state of their own, so no unit ever presses or releases another unit's buttons.
/// </summary>
public class UnitInput : UnitBehaviour
{
    public const string Horizontal = InputNames.Horizontal;
    public const string Vertical = InputNames.Vertical;
    public const string HorizontalTurning = InputNames.HorizontalTurning;
    public const string VerticalTurning = InputNames.VerticalTurning;
    public const string Attack = InputNames.Attack;

    /// <summary>Set by whoever asks for a skill; nothing reads it.</summary>
    public string SkillPending = string.Empty;

    /// <summary>Where the unit turns before using a skill; zero keeps its facing.</summary>
    public Vector3 SkillDirection;

    /// <summary>
    /// The button of each skill slot, in slot order: the loaded <see cref="InputConfig"/>'s, or the four default
    /// names before start-up has loaded it.
    /// </summary>
    public static IReadOnlyList<string> SkillInputs => InputConfig.IsLoaded ? InputConfig.Instance.SkillInputs : InputConfig.DefaultSkillInputs;

    public virtual float GetAxisRaw(string axisName) => 0f;

    /// <summary>Presses (true) or releases (false) one of this input's buttons.</summary>
    public virtual void SetButton(string buttonName, bool value)
    {
    }

    /// <summary>Whether the button is held.</summary>
    public virtual bool GetButton(string buttonName) => false;

    /// <summary>Whether the button was released during the current frame.</summary>
    public virtual bool GetButtonUp(string buttonName) => false;

    /// <summary>Whether the button was pressed during the current frame.</summary>
    public virtual bool GetButtonDown(string buttonName) => false;
}
