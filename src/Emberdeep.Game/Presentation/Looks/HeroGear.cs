using System.Numerics;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>The equipment sets that dress the hero; each gives a helmet shape and armour colours.</summary>
public enum GearSet
{
    Crusader,
    Ranger,
    Berserker,
    Deepforge,
    Frostwarden,
}

/// <summary>What the hero wears and holds. The default is the starting gear: the crusader set and a sword with a shield.</summary>
public sealed record HeroGear(GearSet Helmet = GearSet.Crusader, GearSet Armour = GearSet.Crusader, HeldWeapon Weapon = HeldWeapon.Sword1H)
{
    public static HeroGear Starting { get; } = new();

    /// <summary>The mesh the hero holds for a weapon type of the game.</summary>
    public static HeldWeapon For(WeaponType weapon) => weapon switch
    {
        WeaponType.Sword1H => HeldWeapon.Sword1H,
        WeaponType.Sword2H => HeldWeapon.Sword2H,
        WeaponType.Axe1H => HeldWeapon.Axe1H,
        WeaponType.Axe2H => HeldWeapon.Axe2H,
        WeaponType.Daggers => HeldWeapon.Daggers,
        _ => throw new ArgumentOutOfRangeException(nameof(weapon), weapon, "The hero holds one weapon type at a time."),
    };

    /// <summary>The hero dressed in this gear.</summary>
    public UnitLook ToLook()
    {
        var palette = ArmourPalette(Armour);
        return new UnitLook("Hero", LookRig.Humanoid, SizeClass.Humanoid, 1.8f, palette)
        {
            Outfit = Armour switch
            {
                GearSet.Ranger => Outfit.Cloak,
                GearSet.Berserker => Outfit.Rags,
                GearSet.Deepforge => Outfit.Plate,
                _ => Outfit.Armour,
            },
            Headgear = Helmet switch
            {
                GearSet.Ranger => Headgear.Hood,
                GearSet.Berserker => Headgear.HornedHelm,
                GearSet.Deepforge => Headgear.Visor,
                GearSet.Frostwarden => Headgear.FrostCrown,
                _ => Headgear.GreatHelm,
            },
            Weapon = Weapon,
            Shield = Weapon == HeldWeapon.Sword1H,
            Features = Armour == GearSet.Frostwarden ? LookFeatures.Cape : LookFeatures.None,
            IsHero = true,
        };
    }

    /// <summary>
    /// Every set keeps the hero's signature: a saturated blue cloth and warm gold trim that no enemy wears,
    /// so the hero reads first even in a crowd.
    /// </summary>
    private static LookPalette ArmourPalette(GearSet set) => set switch
    {
        GearSet.Ranger => new LookPalette(s_skin, new Vector4(0.26f, 0.5f, 1f, 1f), new Vector4(0.8f, 0.64f, 0.44f, 1f), s_gold, new Vector3(1f, 0.85f, 0.5f)),
        GearSet.Berserker => new LookPalette(s_skin, new Vector4(0.24f, 0.4f, 0.95f, 1f), new Vector4(0.72f, 0.74f, 0.78f, 1f), s_gold, new Vector3(1f, 0.7f, 0.4f)),
        GearSet.Deepforge => new LookPalette(s_skin, new Vector4(0.22f, 0.4f, 0.9f, 1f), new Vector4(0.62f, 0.62f, 0.66f, 1f), new Vector4(1f, 0.62f, 0.25f, 1f), new Vector3(1f, 0.6f, 0.2f)),
        GearSet.Frostwarden => new LookPalette(s_skin, new Vector4(0.28f, 0.5f, 1f, 1f), new Vector4(0.8f, 0.88f, 0.96f, 1f), new Vector4(0.85f, 0.92f, 1f, 1f), new Vector3(0.6f, 0.85f, 1f)),
        _ => new LookPalette(s_skin, new Vector4(0.22f, 0.42f, 0.95f, 1f), new Vector4(0.74f, 0.79f, 0.88f, 1f), s_gold, new Vector3(1f, 0.85f, 0.5f)),
    };

    private static readonly Vector4 s_skin = new(0.96f, 0.76f, 0.6f, 1f);
    private static readonly Vector4 s_gold = new(1f, 0.8f, 0.32f, 1f);
}
