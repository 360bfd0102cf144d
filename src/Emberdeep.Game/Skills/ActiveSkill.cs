using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Skills;

// TODO(#8): building the action instance from ActionPath; level settings, prices and icons come with the skills screens.

/// <summary>
/// A skill a unit can use on its own button: the action graph it runs, its cooldown and the numbers the enemy AI
/// weighs it by. Units hold their own copies (see <see cref="Units.UnitAttack.Skills"/>).
/// </summary>
public sealed class ActiveSkill
{
    public string Id = string.Empty;

    public string Name = string.Empty;

    /// <summary>Catalogue path of the action graph template.</summary>
    public string ActionPath = string.Empty;

    /// <summary>Base cooldown in seconds.</summary>
    public float BaseCooldown;

    /// <summary>Cooldown at the skill's level, set when the action instance is built.</summary>
    public float Cooldown;

    /// <summary>The AI may use the skill when its target is nearer than this (horizontal distance).</summary>
    public float TriggerDistanceAI;

    /// <summary>The AI needs its target in sight.</summary>
    public bool CheckTarget = true;

    /// <summary>Game time of the earliest next use.</summary>
    public float NextUseTime;

    /// <summary>Weight when a unit picks skills at random.</summary>
    public float Chance = 1f;

    /// <summary>A cancel-attack action may cancel this skill while it runs.</summary>
    public bool Cancelable = true;

    public int CurrentLevel = 1;

    /// <summary>The unit's built action instance, or null before it is built.</summary>
    [NotCopied]
    public ActionComponent? Action;
}
