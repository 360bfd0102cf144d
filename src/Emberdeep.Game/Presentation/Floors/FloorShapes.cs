using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// The level geometry of a dressed floor: floor stones, wall blocks, door frames, wall lights and
/// banners, added to merged builders in the space of the room or corridor they belong to.
/// </summary>
internal static class FloorShapes
{
    /// <summary>Height the near (south) walls are cut down to, so the camera sees into the room.</summary>
    public const float CutawayHeight = 0.6f;

    public static Vector4 Shade(Vector4 c, float f) => new(Math.Clamp(c.X * f, 0f, 1f), Math.Clamp(c.Y * f, 0f, 1f), Math.Clamp(c.Z * f, 0f, 1f), 1f);

    public static Vector4 Opaque(Vector3 c) => new(c, 1f);

    /// <summary>One floor tile: dark joints under laid stones, their tops at or just below the tile's top face.</summary>
    public static void FloorTile(MeshBuilder floor, MeshBuilder glow, Vector3 centre, Vector3 size, DungeonPalette p, Vector3 rootPosition)
    {
        float top = centre.Y + (size.Y * 0.5f);
        var at = new Vector3(centre.X, top, centre.Z);
        floor.AddPlane(at - new Vector3(0f, 0.09f, 0f), size.X, size.Z, p.Grout, 2, 2);
        var noise = Noise.At(rootPosition, 17u);
        switch (p.Pattern)
        {
            case FloorPattern.Bricks:
                {
                    int rows = Math.Max(2, (int)MathF.Round(size.Z / 0.5f));
                    float rowDepth = size.Z / rows;
                    for (int r = 0; r < rows; r++)
                    {
                        float z = at.Z - (size.Z * 0.5f) + ((r + 0.5f) * rowDepth);
                        bool offset = r % 2 == 1;
                        int bricks = Math.Max(1, (int)MathF.Round(size.X));
                        float length = size.X / bricks;
                        float start = at.X - (size.X * 0.5f);
                        for (int b = 0; b <= bricks; b++)
                        {
                            // Odd rows start and end with half bricks.
                            float x0 = offset ? start + ((b - 0.5f) * length) : start + (b * length);
                            float x1 = x0 + length;
                            x0 = MathF.Max(x0, start);
                            x1 = MathF.Min(x1, start + size.X);
                            if (x1 - x0 < 0.05f)
                            {
                                continue;
                            }

                            Stone(floor, glow, new Vector3((x0 + x1) * 0.5f, top, z), new Vector2(x1 - x0 - 0.05f, rowDepth - 0.05f), p, ref noise);
                        }
                    }

                    break;
                }

            case FloorPattern.Plates:
                {
                    Stone(floor, glow, at, new Vector2(size.X - 0.1f, size.Z - 0.1f), p, ref noise);
                    var rivet = Shade(p.Metal, 1.3f);
                    for (int i = 0; i < 4; i++)
                    {
                        float sx = (i % 2 == 0 ? -1f : 1f) * ((size.X * 0.5f) - 0.22f);
                        float sz = (i < 2 ? -1f : 1f) * ((size.Z * 0.5f) - 0.22f);
                        floor.AddBox(at + new Vector3(sx, -0.005f, sz), new Vector3(0.09f, 0.02f, 0.09f), rivet);
                    }

                    // Molten seams glow in some of the joints.
                    if (p.AccentShare > 0f && noise.Next() < p.AccentShare * 3f)
                    {
                        bool alongX = noise.Next() < 0.5f;
                        var seam = alongX ? new Vector3(size.X * 0.9f, 0.02f, 0.07f) : new Vector3(0.07f, 0.02f, size.Z * 0.9f);
                        var edge = alongX ? new Vector3(0f, 0f, size.Z * 0.5f) : new Vector3(size.X * 0.5f, 0f, 0f);
                        glow.AddBox(at + edge - new Vector3(0f, 0.07f, 0f), seam, Opaque(p.AccentGlow));
                    }

                    break;
                }

            default:
                {
                    float half = size.X * 0.25f;
                    for (int i = 0; i < 4; i++)
                    {
                        var stone = at + new Vector3(i % 2 == 0 ? -half : half, 0f, i < 2 ? -half : half);
                        Stone(floor, glow, stone, new Vector2((size.X * 0.5f) - 0.06f, (size.Z * 0.5f) - 0.06f), p, ref noise);
                    }

                    break;
                }
        }
    }

    private static void Stone(MeshBuilder floor, MeshBuilder glow, Vector3 top, Vector2 size, DungeonPalette p, ref Noise noise)
    {
        float n = noise.Next();
        var color = Vector4.Lerp(p.FloorStone, p.FloorStoneAlt, n) * (0.9f + (0.2f * noise.Next()));
        color.W = 1f;

        // Tops stay at or just below the floor level so ground sprites laid on it always show.
        float sink = noise.Next() * 0.025f;
        floor.AddBox(new Vector3(top.X, top.Y - 0.05f - sink, top.Z), new Vector3(size.X, 0.1f, size.Y), color);
        if (p.Pattern != FloorPattern.Plates && p.AccentShare > 0f && noise.Next() < p.AccentShare)
        {
            // A rune: a thin glowing diamond outline cut into the stone, with a dot at its heart.
            float r = MathF.Min(size.X, size.Y) * 0.26f;
            var c = new Vector3(top.X, top.Y - sink + 0.004f, top.Z);
            var rune = Opaque(p.AccentGlow);
            Span<Vector3> corners = [c + new Vector3(-r, 0f, 0f), c + new Vector3(0f, 0f, r), c + new Vector3(r, 0f, 0f), c + new Vector3(0f, 0f, -r)];
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % 4];
                var inward = (c - ((a + b) * 0.5f)) * 0.22f;
                glow.AddQuadFacing(a, b, b + inward, a + inward, Vector3.UnitY, rune);
            }

            float dot = r * 0.2f;
            glow.AddQuadFacing(c + new Vector3(-dot, 0f, 0f), c + new Vector3(0f, 0f, dot), c + new Vector3(dot, 0f, 0f), c + new Vector3(0f, 0f, -dot), Vector3.UnitY, rune);
        }
    }

    /// <summary>
    /// A run of wall: stone blocks over a band at the foot, under a cap. A run on the camera's side of
    /// its room is cut down to <see cref="CutawayHeight"/>.
    /// </summary>
    public static void WallRun(MeshBuilder walls, Vector3 centre, Vector3 size, bool cutaway, DungeonPalette p, Vector3 rootPosition)
    {
        float height = cutaway ? CutawayHeight : size.Y;
        float bottom = centre.Y - (size.Y * 0.5f);
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z;
        float thickness = alongX ? size.Z : size.X;
        var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        var noise = Noise.At(rootPosition, 31u);
        float band = MathF.Min(0.35f, height * 0.45f);
        float cap = 0.12f;
        float body = height - band - cap;
        var foot = new Vector3(centre.X, bottom, centre.Z);
        walls.AddBox(foot + new Vector3(0f, band * 0.5f, 0f), (axis * length) + (across * (thickness + 0.04f)) + new Vector3(0f, band, 0f), p.WallBand);

        // Mortar behind the stones, so the joints between them never show through the wall.
        walls.AddBox(foot + new Vector3(0f, band + (body * 0.5f), 0f), (axis * (length - 0.02f)) + (across * (thickness - 0.06f)) + new Vector3(0f, body, 0f), Shade(p.Grout, 0.9f));

        // Stones in courses, their joints staggered from one course to the next.
        int courses = Math.Max(1, (int)MathF.Round(body / 0.55f));
        float course = body / courses;
        for (int c = 0; c < courses; c++)
        {
            float y = band + ((c + 0.5f) * course);
            float x = -length * 0.5f;
            bool first = true;
            while (x < (length * 0.5f) - 0.05f)
            {
                float stone = noise.Range(0.8f, 1.35f) * (first && c % 2 == 1 ? 0.5f : 1f);
                stone = MathF.Min(stone, (length * 0.5f) - x);
                if ((length * 0.5f) - x - stone < 0.3f)
                {
                    // No sliver at the end of a course: the last stone takes up the rest.
                    stone = (length * 0.5f) - x;
                }

                var at = foot + (axis * (x + (stone * 0.5f))) + new Vector3(0f, y, 0f);
                walls.AddBox(at, (axis * (stone - 0.05f)) + (across * thickness) + new Vector3(0f, course - 0.05f, 0f), Shade(p.WallStone, 0.84f + (0.3f * noise.Next())));
                x += stone;
                first = false;
            }
        }

        walls.AddBox(new Vector3(centre.X, bottom + height - (cap * 0.5f), centre.Z), (axis * (length + 0.04f)) + (across * (thickness + 0.06f)) + new Vector3(0f, cap, 0f), Shade(p.WallCap, 0.8f));
    }

    /// <summary>Posts either side of a doorway and, on a full-height wall, a lintel over it.</summary>
    public static void DoorFrame(MeshBuilder walls, Vector3 position, Vector3 right, Vector3 inward, float width, float wallHeight, float thickness, bool cutaway, DungeonPalette p)
    {
        float postHeight = cutaway ? CutawayHeight + 0.3f : wallHeight + 0.15f;
        var wood = p.Wood;
        for (int side = -1; side <= 1; side += 2)
        {
            var at = position + (right * (side * ((width * 0.5f) + 0.18f))) + new Vector3(0f, postHeight * 0.5f, 0f);
            walls.AddBox(at, Size(right, 0.36f, inward, thickness + 0.12f, postHeight), wood);
        }

        if (!cutaway)
        {
            walls.AddBox(position + new Vector3(0f, wallHeight - 0.2f, 0f), Size(right, width + 0.72f, inward, thickness + 0.16f, 0.4f), Shade(wood, 0.85f));
        }
    }

    /// <summary>The fixed parts of a wall light; the flame goes to <paramref name="flames"/>. Returns where the flame burns.</summary>
    public static Vector3 Fixture(MeshBuilder walls, MeshBuilder flames, Vector3 wallPoint, Vector3 inward, DungeonPalette p)
    {
        var flame = Opaque(p.Flame);
        var core = Opaque(p.FlameCore);
        switch (p.Fixture)
        {
            case LightFixture.Candles:
                {
                    var shelf = wallPoint + (inward * 0.16f) + new Vector3(0f, 1.45f, 0f);
                    var along = Vector3.Cross(Vector3.UnitY, inward);
                    walls.AddBox(shelf, Size(along, 0.9f, inward, 0.32f, 0.06f), p.Wood);
                    walls.AddBox(shelf + new Vector3(0f, -0.14f, 0f) - (inward * 0.1f), Size(along, 0.08f, inward, 0.12f, 0.22f), Shade(p.Wood, 0.8f));
                    for (int i = -1; i <= 1; i++)
                    {
                        float h = 0.2f + (0.08f * (1 - Math.Abs(i))) + (0.04f * i);
                        var candle = shelf + (along * (i * 0.26f)) + new Vector3(0f, 0.03f + (h * 0.5f), 0f);
                        walls.AddCylinder(candle, 0.045f, h, new Vector4(0.92f, 0.86f, 0.72f, 1f), 6);
                        flames.AddCone(candle + new Vector3(0f, (h * 0.5f) + 0.07f, 0f), 0.05f, 0.15f, flame, 5);
                    }

                    return shelf + new Vector3(0f, 0.35f, 0f);
                }

            case LightFixture.Lantern:
                {
                    var arm = wallPoint + new Vector3(0f, 2.35f, 0f);
                    walls.AddBox(arm + (inward * 0.2f), Size(Vector3.Cross(Vector3.UnitY, inward), 0.06f, inward, 0.4f, 0.06f), p.Metal);
                    var lantern = wallPoint + (inward * 0.38f) + new Vector3(0f, 1.95f, 0f);
                    walls.AddBox(lantern + new Vector3(0f, 0.22f, 0f), new Vector3(0.34f, 0.06f, 0.34f), p.Metal);
                    walls.AddBox(lantern - new Vector3(0f, 0.22f, 0f), new Vector3(0.34f, 0.06f, 0.34f), p.Metal);
                    walls.AddCylinder(lantern + new Vector3(0f, 0.31f, 0f), 0.015f, 0.12f, p.Metal, 4);
                    for (int i = 0; i < 4; i++)
                    {
                        var corner = new Vector3(i % 2 == 0 ? -0.14f : 0.14f, 0f, i < 2 ? -0.14f : 0.14f);
                        walls.AddBox(lantern + corner, new Vector3(0.04f, 0.4f, 0.04f), p.Metal);
                    }

                    flames.AddBox(lantern, new Vector3(0.24f, 0.36f, 0.24f), flame);
                    flames.AddSphere(lantern, 0.09f, core, 6, 4);
                    return lantern;
                }

            case LightFixture.Brazier:
                {
                    var stand = wallPoint + (inward * 0.65f);
                    walls.AddCylinder(stand + new Vector3(0f, 0.04f, 0f), 0.3f, 0.08f, p.Metal, 8);
                    walls.AddCylinder(stand + new Vector3(0f, 0.5f, 0f), 0.07f, 0.9f, p.Metal, 6);
                    walls.AddFrustum(stand + new Vector3(0f, 1.02f, 0f), 0.2f, 0.4f, 0.24f, Shade(p.Metal, 1.2f), 10);
                    flames.AddCylinder(stand + new Vector3(0f, 1.13f, 0f), 0.34f, 0.03f, core, 10);
                    flames.AddCone(stand + new Vector3(0f, 1.42f, 0f), 0.26f, 0.6f, flame, 7);
                    flames.AddSphere(stand + new Vector3(0f, 1.25f, 0f), 0.16f, core, 6, 4);
                    return stand + new Vector3(0f, 1.35f, 0f);
                }

            default:
                {
                    var torch = wallPoint + (inward * 0.12f) + new Vector3(0f, 1.9f, 0f);
                    walls.AddBox(torch - new Vector3(0f, 0.25f, 0f) - (inward * 0.05f), new Vector3(0.14f, 0.14f, 0.14f) + (Vector3.Abs(inward) * 0.15f), p.Metal);
                    walls.AddCylinder(torch + (inward * 0.08f), 0.06f, 0.45f, p.Wood, 6);
                    var at = torch + (inward * 0.08f) + new Vector3(0f, 0.42f, 0f);
                    flames.AddCone(at, 0.17f, 0.55f, flame, 6);
                    flames.AddSphere(at - new Vector3(0f, 0.08f, 0f), 0.12f, core, 6, 4);
                    return at;
                }
        }
    }

    /// <summary>A cloth banner hung flat on a wall.</summary>
    public static void Banner(MeshBuilder walls, Vector3 wallPoint, Vector3 inward, Vector4 cloth, DungeonPalette p)
    {
        var along = Vector3.Cross(Vector3.UnitY, inward);
        var top = wallPoint + (inward * 0.05f) + new Vector3(0f, 2.55f, 0f);
        walls.AddBox(top, Size(along, 0.95f, inward, 0.08f, 0.08f), p.Wood);
        walls.AddBox(top - new Vector3(0f, 0.72f, 0f) + (inward * 0.01f), Size(along, 0.74f, inward, 0.04f, 1.36f), cloth);
        walls.AddBox(top - new Vector3(0f, 0.62f, 0f) + (inward * 0.035f), Size(along, 0.3f, inward, 0.02f, 0.3f), Shade(cloth, 0.55f));
        walls.AddBox(top - new Vector3(0f, 1.42f, 0f) + (inward * 0.01f), Size(along, 0.74f, inward, 0.05f, 0.08f), Shade(cloth, 0.7f));
    }

    /// <summary>
    /// A gate that fills a doorway: bars set in cross beams, standing on the floor at the wall's centre
    /// line, <paramref name="width"/> across the object's X axis. It drops fully below the floor when the
    /// door clip lowers it by 2.6.
    /// </summary>
    public static Mesh Leaf(float width, DungeonPalette p)
    {
        const float height = 2.5f;
        var b = new MeshBuilder();
        float span = width - 0.08f;
        int bars = Math.Max(3, (int)MathF.Round(span / 0.32f));
        for (int i = 0; i < bars; i++)
        {
            float x = (-span * 0.5f) + ((i + 0.5f) * span / bars);
            b.AddBox(new Vector3(x, height * 0.5f, 0f), new Vector3(0.08f, height, 0.08f), Shade(p.Metal, 1.15f));
            b.AddCone(new Vector3(x, -0.08f, 0f), 0.06f, 0.16f, Shade(p.Metal, 1.15f), 4);
        }

        foreach (float y in new[] { 0.45f, 1.5f, height - 0.1f })
        {
            b.AddBox(new Vector3(0f, y, 0f), new Vector3(span, 0.16f, 0.16f), p.Wood);
        }

        return b.Build("door leaf");
    }

    /// <summary>A box size given along two horizontal directions that are each an axis.</summary>
    private static Vector3 Size(Vector3 a, float alongA, Vector3 b, float alongB, float height) =>
        (Vector3.Abs(a) * alongA) + (Vector3.Abs(b) * alongB) + new Vector3(0f, height, 0f);
}
