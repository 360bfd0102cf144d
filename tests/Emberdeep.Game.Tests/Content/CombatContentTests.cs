/*
 * Checks the shipped weapons, unit templates and combat numbers by building them in a CombatArena
 * and letting fights run on simulated time. Most tests spawn a hero and perhaps a foe, step the
 * host until something happens or a time limit passes, and then read health, position or combo
 * state. Others break the shipped numbers or register a faulty weapon and expect a
 * ContentException that names the field. Each test owns its arena and disposes it, so steps and
 * spawned units stay within one case.
 */
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Content.Combat;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;
using Emberdeep.Game.Tests.Units;

namespace Emberdeep.Game.Tests.Content;

/// <summary>The shipped fighting content: it builds and checks, it hits and pushes, it warns before heavy blows, and its numbers keep to the tuning.</summary>
public sealed class CombatContentTests
{
    /// <summary>
    /// Base for the damage limits below: 0.12 of 250 allows at most 30 health per blow.
    /// </summary>
    private const float HeroHealth = 250f;

    /// <summary>
    /// Rows come from the game's own list of types, so a weapon added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<WeaponType> WeaponTypes()
    {
        var rows = new TheoryData<WeaponType>();
        foreach (var type in HeroWeapons.Types)
        {
            rows.Add(type);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(WeaponTypes))]
    public void Every_hero_weapon_builds_checked_with_a_combo_that_opens_with_Attack1_in_reach(WeaponType type)
    {
        using var arena = new CombatArena();

        var weapon = arena.Catalogue.GetTemplate(HeroWeapons.WeaponPath(type)).GetComponent<Weapon>()!;

        Assert.Equal(type, weapon.Type);
        var combos = weapon.Combos!.GetComponent<ComboComponent>()!.ComboConfig;
        // Assert.Single also returns the element, so this both demands exactly one combo and picks
        // it.
        var attacks = Assert.Single(combos).ComboAttacks;
        Assert.InRange(attacks.Count, 3, 4);
        Assert.Equal("Attack1", attacks[0].Id);
        Assert.All(attacks, a => Assert.True(a.Range > 1f && a.Action is not null, a.Id));
    }

    [Theory]
    [MemberData(nameof(UnitTemplateTests.Templates), MemberType = typeof(UnitTemplateTests))]
    public void Every_unit_template_fights_with_combos_that_open_with_Attack1_and_skills_that_build(string path, UnitRole role)
    {
        using var arena = new CombatArena();
        var unit = arena.Spawn(path, Vector3.Zero, Quaternion.Identity);
        arena.Host.Step();

        var attack = unit.Attacker!;
        Assert.NotEmpty(attack.Combos);
        Assert.All(attack.Combos, c => Assert.NotEmpty(c.ComboAttacks));
        Assert.Equal("Attack1", attack.Combos[0].ComboAttacks[0].Id);
        // Equal counts show that no skill listed on the template was lost when the attacker built
        // its own list.
        Assert.Equal(attack.SerializedSkills.Length, attack.Skills.Count);
        Assert.All(attack.Skills, s => Assert.True(s.Action.Exists() && s.Cooldown > 0f, s.Id));
        if (role == UnitRole.Hero)
        {
            Assert.Equal(WeaponType.Sword1H, unit.Weapon!.WeaponInstance!.Type);
        }
    }

    [Theory]
    [MemberData(nameof(WeaponTypes))]
    public void A_hero_with_each_weapon_hurts_and_throws_back_a_foe_and_goes_on_through_its_combo(WeaponType type)
    {
        using var arena = new CombatArena();
        var hero = arena.Hero(chased: false);
        CombatContent.EquipHero(hero, type);

        // An ogre stands in front of the hero: with nobody to chase, it neither moves nor strikes.
        var foe = arena.Enemy(UnitType.Ogre, new Vector3(0f, 0f, 2.2f));
        arena.Host.Step();
        Assert.Equal(type, hero.Weapon!.WeaponInstance!.Type);
        // Health and position are read before the first blow, since the checks for damage and
        // throw compare against them.
        float full = foe.Health!.CurrentHealth;
        float startZ = foe.Transform.Position.Z;
        int blows = 0;
        // Only physical damage counts as a blow, so damage of another type cannot push the count
        // up to three.
        foe.OnDamageTaken += (_, damageType) => blows += damageType == DamageType.Physical ? 1 : 0;

        Assert.True(arena.StepUntil(() => foe.Health.CurrentHealth < full, 3f), "the first blow never landed");
        // The throw takes time to show: six frames at 60 a second give it 0.1 s to move the foe.
        arena.Host.Step(6);
        Assert.True(foe.Transform.Position.Z > startZ + 0.05f, "the foe was not thrown back: " + foe.Transform.Position);

        // The player follows up: a foe thrown out of reach is put back where it stood.
        bool FollowUp(Func<bool> done)
        {
            if (foe.Transform.Position.Z > startZ + 0.5f)
            {
                foe.Transform.Position = new Vector3(0f, 0f, startZ);
            }

            return done();
        }

        // Steps count from zero, so 2 means the third attack of the combo has been reached.
        Assert.True(arena.StepUntil(() => FollowUp(() => hero.Attacker!.CurrentComboStep >= 2), 4f), "the combo did not go on");
        // The count includes the first blow, because the handler was attached before it landed.
        Assert.True(arena.StepUntil(() => FollowUp(() => blows >= 3), 3f), "later blows did not land: " + blows);
    }

    public static TheoryData<WeaponType, float, int> ComboWaits()
    {
        // Every hero weapon gives the player 0.6 s after a blow to strike again and go on with the combo.
        var rows = new TheoryData<WeaponType, float, int>();
        foreach (var type in HeroWeapons.Types)
        {
            // The two waits lie 0.05 s either side of the window: after 0.55 s the next blow is
            // step 1, after 0.65 s the combo starts over at step 0.
            rows.Add(type, 0.55f, 1);
            rows.Add(type, 0.65f, 0);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(ComboWaits))]
    public void A_heros_combo_goes_on_only_when_the_next_blow_follows_within_its_window(WeaponType type, float wait, int expectedStep)
    {
        using var arena = new CombatArena();
        var hero = arena.Hero(chased: false);
        CombatContent.EquipHero(hero, type);
        arena.Host.Step();
        var attack = hero.Attacker!;

        // No foe is present, so the test strikes by hand and decides exactly when the next blow
        // comes.
        attack.TriggerAttack();
        Assert.Equal("Attack1", attack.CurrentAttack!.Id);
        Assert.True(arena.StepUntil(() => !attack.Attacking, 3f), "the first blow never ended");
        float ended = arena.Now;
        // The small tolerance absorbs float rounding in the clock. A wait of 0.55 s is 33 frames,
        // and without it a sum a hair too low would cost a 34th frame.
        Assert.True(arena.StepUntil(() => arena.Now >= ended + wait - 1e-4f, wait + 1f));

        attack.TriggerAttack();
        Assert.True(attack.Attacking);
        Assert.Equal(expectedStep, attack.CurrentComboStep);
        Assert.Same(attack.Combos[attack.CurrentCombo].ComboAttacks[expectedStep], attack.CurrentAttack);
    }

    [Fact]
    public void A_brutes_slam_is_warned_on_the_ground_under_the_hero_before_it_lands()
    {
        using var arena = new CombatArena();
        var hero = arena.Hero(chased: true);
        // With no combos the hero cannot strike, so the ogre is neither hurt nor pushed away
        // before its slam.
        hero.Attacker!.Combos = [];
        arena.Enemy(UnitType.Ogre, new Vector3(0f, 0f, 2.4f));

        // The swipe comes first; the slam after it is the warned one.
        Assert.True(arena.StepUntil(() => TelegraphMarkers.Count > 0, 12f), "no warning was drawn");
        float warnedAt = arena.Now;
        // Health is read when the warning appears, so what the earlier swipe took is not charged
        // to the slam.
        float before = hero.Health!.CurrentHealth;
        Assert.True(TelegraphMarkers.IsThreatened(hero.Transform.Position), "the warning is not where the hero stands");

        Assert.True(arena.StepUntil(() => hero.Health.CurrentHealth < before, 2f), "the slam never landed");
        // Damage is noticed only after a whole frame has run, so the upper bound allows one extra
        // frame of 1/60 s.
        Assert.InRange(arena.Now - warnedAt, AttackKit.MinWarning, AttackKit.MaxWarning + (1f / 60f));
        Assert.True(before - hero.Health.CurrentHealth <= 0.12f * HeroHealth, "a slam took more than its share");
    }

    [Fact]
    public void The_debug_key_cycles_the_heros_weapon_type_and_dresses_it()
    {
        using var arena = new CombatArena();
        var hero = arena.Hero(chased: true);

        // CycleHeroWeapon is given no unit, which is why the hero is set up as the main player
        // first. The hero starts with Sword1H, and one press must lead to Sword2H.
        Assert.Equal(WeaponType.Sword2H, CombatContent.CycleHeroWeapon());
        arena.Host.Step();

        Assert.Equal(WeaponType.Sword2H, hero.Weapon!.WeaponInstance!.Type);
        Assert.Equal(HeldWeapon.Sword2H, hero.GetComponentInChildren<UnitFigure>()!.Look!.Weapon);
        Assert.Equal("Attack1", hero.Attacker!.Combos[0].ComboAttacks[0].Id);
        Assert.Equal(2.4f, ((UnitTargetingRadius)hero.Targeting!).Radius);
    }

    [Theory]
    [InlineData("missing", "enemies.Spider.lungeDamage", "is missing")]
    [InlineData("negative", "enemies.Spider.lungeDamage", "0 or more")]
    public void Broken_numbers_stop_the_content_with_the_field_named(string fault, string field, string problem)
    {
        string shipped = ShippedNumbers();
        // Removing the field takes its comma and space along, so the text stays valid JSON and the
        // failure concerns the missing field, not the syntax.
        string broken = fault == "missing"
            ? shipped.Replace("\"lungeDamage\": 1.3, ", string.Empty, StringComparison.Ordinal)
            : shipped.Replace("\"lungeDamage\": 1.3", "\"lungeDamage\": -1.3", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches. If the shipped value is
        // retuned, the test stops here instead of running on intact numbers.
        Assert.NotEqual(shipped, broken);

        // The arena is built inside the lambda, so the error is caught whether it arises during
        // setup or on the first request for the template.
        var error = Assert.Throws<ContentException>(() =>
        {
            using var arena = new CombatArena(c => c.AddFile(CombatNumbers.DataPath, broken));
            arena.Catalogue.GetTemplate(UnitTemplates.EnemyPath(UnitType.Spider));
        });

        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_weapon_with_an_empty_combo_is_refused_naming_the_combo()
    {
        using var arena = new CombatArena();
        arena.Catalogue.RegisterTemplate("Test/EmptyCombos", () =>
        {
            var set = new SceneObject("empty");
            // One combo without attacks: the list itself is not empty, so the error has to point
            // at entry 0 and its ComboAttacks.
            set.AddComponent<ComboComponent>().ComboConfig = [new Combo()];
            return set;
        });
        Weapon.RegisterTemplate(arena.Catalogue, "Weapons/Broken", () =>
        {
            var obj = new SceneObject("broken");
            var weapon = obj.AddComponent<Weapon>();
            weapon.Type = WeaponType.Sword1H;
            weapon.Combos = arena.Catalogue.GetTemplate("Test/EmptyCombos");
            return obj;
        });

        // The refusal is expected when the template is requested; registering it above must pass
        // without an error.
        var error = Assert.Throws<ContentException>(() => arena.Catalogue.GetTemplate("Weapons/Broken"));

        Assert.Equal("Combos.ComboConfig[0].ComboAttacks", error.Field);
        Assert.Contains("at least one attack", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void No_blow_of_an_ordinary_enemy_takes_more_than_an_eighth_of_the_heros_health()
    {
        using var arena = new CombatArena();
        var data = UnitTemplates.Data(arena.Runtime);
        var numbers = CombatNumbers.Load(arena.Runtime);
        var hero = data.Hero.Stats;
        foreach (var enemy in data.Enemies)
        {
            // Bosses are exempt from the limit, which holds for ordinary enemies only.
            if (UnitLooks.Get(enemy.Kind).Size == SizeClass.Boss)
            {
                continue;
            }

            foreach (var (name, factor) in numbers.ForKind(enemy.Kind).Values)
            {
                // Skips numbers that have no damage type, and those with Tick in their name, since
                // the limit is meant for single blows.
                if (CombatNumbers.DamageTypeOf(name) is not { } type || name.Contains("Tick", StringComparison.Ordinal))
                {
                    continue;
                }

                // Damage is the factor times the enemy's matching stat, less the hero's
                // resistance; a stat that is not listed counts as 0. For instance, factor 1.3 with
                // a stat of 20 and a resistance of 2 gives 24, within the limit of 30.
                float blow = factor * enemy.Stats.GetValueOrDefault(DamageTypes.DamageStat(type)!.Value) - hero.GetValueOrDefault(DamageTypes.ResistanceStat(type)!.Value);
                Assert.True(blow <= 0.12f * HeroHealth, $"{enemy.Kind}.{name} takes {blow} of {HeroHealth}");
            }
        }
    }

    /// <summary>
    /// Each row gives a kind and the fewest and most blows it may take, both included. Too few
    /// fails as well, so an enemy that becomes too weak is noticed.
    /// </summary>
    [Theory]
    [InlineData(UnitType.SpiderTutorial, 2, 3)]
    [InlineData(UnitType.EyeBatTutorial, 2, 3)]
    [InlineData(UnitType.Spider, 3, 6)]
    [InlineData(UnitType.EyeBat, 3, 6)]
    [InlineData(UnitType.Wolf, 3, 6)]
    [InlineData(UnitType.GoblinBow, 3, 6)]
    public void The_starting_sword_fells_early_enemies_in_a_handful_of_blows(UnitType kind, int least, int most)
    {
        using var arena = new CombatArena();
        arena.Hero(chased: false);
        var foe = arena.Enemy(kind, new Vector3(0f, 0f, 1.4f));
        int blows = 0;
        // Holds the starting health for the failure message and is not updated during the fight.
        float last = foe.Health!.CurrentHealth;
        foe.OnDamageTaken += (amount, type) =>
        {
            if (type == DamageType.Physical)
            {
                blows++;
            }
        };

        // The player follows up: a foe thrown out of reach is put back in front of the hero.
        bool Felled()
        {
            if (foe.Transform.Position.Z > 1.6f)
            {
                foe.Transform.Position = new Vector3(0f, 0f, 1.4f);
            }

            return foe.Dead;
        }

        Assert.True(arena.StepUntil(Felled, 12f), $"{kind} still stands after {blows} blows with {foe.Health.CurrentHealth} of {last} left");
        Assert.InRange(blows, least, most);
    }

    /// <summary>
    /// Reads the numbers embedded in the game assembly, so the broken variants differ from the
    /// shipped text only in the replaced part. A missing resource would give null and make the
    /// StreamReader constructor throw.
    /// </summary>
    private static string ShippedNumbers()
    {
        var assembly = typeof(CombatNumbers).Assembly;
        using var reader = new StreamReader(assembly.GetManifestResourceStream("Content/Data/" + CombatNumbers.DataPath)!);
        return reader.ReadToEnd();
    }
}
