/*
 * Builds a cobra from four bones, with the coils fixed to the root, the neck rising from it, the
 * head carried by the neck and the tail lying beside the coils. Build adds the bones, has Shapes
 * attach geometry if the figure asks for it, and returns a clip set shared by all serpents.
 * Because the bones form a chain, a turn of the neck also carries the head and hood, and many
 * clips turn the head against the neck to make up for it.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// A cobra: stacked coils on the ground, a neck rising out of them and a wide flat hood with eye-spots on
/// its back, which is what the camera sees from above.
/// </summary>
internal static class SerpentFigure
{
    private const string Body = CreatureBones.Body;
    private const string Neck = CreatureBones.Neck;
    private const string Head = CreatureBones.Head;
    private const string Tail = CreatureBones.Tail;

    /// <summary>
    /// Built on the first read of Value and then shared, which works because BuildClips takes
    /// nothing from the figure or its palette.
    /// </summary>
    private static readonly Lazy<AnimationClipSet> s_clips = new(BuildClips);

    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        // The root sits on the ground, so heights given on Body are heights above the ground. The
        // head hangs from the neck, not from the root, and its pivot rests at 0.3 + 0.4 = 0.7.
        f.AddBone(Body, null, Vector3.Zero);
        f.AddBone(Neck, Body, new Vector3(0f, 0.3f, 0.04f));
        f.AddBone(Head, Neck, new Vector3(0f, 0.4f, 0.07f));
        f.AddBone(Tail, Body, new Vector3(0.2f, 0.07f, -0.18f));
        if (f.BuildsGeometry)
        {
            Shapes(f, look);
        }

        return s_clips.Value;
    }

    private static void Shapes(Figure f, UnitLook look)
    {
        var p = look.Palette;
        var scales = p.Skin;
        var belly = p.Cloth;
        var glow = Opaque(p.Glow);
        // Three stacked coils, banded dark and light.
        f.Torus(Body, Surface.Matte, new Vector3(0f, 0.1f, 0f), 0.3f, 0.11f, scales, majorSegments: 14, minorSegments: 5);
        // Each coil is smaller than the one below and placed closer than the two tube thicknesses,
        // so the rings overlap and no gap shows between them.
        f.Torus(Body, Surface.Matte, new Vector3(0f, 0.22f, -0.02f), 0.21f, 0.1f, Shade(scales, 0.6f), majorSegments: 12, minorSegments: 5);
        f.Torus(Body, Surface.Matte, new Vector3(0f, 0.33f, -0.03f), 0.12f, 0.08f, scales, majorSegments: 10, minorSegments: 5);
        // This sphere plugs the hole in the top ring and hides the foot of the neck, whose pivot
        // is at height 0.3.
        f.Sphere(Body, Surface.Matte, new Vector3(0f, 0.34f, 0.02f), 0.1f, scales, 6, 4);

        // The strut runs slightly past the head pivot at (0, 0.4, 0.07), so neck and head stay
        // joined when the head turns.
        f.Strut(Neck, Surface.Matte, Vector3.Zero, new Vector3(0f, 0.42f, 0.07f), 0.14f, scales, 0.1f);
        f.Box(Neck, Surface.Matte, new Vector3(0f, 0.2f, 0.085f), new Vector3(0.08f, 0.38f, 0.02f), belly, Figure.Turn(9f));

        // The hood: a wide flat shield behind the head, tipped back so the camera sees its marked back.
        var hoodTilt = Figure.Turn(-28f);
        f.Sphere(Head, Surface.Matte, new Vector3(0f, -0.05f, -0.05f), 0.25f, Shade(scales, 0.75f), 8, 5, new Vector3(1.35f, 1.15f, 0.22f), hoodTilt);
        // The belly-coloured slab is smaller and thinner than the hood but sits 0.03 further
        // forward. Before the tilt its front reaches z -0.02 + 0.036 = 0.016 against 0.005 for the
        // hood, so it shows on the front only.
        f.Sphere(Head, Surface.Matte, new Vector3(0f, -0.05f, -0.02f), 0.2f, belly, 8, 4, new Vector3(1.2f, 1f, 0.18f), hoodTilt);
        f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.07f, 0.09f), 0.09f, scales, 7, 4, new Vector3(1f, 0.7f, 1.5f));
        f.Sphere(Head, Surface.Glow, new Vector3(-0.045f, 0.1f, 0.16f), 0.022f, glow, 4, 3);
        f.Sphere(Head, Surface.Glow, new Vector3(0.045f, 0.1f, 0.16f), 0.022f, glow, 4, 3);
        // The rotation argument turns a shape about its own centre, so the position has to be
        // turned by the same tilt to stay on the hood's back. (-0.12, 0, -0.11) becomes about
        // (-0.12, -0.052, -0.097), just behind the hood's centre. A new tilt moves the spots
        // along, but a new hood centre does not.
        f.Sphere(Head, Surface.Matte, Vector3.Transform(new Vector3(-0.12f, 0f, -0.11f), hoodTilt), 0.06f, p.Accent, 5, 3, new Vector3(1f, 1f, 0.4f), hoodTilt);
        f.Sphere(Head, Surface.Matte, Vector3.Transform(new Vector3(0.12f, 0f, -0.11f), hoodTilt), 0.06f, p.Accent, 5, 3, new Vector3(1f, 1f, 0.4f), hoodTilt);

        f.Strut(Tail, Surface.Matte, Vector3.Zero, new Vector3(0.22f, -0.04f, -0.3f), 0.11f, scales, 0.02f);
    }

    private static AnimationClipSet BuildClips()
    {
        // Read head and tail angles as additions to their parent's. In the idle loop the neck
        // rolls to -6 while the head rolls to +4, leaving the head only 2 degrees off level; in
        // the first attack a neck pitch of 55 and a head pitch of -30 leave 25. Both loops repeat
        // their first values at the end, and the one-shot clips finish at rest, apart from the
        // death clip, which leaves the neck pitched by 82 degrees.
        var clips = new List<AnimationClip>
        {
            Loop(StandardAnimations.Idle, 1.8f,
                T(Neck, K(0, 0f, 0f, -6f), K(0.9f, 0f, 0f, 6f), K(1.8f, 0f, 0f, -6f)),
                T(Head, K(0, 0f, 0f, 4f), K(0.9f, 0f, 0f, -4f), K(1.8f, 0f, 0f, 4f)),
                T(Tail, K(0, 0f, -10f), K(0.9f, 0f, 10f), K(1.8f, 0f, -10f))),
            Loop(StandardAnimations.Move, 0.6f,
                T(Body, K(0, 0f, -10f), K(0.3f, 0f, 10f), K(0.6f, 0f, -10f)),
                T(Neck, K(0, 10f, 0f, 10f), K(0.3f, 10f, 0f, -10f), K(0.6f, 10f, 0f, 10f)),
                T(Tail, K(0, 0f, 25f), K(0.3f, 0f, -25f), K(0.6f, 0f, 25f))),
            Once("Attack01", 0.5f,
                T(Neck, K(0), K(0.18f, -18f, dz: -0.05f), K(0.28f, 55f, dz: 0.25f), K(0.5f)),
                T(Head, K(0), K(0.18f, -10f), K(0.28f, -30f), K(0.5f))),
            Once("Attack02", 0.6f,
                T(Neck, K(0), K(0.2f, -10f), K(0.32f, 15f), K(0.6f)),
                T(Head, K(0), K(0.2f, -25f), K(0.32f, 15f), K(0.6f))),
            Once("Attack03", 0.6f,
                T(Neck, K(0), K(0.12f, -15f), K(0.2f, 45f, dz: 0.2f), K(0.3f, -15f), K(0.4f, 45f, dz: 0.2f), K(0.6f))),
            Once("Attack04", 0.7f,
                T(Body, K(0), K(0.3f, 0f, -25f), K(0.7f)),
                T(Tail, K(0), K(0.3f, 0f, 70f), K(0.7f))),
            Once("Skill01", 0.7f,
                T(Body, K(0), K(0.25f, dy: -0.05f), K(0.4f, dz: 0.2f), K(0.7f)),
                T(Neck, K(0), K(0.25f, -25f), K(0.4f, 60f, dz: 0.4f), K(0.7f))),
            Once("Skill02", 0.7f,
                T(Neck, K(0), K(0.2f, -20f), K(0.55f, -20f), K(0.7f)),
                T(Head, K(0), K(0.2f, -25f), K(0.55f, -25f), K(0.7f))),
            Once("Skill03", 0.7f,
                T(Head, K(0), K(0.15f, 10f, -30f), K(0.45f, 10f, 30f), K(0.7f))),
            Once("Skill04", 0.7f,
                T(Body, K(0), K(0.3f, dy: -0.2f), K(0.7f)),
                T(Neck, K(0), K(0.3f, 30f), K(0.7f))),
            Once(StandardAnimations.Damaged, 0.3f,
                T(Neck, K(0), K(0.07f, -25f), K(0.3f)),
                T(Head, K(0), K(0.07f, -15f), K(0.3f))),
            Once(StandardAnimations.Dead, 0.8f,
                T(Neck, K(0), K(0.3f, -15f), K(0.8f, 82f, 0f, 10f, dy: -0.1f)),
                T(Head, K(0), K(0.8f, 0f, 0f, 25f))),
        };
        return new AnimationClipSet("Serpent", clips);
    }
}
