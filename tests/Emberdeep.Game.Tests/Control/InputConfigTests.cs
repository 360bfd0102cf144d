/*
 * Loads InputConfig from an AssetCatalogue and checks the order of the skill buttons, its effect
 * on the hero and the refusal of bad files. Each test adds its source to the catalogue of a new
 * ControlFixture before it first reads InputConfig.Instance, because that read is what loads and
 * validates the file.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Input;
using Emberdeep.Game.Control;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control;

public class InputConfigTests
{
    [Fact]
    public void The_shipped_configuration_names_the_four_skill_buttons_in_slot_order()
    {
        using var f = new ControlFixture();
        f.Host.Runtime.Service<AssetCatalogue>().AddEmbeddedResources(typeof(InputConfig).Assembly);

        Assert.Equal(new[] { "Skill01", "Skill02", "Skill03", "Skill04" }, InputConfig.Instance.SkillInputs);
    }

    [Fact]
    public void The_configured_button_of_skill_zero_is_the_one_a_swipe_presses_and_the_hero_uses()
    {
        using var f = new ControlFixture();
        f.Host.Runtime.Service<AssetCatalogue>().AddFile(InputConfig.AssetPath, """{ "skillInputs": [ "Skill03", "Skill01", "Skill02", "Skill04" ] }""");
        // Loads the file now, before the hero is built and starts reading its skill buttons.
        _ = InputConfig.Instance;
        f.AddHero(unitRootOn: true, skills: 2);
        f.Host.Step();

        Assert.Equal(new[] { "Skill03", "Skill01", "Skill02", "Skill04" }, UnitInput.SkillInputs);
        // A swipe asks for slot 0, which this file gives to Skill03, so Skill01 must stay up.
        f.HeroInput.OnSwipe(new System.Numerics.Vector2(0f, 50f));
        Assert.True(f.Registry.GetButton(InputNames.Skill03));
        Assert.False(f.Registry.GetButton(InputNames.Skill01));

        f.Host.Step();
        Assert.Contains("skill0", f.Log);
        Assert.False(f.Registry.GetButton(InputNames.Skill03));

        // Skill01 is second in the file, so it fires skill 1; the hero is given two skills for
        // this.
        f.Registry.PressButton(InputNames.Skill01);
        f.Host.Step();
        Assert.Contains("skill1", f.Log);
    }

    /// <summary>
    /// A bad entry is named by its index: an empty name, a repeat (the later of the two, index 2)
    /// or an unknown button. A list that is null, empty or too short is reported under the field's
    /// own name.
    /// </summary>
    [Theory]
    [InlineData("""{ "skillInputs": [ "Skill01", "", "Skill03", "Skill04" ] }""", "skillInputs[1]")]
    [InlineData("""{ "skillInputs": [ "Skill01", "Skill02", "Skill01", "Skill04" ] }""", "skillInputs[2]")]
    [InlineData("""{ "skillInputs": [ "Skill01", "Skill02", "Skill03", "Jump" ] }""", "skillInputs[3]")]
    [InlineData("""{ "skillInputs": [] }""", "skillInputs")]
    [InlineData("""{ "skillInputs": [ "Skill01", "Skill02" ] }""", "skillInputs")]
    [InlineData("""{ "skillInputs": null }""", "skillInputs")]
    public void A_bad_configuration_is_refused_at_load_naming_the_field(string json, string field)
    {
        using var f = new ControlFixture();
        f.Host.Runtime.Service<AssetCatalogue>().AddFile(InputConfig.AssetPath, json);

        var error = Assert.Throws<ContentException>(() => InputConfig.Instance);

        Assert.Equal(InputConfig.AssetPath, error.File);
        Assert.Equal(field, error.Field);
    }
}
