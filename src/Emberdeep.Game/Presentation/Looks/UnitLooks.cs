/*
 * Maps a kind's name to the immutable UnitLook record that UnitLookBuilder turns into a figure.
 * BuildTable runs once, when the static field is initialised, and turns a hand-written list of
 * looks into a dictionary that is only read afterwards. Lookups by name go straight to that
 * dictionary, while a UnitType is first checked to be a single flag and then looked up by its enum
 * name, so enum names and table keys must match. The hero has an entry for the starting gear, and
 * other gear gets its look through Hero without touching the table.
 */
using System.Numerics;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// The look of every unit kind, keyed by the kind's name as the game spells it ("GoblinBow",
/// "SpiderQueen", …). Each kind reads from the top-down camera by its shape and size first: vermin are
/// small and odd-shaped, humanoids carry their weapons where they show, brutes are broad and tall,
/// bosses tower over everything with a coloured rim. The hero wears the brightest colours.
/// </summary>
public static class UnitLooks
{
    /// <summary>
    /// The hero's table key is the Kind set by HeroGear.Starting.ToLook(), not this constant, so
    /// Get(HeroKind) finds the hero only while the two strings are equal.
    /// </summary>
    public const string HeroKind = "Hero";

    /// <summary>
    /// Filled by the static initialiser, so an exception in BuildTable, such as a duplicate kind,
    /// surfaces as a TypeInitializationException at the first use of the table and leaves the class
    /// unusable for the rest of the process.
    /// </summary>
    private static readonly Dictionary<string, UnitLook> s_looks = BuildTable();

    /// <summary>Every kind with a look, in table order.</summary>
    public static IReadOnlyCollection<string> Kinds => s_looks.Keys;

    /// <summary>The look of <paramref name="kind"/>; throws naming the kind when there is none.</summary>
    public static UnitLook Get(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return s_looks.TryGetValue(kind, out var look)
            ? look
            : throw new KeyNotFoundException($"No unit look for kind '{kind}'. Known kinds: {string.Join(", ", s_looks.Keys)}.");
    }

    /// <summary>The look of one unit kind; a combination of kinds, None or All is refused.</summary>
    public static UnitLook Get(UnitType kind)
    {
        // The unchecked cast keeps the bit pattern even if the enum value is negative, so the test
        // below works on bits and not on a signed number.
        uint bits = unchecked((uint)kind);
        // Subtracting 1 and masking clears the lowest set bit, so something is left only when more
        // than one bit was set: 8 & 7 is 0 and passes, 12 & 11 is 8 and is refused. Zero needs its
        // own test because it would also leave 0.
        if (bits == 0 || (bits & (bits - 1)) != 0)
        {
            throw new ArgumentException($"A unit look is for one unit kind, not '{kind}'.", nameof(kind));
        }

        // A single bit that has no enum name turns into its digits here, so it passes the check
        // above and then fails in the string overload with KeyNotFoundException.
        return Get(kind.ToString());
    }

    /// <summary>
    /// On a miss the result is false and look is null despite its non-nullable type, so callers
    /// must test the result before using it. A null kind still throws.
    /// </summary>
    public static bool TryGet(string kind, out UnitLook look)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return s_looks.TryGetValue(kind, out look!);
    }

    /// <summary>The hero dressed in <paramref name="gear"/>.</summary>
    public static UnitLook Hero(HeroGear gear)
    {
        // The table is neither read nor changed here, so a change of gear does not alter what Get
        // returns for the hero. Equal looks still share meshes and materials, because LookCache
        // compares looks by value.
        ArgumentNullException.ThrowIfNull(gear);
        return gear.ToLook();
    }

    /// <summary>
    /// Surface colours carry an alpha fixed at 1, so every skin, cloth, metal and accent written in
    /// this table is opaque.
    /// </summary>
    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Glow and rim colours have no alpha channel, which is why they use Vector3.
    /// </summary>
    private static Vector3 G(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// Each entry gives kind, rig, size class, height and palette, and the initialiser adds only
    /// what differs from UnitLook's defaults (bulk and head size 1, a tunic, no headgear, weapon or
    /// features). Nothing here checks a height against SizeClasses.Range, so a new entry must be
    /// kept inside its class by hand, for example 2.5 to 3.2 for a Brute.
    /// </summary>
    private static Dictionary<string, UnitLook> BuildTable()
    {
        var bone = C(0.86f, 0.81f, 0.68f);
        var iron = C(0.5f, 0.5f, 0.53f);
        var goblinSkin = C(0.42f, 0.64f, 0.26f);
        // Palette arguments run skin, cloth, metal, accent, glow. The first four are all Vector4,
        // so swapping two of them compiles and only shows on screen. A palette held in a local is
        // shared by several kinds, and an edit reaches each of them except where a with expression
        // replaces that colour.
        var shamanPalette = new LookPalette(C(0.36f, 0.58f, 0.3f), C(0.36f, 0.24f, 0.42f), iron, C(0.85f, 0.72f, 0.3f), G(0.4f, 1f, 0.55f));
        var thugPalette = new LookPalette(C(0.76f, 0.56f, 0.44f), C(0.36f, 0.27f, 0.2f), iron, C(0.62f, 0.12f, 0.12f), G(1f, 0.4f, 0.2f));
        var spiderPalette = new LookPalette(C(0.3f, 0.2f, 0.32f), C(0.5f, 0.2f, 0.3f), iron, C(0.9f, 0.2f, 0.2f), G(1f, 0.25f, 0.2f));
        var batPalette = new LookPalette(C(0.36f, 0.25f, 0.4f), C(0.45f, 0.3f, 0.5f), iron, bone, G(1f, 0.8f, 0.25f));
        var dwarfPalette = new LookPalette(C(0.88f, 0.66f, 0.54f), C(0.4f, 0.3f, 0.22f), C(0.55f, 0.55f, 0.6f), C(0.8f, 0.4f, 0.15f), G(1f, 0.6f, 0.2f));
        var frostPalette = new LookPalette(C(0.82f, 0.78f, 0.84f), C(0.3f, 0.46f, 0.72f), C(0.7f, 0.76f, 0.84f), C(0.86f, 0.9f, 0.96f), G(0.55f, 0.85f, 1f));
        var firePalette = new LookPalette(C(0.78f, 0.58f, 0.48f), C(0.62f, 0.2f, 0.1f), C(0.52f, 0.46f, 0.42f), C(0.88f, 0.58f, 0.2f), G(1f, 0.55f, 0.15f));

        var looks = new List<UnitLook>
        {
            HeroGear.Starting.ToLook(),

            // The Old Cellar.
            new("SpiderTutorial", LookRig.Spider, SizeClass.Vermin, 0.6f, new LookPalette(C(0.38f, 0.31f, 0.26f), C(0.45f, 0.35f, 0.25f), iron, C(0.85f, 0.5f, 0.15f), G(1f, 0.6f, 0.2f))),
            new("EyeBatTutorial", LookRig.Bat, SizeClass.Vermin, 0.6f, new LookPalette(C(0.42f, 0.32f, 0.34f), C(0.5f, 0.34f, 0.34f), iron, bone, G(1f, 0.72f, 0.3f))),

            // Goblin Warrens.
            new("GoblinBow", LookRig.Humanoid, SizeClass.Humanoid, 1.5f, new LookPalette(goblinSkin, C(0.45f, 0.32f, 0.2f), iron, C(0.7f, 0.2f, 0.15f), G(1f, 0.85f, 0.2f)))
            {
                // Headgear is left at None. Bulk also sizes the blob shadow of a humanoid: 0.33 *
                // 1.5 * 0.85 gives a radius of about 0.42.
                Bulk = 0.85f, HeadSize = 1.35f, Outfit = Outfit.Rags, Weapon = HeldWeapon.Bow, Features = LookFeatures.Ears | LookFeatures.Hunched,
            },
            new("GoblinShaman", LookRig.Humanoid, SizeClass.Humanoid, 1.55f, shamanPalette)
            {
                Bulk = 0.85f, HeadSize = 1.3f, Outfit = Outfit.Robe, Headgear = Headgear.BoneMask, Weapon = HeldWeapon.Staff, Features = LookFeatures.Ears | LookFeatures.Hunched,
            },
            new("Hobgoblin", LookRig.Humanoid, SizeClass.Humanoid, 1.95f, new LookPalette(C(0.5f, 0.52f, 0.24f), C(0.36f, 0.3f, 0.22f), iron, C(0.62f, 0.22f, 0.15f), G(1f, 0.55f, 0.15f)))
            {
                Bulk = 1.3f, HeadSize = 1.1f, Outfit = Outfit.Tunic, Headgear = Headgear.Cap, Weapon = HeldWeapon.Club, Shield = true, Features = LookFeatures.Ears | LookFeatures.Tusks,
            },
            new("Ogre", LookRig.Humanoid, SizeClass.Brute, 2.9f, new LookPalette(C(0.62f, 0.5f, 0.4f), C(0.36f, 0.26f, 0.18f), iron, bone, G(1f, 0.3f, 0.15f)))
            {
                // The shadow clamps bulk to 1.6, so 1.8 widens the body but the radius stays at
                // 0.33 * 2.9 * 1.6, about 1.53.
                Bulk = 1.8f, HeadSize = 1.1f, Outfit = Outfit.Rags, Weapon = HeldWeapon.Club, Features = LookFeatures.Belly | LookFeatures.Tusks | LookFeatures.Hunched,
            },
            new("Spider", LookRig.Spider, SizeClass.Vermin, 0.8f, spiderPalette),
            new("EyeBat", LookRig.Bat, SizeClass.Vermin, 0.75f, batPalette),
            new("Wolf", LookRig.Quadruped, SizeClass.Vermin, 0.9f, new LookPalette(C(0.5f, 0.48f, 0.46f), C(0.38f, 0.36f, 0.35f), iron, C(0.85f, 0.85f, 0.85f), G(1f, 0.8f, 0.2f))),
            new("GoblinHighShaman", LookRig.Humanoid, SizeClass.Boss, 3.6f, shamanPalette with { Cloth = C(0.42f, 0.22f, 0.5f) })
            {
                // The rim has to be set by hand on each boss: UnitLookBuilder outlines by RimGlow
                // and does not look at the size class, so a Boss entry without it would have no
                // outline.
                Bulk = 1f, HeadSize = 1.2f, Outfit = Outfit.Robe, Headgear = Headgear.Antlers, Weapon = HeldWeapon.Staff, Features = LookFeatures.Ears | LookFeatures.Cape,
                RimGlow = G(0.4f, 1f, 0.5f),
            },
            new("GoblinWarchief", LookRig.Humanoid, SizeClass.Boss, 4.3f, new LookPalette(C(0.4f, 0.58f, 0.24f), C(0.5f, 0.18f, 0.14f), C(0.55f, 0.55f, 0.6f), C(0.85f, 0.65f, 0.25f), G(1f, 0.5f, 0.1f)))
            {
                Bulk = 1.6f, HeadSize = 1.15f, Outfit = Outfit.Armour, Headgear = Headgear.HornedHelm, Weapon = HeldWeapon.Axe2H,
                Features = LookFeatures.Ears | LookFeatures.Tusks | LookFeatures.Spikes | LookFeatures.Cape, RimGlow = G(1f, 0.45f, 0.15f),
            },

            // Bandit Catacombs.
            new("Thief", LookRig.Humanoid, SizeClass.Humanoid, 1.7f, new LookPalette(C(0.82f, 0.62f, 0.48f), C(0.3f, 0.33f, 0.3f), C(0.6f, 0.6f, 0.62f), C(0.68f, 0.15f, 0.15f), G(1f, 0.85f, 0.6f)))
            {
                Bulk = 0.9f, Outfit = Outfit.Cloak, Headgear = Headgear.Hood, Weapon = HeldWeapon.Daggers, Features = LookFeatures.Bandolier,
            },
            new("Thug", LookRig.Humanoid, SizeClass.Brute, 2.7f, thugPalette)
            {
                Bulk = 1.7f, Outfit = Outfit.Rags, Headgear = Headgear.Bandana, Weapon = HeldWeapon.Club, Features = LookFeatures.Belly,
            },
            new("Assassin", LookRig.Humanoid, SizeClass.Humanoid, 1.75f, new LookPalette(C(0.68f, 0.54f, 0.45f), C(0.17f, 0.14f, 0.21f), C(0.7f, 0.7f, 0.75f), C(0.52f, 0.2f, 0.58f), G(0.85f, 0.4f, 1f)))
            {
                Bulk = 0.9f, Outfit = Outfit.Cloak, Headgear = Headgear.Cowl, Weapon = HeldWeapon.Daggers,
            },
            new("RedThief", LookRig.Humanoid, SizeClass.Humanoid, 1.7f, new LookPalette(C(0.82f, 0.62f, 0.48f), C(0.7f, 0.15f, 0.13f), C(0.62f, 0.62f, 0.66f), C(0.56f, 0.1f, 0.1f), G(1f, 0.8f, 0.5f)))
            {
                // Kind takes part in record equality, so this look has its own cache entry and
                // materials even where its values match the Thief's.
                Bulk = 0.9f, Outfit = Outfit.Cloak, Headgear = Headgear.Hood, Weapon = HeldWeapon.Daggers, Features = LookFeatures.Bandolier | LookFeatures.Cape,
            },
            new("Cobra", LookRig.Serpent, SizeClass.Vermin, 0.85f, new LookPalette(C(0.55f, 0.5f, 0.24f), C(0.82f, 0.74f, 0.52f), iron, C(0.75f, 0.12f, 0.1f), G(1f, 0.3f, 0.2f))),
            new("ThugBoss", LookRig.Humanoid, SizeClass.Boss, 3.6f, thugPalette with { Cloth = C(0.5f, 0.12f, 0.12f) })
            {
                Bulk = 1.8f, Outfit = Outfit.Rags, Headgear = Headgear.Bandana, Weapon = HeldWeapon.SpikedClub, Features = LookFeatures.Belly | LookFeatures.Spikes,
                RimGlow = G(1f, 0.25f, 0.2f),
            },
            new("BanditKing", LookRig.Humanoid, SizeClass.Boss, 4.3f, new LookPalette(C(0.8f, 0.6f, 0.48f), C(0.55f, 0.1f, 0.12f), C(0.66f, 0.64f, 0.6f), C(0.95f, 0.74f, 0.3f), G(1f, 0.85f, 0.4f)))
            {
                Bulk = 1.35f, Outfit = Outfit.Armour, Headgear = Headgear.Crown, Weapon = HeldWeapon.Sword2H, Features = LookFeatures.Cape | LookFeatures.Beard,
                RimGlow = G(1f, 0.6f, 0.2f),
            },

            // Deepforge.
            new("Dwarf", LookRig.Humanoid, SizeClass.Humanoid, 1.5f, dwarfPalette)
            {
                Bulk = 1.45f, HeadSize = 1.15f, Outfit = Outfit.Tunic, Headgear = Headgear.Cap, Weapon = HeldWeapon.Hammer, Features = LookFeatures.Beard,
            },
            new("IronDwarf", LookRig.Humanoid, SizeClass.Humanoid, 1.6f, dwarfPalette with { Cloth = C(0.3f, 0.3f, 0.34f), Metal = C(0.48f, 0.5f, 0.54f), Accent = C(0.78f, 0.46f, 0.2f), Glow = G(0.3f, 0.9f, 1f) })
            {
                // The with expression above replaces every dwarf colour but the skin, so of the
                // shared palette only a change of skin reaches this kind.
                Bulk = 1.5f, HeadSize = 1.15f, Outfit = Outfit.Plate, Headgear = Headgear.Visor, Weapon = HeldWeapon.Hammer, Shield = true, Features = LookFeatures.Beard,
            },
            new("MechanicalGolem", LookRig.Construct, SizeClass.Brute, 2.7f, new LookPalette(C(0.45f, 0.42f, 0.38f), C(0.4f, 0.36f, 0.3f), C(0.55f, 0.5f, 0.42f), C(0.7f, 0.42f, 0.22f), G(1f, 0.6f, 0.2f)))
            {
                // Iron is the zero value of ConstructStyle, so leaving this out would give an
                // equal look.
                Construct = ConstructStyle.Iron,
            },
            new("ElectricGolem", LookRig.Construct, SizeClass.Brute, 3f, new LookPalette(C(0.3f, 0.32f, 0.36f), C(0.3f, 0.35f, 0.4f), C(0.45f, 0.5f, 0.56f), C(0.3f, 0.35f, 0.4f), G(0.3f, 0.95f, 1f)))
            {
                Construct = ConstructStyle.Storm, Bulk = 1.1f,
            },
            new("ElectricEyeBat", LookRig.Bat, SizeClass.Vermin, 0.8f, new LookPalette(C(0.25f, 0.28f, 0.35f), C(0.3f, 0.4f, 0.5f), iron, C(0.5f, 0.6f, 0.7f), G(0.4f, 1f, 1f)))
            {
                // Height means something else for the bat rig: 0.8 is the extent from the figure's
                // lowest point to its highest, and the builder adds the gap to the ground on top
                // of it.
                Features = LookFeatures.Spikes,
            },
            new("Destroyer", LookRig.Construct, SizeClass.Brute, 3.1f, new LookPalette(C(0.3f, 0.28f, 0.27f), C(0.3f, 0.28f, 0.27f), C(0.42f, 0.4f, 0.4f), C(0.6f, 0.3f, 0.15f), G(1f, 0.5f, 0.12f)))
            {
                Construct = ConstructStyle.Machine, Bulk = 1.25f, Features = LookFeatures.Spikes,
            },
            new("DestroyerMiniBoss", LookRig.Construct, SizeClass.Boss, 3.8f, new LookPalette(C(0.32f, 0.29f, 0.28f), C(0.32f, 0.29f, 0.28f), C(0.46f, 0.42f, 0.4f), C(0.7f, 0.34f, 0.15f), G(1f, 0.5f, 0.12f)))
            {
                Construct = ConstructStyle.Machine, Bulk = 1.35f, Features = LookFeatures.Spikes | LookFeatures.Horns, RimGlow = G(1f, 0.5f, 0.1f),
            },
            new("Valdrak", LookRig.Humanoid, SizeClass.Boss, 4.5f, new LookPalette(C(0.56f, 0.4f, 0.34f), C(0.22f, 0.18f, 0.18f), C(0.4f, 0.38f, 0.38f), C(0.95f, 0.45f, 0.12f), G(1f, 0.5f, 0.12f)))
            {
                // At 4.5 this look stands at the upper limit of the Boss range.
                Bulk = 1.7f, HeadSize = 1.1f, Outfit = Outfit.Plate, Headgear = Headgear.HornedHelm, Weapon = HeldWeapon.GreatHammer,
                Features = LookFeatures.Beard | LookFeatures.Spikes | LookFeatures.Cape, RimGlow = G(1f, 0.45f, 0.1f),
            },

            // Frozen Sanctum.
            new("FrostWizard", LookRig.Humanoid, SizeClass.Humanoid, 1.85f, frostPalette)
            {
                Outfit = Outfit.Robe, Headgear = Headgear.PointedHat, Weapon = HeldWeapon.Staff, Features = LookFeatures.Beard,
            },
            new("IceElemental", LookRig.Construct, SizeClass.Brute, 2.6f, new LookPalette(C(0.42f, 0.64f, 0.82f), C(0.24f, 0.42f, 0.68f), C(0.5f, 0.7f, 0.85f), C(0.6f, 0.8f, 0.95f), G(0.6f, 0.9f, 1f)))
            {
                Construct = ConstructStyle.Crystal,
            },
            new("FireMage", LookRig.Humanoid, SizeClass.Humanoid, 1.8f, firePalette)
            {
                Outfit = Outfit.Robe, Headgear = Headgear.Hood, Weapon = HeldWeapon.Staff,
            },
            new("FireMageMiniBoss", LookRig.Humanoid, SizeClass.Boss, 3.6f, firePalette with { Cloth = C(0.55f, 0.14f, 0.08f) })
            {
                Bulk = 1.15f, Outfit = Outfit.Robe, Headgear = Headgear.Crown, Weapon = HeldWeapon.Staff, Features = LookFeatures.Cape, RimGlow = G(1f, 0.45f, 0.1f),
            },
            new("FrostWizardMiniBoss", LookRig.Humanoid, SizeClass.Boss, 4f, frostPalette with { Cloth = C(0.26f, 0.36f, 0.66f) })
            {
                Bulk = 1.15f, Outfit = Outfit.Robe, Headgear = Headgear.FrostCrown, Weapon = HeldWeapon.Staff, Features = LookFeatures.Beard | LookFeatures.Cape,
                RimGlow = G(0.5f, 0.85f, 1f),
            },

            // Challenges.
            new("SpiderQueen", LookRig.Spider, SizeClass.Boss, 3.6f, spiderPalette with { Skin = C(0.28f, 0.16f, 0.3f), Glow = G(1f, 0.3f, 0.6f) })
            {
                // The crown is a feature flag here because Headgear describes what a humanoid
                // wears. The spider shadow depends on height alone: 1.05 * 3.6 gives 3.78, against
                // 0.84 for the 0.8 high Spider.
                Features = LookFeatures.Crown | LookFeatures.Spikes, RimGlow = G(1f, 0.3f, 0.45f),
            },
        };

        // Ordinal comparison makes keys case-sensitive, so "goblinbow" does not find "GoblinBow".
        var table = new Dictionary<string, UnitLook>(StringComparer.Ordinal);
        foreach (var look in looks)
        {
            // Add throws on a repeated kind, where assigning through the indexer would silently
            // let the later entry replace the earlier one.
            table.Add(look.Kind, look);
        }

        return table;
    }
}
