using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control;

/// <summary>
/// The hero's input: the axes and buttons of the runtime's shared <see cref="InputRegistry"/>, which the
/// devices, the on-screen joystick and the skill buttons write. A missing axis reads 0 and a missing button
/// reads false.
/// </summary>
public class UnitInputButtons : UnitInput
{
    [NotCopied]
    private InputRegistry? _registry;

    private InputRegistry Registry => _registry ??= Owner.Runtime.Service<InputRegistry>();

    /// <summary>The hero's input when the hero is a unit driven by the registry, or null (no hero yet, or an AI drives it).</summary>
    public static UnitInputButtons? FindHeroInput()
    {
        var hero = GameRules.MainPlayerUnit;
        var input = hero is null ? null : hero.GetComponent<UnitInput>() as UnitInputButtons;
        return input.Exists() ? input : null;
    }

    public override float GetAxisRaw(string axisName) => Registry.GetAxis(axisName);

    public override bool GetButton(string buttonName) => Registry.GetButton(buttonName);

    public override bool GetButtonDown(string buttonName) => Registry.GetButtonDown(buttonName);

    public override bool GetButtonUp(string buttonName) => Registry.GetButtonUp(buttonName);

    /// <summary>
    /// Presses or releases the registry's button. Releasing a skill's button also forgets the swipe direction,
    /// so a skill used later from its button keeps the hero's facing instead of turning to an old swipe.
    /// </summary>
    public override void SetButton(string buttonName, bool value)
    {
        if (value)
        {
            Registry.PressButton(buttonName);
            return;
        }

        Registry.ReleaseButton(buttonName);
        var skills = SkillInputs;
        for (int i = 0; i < skills.Count; i++)
        {
            if (string.Equals(skills[i], buttonName, StringComparison.Ordinal))
            {
                SkillDirection = Vector3.Zero;
                return;
            }
        }
    }

    /// <summary>
    /// A swipe of <paramref name="direction"/> (screen pixels, x right, y up): unless the current attack may not
    /// be cancelled, the attack is cancelled and the first skill is asked for, aimed along the swipe on the ground
    /// (screen right is world +x, screen up is world +z). The unit root uses it as soon as the hero is free.
    /// </summary>
    public void OnSwipe(Vector2 direction)
    {
        var attacker = Unit?.Attacker;
        if (attacker is not null)
        {
            if (attacker.CurrentAttack is { Cancelable: false })
            {
                return;
            }

            attacker.CancelAttack();
        }

        var skills = SkillInputs;
        Registry.PressButton(skills.Count > 0 ? skills[0] : InputNames.Skill01);
        SkillDirection = new Vector3(direction.X, 0f, direction.Y);
    }

    public override void Reset() => SkillDirection = Vector3.Zero;
}
