using System.Numerics;

namespace Emberdeep.Game.Units;

/// <summary>
/// What drives a unit: named axes and buttons that the unit reads every frame and physics step. This base
/// answers 0 and false and ignores presses, so a unit without a real input stands still; the hero's input and
/// the AIs derive from it and answer the same names.
/// </summary>
public class UnitInput : UnitBehaviour
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string HorizontalTurning = "HorizontalTurning";
    public const string VerticalTurning = "VerticalTurning";
    public const string Attack = "Attack";

    // TODO(#7): read the names from InputConfig.SkillInputs once the configuration exists.
    private static readonly string[] s_skillInputs = { "Skill01", "Skill02", "Skill03", "Skill04" };

    /// <summary>Set by whoever asks for a skill; nothing reads it.</summary>
    public string SkillPending = string.Empty;

    /// <summary>Where the unit turns before using a skill; zero keeps its facing.</summary>
    public Vector3 SkillDirection;

    /// <summary>The button of each skill slot, in slot order.</summary>
    public static IReadOnlyList<string> SkillInputs => s_skillInputs;

    public virtual float GetAxisRaw(string axisName) => 0f;

    /// <summary>Presses (true) or releases (false) one of this input's buttons.</summary>
    public virtual void SetButton(string buttonName, bool value)
    {
    }

    /// <summary>Whether the button is held.</summary>
    public virtual bool GetButton(string buttonName) => false;

    public virtual bool GetButtonUp(string buttonName) => false;

    public virtual bool GetButtonDown(string buttonName) => false;
}
