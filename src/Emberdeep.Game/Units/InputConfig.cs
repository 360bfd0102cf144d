using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Input;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// Which input button uses which skill: entry k of <see cref="SkillInputs"/> is the button of skill k. The unit
/// root, the swipe and the skill buttons all read it.
/// </summary>
public sealed class InputConfig : SingletonConfigAsset<InputConfig>, IConfigAsset<InputConfig>, IValidatable
{
    private static readonly string[] s_defaultSkillInputs = { InputNames.Skill01, InputNames.Skill02, InputNames.Skill03, InputNames.Skill04 };

    public static string AssetPath => "Config/InputConfig.json";

    public static JsonTypeInfo<InputConfig> JsonTypeInfo => UnitConfigJson.Default.InputConfig;

    /// <summary>The buttons of the four skill slots when nothing else is configured.</summary>
    public static IReadOnlyList<string> DefaultSkillInputs => s_defaultSkillInputs;

    public string[] SkillInputs { get; set; } = (string[])s_defaultSkillInputs.Clone();

    public void Validate(ContentValidator validator)
    {
        validator.Require(SkillInputs is not null, "skillInputs", "is missing");

        // Every slot needs a button the devices press, or its skill could never be used.
        validator.Require(SkillInputs!.Length == s_defaultSkillInputs.Length, "skillInputs",
            $"has {SkillInputs.Length} entries; it needs one button for each of the {s_defaultSkillInputs.Length} skill slots");
        for (int i = 0; i < SkillInputs.Length; i++)
        {
            string field = "skillInputs[" + i + "]";
            validator.Require(!string.IsNullOrWhiteSpace(SkillInputs[i]), field, "must name a button");
            validator.Require(Array.IndexOf(s_defaultSkillInputs, SkillInputs[i]) >= 0, field,
                "'" + SkillInputs[i] + "' is no skill button; the skill buttons are " + string.Join(", ", s_defaultSkillInputs));
            for (int j = 0; j < i; j++)
            {
                // One button for two slots would fire the lower slot only, so the other could never be used.
                validator.Require(!string.Equals(SkillInputs[i], SkillInputs[j], StringComparison.Ordinal), field, "'" + SkillInputs[i] + "' is already the button of skill " + j);
            }
        }
    }
}
