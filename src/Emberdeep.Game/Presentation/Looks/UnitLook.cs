using System.Numerics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>The skeleton a look is built on; each has its own bones and clip set with the standard state names.</summary>
public enum LookRig
{
    /// <summary>Two arms, two legs, a head: the engine's humanoid rig with weapon and shield sockets.</summary>
    Humanoid,

    /// <summary>Eight legs around a body and a raised abdomen.</summary>
    Spider,

    /// <summary>A floating body (an eye) beating two wings.</summary>
    Bat,

    /// <summary>Four legs, a long body, head and tail.</summary>
    Quadruped,

    /// <summary>Coils on the ground, a raised neck and a hooded head.</summary>
    Serpent,

    /// <summary>Chunky pieces hovering apart: a body, a head, two fists and stumps (golems, elementals, machines).</summary>
    Construct,
}

/// <summary>What a humanoid wears on its body.</summary>
public enum Outfit
{
    /// <summary>Cloth tunic over a leather belt.</summary>
    Tunic,

    /// <summary>Mail torso, a tabard over it, shoulder plates.</summary>
    Armour,

    /// <summary>Heavy plate: a barrel chest of metal, big pauldrons, plated arms.</summary>
    Plate,

    /// <summary>A long robe flaring to the ground, hiding the legs.</summary>
    Robe,

    /// <summary>Bare skin with a loincloth and a strap.</summary>
    Rags,

    /// <summary>A leather jerkin with a hooded cloak down the back.</summary>
    Cloak,
}

/// <summary>What a humanoid wears on its head.</summary>
public enum Headgear
{
    None,

    /// <summary>A flat-topped great helm with a visor slit and a crest.</summary>
    GreatHelm,

    /// <summary>A cloth hood falling to the shoulders.</summary>
    Hood,

    /// <summary>A hood with a cloth mask over the face; only the eyes show.</summary>
    Cowl,

    /// <summary>A wide brim and a tall bent cone.</summary>
    PointedHat,

    /// <summary>A metal band with points.</summary>
    Crown,

    /// <summary>A round metal cap with two big horns.</summary>
    HornedHelm,

    /// <summary>A plain round metal cap.</summary>
    Cap,

    /// <summary>A tied cloth band.</summary>
    Bandana,

    /// <summary>A bone mask with feathers.</summary>
    BoneMask,

    /// <summary>A mask under branching antlers.</summary>
    Antlers,

    /// <summary>A boxy closed helm with a glowing slit.</summary>
    Visor,

    /// <summary>A cap of ice spikes.</summary>
    FrostCrown,
}

/// <summary>What a unit holds. Heroes use the first five; the rest arm the enemies.</summary>
public enum HeldWeapon
{
    None,

    /// <summary>A one-handed sword; pair it with a shield.</summary>
    Sword1H,
    Sword2H,
    Axe1H,
    Axe2H,

    /// <summary>A dagger in each hand.</summary>
    Daggers,

    /// <summary>A bow in the off hand, a quiver on the back.</summary>
    Bow,

    /// <summary>A staff topped with a glowing orb or crystal.</summary>
    Staff,
    Club,
    SpikedClub,
    Hammer,
    GreatHammer,
}

/// <summary>Extra shapes that make a kind recognisable.</summary>
[Flags]
public enum LookFeatures
{
    None = 0,
    Ears = 1 << 0,
    Beard = 1 << 1,
    Tusks = 1 << 2,
    Cape = 1 << 3,
    Belly = 1 << 4,
    Horns = 1 << 5,
    Crown = 1 << 6,
    Spikes = 1 << 7,

    /// <summary>Leans forward at rest.</summary>
    Hunched = 1 << 8,

    /// <summary>Knives or trinkets on a sash across the chest.</summary>
    Bandolier = 1 << 9,
}

/// <summary>What the pieces of a construct are made of.</summary>
public enum ConstructStyle
{
    /// <summary>Riveted iron blocks and brass joints.</summary>
    Iron,

    /// <summary>Iron with a crackling core and coils.</summary>
    Storm,

    /// <summary>Jagged crystal shards.</summary>
    Crystal,

    /// <summary>A heavy war machine with a furnace core and spikes.</summary>
    Machine,
}

/// <summary>
/// The colours of a look, straight RGBA in 0..1: skin (or fur, shell, stone), cloth, metal and a trim
/// accent, plus the colour of the parts that glow on their own (eyes, runes, cores).
/// </summary>
[SharedAsset]
public sealed record LookPalette(Vector4 Skin, Vector4 Cloth, Vector4 Metal, Vector4 Accent, Vector3 Glow);

/// <summary>
/// How one kind of unit looks: its rig, its size and proportions, its colours and what it wears and
/// holds. A value: two equal looks build identical figures, and builders share their meshes and materials.
/// </summary>
[SharedAsset]
public sealed record UnitLook(string Kind, LookRig Rig, SizeClass Size, float Height, LookPalette Palette)
{
    /// <summary>Width of torso and limbs relative to a plain figure of the rig.</summary>
    public float Bulk { get; init; } = 1f;

    /// <summary>Head size relative to the rig's plain head.</summary>
    public float HeadSize { get; init; } = 1f;

    public Outfit Outfit { get; init; } = Outfit.Tunic;

    public Headgear Headgear { get; init; }

    public HeldWeapon Weapon { get; init; }

    public bool Shield { get; init; }

    public LookFeatures Features { get; init; }

    public ConstructStyle Construct { get; init; }

    /// <summary>Outline colour of a boss; null draws no rim.</summary>
    public Vector3? RimGlow { get; init; }

    /// <summary>The player's hero: lit a little on its own and outlined in gold so it is the brightest thing on screen.</summary>
    public bool IsHero { get; init; }

    public bool Has(LookFeatures feature) => (Features & feature) == feature;

    /// <summary>True for rigs that hover off the ground; their height is measured from their lowest point.</summary>
    public bool Flies => Rig == LookRig.Bat;
}
