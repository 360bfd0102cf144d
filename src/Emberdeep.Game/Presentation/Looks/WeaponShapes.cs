/*
 * Builds a humanoid's weapon, shield and quiver from primitive shapes hung on three sockets of a
 * Figure. Add is the entry point: it picks the steel colour, builds the held weapon, with helpers
 * for swords, daggers and bows, then adds a shield if the look has one. The shapes must follow
 * from the look alone, because UnitLookBuilder caches built parts per UnitLook. Its Measure counts
 * weapon vertices too, so a weapon that rises above the head at rest changes the scale of the
 * whole unit.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// Weapon, shield and quiver meshes on the humanoid sockets. In the weapon socket +Y runs out of the fist
/// (forward while the arm hangs), so blades lie along +Y with their flat side facing up to the camera.
/// Axe and hammer heads stick out sideways, where the top-down view can see them.
/// </summary>
internal static class WeaponShapes
{
    private const string Hand = HumanoidBones.WeaponSocket;
    private const string OffHand = HumanoidBones.ShieldSocket;
    private const string Back = HumanoidBones.BackSocket;

    // From the shield socket on the forearm to the off-hand fist, turned like the weapon socket.
    private static readonly Matrix4x4 s_offHandGrip = Figure.Turn(90f) * Matrix4x4.CreateTranslation(0.04f, -0.205f, -0.04f);

    public static void Add(Figure f, UnitLook look)
    {
        var p = look.Palette;
        // The hero's steel ignores the palette; other units get their metal 10% brighter, with
        // Shade capping each channel at 1, so 0.95 gives 1 and not 1.045.
        var steel = look.IsHero ? new Vector4(0.86f, 0.92f, 1f, 1f) : Shade(p.Metal, 1.1f);
        switch (look.Weapon)
        {
            case HeldWeapon.Sword1H:
                Sword(f, Hand, Matrix4x4.Identity, steel, p.Accent, 0.72f, 0.075f, 0.26f, 0.2f);
                break;
            case HeldWeapon.Sword2H:
                Sword(f, Hand, Matrix4x4.Identity, steel, p.Accent, 1.15f, 0.11f, 0.42f, 0.34f);
                break;
            case HeldWeapon.Axe1H:
                f.Cylinder(Hand, Surface.Matte, new Vector3(0f, 0.24f, 0f), 0.028f, 0.74f, Wood, segments: 6);
                f.Box(Hand, Surface.Metal, new Vector3(0.13f, 0.5f, 0f), new Vector3(0.2f, 0.12f, 0.035f), steel);
                f.Box(Hand, Surface.Metal, new Vector3(0.24f, 0.5f, 0f), new Vector3(0.05f, 0.26f, 0.03f), steel);
                f.Cone(Hand, Surface.Metal, new Vector3(-0.07f, 0.5f, 0f), 0.03f, 0.12f, steel, Figure.Turn(0f, 0f, 90f), 4);
                break;
            case HeldWeapon.Axe2H:
                f.Cylinder(Hand, Surface.Matte, new Vector3(0f, 0.4f, 0f), 0.034f, 1.24f, Wood, segments: 6);
                // The step of 2 visits just -1 and 1, mirroring the head. On each side the inner
                // block spans 0.04 to 0.24 from the haft's axis and the edge 0.24 to 0.30, so
                // moving one opens a gap unless the other follows.
                for (int side = -1; side <= 1; side += 2)
                {
                    f.Box(Hand, Surface.Metal, new Vector3(side * 0.14f, 0.9f, 0f), new Vector3(0.2f, 0.16f, 0.04f), steel);
                    f.Box(Hand, Surface.Metal, new Vector3(side * 0.27f, 0.9f, 0f), new Vector3(0.06f, 0.36f, 0.035f), steel);
                }

                f.Cone(Hand, Surface.Metal, new Vector3(0f, 1.08f, 0f), 0.035f, 0.16f, steel, segments: 4);
                f.Sphere(Hand, Surface.Matte, new Vector3(0f, -0.22f, 0f), 0.045f, p.Accent, 5, 3);
                break;
            case HeldWeapon.Daggers:
                Sword(f, Hand, Matrix4x4.Identity, steel, p.Accent, 0.34f, 0.055f, 0.14f, 0.12f);
                Sword(f, OffHand, s_offHandGrip, steel, p.Accent, 0.34f, 0.055f, 0.14f, 0.12f);
                break;
            case HeldWeapon.Bow:
                Bow(f, p);
                break;
            case HeldWeapon.Staff:
                {
                    // Held upright: the shaft runs along the socket's −Z, which points up while the arm hangs.
                    var upright = Figure.Turn(90f);
                    // The turn affects the shape and not its position, which is given in socket
                    // axes. The shaft covers Z 0.35 to -1.15, and the orb reaches back to -1.14,
                    // so the two touch.
                    f.Cylinder(Hand, Surface.Matte, new Vector3(0f, 0f, -0.4f), 0.03f, 1.5f, Wood, upright, 6);
                    f.Torus(Hand, Surface.Metal, new Vector3(0f, 0f, -1.12f), 0.08f, 0.02f, p.Metal, upright, 8, 4);
                    f.Sphere(Hand, Surface.Glow, new Vector3(0f, 0f, -1.24f), 0.1f, Opaque(p.Glow), 7, 4);
                    break;
                }

            case HeldWeapon.Club:
            case HeldWeapon.SpikedClub:
                f.Cylinder(Hand, Surface.Matte, new Vector3(0f, 0.08f, 0f), 0.04f, 0.36f, DarkLeather, segments: 6);
                f.Frustum(Hand, Surface.Matte, new Vector3(0f, 0.52f, 0f), 0.05f, 0.13f, 0.6f, Wood, segments: 7);
                if (look.Weapon == HeldWeapon.SpikedClub)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // Spikes stand 60 degrees apart, odd ones 0.14 higher: i = 1 gives dir
                        // (0.5, 0, 0.87) at height 0.74.
                        float a = MathF.Tau * i / 6f;
                        var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                        var turn = Matrix4x4.CreateFromQuaternion(Figure.FromUp(dir));
                        f.Cone(Hand, Surface.Metal, new Vector3(0f, 0.6f + ((i % 2) * 0.14f), 0f) + (dir * 0.12f), 0.03f, 0.12f, steel, turn, 4);
                    }
                }

                break;
            case HeldWeapon.Hammer:
            case HeldWeapon.GreatHammer:
                {
                    bool great = look.Weapon == HeldWeapon.GreatHammer;
                    float haft = great ? 1.15f : 0.75f;
                    // Centred so that the haft runs from -0.1 to haft - 0.1, where the head sits:
                    // up to 1.05 for the great hammer.
                    f.Cylinder(Hand, Surface.Matte, new Vector3(0f, (haft * 0.5f) - 0.1f, 0f), great ? 0.036f : 0.03f, haft, Wood, segments: 6);
                    var head = great ? new Vector3(0.52f, 0.28f, 0.28f) : new Vector3(0.32f, 0.17f, 0.17f);
                    f.Box(Hand, Surface.Metal, new Vector3(0f, haft - 0.1f, 0f), head, steel);
                    f.Box(Hand, Surface.Matte, new Vector3(0f, haft - 0.1f, 0f), new Vector3(head.X * 0.3f, head.Y * 1.1f, head.Z * 1.1f), p.Accent);
                    break;
                }
        }

        if (look.Shield)
        {
            Shield(f, look, p);
        }
    }

    /// <summary>
    /// Lays the parts out along +Y, then moves each through grip. For the one-handed sword the
    /// guard is centred at 0.09, the blade runs from 0.11 to 0.83 and the point ends at 0.965.
    /// </summary>
    private static void Sword(Figure f, string bone, Matrix4x4 grip, Vector4 steel, Vector4 trim, float blade, float width, float guard, float handle)
    {
        f.Cylinder(bone, Surface.Matte, Vector3.Transform(new Vector3(0f, -0.02f, 0f), grip), 0.028f, handle, DarkLeather, RotationOnly(grip), 6);
        f.Sphere(bone, Surface.Metal, Vector3.Transform(new Vector3(0f, -0.02f - (handle * 0.55f), 0f), grip), 0.04f, trim, 5, 3);
        f.Box(bone, Surface.Metal, Vector3.Transform(new Vector3(0f, handle * 0.45f, 0f), grip), new Vector3(guard, 0.05f, 0.06f), trim, RotationOnly(grip));
        // The guard reaches 0.025 above its centre, so the blade starts 0.005 inside it and leaves
        // no gap at any handle length.
        float baseY = (handle * 0.45f) + 0.02f;
        f.Box(bone, Surface.Metal, Vector3.Transform(new Vector3(0f, baseY + (blade * 0.5f), 0f), grip), new Vector3(width, blade, 0.022f), steel, RotationOnly(grip));
        // The factors apply left to right: line the four-sided cone up with the flat blade,
        // flatten it in Z, then turn it by the grip. Flattening last would squash the off-hand
        // dagger along the wrong axis.
        f.Cone(bone, Surface.Metal, Vector3.Transform(new Vector3(0f, baseY + blade + (width * 0.9f), 0f), grip), width * 0.72f, width * 1.8f, steel, Figure.Turn(0f, 45f, 0f) * Matrix4x4.CreateScale(1f, 1f, 0.3f) * RotationOnly(grip), 4);
    }

    /// <summary>
    /// Positions have already gone through the whole grip, so its offset is dropped and just the
    /// turn is passed on.
    /// </summary>
    private static Matrix4x4 RotationOnly(Matrix4x4 m) => m with { M41 = 0f, M42 = 0f, M43 = 0f };

    /// <summary>
    /// The fist offset repeats the translation in s_offHandGrip; change both together.
    /// </summary>
    private static void Bow(Figure f, LookPalette p)
    {
        // A short bow held out to the side, limbs forward and back, so the curve reads from above.
        var hand = new Vector3(0.04f, -0.205f, -0.04f);
        Span<Vector3> arc = stackalloc Vector3[5];
        for (int i = 0; i < arc.Length; i++)
        {
            // With t from -0.5 to 0.5, the parabola gives X offsets of 0, -0.12, -0.16, -0.12 and
            // 0.
            float t = (i / (float)(arc.Length - 1)) - 0.5f;
            arc[i] = hand + new Vector3(-0.16f * (1f - (4f * t * t)), 0f, t * 0.95f);
        }

        for (int i = 0; i + 1 < arc.Length; i++)
        {
            f.Strut(OffHand, Surface.Matte, arc[i], arc[i + 1], 0.045f, Wood);
        }

        f.Strut(OffHand, Surface.Matte, arc[0], arc[^1], 0.012f, Tints.Bone);
        f.Cylinder(Back, Surface.Matte, new Vector3(0.08f, 0.02f, -0.04f), 0.075f, 0.5f, Leather, Figure.Turn(-15f, 0f, -20f), 6);
        for (int i = 0; i < 3; i++)
        {
            f.Cone(Back, Surface.Matte, new Vector3(0.12f + (i * 0.035f), 0.3f, -0.1f + (i * 0.02f)), 0.03f, 0.1f, p.Accent, Figure.Turn(-15f, 0f, -20f), 4);
        }
    }

    private static void Shield(Figure f, UnitLook look, LookPalette p)
    {
        // Round shield on the outside of the forearm, turned a little forward.
        var face = look.IsHero ? p.Cloth : Wood;
        // The Z turn must come first: it lays the disc's axis sideways so the Y turn can swing it.
        // In the other order the Y turn would merely spin the disc about its own axis.
        var turn = Figure.Turn(0f, 0f, 90f) * Figure.Turn(0f, 28f, 0f);
        var centre = new Vector3(-0.07f, 0.02f, 0.05f);
        f.Cylinder(OffHand, Surface.Matte, centre, 0.28f, 0.06f, face, turn, 10);
        f.Torus(OffHand, Surface.Metal, centre, 0.27f, 0.03f, look.IsHero ? p.Accent : p.Metal, turn, 12, 4);
        // This is the disc's -Y axis after the turn, roughly (0.88, 0, -0.47). Subtracting it
        // below puts the boss on the -X side, the side on which centre lies from the socket.
        var outward = Vector3.TransformNormal(-Vector3.UnitY, turn);
        f.Sphere(OffHand, Surface.Metal, centre - (outward * 0.04f), 0.07f, look.IsHero ? p.Accent : p.Metal, 6, 3);
    }
}
