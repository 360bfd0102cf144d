/*
 * Checks how the weapon stun table is loaded and how a unit's weapon turns an entry into a stat
 * modifier. The loading tests register assets with the host's catalogue and then read
 * DamageConfig.Instance, which is where a bad table throws. The weapon tests arm a unit whose base
 * stun damage is 99, apply weapon types, and remove the last modifier to see what lies beneath it.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Units.UnitFixture;

namespace Emberdeep.Game.Tests.Units;

public class StunConfigTests
{
    private const string Config = """
        { "weaponsStunDamages": [
            { "weaponType": "Sword1H", "stunDamage": 10 }, { "weaponType": "Sword2H", "stunDamage": 20 },
            { "weaponType": "Axe1H", "stunDamage": 11 }, { "weaponType": "Axe2H", "stunDamage": 25 },
            { "weaponType": "Daggers", "stunDamage": 4 } ] }
        """;

    [Fact]
    public void The_shipped_configuration_gives_every_weapon_type_a_stun_value()
    {
        using var host = new HeadlessHost();
        host.Runtime.Service<AssetCatalogue>().AddEmbeddedResources(typeof(DamageConfig).Assembly);

        foreach (var type in Enum.GetValues<WeaponType>())
        {
            Assert.True(DamageConfig.Instance.GetStunDamage(type) > 0f, type.ToString());
        }
    }

    /// <summary>
    /// The path names the offending field: a repeated type by the index of its second entry, and
    /// the list itself when weapon types are missing from it. A negative damage and a number in
    /// place of a type name are refused too.
    /// </summary>
    [Theory]
    [InlineData("""{"weaponsStunDamages":[{"weaponType":"Sword1H","stunDamage":1},{"weaponType":"Sword1H","stunDamage":2}]}""", "weaponsStunDamages[1].weaponType")]
    [InlineData("""{"weaponsStunDamages":[{"weaponType":"Sword1H","stunDamage":1}]}""", "weaponsStunDamages")]
    [InlineData("""{"weaponsStunDamages":[{"weaponType":"Sword1H","stunDamage":-1}]}""", "weaponsStunDamages[0].stunDamage")]
    [InlineData("""{"weaponsStunDamages":[{"weaponType":3,"stunDamage":1}]}""", "weaponsStunDamages[0].weaponType")]
    public void A_bad_configuration_is_refused_at_load_naming_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        host.Runtime.Service<AssetCatalogue>().AddFile(DamageConfig.AssetPath, json);

        var error = Assert.Throws<ContentException>(() => DamageConfig.Instance);

        Assert.Equal(field, error.Field);
    }

    private static UnitFixture ArmedUnit()
    {
        var f = Create(new[] { Set(StatType.StunDmg, 99f), Set(StatType.Health, 50f) }, obj => obj.AddComponent<UnitWeapon>().SetStun = true);
        // The table has to be in the catalogue before a test calls ApplyStun, which takes its
        // values from it.
        f.Host.Runtime.Service<AssetCatalogue>().AddFile(DamageConfig.AssetPath, Config);
        return f;
    }

    [Fact]
    public void Switching_weapons_replaces_the_stun_damage_whatever_the_base_value()
    {
        using var f = ArmedUnit();
        var weapon = f.Unit.Weapon!;

        weapon.ApplyStun(WeaponType.Sword2H);
        Assert.Equal(20f, f.Stats.GetStat(StatType.StunDmg));
        weapon.ApplyStun(WeaponType.Daggers);

        Assert.Equal(4f, f.Stats.GetDamage(DamageType.Stun));
        // Had the two-handed sword's modifier stayed, removing the daggers' one would uncover 20
        // here instead of the base 99.
        f.Stats.RemoveModifier(weapon.LastModifier!);
        Assert.Equal(99f, f.Stats.GetStat(StatType.StunDmg));
    }

    [Fact]
    public void A_unit_reused_from_the_pool_keeps_its_weapons_stun_damage()
    {
        using var f = ArmedUnit();
        f.Unit.Weapon!.ApplyStun(WeaponType.Axe2H);

        f.Unit.OnPoolActivate();
        // If activation stacked a new modifier on the old one, removing one below would still
        // leave 25, not 99.
        f.Unit.OnPoolActivate();

        Assert.Equal(25f, f.Stats.GetStat(StatType.StunDmg));
        f.Stats.RemoveModifier(f.Unit.Weapon.LastModifier!);
        Assert.Equal(99f, f.Stats.GetStat(StatType.StunDmg));
    }

    [Fact]
    public void A_unit_whose_weapon_does_not_set_stun_keeps_its_own()
    {
        using var f = ArmedUnit();
        f.Unit.Weapon!.SetStun = false;

        f.Unit.Weapon.ApplyStun(WeaponType.Axe2H);

        Assert.Equal(99f, f.Stats.GetStat(StatType.StunDmg));
        Assert.Null(f.Unit.Weapon.LastModifier);
    }
}
