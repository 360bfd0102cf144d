/*
 * Builds the skeleton, visible parts and animations of a flying one-eyed creature. Build adds a
 * body bone with a wing bone on each side, calls Shapes only when the figure wants geometry, and
 * returns the clip set. That set is created on first use and then shared, so nothing from a
 * particular look can go into it. Shapes and Wing attach parts to the bones, and the clips move
 * those bones by name, with Beat, Wings and Flapping supplying the wing motion.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// An eye bat: a leathery ball that is mostly one big glowing eye, tilted up so the camera meets its
/// gaze, on two wide membrane wings. The wings give the widest silhouette of any vermin.
/// </summary>
internal static class BatFigure
{
    /// <summary>Gap between the ground and the bat's lowest point at rest, in the figure's own units.</summary>
    public const float CruiseGap = 0.62f;

    private const string Body = CreatureBones.Body;
    private const string WingL = CreatureBones.WingLeft;
    private const string WingR = CreatureBones.WingRight;

    private static readonly Lazy<AnimationClipSet> s_clips = new(BuildClips);

    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        // The body is the root and the wings are its children, so a key on the body carries them
        // along.
        f.AddBone(Body, null, Vector3.Zero);
        f.AddBone(WingL, Body, new Vector3(-0.24f, 0.05f, -0.02f));
        f.AddBone(WingR, Body, new Vector3(0.24f, 0.05f, -0.02f));
        if (f.BuildsGeometry)
        {
            Shapes(f, look);
        }

        return s_clips.Value;
    }

    private static void Shapes(Figure f, UnitLook look)
    {
        var p = look.Palette;
        var glow = Opaque(p.Glow);
        // Turning the offsets as well as the shapes swings the eye around the body's centre and
        // keeps its layers in line. Along that axis the body ends at 0.3, the white at 0.12 + 0.22
        // = 0.34, the iris at 0.3 + 0.13 * 0.4 = 0.352 and the pupil at 0.35 + 0.06 * 0.35 =
        // 0.371, so each layer shows in front of the one beneath.
        var eyeTilt = Figure.Turn(-28f);
        f.Sphere(Body, Surface.Matte, Vector3.Zero, 0.3f, p.Skin, 9, 6);
        f.Sphere(Body, Surface.Matte, Vector3.Transform(new Vector3(0f, 0f, 0.12f), eyeTilt), 0.22f, Tints.Bone, 9, 6);
        f.Sphere(Body, Surface.Glow, Vector3.Transform(new Vector3(0f, 0f, 0.3f), eyeTilt), 0.13f, glow, 8, 4, new Vector3(1f, 1f, 0.4f), eyeTilt);
        f.Sphere(Body, Surface.Matte, Vector3.Transform(new Vector3(0f, 0f, 0.35f), eyeTilt), 0.06f, Tints.Pupil, 6, 3, new Vector3(1f, 1.3f, 0.35f), eyeTilt);
        f.Box(Body, Surface.Matte, Vector3.Transform(new Vector3(0f, 0.2f, 0.18f), eyeTilt), new Vector3(0.34f, 0.06f, 0.1f), Shade(p.Skin, 0.75f), eyeTilt * Figure.Turn(-20f));
        f.Cone(Body, Surface.Matte, new Vector3(-0.14f, 0.27f, -0.03f), 0.06f, 0.2f, p.Accent, Figure.Turn(0f, 0f, 22f));
        f.Cone(Body, Surface.Matte, new Vector3(0.14f, 0.27f, -0.03f), 0.06f, 0.2f, p.Accent, Figure.Turn(0f, 0f, -22f));
        f.Cone(Body, Surface.Matte, new Vector3(0f, -0.08f, -0.36f), 0.06f, 0.22f, Shade(p.Skin, 0.8f), Figure.Turn(-105f));
        f.Cone(Body, Surface.Matte, new Vector3(-0.08f, -0.26f, 0.06f), 0.025f, 0.1f, Tints.Bone, Figure.Turn(180f));
        f.Cone(Body, Surface.Matte, new Vector3(0.08f, -0.26f, 0.06f), 0.025f, 0.1f, Tints.Bone, Figure.Turn(180f));
        if (look.Has(LookFeatures.Spikes))
        {
            // Crackling rods along the back.
            for (int i = -1; i <= 1; i++)
            {
                // The outer rods sit 0.04 lower to follow the round back, and the sign of i makes
                // them lean away from the middle one.
                f.Cone(Body, Surface.Glow, new Vector3(i * 0.1f, 0.28f - (MathF.Abs(i) * 0.04f), -0.14f), 0.035f, 0.2f, glow, Figure.Turn(-35f, 0f, -i * 20f), 4);
            }
        }

        Wing(f, WingL, -1f, p);
        Wing(f, WingR, 1f, p);
    }

    private static void Wing(Figure f, string bone, float side, LookPalette p)
    {
        // Spread nearly flat, so the camera above sees the whole span; the beat rolls them up and down.
        Span<Vector3> outline =
        [
            new(0f, 0f, 0.1f),
            new(side * 0.38f, 0.08f, 0.12f),
            new(side * 0.78f, 0.12f, 0.04f),
            new(side * 0.98f, 0.06f, -0.12f),
            new(side * 0.76f, 0.02f, -0.16f),
            new(side * 0.56f, 0f, -0.3f),
            new(side * 0.32f, 0f, -0.2f),
            new(0f, 0f, -0.12f),
        ];
        // The outline runs from the root along the front edge to the tip and returns along the
        // rear edge. Only X is mirrored by side, so the two wings trace it in opposite directions.
        // The struts below use points 0 to 3, so reordering those moves the wing's arm as well.
        f.Membrane(bone, Surface.Matte, p.Cloth, outline);
        var arm = Shade(p.Skin, 0.7f);
        f.Strut(bone, Surface.Matte, outline[0], outline[1], 0.05f, arm);
        f.Strut(bone, Surface.Matte, outline[1], outline[2], 0.04f, arm);
        f.Strut(bone, Surface.Matte, outline[2], outline[3], 0.03f, arm, 0.015f);
        f.Cone(bone, Surface.Matte, outline[1] + new Vector3(0f, 0.03f, 0f), 0.025f, 0.09f, Tints.Bone, segments: 4);
    }

    /// <summary>Wing beat: roll that raises the tip on the wing's own side.</summary>
    private static BoneTrack Beat(string wing, float length, float up, float down, float extraY = 0f)
    {
        // A positive roll about Z lifts the +X side, so the left wing needs the opposite sign.
        // With up 40 and down 30 the right wing gets 40, -30, 40 and the left -40, 30, -40. The
        // first and last keys match, so the loop closes without a jump.
        float s = wing == WingR ? 1f : -1f;
        return T(wing, K(0, y: -s * extraY, z: s * up), K(length * 0.5f, y: s * extraY, z: -s * down), K(length, y: -s * extraY, z: s * up));
    }

    private static BoneTrack Wings(string wing, params (float Time, float Roll)[] keys)
    {
        // Callers pass the same list for both wings, with positive meaning tip up; the mirroring
        // happens here.
        float s = wing == WingR ? 1f : -1f;
        var k = new BoneKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            k[i] = K(keys[i].Time, z: s * keys[i].Roll);
        }

        return T(wing, k);
    }

    private static AnimationClip Flapping(string name, float length, float beat, BoneTrack body, float up = 40f, float down = 30f)
    {
        // Non-looping clips still beat the wings: the beat is written out over the clip's length.
        int beats = Math.Max(1, (int)MathF.Round(length / beat));
        // Rounding to whole beats stretches them to fit the clip: 0.55 / 0.28 becomes 2 beats of
        // 0.275. The minimum of one beat keeps the divisor below from being zero. The list serves
        // both wings, whatever its name.
        var left = new List<(float, float)>();
        for (int i = 0; i <= beats * 2; i++)
        {
            // Even keys are up and odd ones down. The last index is even, so the wings finish
            // raised, as they began: 2 beats over 0.55 give keys at 0, 0.1375, 0.275, 0.4125 and
            // 0.55.
            left.Add((length * i / (beats * 2f), i % 2 == 0 ? up : -down));
        }

        return Once(name, length, body, Wings(WingL, left.ToArray()), Wings(WingR, left.ToArray()));
    }

    private static AnimationClipSet BuildClips()
    {
        // One-shot clips bring the body back to rest, Attack03 by ending at 360 degrees, which
        // faces the same way as 0. The death clip instead sinks the body by CruiseGap, taking a
        // bat that hovers at that gap down to the ground, and leaves the wings at -4. Clips that
        // key the wings by hand start them level, whereas Flapping starts them raised, like the
        // idle loop.
        var clips = new List<AnimationClip>
        {
            Loop(StandardAnimations.Idle, 0.5f,
                T(Body, K(0, dy: -0.04f), K(0.25f, dy: 0.05f), K(0.5f, dy: -0.04f)),
                Beat(WingL, 0.5f, 40f, 30f),
                Beat(WingR, 0.5f, 40f, 30f)),
            Loop(StandardAnimations.Move, 0.3f,
                T(Body, K(0, 18f, dy: -0.03f), K(0.15f, 18f, dy: 0.04f), K(0.3f, 18f, dy: -0.03f)),
                Beat(WingL, 0.3f, 45f, 35f, 10f),
                Beat(WingR, 0.3f, 45f, 35f, 10f)),
            Flapping("Attack01", 0.5f, 0.25f, T(Body, K(0), K(0.15f, -15f, dz: -0.1f, dy: 0.08f), K(0.26f, 30f, dy: -0.3f, dz: 0.5f), K(0.5f))),
            Flapping("Attack02", 0.6f, 0.3f, T(Body, K(0), K(0.2f, -20f), K(0.28f, -18f, 6f), K(0.36f, -18f, -6f), K(0.44f, -18f, 6f), K(0.6f))),
            Flapping("Attack03", 0.55f, 0.28f, T(Body, K(0), K(0.27f, 0f, 180f, dz: 0.25f), K(0.55f, 0f, 360f))),
            Flapping("Attack04", 0.7f, 0.23f, T(Body, K(0), K(0.15f, 25f, dz: 0.35f), K(0.3f), K(0.45f, 25f, dz: 0.35f), K(0.7f))),
            Once("Skill01", 0.8f,
                T(Body, K(0), K(0.2f, -30f, dy: 0.15f), K(0.6f, -30f, dy: 0.15f), K(0.8f)),
                Wings(WingL, (0f, 0f), (0.2f, 55f), (0.35f, 45f), (0.5f, 55f), (0.6f, 50f), (0.8f, 0f)),
                Wings(WingR, (0f, 0f), (0.2f, 55f), (0.35f, 45f), (0.5f, 55f), (0.6f, 50f), (0.8f, 0f))),
            Flapping("Skill02", 0.6f, 0.15f, T(Body, K(0), K(0.15f, 35f, dz: 0.6f), K(0.45f, 35f, dz: 0.9f), K(0.6f))),
            Flapping("Skill03", 0.5f, 0.25f, T(Body, K(0), K(0.2f, 0f, 0f, -40f, dx: 0.5f), K(0.5f))),
            Flapping("Skill04", 0.7f, 0.23f, T(Body, K(0), K(0.25f, -10f, dy: 0.3f), K(0.4f, 40f, dy: -0.35f, dz: 0.3f), K(0.7f))),
            Once(StandardAnimations.Damaged, 0.3f,
                T(Body, K(0), K(0.07f, -25f, dz: -0.2f, dy: 0.05f), K(0.3f)),
                Wings(WingL, (0f, 0f), (0.07f, 60f), (0.3f, 0f)),
                Wings(WingR, (0f, 0f), (0.07f, 60f), (0.3f, 0f))),
            Once(StandardAnimations.Dead, 0.8f,
                T(Body, K(0), K(0.2f, -20f, dy: 0.1f), K(0.8f, 15f, 0f, 8f, dy: -CruiseGap)),
                Wings(WingL, (0f, 0f), (0.2f, 60f), (0.8f, -4f)),
                Wings(WingR, (0f, 0f), (0.2f, 60f), (0.8f, -4f))),
        };
        return new AnimationClipSet("EyeBat", clips);
    }
}
