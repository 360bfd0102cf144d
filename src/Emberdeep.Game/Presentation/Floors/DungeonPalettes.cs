/*
 * Defines one shared palette per dungeon and finds it by display name. Each palette is built once
 * by a static initializer, with C supplying opaque colours and Light a complete scene light.
 * Whatever an initializer leaves out comes from the defaults of DungeonPalette, so changing a
 * default also changes the palettes that rely on it; Goblin Warrens takes all its stone colours
 * that way. Static initializers run in textual order, so All must stay below the palettes it
 * lists, or it would capture null entries. FloorDresser picks props by array index, so a repeated
 * entry, such as Barrels in the cellar, fills two of four slots.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// The palettes of the game's dungeons. Every one keeps the house rules: a warm key light from the wall
/// lights, a cool fill, fog that closes in towards the walls, lit floors and darker walls, and an accent
/// of its own.
/// </summary>
public static class DungeonPalettes
{
    /// <summary>The tutorial's cellar: brown brick under candle light.</summary>
    public static DungeonPalette OldCellar { get; } = new("The Old Cellar")
    {
        Pattern = FloorPattern.Bricks,
        FloorStone = C(0.56f, 0.4f, 0.31f),
        FloorStoneAlt = C(0.47f, 0.33f, 0.26f),
        Grout = C(0.2f, 0.15f, 0.12f),
        WallStone = C(0.5f, 0.3f, 0.22f),
        WallBand = C(0.3f, 0.21f, 0.17f),
        WallCap = C(0.42f, 0.3f, 0.24f),
        Wood = C(0.46f, 0.3f, 0.17f),
        Fixture = LightFixture.Candles,
        Flame = new Vector3(1f, 0.66f, 0.22f),
        LightColor = new Vector3(1.2f, 0.74f, 0.38f),
        LightRange = 8f,
        Unlit = new Vector3(0.4f, 0.4f, 0.46f),
        AccentGlow = new Vector3(1f, 0.7f, 0.3f),
        Obstacles = [PropKind.Barrels, PropKind.Crates, PropKind.Barrels, PropKind.Rubble],
        Clutter = [PropKind.Candles, PropKind.Rubble, PropKind.Crates],
        Lighting = Light(
            key: new Vector3(0.86f, 0.62f, 0.42f), fill: new Vector3(0.14f, 0.18f, 0.3f), back: new Vector3(0.28f, 0.22f, 0.18f),
            ambient: new Vector3(0.17f, 0.15f, 0.16f), fog: new Vector3(0.045f, 0.035f, 0.03f)),
    };

    /// <summary>Moss-green stone under amber torches.</summary>
    public static DungeonPalette GoblinWarrens { get; } = new("Goblin Warrens")
    {
        Banner = C(0.4f, 0.3f, 0.16f),
        Obstacles = [PropKind.Crates, PropKind.Barrels, PropKind.Pillar, PropKind.Rubble, PropKind.Mushrooms],
        Clutter = [PropKind.Rubble, PropKind.Mushrooms, PropKind.Bones],
        AccentGlow = new Vector3(0.45f, 1f, 0.55f),
        Lighting = Light(
            key: new Vector3(0.85f, 0.66f, 0.45f), fill: new Vector3(0.16f, 0.24f, 0.38f), back: new Vector3(0.3f, 0.24f, 0.2f),
            ambient: new Vector3(0.16f, 0.16f, 0.2f), fog: new Vector3(0.035f, 0.04f, 0.05f)),
    };

    /// <summary>Bone-pale stone and crimson cloth under red lanterns.</summary>
    public static DungeonPalette BanditCatacombs { get; } = new("Bandit Catacombs")
    {
        FloorStone = C(0.6f, 0.56f, 0.48f),
        FloorStoneAlt = C(0.52f, 0.47f, 0.41f),
        Grout = C(0.18f, 0.14f, 0.13f),
        WallStone = C(0.5f, 0.46f, 0.4f),
        WallBand = C(0.36f, 0.12f, 0.12f),
        WallCap = C(0.6f, 0.56f, 0.48f),
        Wood = C(0.32f, 0.2f, 0.14f),
        Banner = C(0.55f, 0.1f, 0.1f),
        Fixture = LightFixture.Lantern,
        Flame = new Vector3(1f, 0.32f, 0.22f),
        FlameCore = new Vector3(1f, 0.75f, 0.55f),
        LightColor = new Vector3(0.95f, 0.6f, 0.5f),
        Unlit = new Vector3(0.42f, 0.4f, 0.48f),
        Ember = new Vector4(1f, 0.45f, 0.3f, 1f),
        AccentGlow = new Vector3(1f, 0.3f, 0.22f),
        Obstacles = [PropKind.Sarcophagus, PropKind.Pillar, PropKind.Bones, PropKind.Crates],
        Clutter = [PropKind.Bones, PropKind.Candles, PropKind.Rubble],
        Lighting = Light(
            key: new Vector3(0.78f, 0.64f, 0.56f), fill: new Vector3(0.18f, 0.17f, 0.3f), back: new Vector3(0.3f, 0.18f, 0.2f),
            ambient: new Vector3(0.17f, 0.14f, 0.17f), fog: new Vector3(0.05f, 0.03f, 0.035f)),
    };

    /// <summary>Iron-grey plates, molten seams and braziers, with electric cyan crystals.</summary>
    public static DungeonPalette Deepforge { get; } = new("Deepforge")
    {
        Pattern = FloorPattern.Plates,
        FloorStone = C(0.42f, 0.42f, 0.44f),
        FloorStoneAlt = C(0.36f, 0.37f, 0.4f),
        Grout = C(0.1f, 0.09f, 0.09f),
        WallStone = C(0.3f, 0.3f, 0.33f),
        WallBand = C(0.2f, 0.18f, 0.17f),
        WallCap = C(0.38f, 0.38f, 0.4f),
        Wood = C(0.3f, 0.22f, 0.16f),
        Metal = C(0.3f, 0.3f, 0.33f),
        Fixture = LightFixture.Brazier,
        Flame = new Vector3(1f, 0.5f, 0.12f),
        FlameCore = new Vector3(1f, 0.85f, 0.4f),
        LightColor = new Vector3(1.35f, 0.62f, 0.22f),
        LightRange = 10f,
        Unlit = new Vector3(0.4f, 0.45f, 0.52f),
        Ember = new Vector4(1f, 0.55f, 0.15f, 1f),
        AccentGlow = new Vector3(1f, 0.45f, 0.08f),
        CrystalGlow = new Vector3(0.3f, 0.92f, 1f),
        AccentShare = 0.05f,
        Obstacles = [PropKind.Anvil, PropKind.Crates, PropKind.Pillar, PropKind.Crystals],
        Clutter = [PropKind.Rubble, PropKind.Crystals],
        Lighting = Light(
            key: new Vector3(0.92f, 0.58f, 0.36f), fill: new Vector3(0.12f, 0.26f, 0.34f), back: new Vector3(0.2f, 0.3f, 0.34f),
            ambient: new Vector3(0.15f, 0.16f, 0.19f), fog: new Vector3(0.05f, 0.04f, 0.04f)),
    };

    /// <summary>Ice-blue stone with violet runes, lit by pale braziers.</summary>
    public static DungeonPalette FrozenSanctum { get; } = new("Frozen Sanctum")
    {
        FloorStone = C(0.46f, 0.53f, 0.63f),
        FloorStoneAlt = C(0.4f, 0.47f, 0.59f),
        Grout = C(0.2f, 0.22f, 0.3f),
        WallStone = C(0.48f, 0.55f, 0.66f),
        WallBand = C(0.34f, 0.3f, 0.5f),
        WallCap = C(0.78f, 0.84f, 0.9f),
        Wood = C(0.36f, 0.34f, 0.42f),
        Metal = C(0.5f, 0.52f, 0.6f),
        Banner = C(0.36f, 0.26f, 0.55f),
        Fixture = LightFixture.Brazier,
        Flame = new Vector3(0.55f, 0.7f, 1f),
        FlameCore = new Vector3(0.85f, 0.92f, 1f),
        LightColor = new Vector3(0.8f, 0.72f, 1f),
        LightRange = 9f,
        Unlit = new Vector3(0.38f, 0.41f, 0.52f),
        Ember = new Vector4(0.7f, 0.85f, 1f, 1f),
        AccentGlow = new Vector3(0.62f, 0.36f, 0.95f),
        CrystalGlow = new Vector3(0.62f, 0.78f, 1f),
        AccentShare = 0.03f,
        Obstacles = [PropKind.Crystals, PropKind.Pillar, PropKind.Crystals, PropKind.Rubble],
        Clutter = [PropKind.Crystals, PropKind.Rubble, PropKind.Candles],
        Lighting = Light(
            key: new Vector3(0.86f, 0.78f, 0.74f), fill: new Vector3(0.22f, 0.3f, 0.48f), back: new Vector3(0.3f, 0.26f, 0.42f),
            ambient: new Vector3(0.18f, 0.19f, 0.25f), fog: new Vector3(0.04f, 0.045f, 0.07f)),
    };

    /// <summary>Every palette, in the order of the dungeons.</summary>
    public static IReadOnlyList<DungeonPalette> All { get; } = [OldCellar, GoblinWarrens, BanditCatacombs, Deepforge, FrozenSanctum];

    /// <summary>The palette of the dungeon called <paramref name="name"/>; throws naming it when there is none.</summary>
    public static DungeonPalette ForDungeon(string name)
    {
        // A null name is reported as a caller's mistake here; otherwise it would match nothing and
        // end in the exception for an unknown dungeon.
        ArgumentNullException.ThrowIfNull(name);
        // Walks the list in order and stops at the first match, so names need to stay distinct
        // even when case is ignored: a second palette with the same name could never be reached
        // from here. A new palette must be added to All as well as declared, or this lookup will
        // not find it.
        foreach (var palette in All)
        {
            // Compares with the display name given to the constructor, not with the property's
            // name. "the old cellar" finds OldCellar, while "OldCellar" or "Old Cellar" finds
            // nothing. The ordinal comparison keeps the result independent of the player's
            // language settings, but spaces and punctuation must match exactly.
            if (string.Equals(palette.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                // Hands out the shared instance, not a copy. Its properties are init-only, yet the
                // elements of Obstacles and Clutter can still be overwritten, which would change
                // the dungeon for every later user. A variant made with a with expression shares
                // those arrays and the Lighting object too, unless it replaces them.
                return palette;
            }
        }

        // An empty or misspelt name ends here too. There is no fallback palette, so a dungeon
        // renamed elsewhere without its palette fails at the lookup instead of appearing in the
        // wrong colours.
        throw new KeyNotFoundException($"No dungeon palette called '{name}'.");
    }

    /// <summary>
    /// Fixes alpha at 1 for the stone, wood, metal and cloth colours. Flames, glows and light
    /// colours are Vector3 values and do not go through here, and Ember is written out as a Vector4
    /// with its own alpha.
    /// </summary>
    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Gives the palettes the same three light directions and fog distances, so they differ only in
    /// the colours passed in; changing a number here alters every dungeon. The direction vectors
    /// are not of unit length as written. Fog starts at 12 and ends at 28. The clear colour is
    /// derived from the fog so that the empty background keeps its hue but is darker: the cellar's
    /// fog of (0.045, 0.035, 0.03) gives (0.027, 0.021, 0.018). Each call creates a new
    /// SceneLighting, so no two of these palettes share one.
    /// </summary>
    private static SceneLighting Light(Vector3 key, Vector3 fill, Vector3 back, Vector3 ambient, Vector3 fog) => new()
    {
        Key = new DirectionalLight(new Vector3(-0.35f, -1f, 0.55f), key),
        Fill = new DirectionalLight(new Vector3(0.7f, -0.45f, 0.3f), fill),
        Back = new DirectionalLight(new Vector3(0.1f, -0.4f, -1f), back),
        Ambient = ambient,
        FogColor = fog,
        FogStart = 12f,
        FogEnd = 28f,
        ClearColor = fog * 0.6f,
    };
}
