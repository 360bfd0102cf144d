/*
 * Builds the skeleton, the coloured geometry and the animation clips of a wolf whose heading runs
 * along +Z. Build is the entry point: it adds the bones to the figure, lets Shapes hang geometry
 * on them when the figure wants it, and returns the clip set. The three steps are tied together
 * only by the bone name constants, so a bone has to carry the same name in each of them. The clips
 * depend on neither the figure nor the look, which lets one lazily built set serve every wolf.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// A wolf: a long low body with a shaggy ruff, a pointed snout and ears, a bushy tail and four legs. Its
/// length along its heading sets it apart from the round vermin.
/// </summary>
internal static class QuadrupedFigure
{
    /// <summary>
    /// These aliases have to stay compile-time constants, because Shapes matches two of them in an
    /// "is BL or BR" pattern, which accepts only constants.
    /// </summary>
    private const string Body = CreatureBones.Body;
    private const string Head = CreatureBones.Head;
    private const string Tail = CreatureBones.Tail;
    private const string FL = CreatureBones.LegFrontLeft;
    private const string FR = CreatureBones.LegFrontRight;
    private const string BL = CreatureBones.LegBackLeft;
    private const string BR = CreatureBones.LegBackRight;

    /// <summary>
    /// Lazy runs BuildClips on the first read of Value, once even if several threads race for it,
    /// and hands out that same instance afterwards. A change made to the returned set would
    /// therefore show on all wolves.
    /// </summary>
    private static readonly Lazy<AnimationClipSet> s_clips = new(BuildClips);

    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        // The root comes first because the other six bones name it as their parent. Their offsets
        // are relative to it: the head pivot ends up at 0.58 + 0.14 = 0.72 above the ground, and
        // the front hips at 0.58 - 0.04 = 0.54.
        f.AddBone(Body, null, new Vector3(0f, 0.58f, 0f));
        f.AddBone(Head, Body, new Vector3(0f, 0.14f, 0.5f));
        f.AddBone(Tail, Body, new Vector3(0f, 0.06f, -0.5f));
        f.AddBone(FL, Body, new Vector3(-0.15f, -0.04f, 0.32f));
        f.AddBone(FR, Body, new Vector3(0.15f, -0.04f, 0.32f));
        f.AddBone(BL, Body, new Vector3(-0.16f, -0.02f, -0.36f));
        f.AddBone(BR, Body, new Vector3(0.16f, -0.02f, -0.36f));
        // Only the geometry is conditional. A figure that builds none still gets its bones and
        // clips, so it can be animated by name like a full one.
        if (f.BuildsGeometry)
        {
            Shapes(f, look);
        }

        return s_clips.Value;
    }

    private static void Shapes(Figure f, UnitLook look)
    {
        var p = look.Palette;
        // Palette slots are reused for an animal: Skin colours the coat, Cloth the ruff and tail,
        // and Accent the tail tip. Shade then derives the back stripe, snout, ears and paws from
        // the coat, so a new palette recolours them together.
        var fur = p.Skin;
        var ruff = p.Cloth;
        var glow = Opaque(p.Glow);
        // A deep chest and shaggy ruff in front, a narrower waist and haunches behind.
        f.Capsule(Body, Surface.Matte, new Vector3(0f, 0f, -0.05f), 0.24f, 1.0f, fur, Figure.Turn(90f));
        f.Sphere(Body, Surface.Matte, new Vector3(0f, 0.04f, 0.26f), 0.31f, ruff, 8, 5, new Vector3(1.05f, 1.05f, 1.1f));
        f.Sphere(Body, Surface.Matte, new Vector3(0f, 0.02f, -0.36f), 0.25f, fur, 7, 4, new Vector3(1.05f, 1f, 1f));
        f.Box(Body, Surface.Matte, new Vector3(0f, 0.24f, 0.05f), new Vector3(0.16f, 0.07f, 0.74f), Shade(fur, 0.65f), Figure.Turn(-4f));

        f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.04f, 0.06f), 0.18f, fur, 7, 5, new Vector3(1.05f, 0.95f, 1.1f));
        f.Box(Head, Surface.Matte, new Vector3(0f, -0.02f, 0.26f), new Vector3(0.14f, 0.11f, 0.28f), Shade(fur, 1.1f), Figure.Turn(8f));
        f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.0f, 0.41f), 0.04f, Tints.Pupil, 5, 3);
        // The ears mirror each other, so the x offset and the roll change sign together. Flipping
        // just one of them would make both ears lean the same way.
        f.Cone(Head, Surface.Matte, new Vector3(-0.09f, 0.2f, 0.0f), 0.06f, 0.17f, Shade(fur, 0.8f), Figure.Turn(-10f, 0f, 15f), 4);
        f.Cone(Head, Surface.Matte, new Vector3(0.09f, 0.2f, 0.0f), 0.06f, 0.17f, Shade(fur, 0.8f), Figure.Turn(-10f, 0f, -15f), 4);
        f.Sphere(Head, Surface.Glow, new Vector3(-0.065f, 0.08f, 0.17f), 0.028f, glow, 5, 3);
        f.Sphere(Head, Surface.Glow, new Vector3(0.065f, 0.08f, 0.17f), 0.028f, glow, 5, 3);
        // A half turn points the fang cones down, where the ears, turned by only a few degrees,
        // point up.
        f.Cone(Head, Surface.Matte, new Vector3(-0.04f, -0.08f, 0.3f), 0.015f, 0.05f, Tints.Bone, Figure.Turn(180f), 4);
        f.Cone(Head, Surface.Matte, new Vector3(0.04f, -0.08f, 0.3f), 0.015f, 0.05f, Tints.Bone, Figure.Turn(180f), 4);

        // The strut starts at the tail pivot and tapers from 0.15 to 0.06, so the tail swings from
        // its root. The accent sphere sits just short of the strut's end at z -0.46 and has to
        // move with it if the tail length changes.
        f.Strut(Tail, Surface.Matte, Vector3.Zero, new Vector3(0f, 0.12f, -0.46f), 0.15f, ruff, 0.06f);
        f.Sphere(Tail, Surface.Matte, new Vector3(0f, 0.13f, -0.44f), 0.04f, p.Accent, 5, 3);

        foreach (string leg in new[] { FL, FR, BL, BR })
        {
            // Hind legs are thicker (0.15 against 0.12) and slant slightly backward, while front
            // legs slant slightly forward.
            bool back = leg is BL or BR;
            // The strut starts 0.05 above the hip pivot, inside the body, which keeps the joint
            // covered while the leg swings. The paw centre at -0.53 comes to 0.54 - 0.53 = 0.01
            // above the ground in front and 0.56 - 0.53 = 0.03 behind, so leg length and body
            // height must change together.
            f.Strut(leg, Surface.Matte, new Vector3(0f, 0.05f, 0f), new Vector3(0f, -0.5f, back ? -0.03f : 0.02f), back ? 0.15f : 0.12f, fur, 0.07f);
            f.Box(leg, Surface.Matte, new Vector3(0f, -0.53f, 0.04f), new Vector3(0.1f, 0.05f, 0.14f), Shade(fur, 0.7f));
        }
    }

    private static AnimationClipSet BuildClips()
    {
        // The loops end on the values they start with, so they repeat without a jump. The one-shot
        // clips return to the rest pose at their full length, except the death clip, which ends
        // rolled by 88 degrees with the body lowered from 0.58 to 0.20. In the move clip the body
        // rises at 0.1125 and 0.3375, the quarter points where a leg with phase 0 passes through
        // zero, and the length given to each Stride has to equal the clip's 0.45.
        var clips = new List<AnimationClip>
        {
            Loop(StandardAnimations.Idle, 1.6f,
                T(Body, K(0), K(0.8f, dy: -0.012f), K(1.6f)),
                T(Head, K(0), K(0.8f, 4f, 6f), K(1.6f)),
                T(Tail, K(0, 0f, -12f), K(0.8f, 0f, 12f), K(1.6f, 0f, -12f))),
            Loop(StandardAnimations.Move, 0.45f,
                T(Body, K(0, -4f), K(0.1125f, 0f, dy: 0.05f), K(0.225f, 4f), K(0.3375f, 0f, dy: 0.05f), K(0.45f, -4f)),
                T(Head, K(0, 4f), K(0.225f, -4f), K(0.45f, 4f)),
                T(Tail, K(0, -20f), K(0.225f, -10f), K(0.45f, -20f)),
                Stride(FL, 0.45f, 0f, 38f), Stride(FR, 0.45f, 0.06f, 38f), Stride(BL, 0.45f, 0.5f, 34f), Stride(BR, 0.45f, 0.56f, 34f)),
            Once("Attack01", 0.5f,
                T(Body, K(0), K(0.16f, -6f, dz: -0.08f), K(0.26f, 8f, dz: 0.38f), K(0.5f)),
                T(Head, K(0), K(0.16f, -15f), K(0.26f, 20f), K(0.5f)),
                T(BL, K(0), K(0.26f, 30f), K(0.5f)), T(BR, K(0), K(0.26f, 30f), K(0.5f))),
            Once("Attack02", 0.45f,
                T(Head, K(0), K(0.1f, 10f, -25f), K(0.2f, 10f, 25f), K(0.3f, 10f, -15f), K(0.45f)),
                T(Body, K(0), K(0.2f, 5f, dz: 0.12f), K(0.45f))),
            Once("Attack03", 0.6f,
                T(Body, K(0), K(0.15f, 8f, dy: -0.08f), K(0.32f, -15f, dy: 0.28f, dz: 0.5f), K(0.45f, 10f, dz: 0.55f), K(0.6f)),
                T(FL, K(0), K(0.32f, -60f), K(0.6f)), T(FR, K(0), K(0.32f, -60f), K(0.6f)),
                T(BL, K(0), K(0.32f, 45f), K(0.6f)), T(BR, K(0), K(0.32f, 45f), K(0.6f))),
            Once("Attack04", 0.5f,
                T(Body, K(0), K(0.2f, -10f, 0f, -8f), K(0.5f)),
                T(FR, K(0), K(0.15f, -80f, 0f, 10f), K(0.26f, -20f, 0f, -10f), K(0.5f))),
            Once("Skill01", 0.9f,
                T(Body, K(0), K(0.2f, -14f), K(0.7f, -14f), K(0.9f)),
                T(Head, K(0), K(0.25f, -45f), K(0.7f, -50f), K(0.9f)),
                T(Tail, K(0), K(0.25f, 20f), K(0.9f))),
            Once("Skill02", 0.6f, T(Body, K(0), K(0.25f, 0f, -30f, 0f, dx: -0.45f), K(0.6f))),
            Once("Skill03", 0.6f, T(Body, K(0), K(0.25f, -10f, dy: 0.4f, dz: 0.3f), K(0.6f))),
            Once("Skill04", 0.5f, T(Head, K(0), K(0.1f, 12f, 20f), K(0.2f, 12f, -20f), K(0.3f, 12f, 20f), K(0.5f)), T(Body, K(0), K(0.15f, 6f, dz: -0.06f), K(0.5f))),
            Once(StandardAnimations.Damaged, 0.3f,
                T(Body, K(0), K(0.07f, -8f, dz: -0.12f), K(0.3f)),
                T(Head, K(0), K(0.07f, -20f), K(0.3f))),
            Once(StandardAnimations.Dead, 0.8f,
                T(Body, K(0), K(0.3f, 0f, 0f, 30f, dy: -0.05f), K(0.8f, 0f, 0f, 88f, dy: -0.38f)),
                T(Head, K(0), K(0.8f, 20f, 0f, -10f)),
                T(FL, K(0), K(0.8f, -20f)), T(BL, K(0), K(0.8f, 25f))),
        };
        return new AnimationClipSet("Quadruped", clips);
    }

    /// <summary>One leg's gallop: swing forward and back, starting at <paramref name="phase"/> of the cycle.</summary>
    private static BoneTrack Stride(string leg, float length, float phase, float degrees)
    {
        // Five keys cover four quarter cycles plus the closing one. The fifth lies a full turn
        // after the first and gets the same angle, which closes the loop for any phase.
        var keys = new BoneKey[5];
        for (int i = 0; i < 5; i++)
        {
            float t = length * i / 4f;
            // Phase is a fraction of the cycle, not seconds. With phase 0 and 38 degrees the keys
            // read 38, 0, -38, 0, 38; the hind leg with phase 0.5 and 34 degrees reads -34, 0, 34,
            // 0, -34, so front and hind legs swing in opposition.
            float angle = MathF.Cos(MathF.Tau * ((i / 4f) + phase)) * degrees;
            keys[i] = K(t, angle);
        }

        return T(leg, keys);
    }
}
