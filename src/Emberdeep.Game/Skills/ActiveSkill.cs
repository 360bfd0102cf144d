using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Skills;

// TODO(#20): the level settings that rescale the built instance, prices and icons come with the skills screens.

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

    /// <summary>Factor of <see cref="BaseCooldown"/> by level: halved from level 1 to level 20 unless authored otherwise.</summary>
    public LevelCurve CooldownMultiplierByLevel = new(new[] { (1f, 1f), (20f, 0.5f) });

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

    /// <summary>A unit's own copy: every setting as the definition has it now, and no action instance yet.</summary>
    public ActiveSkill Copy()
    {
        var copy = (ActiveSkill)MemberwiseClone();
        copy.Action = null;
        return copy;
    }

    public float GetCooldownForLevel(int level) => CooldownMultiplierByLevel.Evaluate(level) * BaseCooldown;

    /// <summary>The action graph template at <see cref="ActionPath"/> in the current runtime's catalogue, or null when there is none.</summary>
    public SceneObject? GetActionTemplate() => GetActionTemplate(Engine.Runtime.Current);

    private SceneObject? GetActionTemplate(Engine.Runtime runtime)
    {
        var catalogue = runtime.FindService<AssetCatalogue>();
        return catalogue is not null && ActionPath.Length > 0 && catalogue.HasTemplate(ActionPath) ? catalogue.GetTemplate(ActionPath) : null;
    }

    /// <summary>
    /// Builds this copy's action instance under <paramref name="parent"/> (replacing the one built before, so
    /// there is only ever one) and sets <see cref="Cooldown"/> for <see cref="CurrentLevel"/>. A skill whose
    /// template is missing logs an error and has no action; its unit cannot use it.
    /// </summary>
    public ActionComponent? InitializeActionInstance(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (Action.Exists())
        {
            SceneObject.Destroy(Action.Owner);
        }

        Action = null;
        var runtime = parent.SceneObject.Runtime;
        var template = GetActionTemplate(runtime);
        if (template is null)
        {
            runtime.Log.Error($"Skill '{Id}': no action template is registered under '{ActionPath}'.");
        }
        else
        {
            var instance = SceneObject.Instantiate(template, parent);
            Action = instance.GetComponent<ActionComponent>();
            if (Action is null)
            {
                runtime.Log.Error($"Skill '{Id}': the template '{ActionPath}' has no action on its root.");
                SceneObject.Destroy(instance);
            }
        }

        Cooldown = GetCooldownForLevel(CurrentLevel);
        return Action;
    }
}
