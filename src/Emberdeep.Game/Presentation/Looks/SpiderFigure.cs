/*
 * Turns a Figure and a look into a posed spider and hands back the clips that animate it. Build
 * makes the bones first, because shapes can only be added to bones that exist, then calls Shapes
 * when the figure collects geometry. The clips are key tables that address the bones by name,
 * built once and shared by all spiders whatever their look. Leg index 0 to 3 runs front to back
 * and ties together the bone names, the rest pose arrays and the leg tracks, so these must keep
 * the same order.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Scene;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// A spider: a low body with fangs and glowing eyes, a raised abdomen with a marking on top, and eight
/// jointed legs splayed around it, which make the star-shaped silhouette the top-down camera reads.
/// </summary>
internal static class SpiderFigure
{
    private const string Body = CreatureBones.Body;
    private const string Abdomen = CreatureBones.Abdomen;

    // Front legs reach forward, back legs backward.
    private static readonly float[] s_legYaw = [48f, 18f, -14f, -44f];
    /// <summary>
    /// Offsets along the body's Z axis, paired by index with the yaws above: the front leg sits at
    /// 0.2, the hindmost at -0.15.
    /// </summary>
    private static readonly float[] s_legZ = [0.2f, 0.08f, -0.04f, -0.15f];

    /// <summary>
    /// Runs BuildClips on the first Build and reuses the result, which works because the key tables
    /// depend on nothing in the look.
    /// </summary>
    private static readonly Lazy<AnimationClipSet> s_clips = new(BuildClips);

    /// <summary>
    /// Call it once per figure, since adding a bone name twice throws. Bones and clips are needed
    /// even when the meshes come from the cache; only the shapes are skipped then.
    /// </summary>
    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        // The height of 0.42 matches the 0.42 that Leg drops its tips below the body, so the feet
        // rest at Y = 0 of the root.
        f.AddBone(Body, null, new Vector3(0f, 0.42f, 0f));
        f.AddBone(Abdomen, Body, new Vector3(0f, 0.05f, -0.16f));
        for (int i = 0; i < 4; i++)
        {
            f.AddBone(CreatureBones.SpiderLegsLeft[i], Body, new Vector3(-0.13f, 0f, s_legZ[i]), MathUtil.FromYaw(s_legYaw[i]));
            // Mirrors the left leg by negating both X and yaw: the front pair gets 48 and -48
            // degrees.
            f.AddBone(CreatureBones.SpiderLegsRight[i], Body, new Vector3(0.13f, 0f, s_legZ[i]), MathUtil.FromYaw(-s_legYaw[i]));
        }

        if (f.BuildsGeometry)
        {
            Shapes(f, look);
        }

        return s_clips.Value;
    }

    /// <summary>
    /// The shapes fall into eleven bone and surface pairs, hence eleven merged meshes: matte and
    /// glow on the body, matte on the abdomen and one for each leg. Spikes and crown add to these
    /// pairs and create no new ones.
    /// </summary>
    private static void Shapes(Figure f, UnitLook look)
    {
        var p = look.Palette;
        var shell = p.Skin;
        var dark = Shade(shell, 0.7f);
        var glow = Opaque(p.Glow);
        f.Sphere(Body, Surface.Matte, new Vector3(0f, 0f, 0.05f), 0.2f, shell, 8, 5, new Vector3(1f, 0.8f, 1.1f));
        f.Sphere(Body, Surface.Matte, new Vector3(0f, -0.02f, 0.27f), 0.12f, dark, 7, 4);
        // A pitch of 200 degrees turns the cone's +Y axis downwards and 20 degrees back towards
        // the body.
        f.Cone(Body, Surface.Matte, new Vector3(-0.05f, -0.1f, 0.35f), 0.03f, 0.12f, p.Accent, Figure.Turn(200f));
        f.Cone(Body, Surface.Matte, new Vector3(0.05f, -0.1f, 0.35f), 0.03f, 0.12f, p.Accent, Figure.Turn(200f));
        f.Sphere(Body, Surface.Glow, new Vector3(-0.05f, 0.05f, 0.35f), 0.035f, glow, 5, 3);
        f.Sphere(Body, Surface.Glow, new Vector3(0.05f, 0.05f, 0.35f), 0.035f, glow, 5, 3);
        f.Sphere(Body, Surface.Glow, new Vector3(-0.1f, 0.03f, 0.31f), 0.022f, glow, 4, 3);
        f.Sphere(Body, Surface.Glow, new Vector3(0.1f, 0.03f, 0.31f), 0.022f, glow, 4, 3);

        // A crowned spider gets an abdomen 1.2 times as large; body and legs keep their size.
        float size = look.Has(LookFeatures.Crown) ? 1.2f : 1f;
        f.Sphere(Abdomen, Surface.Matte, new Vector3(0f, 0.1f, -0.3f * size), 0.34f * size, shell, 9, 6, new Vector3(1f, 0.85f, 1.2f));
        // Offsets must follow the abdomen's radius to stay on its surface. At size 1 the squashed
        // sphere tops out 0.34 * 0.85 = 0.289 above its centre, and this box, centred at 0.28 and
        // 0.03 thick, reaches 0.295, so it just shows.
        f.Box(Abdomen, Surface.Matte, new Vector3(0f, 0.1f + (0.28f * size), -0.3f * size), new Vector3(0.12f, 0.03f, 0.26f) * size, p.Accent, Figure.Turn(-8f));
        f.Box(Abdomen, Surface.Matte, new Vector3(0f, 0.1f + (0.27f * size), -0.3f * size), new Vector3(0.22f, 0.025f, 0.06f) * size, p.Accent, Figure.Turn(-8f));
        if (look.Has(LookFeatures.Spikes))
        {
            for (int i = 0; i < 4; i++)
            {
                float z = -0.12f - (i * 0.12f);
                // Positions scale with the abdomen but the cones do not; each further back sits
                // 0.02 lower to follow the curve.
                f.Cone(Abdomen, Surface.Matte, new Vector3(0f, 0.1f + (0.3f * size) - (i * 0.02f), z * size), 0.045f, 0.16f, p.Cloth, Figure.Turn(-25f));
            }
        }

        if (look.Has(LookFeatures.Crown))
        {
            for (int i = -2; i <= 2; i++)
            {
                // Five points in an arc, tallest in the middle: heights run 0.07, 0.095, 0.12,
                // 0.095, 0.07.
                f.Cone(Body, Surface.Glow, new Vector3(i * 0.045f, 0.16f, 0.12f - (MathF.Abs(i) * 0.02f)), 0.025f, 0.12f - (MathF.Abs(i) * 0.025f), glow, segments: 4);
            }
        }

        for (int i = 0; i < 4; i++)
        {
            Leg(f, CreatureBones.SpiderLegsLeft[i], -1f, shell, dark);
            Leg(f, CreatureBones.SpiderLegsRight[i], 1f, shell, dark);
        }
    }

    /// <summary>
    /// Modelled straight out along X in the bone's space, with side -1 for left and 1 for right;
    /// the bone's rest yaw does the splaying.
    /// </summary>
    private static void Leg(Figure f, string bone, float side, Vector4 shell, Vector4 dark)
    {
        var knee = new Vector3(side * 0.36f, 0.24f, 0f);
        var tip = new Vector3(side * 0.7f, -0.42f, 0f);
        f.Strut(bone, Surface.Matte, Vector3.Zero, knee, 0.07f, shell);
        f.Sphere(bone, Surface.Matte, knee, 0.045f, dark, 5, 3);
        // The differing end thickness makes Strut use a tapered frustum instead of a box.
        f.Strut(bone, Surface.Matte, knee, tip, 0.06f, dark, 0.02f);
    }

    /// <summary>Lift of a leg's tip: roll towards +Y on the leg's own side.</summary>
    private static float Lift(bool right, float degrees) => right ? degrees : -degrees;

    /// <summary>Forward swing: yaw towards +Z on the leg's own side.</summary>
    private static float Swing(bool right, float degrees) => right ? -degrees : degrees;

    private static AnimationClipSet BuildClips()
    {
        // Each track's last key falls on the clip's length. Loops end on the pose they start with
        // so they repeat without a jump, and one-shot clips return to rest, except the death clip,
        // which ends collapsed.
        var clips = new List<AnimationClip>
        {
            Loop(StandardAnimations.Idle, 1.6f, Tracks(
                T(Body, K(0), K(0.8f, -2f, dy: -0.015f), K(1.6f)),
                T(Abdomen, K(0), K(0.8f, -5f), K(1.6f)),
                (leg, right, i) => T(leg, K(0), K(0.8f, z: Lift(right, 3f + i)), K(1.6f)))),
            Loop(StandardAnimations.Move, 0.45f, Tracks(
                T(Body, K(0), K(0.1125f, dy: 0.02f), K(0.225f), K(0.3375f, dy: 0.02f), K(0.45f)),
                T(Abdomen, K(0, 4f), K(0.225f, -4f), K(0.45f, 4f)),
                Gait)),
            Once("Attack01", 0.5f, Tracks(
                T(Body, K(0), K(0.18f, -22f, dz: -0.04f), K(0.28f, 12f, dz: 0.14f), K(0.5f)),
                T(Abdomen, K(0), K(0.18f, 10f), K(0.28f, -6f), K(0.5f)),
                FrontLegsUp(35f, 0.18f, 0.3f, 0.5f))),
            Once("Attack02", 0.55f, Tracks(
                T(Body, K(0), K(0.15f, -8f, dz: -0.08f), K(0.27f, 8f, dz: 0.32f), K(0.55f)),
                (leg, right, i) => T(leg, K(0), K(0.27f, y: Swing(right, -15f)), K(0.55f)))),
            Once("Attack03", 0.6f, Tracks(
                T(Body, K(0), K(0.2f, -12f), K(0.36f, -4f, dz: 0.05f), K(0.6f)),
                T(Abdomen, K(0), K(0.2f, -25f), K(0.36f, 40f), K(0.6f)))),
            Once("Attack04", 0.7f, Tracks(
                T(Body, K(0), K(0.12f, -18f), K(0.22f, 10f, dz: 0.12f), K(0.34f, -18f), K(0.44f, 10f, dz: 0.12f), K(0.7f)),
                FrontLegsUp(30f, 0.12f, 0.44f, 0.7f))),
            Once("Skill01", 0.7f, Tracks(
                T(Body, K(0), K(0.12f, 5f, dy: -0.08f), K(0.32f, -12f, dy: 0.4f, dz: 0.35f), K(0.5f, 4f, dz: 0.5f), K(0.7f)),
                (leg, right, i) => T(leg, K(0), K(0.32f, z: Lift(right, -20f)), K(0.5f), K(0.7f)))),
            Once("Skill02", 0.8f, Tracks(
                T(Abdomen, K(0), K(0.2f, -30f), K(0.35f, -30f, 15f), K(0.5f, -30f, -15f), K(0.65f, -30f), K(0.8f)),
                T(Body, K(0), K(0.2f, 8f), K(0.65f, 8f), K(0.8f)))),
            Once("Skill03", 0.8f, Tracks(
                T(Body, K(0), K(0.2f, -30f, dy: 0.05f), K(0.6f, -30f, dy: 0.05f), K(0.8f)),
                FrontLegsUp(55f, 0.2f, 0.6f, 0.8f))),
            Once("Skill04", 0.6f, Tracks(
                T(Body, K(0), K(0.25f, dy: -0.16f), K(0.38f, dy: 0.06f), K(0.6f)),
                (leg, right, i) => T(leg, K(0), K(0.25f, z: Lift(right, 18f)), K(0.38f, z: Lift(right, -8f)), K(0.6f)))),
            Once(StandardAnimations.Damaged, 0.3f, Tracks(
                T(Body, K(0), K(0.07f, -12f, dz: -0.1f), K(0.3f)),
                T(Abdomen, K(0), K(0.07f, 10f), K(0.3f)))),
            Once(StandardAnimations.Dead, 0.7f, Tracks(
                T(Body, K(0), K(0.25f, -10f, dy: 0.05f), K(0.7f, 4f, dy: -0.3f)),
                T(Abdomen, K(0), K(0.7f, -14f, dy: -0.04f)),
                (leg, right, i) => T(leg, K(0), K(0.7f, y: Swing(right, 10f - (i * 6f)), z: Lift(right, 35f))))),
        };
        return new AnimationClipSet("Spider", clips);
    }

    /// <summary>
    /// Key times are written for the 0.45 second move clip and must change with its length. The
    /// lifts at 0.1125 and 0.3375 coincide with the body's two bobs.
    /// </summary>
    private static BoneTrack Gait(string leg, bool right, int index)
    {
        // Alternating tetrapod: legs 1 and 3 of one side step with legs 2 and 4 of the other.
        bool first = (index % 2 == 0) == right;
        // Yaw signs differ by side: forward is -16 for a right leg and 16 for a left one.
        float fwd = Swing(right, 16f);
        float back = Swing(right, -16f);
        float lift = Lift(right, 22f);
        // Both groups run the same cycle half a period apart. The front right leg starts forward,
        // sweeps back until 0.225, lifts at 0.3375 and lands forward at 0.45, while the front left
        // starts back and lifts at 0.1125.
        return first
            ? T(leg, K(0, y: fwd), K(0.225f, y: back), K(0.3375f, z: lift), K(0.45f, y: fwd))
            : T(leg, K(0, y: back), K(0.1125f, z: lift), K(0.225f, y: fwd), K(0.45f, y: back));
    }

    /// <summary>
    /// Gives a track to the front pair only; null leaves the other legs out of the clip. The legs
    /// peak at time up and sink to 60 percent by hold, so 35 degrees becomes 21.
    /// </summary>
    private static Func<string, bool, int, BoneTrack?> FrontLegsUp(float degrees, float up, float hold, float end) =>
        (leg, right, i) => i == 0 ? T(leg, K(0), K(up, y: Swing(right, 15f), z: Lift(right, degrees)), K(hold, z: Lift(right, degrees * 0.6f)), K(end)) : null;

    private static BoneTrack[] Tracks(BoneTrack body, Func<string, bool, int, BoneTrack?> legs) => Tracks(body, null, legs);

    private static BoneTrack[] Tracks(BoneTrack body, BoneTrack abdomen) => [body, abdomen];

    private static BoneTrack[] Tracks(BoneTrack body, BoneTrack? abdomen, Func<string, bool, int, BoneTrack?> legs)
    {
        var tracks = new List<BoneTrack> { body };
        if (abdomen is not null)
        {
            tracks.Add(abdomen);
        }

        for (int i = 0; i < 4; i++)
        {
            // The flag must agree with the name array, because Lift and Swing choose their sign
            // from it.
            if (legs(CreatureBones.SpiderLegsLeft[i], false, i) is { } left)
            {
                tracks.Add(left);
            }

            if (legs(CreatureBones.SpiderLegsRight[i], true, i) is { } right)
            {
                tracks.Add(right);
            }
        }

        return tracks.ToArray();
    }
}
