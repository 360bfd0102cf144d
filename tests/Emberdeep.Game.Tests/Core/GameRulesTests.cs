/*
 * Checks the static rules for the current hero, deaths and used skills. Each test opens a headless
 * host, builds units, calls GameRules and compares either the messages heard through Messenger or
 * the hero that GameRules reports. Listeners are added before the call under test, so nothing it
 * broadcasts is missed.
 */
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Tests.Units;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Core;

public class GameRulesTests
{
    [Fact]
    public void A_new_hero_replaces_and_destroys_the_last_survives_scene_loads_and_is_announced()
    {
        using var host = new HeadlessHost();
        // The scene has no content of its own; loading it serves to show which units outlive a
        // scene change.
        host.Runtime.RegisterScene("Floor", _ => { });
        var announced = new List<UnitManager>();
        Messenger.AddListener<UnitManager>(MessageTypes.Player.MainPlayerSet, announced.Add);
        var first = UnitBuilder.Named("Hero1").Build();
        var second = UnitBuilder.Named("Hero2").Build();

        // The second argument says whether the hero being replaced is destroyed. It is true here
        // and false in the next test, where the old unit must stay alive.
        GameRules.SetPlayerUnit(first, true);
        GameRules.SetPlayerUnit(second, true);
        host.Runtime.LoadScene("Floor");

        Assert.False(first.Exists());
        Assert.True(second.Exists());
        Assert.Same(second, GameRules.MainPlayerUnit);
        Assert.Equal(new[] { first, second }, announced);

        SceneObject.Destroy(second.Owner);
        host.Step();
        // Once its object is destroyed the hero must read as null, so callers never receive a dead
        // unit.
        Assert.Null(GameRules.MainPlayerUnit);
    }

    [Fact]
    public void Keeping_the_last_hero_leaves_its_object_alive()
    {
        using var host = new HeadlessHost();
        var preview = UnitBuilder.Named("Preview").Build();
        var hero = UnitBuilder.Named("Hero").Build();

        GameRules.SetPlayerUnit(preview, true);
        GameRules.SetPlayerUnit(hero, false);
        host.Step();

        Assert.True(preview.Exists());
        Assert.Same(hero, GameRules.MainPlayerUnit);
    }

    /// <summary>
    /// The sequence is compared in order, so a hero's death must send PlayerDead before UnitDead. A
    /// unit tagged Enemy sends only the general message.
    /// </summary>
    [Theory]
    [InlineData("Player", new[] { "PlayerDead", "UnitDead" })]
    [InlineData("Enemy", new[] { "UnitDead" })]
    public void A_death_is_broadcast_with_the_hero_first(string tag, string[] expected)
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        Messenger.AddListener(MessageTypes.Player.PlayerDead, () => heard.Add("PlayerDead"));
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, _ => heard.Add("UnitDead"));
        var unit = UnitBuilder.Named("Unit").Tagged(tag).Build();

        GameRules.UnitDead(unit);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Only_the_heros_skills_are_announced()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        Messenger.AddListener<string>(MessageTypes.Player.Skill.SkillUsed, heard.Add);
        var hero = UnitBuilder.Named("Hero").Build();
        var ally = UnitBuilder.Named("Ally").Build();
        // The hero has to be set before the skills are used, because that is what separates the
        // two otherwise similar units.
        GameRules.SetPlayerUnit(hero, true);

        GameRules.SkillUsed(ally, "Whirlwind");
        GameRules.SkillUsed(hero, "Dash Strike");

        Assert.Equal(new[] { "Dash Strike" }, heard);
    }
}
