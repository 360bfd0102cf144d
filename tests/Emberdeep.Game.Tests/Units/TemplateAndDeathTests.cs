/*
 * Tests the registry that picks unit templates by kind, and the order in which deaths and health
 * changes are announced. The registry tests share a helper that builds inactive templates, fills
 * the list and collects logged errors, so that both the pick and the number of errors can be
 * checked. The broadcast tests listen through the static Messenger, write what they hear into a
 * list and compare it entry by entry, so missing, extra or reordered messages fail.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class UnitTemplateListTests
{
    /// <summary>
    /// Returns the fixture along with the list and errors; the caller has to dispose of it.
    /// </summary>
    private static (UnitFixture Fixture, UnitTemplateList List, List<string> Errors) Registry(params UnitType[] kinds)
    {
        var f = Create();
        var errors = new List<string>();
        f.Host.Runtime.Log.AddSink((level, m) => { if (level == LogLevel.Error) errors.Add(m); });
        var templates = new List<SceneObject>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // The index in the name tells two templates of one kind apart, such as "Cobra 0" and
            // "Cobra 1".
            var template = UnitBuilder.Named($"{kinds[i]} {i}").Inactive().Build(f.Host.Runtime);
            template.Type = kinds[i];
            templates.Add(template.Owner);
        }

        var holder = new SceneObject("registry");
        // The holder is inactive while the component is added, so the list is already filled when
        // the holder is activated.
        holder.SetActive(false);
        var list = holder.AddComponent<UnitTemplateList>();
        list.UnitTemplates = templates;
        holder.SetActive(true);
        return (f, list, errors);
    }

    [Fact]
    public void All_picks_uniformly_among_the_kinds_that_have_templates()
    {
        var (f, list, errors) = Registry(UnitType.Spider, UnitType.ElectricEyeBat, UnitType.Wolf);
        using var _ = f;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            var picked = list.GetRandomUnitTemplate(UnitType.All)!;
            counts[picked.Name] = counts.GetValueOrDefault(picked.Name) + 1;
        }

        Assert.Equal(3, counts.Count);
        // 3000 picks give about 1000 per kind with a standard deviation near 26, so a margin of
        // 150 does not fail by chance in practice.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(UnitType.Ogre | UnitType.Thief)]
    [InlineData(UnitType.None)]
    public void A_mask_that_names_no_kind_with_a_template_gives_none_and_logs(UnitType mask)
    {
        var (f, list, errors) = Registry(UnitType.Spider);
        using var _ = f;

        Assert.Null(list.GetRandomUnitTemplate(mask));
        // A failed pick returns null and logs exactly one error.
        Assert.Single(errors);
    }

    [Fact]
    public void A_mask_with_some_kinds_lacking_templates_picks_among_the_others()
    {
        var (f, list, errors) = Registry(UnitType.Spider, UnitType.Wolf);
        using var _ = f;

        // Repeated because one pick could hit Wolf by luck; picking the kind without a template
        // even once would fail.
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal("Wolf 1", list.GetRandomUnitTemplate(UnitType.Wolf | UnitType.Ogre)!.Name);
        }

        Assert.Empty(errors);
    }

    [Fact]
    public void A_kind_listed_twice_keeps_its_first_template_and_logs()
    {
        var (f, list, errors) = Registry(UnitType.Cobra, UnitType.Cobra);
        using var _ = f;

        Assert.Equal("Cobra 0", list.GetUnitTemplate(UnitType.Cobra)!.Name);
        // The duplicate accounts for one error, and the successful lookup adds none; asking for
        // the unlisted Dwarf then adds the second.
        Assert.Single(errors);
        Assert.Null(list.GetUnitTemplate(UnitType.Dwarf));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Masks_list_their_declared_kinds_in_ascending_unsigned_order()
    {
        // The kinds are combined in the opposite order to show that the result is sorted by value.
        Assert.Equal(new[] { UnitType.ElectricGolem, UnitType.Spider, UnitType.ElectricEyeBat },
            UnitTemplateList.GetUnitTypeArrayFromMask(UnitType.ElectricEyeBat | UnitType.Spider | UnitType.ElectricGolem));
        var all = UnitTemplateList.GetUnitTypeArrayFromMask(UnitType.All);
        Assert.Equal(32, all.Count);
        Assert.Equal(UnitType.ElectricGolem, all[0]);
        Assert.Equal(UnitType.FrostWizardMiniBoss, all[^2]);
        // ElectricEyeBat has the highest value when compared as unsigned, so it has to come last.
        Assert.Equal(UnitType.ElectricEyeBat, all[^1]);
        Assert.Empty(UnitTemplateList.GetUnitTypeArrayFromMask(UnitType.None));
    }
}

public class DeathBroadcastTests
{
    [Theory]
    [InlineData("Player", new[] { "PlayerDead", "UnitDead hero", "OnDead" })]
    [InlineData("Enemy", new[] { "UnitDead hero", "OnDead" })]
    public void Death_reports_to_the_game_rules_before_the_units_own_listeners(string tag, string[] expected)
    {
        using var f = Create(new[] { Set(StatType.Health, 10f) }, null, "hero");
        // The tag decides whether PlayerDead is sent; the name only appears in the recorded text.
        f.Unit.Owner.Tag = tag;
        var heard = new List<string>();
        // Kept in a variable so that the same delegate can be removed at the end; the Messenger is
        // static and would otherwise keep it for later tests.
        Callback playerDead = () => heard.Add("PlayerDead");
        Callback<UnitManager> unitDead = u => heard.Add("UnitDead " + u.Owner.Name);
        Messenger.AddListener(MessageTypes.Player.PlayerDead, playerDead);
        Messenger.AddListener(MessageTypes.Unit.UnitDead, unitDead);
        f.Unit.OnDead += () => heard.Add("OnDead");

        f.Unit.TakeDamage(10f, DamageType.Physical);
        // The second hit lands on a dead unit and must not announce the death again.
        f.Unit.TakeDamage(10f, DamageType.Physical);

        Assert.Equal(expected, heard);
        Messenger.RemoveListener(MessageTypes.Player.PlayerDead, playerDead);
        Messenger.RemoveListener(MessageTypes.Unit.UnitDead, unitDead);
    }

    [Fact]
    public void The_heros_health_is_broadcast_on_its_first_frame_hits_resets_and_health_changes()
    {
        using var f = Create(Set(StatType.Health, 50f));
        var heard = new List<float>();
        Callback<PlayerHealth> onHealth = h => heard.Add(h.CurrentHealth);
        Messenger.AddListener(MessageTypes.Player.Health.HealthChanged, onHealth);
        // Built after the listener is added, so the broadcast of its first frame, 80, is heard.
        var hero = f.Build(new[] { Set(StatType.Health, 80f) }, null, "hero", playerHealth: true);
        f.Host.Step();

        hero.TakeDamage(30f, DamageType.Physical);
        // Does not touch health: the expected list has a single 50, so this modifier causes no
        // message.
        hero.Stats!.AddModifier(new StatModifier(StatType.Defense, StatModifierOperation.Add, 1f));
        // Raises the maximum from 80 to 100 and keeps the filled share: 50 / 80 of 100 is 62.5.
        hero.Stats.AddModifier(new StatModifier(StatType.Health, StatModifierOperation.Add, 20f));
        // Brings health back to 80, not 100, so the added modifier is gone after the reset.
        hero.OnPoolActivate();

        Assert.Equal(new[] { 80f, 50f, 62.5f, 62.5f, 80f }, heard);
        Messenger.RemoveListener(MessageTypes.Player.Health.HealthChanged, onHealth);
    }
}
