/*
 * Builds each prop out of boxes, cylinders, cones, frustums and spheres appended to two shared
 * mesh builders, one for solid parts and one for glowing parts. Add picks the recipe by kind and
 * scales it mostly by the footprint, leaving crates, barrels and candles to helpers that several
 * recipes can call. Variation comes from the Noise value handed in, so the same seed gives the
 * same prop as long as the draws keep their number and order. Rotated pieces are placed through
 * the builder's Transform, which is shared state: it must be back at identity before the next
 * shape is added in floor coordinates.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;
using static Emberdeep.Game.Presentation.Floors.FloorShapes;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// Props standing on the floor: obstacles that fill their tile's footprint, and small clutter along the
/// walls. Solid parts go to one builder and glowing parts (candle flames, crystals, hot metal) to another.
/// </summary>
internal static class PropShapes
{
    private static readonly Vector4 s_boneColor = new(0.86f, 0.81f, 0.68f, 1f);
    /// <summary>
    /// Also colours the mushroom stems, and equals the literal used for the shelf candles in
    /// FloorShapes, so a change here affects more than the floor candles.
    /// </summary>
    private static readonly Vector4 s_wax = new(0.92f, 0.86f, 0.72f, 1f);

    /// <summary>
    /// Adds a prop standing at <paramref name="floor"/> (floor level) filling a square of
    /// <paramref name="footprint"/>; <paramref name="height"/> is the room's wall height for props that
    /// reach the ceiling.
    /// </summary>
    public static void Add(PropKind kind, MeshBuilder solid, MeshBuilder glow, Vector3 floor, float footprint, float height, DungeonPalette p, Noise noise)
    {
        // Several recipes switch on a footprint of 0.8: above it they build the large obstacle, at
        // 0.8 or below a smaller set with fewer pieces. Pillar, Sarcophagus and Anvil have a
        // single build that only scales.
        float f = footprint;
        // A kind without a case here adds nothing and raises no error.
        switch (kind)
        {
            case PropKind.Crates:
                // The noise parameter is this method's own copy, so the caller's generator does
                // not advance. Helpers take it by ref so that their draws carry on the same
                // sequence; passing it by value would make later pieces repeat the numbers.
                Crate(solid, floor, f * 0.78f, noise.Range(-0.3f, 0.3f), p, ref noise);
                if (f > 0.8f)
                {
                    // The upper crate starts at 0.78 of the footprint, which is exactly the lower
                    // crate's size, so the two heights must change together.
                    Crate(solid, floor + new Vector3(noise.Range(-0.1f, 0.1f), f * 0.78f, noise.Range(-0.1f, 0.1f)), f * 0.5f, noise.Range(-0.6f, 0.6f), p, ref noise);
                }

                break;
            case PropKind.Barrels:
                {
                    int count = f > 0.8f ? 3 : 1;
                    for (int i = 0; i < count; i++)
                    {
                        // Three barrels start a third of a turn apart and each is then turned by
                        // up to one radian, so the group does not look regular.
                        float a = (MathF.Tau * i / count) + noise.Range(0f, 1f);
                        // With three barrels, the offset of 0.24 plus the radius of 0.23 reaches
                        // 0.47 of the footprint, inside the tile's half width of 0.5.
                        var offset = count == 1 ? Vector3.Zero : new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (f * 0.24f);
                        Barrel(solid, floor + offset, f * (count == 1 ? 0.36f : 0.23f), f * (count == 1 ? 0.9f : 0.65f), p, ref noise);
                    }

                    break;
                }

            case PropKind.Pillar:
                {
                    var stone = Shade(p.WallStone, 1.05f);
                    solid.AddBox(floor + new Vector3(0f, 0.15f, 0f), new Vector3(f, 0.3f, f), Shade(stone, 0.9f));
                    // The shaft is 0.5 shorter than the wall and centred, so its ends are buried
                    // in the base and the capital. At height 3 it runs from 0.25 to 2.75, while
                    // the base ends at 0.3 and the capital starts at 2.72.
                    solid.AddCylinder(floor + new Vector3(0f, height * 0.5f, 0f), f * 0.34f, height - 0.5f, stone, 10);
                    solid.AddBox(floor + new Vector3(0f, height - 0.14f, 0f), new Vector3(f * 0.92f, 0.28f, f * 0.92f), Shade(stone, 0.95f));
                    solid.AddBox(floor + new Vector3(0f, 0.42f, 0f), new Vector3(f * 0.8f, 0.22f, f * 0.8f), p.WallBand);
                    break;
                }

            case PropKind.Rubble:
                {
                    int rocks = f > 0.8f ? 9 : 4;
                    for (int i = 0; i < rocks; i++)
                    {
                        float r = noise.Range(0.35f, 1f) * f * 0.22f;
                        // Centred at 0.6 of its radius, each rock is sunk into the floor by 0.4 of
                        // the radius and does not balance on a point.
                        var at = floor + new Vector3(noise.Range(-0.35f, 0.35f) * f, r * 0.6f, noise.Range(-0.35f, 0.35f) * f);
                        // The first two rocks of a large heap are lifted by their own radius to
                        // give it a raised middle layer.
                        if (i < 2 && f > 0.8f)
                        {
                            at.Y += r;
                        }

                        solid.AddSphere(at, r, Shade(p.WallStone, noise.Range(0.8f, 1.15f)), 5, 3);
                    }

                    if (f > 0.8f)
                    {
                        // A toppled column drum in the heap.
                        solid.Transform = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateRotationY(noise.Range(0f, MathF.PI)) * Matrix4x4.CreateTranslation(floor + new Vector3(0f, f * 0.2f, 0f));
                        // The drum's centre was lifted by the same 0.2 of the footprint as its
                        // radius, so on its side it just touches the floor.
                        solid.AddCylinder(Vector3.Zero, f * 0.2f, f * 0.55f, Shade(p.WallStone, 1.1f), 8);
                        solid.Transform = Matrix4x4.Identity;
                    }

                    break;
                }

            case PropKind.Bones:
                {
                    int pieces = f > 0.8f ? 8 : 3;
                    if (f > 0.8f)
                    {
                        // Centred at floor level, so only the upper half shows, as a low mound
                        // under the bones.
                        solid.AddSphere(floor, f * 0.38f, Shade(p.FloorStoneAlt, 0.7f), 7, 3);
                    }

                    for (int i = 0; i < pieces; i++)
                    {
                        // Half a turn covers every direction, since a plain cylinder looks the
                        // same end for end.
                        float yaw = noise.Range(0f, MathF.PI);
                        var at = floor + new Vector3(noise.Range(-0.3f, 0.3f) * f, (f > 0.8f ? f * 0.22f : 0.04f) + noise.Range(0f, 0.06f), noise.Range(-0.3f, 0.3f) * f);
                        // Matrices apply left to right: the upright cylinder is laid along X, then
                        // turned about the vertical, then moved into place. Moving it first would
                        // swing it around the origin.
                        solid.Transform = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
                        solid.AddCylinder(Vector3.Zero, 0.035f, f * 0.4f, s_boneColor, 5);
                        solid.Transform = Matrix4x4.Identity;
                    }

                    int skulls = f > 0.8f ? 2 : 1;
                    for (int i = 0; i < skulls; i++)
                    {
                        var at = floor + new Vector3(noise.Range(-0.2f, 0.2f) * f, f > 0.8f ? f * 0.32f : 0.1f, noise.Range(-0.2f, 0.2f) * f);
                        solid.AddSphere(at, 0.11f, s_boneColor, 6, 4);
                        solid.AddBox(at + new Vector3(0f, -0.07f, 0.05f), new Vector3(0.12f, 0.06f, 0.1f), Shade(s_boneColor, 0.9f));
                    }

                    break;
                }

            case PropKind.Sarcophagus:
                {
                    bool alongX = noise.Next() < 0.5f;
                    // Both layouts have the same proportions; the coin toss only decides which
                    // axis gets the long side.
                    var size = alongX ? new Vector3(f * 0.95f, 0.7f, f * 0.6f) : new Vector3(f * 0.6f, 0.7f, f * 0.95f);
                    var stone = Shade(p.FloorStone, 0.95f);
                    solid.AddBox(floor + new Vector3(0f, 0.35f, 0f), size, stone);
                    // Adding -0.58 to the body's 0.7 leaves a lid 0.12 thick, spanning 0.70 to
                    // 0.82, with an overhang of 0.04 on each side.
                    solid.AddBox(floor + new Vector3(0f, 0.76f, 0f), size + new Vector3(0.08f, -0.58f, 0.08f), Shade(stone, 1.1f));
                    solid.AddBox(floor + new Vector3(0f, 0.88f, 0f), (size * new Vector3(0.55f, 0f, 0.55f)) + new Vector3(0f, 0.12f, 0f), Shade(stone, 1.2f));
                    if (p.Banner is { } cloth)
                    {
                        // The cloth covers 0.3 of the length but 1.04 of the width, so it shows on
                        // the long sides just outside the stone. Palettes without a banner colour
                        // leave it out.
                        solid.AddBox(floor + new Vector3(0f, 0.5f, 0f), (size * new Vector3(alongX ? 0.3f : 1.04f, 0f, alongX ? 1.04f : 0.3f)) + new Vector3(0f, 0.5f, 0f), cloth);
                    }

                    // 0.82 is the top of the lid, and 0.4 of the size lies outside the raised
                    // slab, which ends at 0.275. The second candle mirrors X and Z to stand at the
                    // opposite corner.
                    var corner = new Vector3(size.X * 0.4f, 0.82f, size.Z * 0.4f);
                    Candle(solid, glow, floor + corner, 0.18f, p);
                    Candle(solid, glow, floor + (corner * new Vector3(-1f, 1f, -1f)), 0.24f, p);
                    break;
                }

            case PropKind.Anvil:
                {
                    solid.AddBox(floor + new Vector3(0f, 0.25f, 0f), new Vector3(f * 0.5f, 0.5f, f * 0.4f), Shade(p.WallStone, 0.9f));
                    solid.AddBox(floor + new Vector3(0f, 0.62f, 0f), new Vector3(f * 0.3f, 0.24f, f * 0.22f), p.Metal);
                    solid.AddBox(floor + new Vector3(0f, 0.8f, 0f), new Vector3(f * 0.62f, 0.14f, f * 0.28f), Shade(p.Metal, 1.3f));
                    // The negative quarter turn points the cone's tip along +X. Centred at 0.42
                    // with a length of 0.22, its base lies at 0.31, flush with the end of the
                    // anvil's top.
                    solid.Transform = Matrix4x4.CreateRotationZ(-MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(floor + new Vector3(f * 0.42f, 0.8f, 0f));
                    solid.AddCone(Vector3.Zero, 0.07f, f * 0.22f, Shade(p.Metal, 1.3f), 6);
                    solid.Transform = Matrix4x4.Identity;
                    // The underside is at 0.875, just clear of the anvil's top at 0.87, so the two
                    // faces do not coincide.
                    glow.AddBox(floor + new Vector3(-f * 0.1f, 0.9f, 0f), new Vector3(f * 0.22f, 0.05f, 0.1f), Opaque(p.AccentGlow));
                    Barrel(solid, floor + new Vector3(-f * 0.36f, 0f, f * 0.3f), f * 0.16f, 0.5f, p, ref noise);
                    break;
                }

            case PropKind.Crystals:
                {
                    int count = f > 0.8f ? 6 : 3;
                    var rock = Shade(p.WallStone, 0.85f);
                    solid.AddSphere(floor, f * 0.32f, rock, 6, 3);
                    var crystal = Opaque(p.CrystalGlow * 0.85f);
                    for (int i = 0; i < count; i++)
                    {
                        float lean = noise.Range(-0.6f, 0.6f);
                        float turn = noise.Range(0f, MathF.Tau);
                        float len = noise.Range(0.5f, 1f) * f * (f > 0.8f ? 1.1f : 0.8f);
                        var at = floor + new Vector3(noise.Range(-0.2f, 0.2f) * f, f * 0.12f, noise.Range(-0.2f, 0.2f) * f);
                        glow.Transform = Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at);
                        // Raising the cone by half its height puts its base at the local origin,
                        // so the crystal leans about its foot. For a footprint of 2 and a length
                        // draw of 0.5, len is 1.1 and the cone is 0.77 high.
                        glow.AddCone(new Vector3(0f, len * 0.35f, 0f), len * 0.16f, len * 0.7f, i % 2 == 0 ? crystal : Shade(crystal, 0.75f), 4);
                        glow.Transform = Matrix4x4.Identity;
                    }

                    break;
                }

            case PropKind.Mushrooms:
                {
                    int count = f > 0.8f ? 5 : 3;
                    for (int i = 0; i < count; i++)
                    {
                        float h = noise.Range(0.3f, 1f) * f * (f > 0.8f ? 0.9f : 0.55f);
                        float r = h * noise.Range(0.45f, 0.7f);
                        var at = floor + new Vector3(noise.Range(-0.3f, 0.3f) * f, 0f, noise.Range(-0.3f, 0.3f) * f);
                        solid.AddCylinder(at + new Vector3(0f, h * 0.45f, 0f), r * 0.22f, h * 0.9f, s_wax, 6);
                        // The cap spans 0.8 to 1.1 of h and the stem ends at 0.9, so they overlap
                        // and leave no gap.
                        solid.AddFrustum(at + new Vector3(0f, h * 0.95f, 0f), r, r * 0.3f, h * 0.3f, i % 2 == 0 ? new Vector4(0.55f, 0.32f, 0.2f, 1f) : new Vector4(0.42f, 0.3f, 0.24f, 1f), 8);
                        glow.AddSphere(at + new Vector3(0f, h * 1.12f, 0f), r * 0.22f, Opaque(p.AccentGlow), 5, 3);
                    }

                    break;
                }

            case PropKind.Candles:
                {
                    int count = f > 0.8f ? 6 : 3;
                    for (int i = 0; i < count; i++)
                    {
                        var at = floor + new Vector3(noise.Range(-0.3f, 0.3f) * f, 0f, noise.Range(-0.3f, 0.3f) * f);
                        Candle(solid, glow, at, noise.Range(0.12f, 0.34f), p);
                    }

                    solid.AddCylinder(floor + new Vector3(0f, 0.01f, 0f), f * 0.3f, 0.02f, Shade(s_wax, 0.9f), 8);
                    break;
                }
        }
    }

    /// <summary>
    /// Stands a crate with its underside on the given floor point. It overwrites the builder's
    /// Transform and leaves it at identity, so a transform set by the caller does not survive the
    /// call.
    /// </summary>
    private static void Crate(MeshBuilder b, Vector3 floor, float size, float yaw, DungeonPalette p, ref Noise noise)
    {
        var wood = Shade(p.Wood, noise.Range(0.9f, 1.15f));
        var dark = Shade(p.Wood, 0.6f);
        b.Transform = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(floor + new Vector3(0f, size * 0.5f, 0f));
        b.AddBox(Vector3.Zero, new Vector3(size * 0.96f), wood);
        float h = size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            // The posts reach 0.535 of the size from the centre against the body's 0.48, so they
            // stand proud of its faces.
            var corner = new Vector3(i % 2 == 0 ? -h : h, 0f, i < 2 ? -h : h) * 0.97f;
            b.AddBox(corner, new Vector3(size * 0.1f, size, size * 0.1f), dark);
        }

        b.AddBox(new Vector3(0f, h * 0.97f, 0f), new Vector3(size, size * 0.08f, size * 0.12f), dark);
        b.AddBox(new Vector3(0f, h * 0.97f, 0f), new Vector3(size * 0.12f, size * 0.08f, size), dark);
        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Two frustums meet at full radius halfway up, which gives the bulge. Positions go through the
    /// builder's current Transform, so that has to be identity on entry.
    /// </summary>
    private static void Barrel(MeshBuilder b, Vector3 floor, float radius, float height, DungeonPalette p, ref Noise noise)
    {
        var wood = Shade(p.Wood, noise.Range(0.85f, 1.1f));
        b.AddFrustum(floor + new Vector3(0f, height * 0.25f, 0f), radius * 0.9f, radius, height * 0.5f, wood, 10);
        b.AddFrustum(floor + new Vector3(0f, height * 0.75f, 0f), radius, radius * 0.9f, height * 0.5f, wood, 10);
        // At a fifth of the height the wood's radius is 0.94 of the full one, so a hoop at 0.98
        // sticks out slightly.
        b.AddCylinder(floor + new Vector3(0f, height * 0.2f, 0f), radius * 0.98f, height * 0.07f, p.Metal, 10);
        b.AddCylinder(floor + new Vector3(0f, height * 0.8f, 0f), radius * 0.98f, height * 0.07f, p.Metal, 10);
        b.AddCylinder(floor + new Vector3(0f, height, 0f), radius * 0.84f, 0.02f, Shade(p.Wood, 0.65f), 10);
    }

    private static void Candle(MeshBuilder solid, MeshBuilder glow, Vector3 floor, float height, DungeonPalette p)
    {
        solid.AddCylinder(floor + new Vector3(0f, height * 0.5f, 0f), 0.045f, height, s_wax, 6);
        // 0.07 is half the flame's height, which sets its base on top of the wax; change the two
        // together.
        glow.AddCone(floor + new Vector3(0f, height + 0.07f, 0f), 0.045f, 0.14f, Opaque(p.Flame), 5);
    }
}
