using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Units;

/// <summary>One attack of a combo: the action it runs and how it moves the combo on.</summary>
public sealed class Attack
{
    public Attack()
    {
    }

    /// <summary>A copy of every field (buffs that add or replace attacks start from one).</summary>
    public Attack(Attack other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Id = other.Id;
        Action = other.Action;
        CountCombo = other.CountCombo;
        ResetCombo = other.ResetCombo;
        Range = other.Range;
        Cancelable = other.Cancelable;
    }

    public string Id = string.Empty;

    public ActionComponent? Action;

    /// <summary>Finishing this attack advances the combo step.</summary>
    public bool CountCombo;

    /// <summary>Finishing this attack starts a new combo.</summary>
    public bool ResetCombo;

    /// <summary>How near a non-unit target must be for the attack to start, in world units; also the weapon's targeting radius.</summary>
    public float Range;

    /// <summary>Movement input and swipes may cancel it.</summary>
    public bool Cancelable = true;
}

/// <summary>An ordered chain of attacks.</summary>
public sealed class Combo
{
    public List<Attack> ComboAttacks = new();

    /// <summary>Seconds after an attack within which the next one continues the chain.</summary>
    public float ResetTime = 0.5f;
}

/// <summary>Carried by a combo set template: its combos become the unit's when the weapon is equipped.</summary>
public class ComboComponent : Component
{
    public Combo[] ComboConfig = Array.Empty<Combo>();

    /// <summary>
    /// The checks a combo set must pass when its weapon is loaded: every combo has at least one attack, every
    /// attack an action, and no reset time is negative. <paramref name="field"/> prefixes the field names the
    /// error gives.
    /// </summary>
    public void Validate(ContentValidator validator, string field = nameof(ComboConfig))
    {
        ArgumentNullException.ThrowIfNull(validator);
        for (int i = 0; i < ComboConfig.Length; i++)
        {
            var combo = ComboConfig[i];
            string comboField = field + "[" + i + "]";
            validator.Require(combo is not null, comboField, "is empty");
            validator.Require(combo!.ComboAttacks.Count > 0, comboField + ".ComboAttacks", "a combo needs at least one attack");
            validator.RequireRange(combo.ResetTime, 0f, float.MaxValue, comboField + ".ResetTime");
            for (int j = 0; j < combo.ComboAttacks.Count; j++)
            {
                var attack = combo.ComboAttacks[j];
                string attackField = comboField + ".ComboAttacks[" + j + "]";
                validator.Require(attack is not null, attackField, "is empty");
                validator.Require(attack!.Action is not null, attackField + ".Action", "an attack needs an action to run");
            }
        }
    }
}
