using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>How the floor of a dungeon is laid.</summary>
public enum FloorPattern
{
    /// <summary>Square flagstones, four to a tile.</summary>
    Flagstones,

    /// <summary>Small bricks in staggered rows.</summary>
    Bricks,

    /// <summary>Large riveted plates, one to a tile.</summary>
    Plates,
}

/// <summary>What lights a dungeon's walls.</summary>
public enum LightFixture
{
    /// <summary>A wooden torch in an iron bracket.</summary>
    Torch,

    /// <summary>A shelf of candles.</summary>
    Candles,

    /// <summary>A caged lantern with coloured glass.</summary>
    Lantern,

    /// <summary>An iron bowl of fire on a short stand.</summary>
    Brazier,
}

/// <summary>The things that fill a room: obstacle props (solid) and small clutter along the walls (not solid).</summary>
public enum PropKind
{
    Crates,
    Barrels,
    Pillar,
    Rubble,
    Bones,
    Sarcophagus,
    Anvil,
    Crystals,
    Mushrooms,
    Candles,
}

/// <summary>
/// The look of one dungeon: stone colours, how the floor is laid, what lights the walls and in which
/// colour, which props stand in the rooms, the glowing accents and the scene light. Straight RGBA in
/// 0..1. Immutable; derive variants with <c>with</c>.
/// </summary>
[SharedAsset]
public sealed record DungeonPalette(string Name) : IFloorLook
{
    /// <summary>Dresses the floor in this palette with its doors standing open.</summary>
    public void Dress(DungeonBuild build) => FloorDresser.Dress(build, this).SetDoorsOpen(true, instantly: true);

    public FloorPattern Pattern { get; init; } = FloorPattern.Flagstones;

    public Vector4 FloorStone { get; init; } = new(0.5f, 0.48f, 0.42f, 1f);

    /// <summary>The second floor colour; each stone falls somewhere between the two.</summary>
    public Vector4 FloorStoneAlt { get; init; } = new(0.42f, 0.47f, 0.36f, 1f);

    /// <summary>The joints between stones.</summary>
    public Vector4 Grout { get; init; } = new(0.16f, 0.17f, 0.15f, 1f);

    public Vector4 WallStone { get; init; } = new(0.36f, 0.37f, 0.33f, 1f);

    /// <summary>The band along the foot of the walls (moss, soot, frost).</summary>
    public Vector4 WallBand { get; init; } = new(0.24f, 0.36f, 0.2f, 1f);

    public Vector4 WallCap { get; init; } = new(0.42f, 0.43f, 0.38f, 1f);

    /// <summary>Door frames, crates and beams.</summary>
    public Vector4 Wood { get; init; } = new(0.45f, 0.3f, 0.17f, 1f);

    public Vector4 Metal { get; init; } = new(0.22f, 0.22f, 0.24f, 1f);

    /// <summary>Banners hung between the wall lights; null hangs none.</summary>
    public Vector4? Banner { get; init; }

    public LightFixture Fixture { get; init; } = LightFixture.Torch;

    public Vector3 Flame { get; init; } = new(1f, 0.62f, 0.18f);

    public Vector3 FlameCore { get; init; } = new(1f, 0.92f, 0.55f);

    /// <summary>Colour the lights bake into nearby floors and walls; above 1 for a hot pool near the flame.</summary>
    public Vector3 LightColor { get; init; } = new(1.25f, 0.72f, 0.3f);

    /// <summary>Reach of each wall light, world units.</summary>
    public float LightRange { get; init; } = 9f;

    /// <summary>What the stone looks like where no wall light reaches (multiplies its colour).</summary>
    public Vector3 Unlit { get; init; } = new(0.44f, 0.47f, 0.55f);

    public Vector4 Ember { get; init; } = new(1f, 0.75f, 0.3f, 1f);

    /// <summary>Glowing accents: runes, molten seams, crystals.</summary>
    public Vector3 AccentGlow { get; init; } = new(0.4f, 1f, 0.5f);

    /// <summary>Glow of the crystals among the props.</summary>
    public Vector3 CrystalGlow { get; init; } = new(0.45f, 0.85f, 1f);

    /// <summary>Share of floor stones that carry a glowing accent.</summary>
    public float AccentShare { get; init; }

    public PropKind[] Obstacles { get; init; } = [PropKind.Crates, PropKind.Barrels, PropKind.Pillar, PropKind.Rubble];

    public PropKind[] Clutter { get; init; } = [PropKind.Rubble, PropKind.Mushrooms];

    /// <summary>Clutter pieces tried per ten metres of wall.</summary>
    public float ClutterDensity { get; init; } = 4f;

    public SceneLighting Lighting { get; init; } = new();
}
