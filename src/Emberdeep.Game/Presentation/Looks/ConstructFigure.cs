/*
 * Builds a bulky construct: its skeleton, its parts and its animations. Build places six bones,
 * spacing the limbs sideways by the look's bulk, and then lets either Crystal or Blocks hang parts
 * on them if the figure wants geometry. Blocks tells the remaining styles apart with flags, while
 * Crystal composes its pieces mainly with Shard. Both use the same bones, so one clip set, built
 * on first use and then shared, serves whichever style is chosen, and its angles and offsets
 * cannot depend on the look.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// Golems, elementals and war machines: a chunky torso with a glowing core, a head floating above it, and
/// fists floating apart from the shoulders. The gaps between the pieces and the huge fists are the
/// silhouette; the style decides whether the pieces are riveted iron, storm-charged iron, crystal
/// shards or a spiked furnace.
/// </summary>
internal static class ConstructFigure
{
    private const string Body = HumanoidBones.Body;
    private const string Head = HumanoidBones.Head;
    private const string ArmL = HumanoidBones.ArmLeft;
    private const string ArmR = HumanoidBones.ArmRight;
    private const string LegL = HumanoidBones.LegLeft;
    private const string LegR = HumanoidBones.LegRight;

    private static readonly Lazy<AnimationClipSet> s_clips = new(BuildClips);

    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        float b = look.Bulk;
        // Bulk widens shoulders and stance but leaves bone heights alone. The leg bones sit at
        // 0.62 - 0.05 = 0.57 and the block feet reach 0.58 below them, which puts the soles at
        // ground level to within 0.01. A new body height therefore needs matching legs.
        f.AddBone(Body, null, new Vector3(0f, 0.62f, 0f));
        f.AddBone(Head, Body, new Vector3(0f, 0.7f, 0.03f));
        f.AddBone(ArmL, Body, new Vector3(-0.47f * b, 0.52f, 0f));
        f.AddBone(ArmR, Body, new Vector3(0.47f * b, 0.52f, 0f));
        f.AddBone(LegL, Body, new Vector3(-0.18f * b, -0.05f, 0f));
        f.AddBone(LegR, Body, new Vector3(0.18f * b, -0.05f, 0f));
        if (f.BuildsGeometry)
        {
            // Spikes and Horns are read only in Blocks, so a crystal construct shows neither;
            // Crown is handled in both.
            if (look.Construct == ConstructStyle.Crystal)
            {
                Crystal(f, look, b);
            }
            else
            {
                Blocks(f, look, b);
            }
        }

        return s_clips.Value;
    }

    private static void Blocks(Figure f, UnitLook look, float b)
    {
        var p = look.Palette;
        var iron = p.Metal;
        var stone = p.Skin;
        var glow = Opaque(p.Glow);
        // The two flags compare the same value, so at most one is true. With neither, the body
        // gets the round core and plain fists.
        bool machine = look.Construct == ConstructStyle.Machine;
        bool storm = look.Construct == ConstructStyle.Storm;

        // Torso: a broad chest block over a narrower waist, the core set into the chest.
        f.Box(Body, Surface.Metal, new Vector3(0f, 0.36f, 0f), new Vector3(0.66f * b, 0.46f, 0.46f * b), iron);
        f.Box(Body, Surface.Matte, new Vector3(0f, 0.04f, 0f), new Vector3(0.44f * b, 0.2f, 0.34f * b), stone);
        f.Box(Body, Surface.Matte, new Vector3(0f, 0.58f, -0.02f), new Vector3(0.5f * b, 0.08f, 0.4f * b), p.Accent);
        if (machine)
        {
            // A furnace grill across the chest and two smoke stacks behind the shoulders.
            for (int i = -1; i <= 1; i++)
            {
                // The chest front lies at 0.23 b, so bars centred at 0.235 b show in front of it.
                f.Box(Body, Surface.Glow, new Vector3(i * 0.12f * b, 0.34f, 0.235f * b), new Vector3(0.06f * b, 0.22f, 0.02f), glow);
            }

            f.Cylinder(Body, Surface.Metal, new Vector3(-0.2f * b, 0.72f, -0.18f * b), 0.07f, 0.36f, Shade(iron, 0.7f), segments: 6);
            f.Cylinder(Body, Surface.Metal, new Vector3(0.2f * b, 0.72f, -0.18f * b), 0.07f, 0.36f, Shade(iron, 0.7f), segments: 6);
        }
        else
        {
            // Halving the depth makes the core bulge only 0.05 beyond its centre, a shallow lens
            // in the chest instead of a ball.
            f.Sphere(Body, Surface.Glow, new Vector3(0f, 0.38f, 0.235f * b), 0.1f, glow, 6, 4, new Vector3(1f, 1f, 0.5f));
        }

        if (storm)
        {
            // The ring's radius of 0.42 b exceeds the chest's half width of 0.33 b, so it stands
            // off the sides.
            f.Torus(Body, Surface.Glow, new Vector3(0f, 0.36f, 0f), 0.42f * b, 0.025f, glow, Figure.Turn(12f, 0f, 8f), 14, 4);
        }

        if (look.Has(LookFeatures.Spikes))
        {
            for (int i = -2; i <= 2; i++)
            {
                // Spacing grows with bulk while the length stays 0.2, so five spikes still cover
                // the shoulder line, from -0.26 b to 0.26 b, on a wider body.
                f.Cone(Body, Surface.Metal, new Vector3(i * 0.13f * b, 0.62f, -0.12f * b), 0.05f * b, 0.2f, Shade(iron, 1.2f), Figure.Turn(-20f), 4);
            }
        }

        // Head: a block with a glowing slit, floating above the chest.
        f.Box(Head, Surface.Metal, new Vector3(0f, 0.1f, 0f), new Vector3(0.28f, 0.22f, 0.26f), iron);
        // Head parts ignore bulk, so a heavier construct looks smaller-headed. The chest trim ends
        // at 0.62 and the head block starts at 0.69 above the body bone, which leaves the gap of
        // 0.07 that makes it float.
        f.Box(Head, Surface.Glow, new Vector3(0f, 0.12f, 0.135f), new Vector3(0.2f, 0.045f, 0.02f), glow);
        if (look.Has(LookFeatures.Horns))
        {
            f.Cone(Head, Surface.Matte, new Vector3(-0.17f, 0.22f, 0f), 0.05f, 0.26f, p.Accent, Figure.Turn(0f, 0f, 40f), 5);
            f.Cone(Head, Surface.Matte, new Vector3(0.17f, 0.22f, 0f), 0.05f, 0.26f, p.Accent, Figure.Turn(0f, 0f, -40f), 5);
        }

        if (look.Has(LookFeatures.Crown))
        {
            for (int i = -1; i <= 1; i++)
            {
                f.Cone(Head, Surface.Glow, new Vector3(i * 0.09f, 0.26f, 0f), 0.035f, 0.14f, glow, segments: 4);
            }
        }

        foreach (string arm in new[] { ArmL, ArmR })
        {
            // Here bulk scales block heights too, but not the offsets down the arm, so the gaps
            // shrink as b grows. Between the middle block and the fist the gap is 0.28 - 0.25 b:
            // 0.03 at b = 1, and gone from b = 1.12.
            f.Box(arm, Surface.Metal, Vector3.Zero, new Vector3(0.28f, 0.24f, 0.28f) * b, iron);
            f.Box(arm, Surface.Matte, new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.2f, 0.16f) * b, stone);
            f.Box(arm, Surface.Metal, new Vector3(0f, -0.56f, 0.04f), new Vector3(0.32f, 0.3f, 0.32f) * b, iron);
            if (storm)
            {
                // The slab is 0.01 b wider than the fist on each side, so only a thin glowing band
                // shows around it.
                f.Box(arm, Surface.Glow, new Vector3(0f, -0.56f, 0.04f), new Vector3(0.34f, 0.05f, 0.34f) * b, glow);
            }
            else if (machine)
            {
                // Flipped to point down, the spike spans -0.68 to -0.84. At b = 1 the fist ends at
                // -0.71, so the spike's base is hidden inside it.
                f.Cone(arm, Surface.Metal, new Vector3(0f, -0.76f, 0.04f), 0.08f * b, 0.16f, Shade(iron, 1.2f), Figure.Turn(180f), 5);
            }
        }

        foreach (string leg in new[] { LegL, LegR })
        {
            // The shin ends at -0.46, where the foot block begins. Heights are not scaled by b,
            // which keeps the soles level at any bulk.
            f.Box(leg, Surface.Matte, new Vector3(0f, -0.26f, 0f), new Vector3(0.22f * b, 0.4f, 0.24f * b), stone);
            f.Box(leg, Surface.Metal, new Vector3(0f, -0.52f, 0.04f), new Vector3(0.3f * b, 0.12f, 0.36f * b), iron);
        }
    }

    private static void Crystal(Figure f, UnitLook look, float b)
    {
        var p = look.Palette;
        var ice = p.Skin;
        var deep = p.Cloth;
        var glow = Opaque(p.Glow);

        // Shards: big four-sided spikes at odd angles around a glowing heart.
        Shard(f, Body, new Vector3(0f, 0.26f, 0f), 0.4f * b, 1.15f, ice, 0f, 0f);
        Shard(f, Body, new Vector3(-0.26f * b, 0.24f, 0.06f), 0.24f * b, 0.8f, deep, 8f, 26f);
        Shard(f, Body, new Vector3(0.26f * b, 0.26f, -0.04f), 0.25f * b, 0.82f, deep, -8f, -28f);
        Shard(f, Body, new Vector3(0f, 0.3f, -0.24f * b), 0.22f * b, 0.75f, ice, -32f, 0f);
        Shard(f, Body, new Vector3(0f, 0.16f, 0.22f * b), 0.18f * b, 0.55f, Shade(ice, 1.15f), 30f, 10f);
        f.Sphere(Body, Surface.Glow, new Vector3(0f, 0.34f, 0.16f * b), 0.13f, glow, 6, 4);

        Shard(f, Head, new Vector3(0f, 0.12f, 0f), 0.2f, 0.55f, ice, 0f, 0f);
        f.Box(Head, Surface.Glow, new Vector3(0f, 0.07f, 0.13f), new Vector3(0.16f, 0.04f, 0.02f), glow);
        if (look.Has(LookFeatures.Crown))
        {
            Shard(f, Head, new Vector3(-0.12f, 0.26f, -0.02f), 0.06f, 0.32f, glow, 0f, 25f, Surface.Glow);
            Shard(f, Head, new Vector3(0.12f, 0.26f, -0.02f), 0.06f, 0.32f, glow, 0f, -25f, Surface.Glow);
        }

        foreach (string arm in new[] { ArmL, ArmR })
        {
            // The sign gives the two arms opposite Z tilts and sideways offsets from one set of
            // numbers.
            float side = arm == ArmL ? -1f : 1f;
            Shard(f, arm, new Vector3(0f, 0.02f, 0f), 0.18f * b, 0.45f, deep, 0f, side * 30f);
            // A tilt of 180 turns the long point down. It reaches half the length, 0.36, below the
            // centre, so the arm ends in a spike at -0.86.
            Shard(f, arm, new Vector3(0f, -0.5f, 0.05f), 0.28f * b, 0.72f, ice, 180f, 0f);
            Shard(f, arm, new Vector3(side * 0.1f, -0.42f, -0.06f), 0.16f * b, 0.45f, deep, 160f, side * -25f);
        }

        // No legs: a cluster of shards floats where they would be.
        foreach (string leg in new[] { LegL, LegR })
        {
            float side = leg == LegL ? -1f : 1f;
            // With the long point down, the tip ends about 0.5 below the bone at 0.57, so it
            // hovers some 0.07 above the ground. These shards hang on the leg bones, so the
            // walking clip swings them.
            Shard(f, leg, new Vector3(0f, -0.28f, 0f), 0.16f, 0.45f, deep, 180f, side * 15f);
            Shard(f, leg, new Vector3(side * 0.08f, -0.22f, 0.1f), 0.1f, 0.3f, ice, 165f, side * 30f);
        }
    }

    private static void Shard(Figure f, string bone, Vector3 centre, float radius, float length, Vector4 color, float tiltX, float tiltZ, Surface surface = Surface.Matte)
    {
        // The cones and their offsets share this turn, which keeps both on one tilted axis.
        var turn = Figure.Turn(tiltX, 45f, tiltZ);

        // A double point: two cones base to base, stretched.
        f.Cone(bone, surface, centre + Vector3.TransformNormal(new Vector3(0f, length * 0.2f, 0f), turn), radius, length * 0.6f, color, turn, 4);
        // This cone is flipped first and then turned with the upper one. Along the axis the upper
        // cone runs from -0.1 to 0.5 of length and this one from 0 to -0.2, so centre is nearer
        // the blunt end and the shard measures 0.7 of length in total. For length 1 that is 0.5
        // one way and 0.2 the other.
        f.Cone(bone, surface, centre - Vector3.TransformNormal(new Vector3(0f, length * 0.1f, 0f), turn), radius, length * 0.2f, Shade(color, 0.8f), Figure.Turn(180f) * turn, 4);
    }

    private static AnimationClipSet BuildClips()
    {
        // Loops end on their opening pose, and one-shots return to rest, Skill02 through a full
        // turn in steps of 120 degrees. In Move each arm swings against the leg on its own side.
        // Attack01 and Attack02 are one punch with the yaw sign and the arm swapped. The death
        // clip stays down: the body sinks from 0.62 to 0.20, and the legs swing up almost level
        // because hanging straight they would reach below the ground. The head's drop of 0.7
        // cancels its height above the body.
        var clips = new List<AnimationClip>
        {
            Loop(StandardAnimations.Idle, 2f,
                T(Body, K(0), K(1f, 0f, 3f, dy: 0.02f), K(2f)),
                T(Head, K(0), K(1f, 0f, -6f, dy: 0.05f), K(2f)),
                T(ArmL, K(0, dy: 0.02f), K(1f, 4f, dy: -0.04f), K(2f, dy: 0.02f)),
                T(ArmR, K(0, dy: -0.03f), K(1f, -4f, dy: 0.03f), K(2f, dy: -0.03f))),
            Loop(StandardAnimations.Move, 0.8f,
                T(Body, K(0, 0f, 0f, 4f), K(0.2f, dy: 0.04f), K(0.4f, 0f, 0f, -4f), K(0.6f, dy: 0.04f), K(0.8f, 0f, 0f, 4f)),
                T(LegL, K(0, -25f), K(0.4f, 25f), K(0.8f, -25f)),
                T(LegR, K(0, 25f), K(0.4f, -25f), K(0.8f, 25f)),
                T(ArmL, K(0, 15f), K(0.4f, -15f), K(0.8f, 15f)),
                T(ArmR, K(0, -15f), K(0.4f, 15f), K(0.8f, -15f)),
                T(Head, K(0, dy: 0.02f), K(0.4f, dy: -0.02f), K(0.8f, dy: 0.02f))),
            Once("Attack01", 0.7f,
                T(Body, K(0), K(0.25f, 0f, -25f), K(0.38f, 8f, 20f), K(0.7f)),
                T(ArmR, K(0), K(0.25f, -60f, dz: -0.15f), K(0.38f, -90f, dz: 0.45f), K(0.7f))),
            Once("Attack02", 0.7f,
                T(Body, K(0), K(0.25f, 0f, 25f), K(0.38f, 8f, -20f), K(0.7f)),
                T(ArmL, K(0), K(0.25f, -60f, dz: -0.15f), K(0.38f, -90f, dz: 0.45f), K(0.7f))),
            Once("Attack03", 0.9f,
                T(Body, K(0), K(0.35f, -12f, dy: 0.08f), K(0.5f, 18f, dy: -0.12f), K(0.9f)),
                T(ArmL, K(0), K(0.35f, -165f, dy: 0.15f), K(0.5f, -40f, dy: -0.2f), K(0.9f)),
                T(ArmR, K(0), K(0.35f, -165f, dy: 0.15f), K(0.5f, -40f, dy: -0.2f), K(0.9f))),
            Once("Attack04", 0.8f,
                T(Body, K(0), K(0.2f, -6f), K(0.6f, -6f), K(0.8f)),
                T(Head, K(0), K(0.2f, 12f, dz: 0.1f), K(0.6f, 12f, dz: 0.1f), K(0.8f)),
                T(ArmL, K(0), K(0.2f, 0f, 0f, -40f), K(0.6f, 0f, 0f, -40f), K(0.8f)),
                T(ArmR, K(0), K(0.2f, 0f, 0f, 40f), K(0.6f, 0f, 0f, 40f), K(0.8f))),
            Once("Skill01", 0.9f,
                T(Body, K(0), K(0.35f, -10f, dy: 0.25f), K(0.5f, 15f, dy: -0.15f), K(0.9f)),
                T(ArmL, K(0), K(0.35f, -120f), K(0.5f, -20f, dy: -0.2f), K(0.9f)),
                T(ArmR, K(0), K(0.35f, -120f), K(0.5f, -20f, dy: -0.2f), K(0.9f))),
            Once("Skill02", 1f,
                T(Body, K(0), K(0.33f, 0f, 120f), K(0.66f, 0f, 240f), K(1f, 0f, 360f)),
                T(ArmL, K(0), K(0.15f, 0f, 0f, -70f), K(0.85f, 0f, 0f, -70f), K(1f)),
                T(ArmR, K(0), K(0.15f, 0f, 0f, 70f), K(0.85f, 0f, 0f, 70f), K(1f))),
            Once("Skill03", 0.8f,
                T(Head, K(0), K(0.3f, dy: 0.25f), K(0.8f)),
                T(ArmL, K(0), K(0.3f, 0f, 0f, -20f, dx: -0.25f, dy: 0.1f), K(0.8f)),
                T(ArmR, K(0), K(0.3f, 0f, 0f, 20f, dx: 0.25f, dy: 0.1f), K(0.8f))),
            Once("Skill04", 0.8f,
                T(Body, K(0), K(0.2f, 20f), K(0.45f, 22f, dz: 0.35f), K(0.8f)),
                T(ArmL, K(0), K(0.2f, 40f), K(0.8f)),
                T(ArmR, K(0), K(0.2f, 40f), K(0.8f))),
            Once(StandardAnimations.Damaged, 0.3f,
                T(Body, K(0), K(0.07f, -10f, dz: -0.08f), K(0.3f)),
                T(Head, K(0), K(0.07f, -15f, dy: 0.06f), K(0.3f))),

            // The pieces lose their hold on each other and drop.
            Once(StandardAnimations.Dead, 1f,
                T(Body, K(0), K(0.3f, -8f, dy: 0.05f), K(1f, 20f, 0f, 6f, dy: -0.42f)),
                T(Head, K(0), K(0.3f, dy: 0.1f), K(1f, 70f, 0f, 20f, dy: -0.7f, dz: 0.35f)),
                T(ArmL, K(0), K(1f, 0f, 0f, 60f, dx: -0.28f, dy: -0.2f)),
                T(ArmR, K(0), K(1f, 0f, 0f, -60f, dx: 0.28f, dy: -0.2f)),
                T(LegL, K(0), K(1f, -85f, 0f, 12f)),
                T(LegR, K(0), K(1f, -80f, 0f, -12f))),
        };
        return new AnimationClipSet("Construct", clips);
    }
}
