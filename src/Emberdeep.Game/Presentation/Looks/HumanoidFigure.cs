/*
 * Builds one humanoid figure on the engine's rig and picks the clips that move it. Build is the
 * entry point: it makes the rig from the look's Bulk, registers the bones with the Figure, sets a
 * rest lean, adds shapes when geometry is wanted, and returns a clip set either way. The shape
 * methods write into the Figure in bone space, with colours from the palette and +Z as the front.
 * Bones must be registered before the first shape, because Figure throws on a bone it does not
 * know. The state kept between figures is a cache of clip sets.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Emberdeep.Engine.Animation;
using static Emberdeep.Game.Presentation.Looks.ClipKeys;
using static Emberdeep.Game.Presentation.Looks.Tints;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// Dresses the engine's humanoid rig: legs, torso, arms and head in the look's outfit and headgear, then
/// the held weapons. Built at the rig's plain height of 1.8 and scaled by the builder, so the standard
/// clips' offsets keep their proportions at every size.
/// </summary>
internal static class HumanoidFigure
{
    /// <summary>
    /// Many shapes below use fixed heights that fit this value, such as the robe's hem at -0.77, so
    /// a change here means reworking them too.
    /// </summary>
    public const float ReferenceHeight = 1.8f;

    /// <summary>
    /// These names do double duty: they pick the bone a shape is merged into and the bone a track
    /// of the fall moves.
    /// </summary>
    private const string Body = HumanoidBones.Body;
    private const string Head = HumanoidBones.Head;
    private const string ArmL = HumanoidBones.ArmLeft;
    private const string ArmR = HumanoidBones.ArmRight;
    private const string LegL = HumanoidBones.LegLeft;
    private const string LegR = HumanoidBones.LegRight;

    // Clip sets by how high the fallen body lies and how far it leans at rest; shared, never changed.
    private static readonly ConcurrentDictionary<(float Lying, float Lean), AnimationClipSet> s_clipSets = new();

    /// <summary>
    /// Runs in full for a figure with cached geometry too, since each figure needs its own bones
    /// and a clip set; just the shapes are skipped. Bulk feeds the rig's proportions as well as the
    /// shapes, so joints and meshes widen together.
    /// </summary>
    public static AnimationClipSet Build(Figure f, UnitLook look)
    {
        float b = look.Bulk;
        var proportions = new HumanoidProportions(ReferenceHeight, 0.5f * b, 0.22f * b);
        var rig = RigBuilder.BuildHumanoid(f.Root, proportions);
        foreach (var bone in new[] { rig.Body, rig.Head, rig.ArmLeft, rig.ArmRight, rig.LegLeft, rig.LegRight, rig.WeaponSocket, rig.ShieldSocket, rig.BackSocket })
        {
            // Registers under the scene object's own name, so that name has to match the
            // HumanoidBones constant used by the shapes. A name registered twice throws.
            f.AdoptBone(bone);
        }

        if (look.Has(LookFeatures.Hunched))
        {
            // Lean the body forward and stand the legs back up, so the hunch stays above the hips.
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 16f * Engine.Scene.MathUtil.Deg2Rad);
            // The same 16 degrees appear in ClipsFor as the lean of the fall; change both
            // together, or a hunched body no longer ends flat. The inverse on legs and head
            // cancels the lean they take over from the body.
            rig.Body.LocalRotation = lean;
            rig.LegLeft.LocalRotation = Quaternion.Inverse(lean);
            rig.LegRight.LocalRotation = Quaternion.Inverse(lean);
            rig.Head.LocalRotation = Quaternion.Inverse(lean);
        }

        if (f.BuildsGeometry)
        {
            var p = look.Palette;
            // The call order decides the order of the merged parts, because Figure lists them by
            // the first use of each bone and surface.
            Legs(f, look, proportions.LegLength, b, p);
            Torso(f, look, proportions.TorsoLength, b, p);
            Arms(f, look, proportions.ArmLength, b, p);
            HeadShapes(f, look, p);
            WeaponShapes.Add(f, look);
        }

        return ClipsFor(look, proportions.LegLength);
    }

    /// <summary>
    /// The standard clips with a fall of this figure's own: on its back, arms flung overhead and weapons
    /// flat, with the body resting on its own thickness, so neither a broad brute nor a robe sinks
    /// through the floor.
    /// </summary>
    private static AnimationClipSet ClipsFor(UnitLook look, float legLength)
    {
        // Half the thickness the body needs beneath it when lying down, per unit of Bulk. The
        // robe's 0.37 is the bottom radius of its hem in Torso, so a wider hem needs a larger
        // number here.
        float radius = look.Outfit switch
        {
            Outfit.Robe => 0.37f,
            Outfit.Plate => 0.32f,
            Outfit.Armour => 0.29f,
            _ => 0.26f,
        } * look.Bulk;
        if (look.Has(LookFeatures.Cape))
        {
            // A cape hangs behind the back and lies under the fallen body, so it raises a thin
            // outfit to 0.33 but leaves the robe's 0.37 alone.
            radius = MathF.Max(radius, 0.33f * look.Bulk);
        }

        // The head can be thicker than the body, so the larger of the two counts, plus a gap of
        // 0.04. With Bulk and HeadSize at 1, Armour gives 0.29 + 0.04 = 0.33, and a cape makes it
        // 0.37. Rounding to two decimals lets looks of nearly the same build share one cache
        // entry.
        float lying = MathF.Round(MathF.Max(radius, 0.2f * look.HeadSize) + 0.04f, 2);
        float lean = look.Has(LookFeatures.Hunched) ? 16f : 0f;
        // GetOrAdd may run the factory twice when two threads miss at once, but it stores one
        // result and hands that to both. The body is lowered by leg length less lying height: with
        // legs of 0.8 and a height of 0.33 it drops 0.47.
        return s_clipSets.GetOrAdd((lying, lean), key => StandardAnimations.HumanoidClips.Override(
            "Humanoid",
            Fall(legLength - key.Lying, key.Lean)));
    }

    /// <summary>
    /// Plays once over 0.8 seconds, with the last keys at the clip's very end so that it finishes
    /// in the lying pose. At 0.3 seconds the body has tipped back 40 degrees but covered just 35%
    /// of the drop, so it topples before it sinks. The lean is added to the backward pitch to undo
    /// the forward rest lean: 16 degrees turn -88 into -104. The arms' 180 degrees about X swing
    /// them from hanging down to overhead, mirrored in Y and Z.
    /// </summary>
    private static AnimationClip Fall(float drop, float lean) => Once(
        StandardAnimations.Dead,
        0.8f,
        T(Body, K(0), K(0.3f, -40f - (lean * 0.5f), 0f, 8f, dy: -drop * 0.35f), K(0.8f, -88f - lean, 0f, 6f, dy: -drop, dz: -0.05f)),
        T(Head, K(0), K(0.8f, -15f, 25f)),
        T(ArmL, K(0, z: -6f), K(0.3f, -100f, 0f, -30f), K(0.8f, 180f, 90f)),
        T(ArmR, K(0, z: 6f), K(0.3f, -100f, 0f, 30f), K(0.8f, 180f, -90f)),
        T(LegL, K(0), K(0.8f, -8f, 0f, -8f)),
        T(LegR, K(0), K(0.8f, -4f, 0f, 8f)));

    /// <summary>
    /// Plate returns the metal colour untouched, which SurfaceOf needs to recognise it. Armour
    /// darkens it, so those legs come out matte.
    /// </summary>
    private static Vector4 Trousers(UnitLook look, LookPalette p) => look.Outfit switch
    {
        Outfit.Plate => p.Metal,
        Outfit.Rags => p.Skin,
        Outfit.Robe => Shade(p.Cloth, 0.55f),
        Outfit.Armour => Shade(p.Metal, 0.7f),
        _ => Shade(p.Cloth, 0.6f),
    };

    /// <summary>
    /// Rags and any outfit not listed leave the arms bare, in the skin colour.
    /// </summary>
    private static Vector4 Sleeve(UnitLook look, LookPalette p) => look.Outfit switch
    {
        Outfit.Plate => p.Metal,
        Outfit.Armour => p.Metal,
        Outfit.Robe or Outfit.Tunic or Outfit.Cloak => p.Cloth,
        _ => p.Skin,
    };

    /// <summary>
    /// Picks the surface by exact colour equality, so a shade of the metal counts as matte, while
    /// skin or cloth with the very same value as the metal is drawn as metal. Callers that want
    /// shiny metal in another shade pass Surface.Metal themselves.
    /// </summary>
    private static Surface SurfaceOf(Vector4 color, LookPalette p) => color == p.Metal ? Surface.Metal : Surface.Matte;

    private static void Legs(Figure f, UnitLook look, float legLength, float b, LookPalette p)
    {
        var trousers = Trousers(look, p);
        bool armoured = look.Outfit is Outfit.Armour or Outfit.Plate;
        foreach (string leg in new[] { LegL, LegR })
        {
            // The leg bone's origin is at the hip and the leg runs down to -legLength, so every
            // height here is negative.
            f.Capsule(leg, SurfaceOf(trousers, p), new Vector3(0f, -legLength * 0.5f + 0.03f, 0f), 0.105f * b, legLength - 0.02f, trousers);
            var boot = armoured ? p.Metal : (look.Outfit == Outfit.Rags ? Shade(p.Skin, 0.8f) : Leather);
            // The box is 0.14 high and centred 0.07 above the leg's end, which puts the sole
            // exactly at -legLength. The shift of 0.04 along Z makes the toe reach 0.19 forward
            // and the heel 0.11 back.
            f.Box(leg, armoured ? Surface.Metal : Surface.Matte, new Vector3(0f, -legLength + 0.07f, 0.04f), new Vector3(0.17f * b, 0.14f, 0.3f), boot);
            if (armoured)
            {
                // A knee plate at half the leg. It reaches 0.13 * b forward against the leg's
                // radius of 0.105 * b, so it stands out from the leg.
                f.Sphere(leg, Surface.Metal, new Vector3(0f, -legLength * 0.5f, 0.06f * b), 0.07f * b, p.Metal, 6, 4);
            }
        }
    }

    /// <summary>
    /// Heights are measured from the body bone, with negative values below it. Bulk scales widths
    /// and depths while most heights stay fixed, so a heavy figure grows broad rather than tall.
    /// The outfit comes first, then the features, which go on top of any outfit.
    /// </summary>
    private static void Torso(Figure f, UnitLook look, float torso, float b, LookPalette p)
    {
        switch (look.Outfit)
        {
            case Outfit.Armour:
                f.Capsule(Body, Surface.Metal, new Vector3(0f, 0.28f, 0f), 0.26f * b, 0.74f, p.Metal);
                f.Cylinder(Body, Surface.Matte, new Vector3(0f, 0.01f, 0f), 0.26f * b, 0.08f, Leather);
                if (look.IsHero)
                {
                    // The hero's tabard with its cross, front and back.
                    f.Box(Body, Surface.Matte, new Vector3(0f, 0.12f, 0f), new Vector3(0.42f * b, 0.5f, 0.56f * b), p.Cloth);
                    // The tabard is one box through the body, showing on both sides; the two bars
                    // of the cross are on the front alone. Their centre at 0.285 * b lies just
                    // past the tabard's face at 0.28 * b, so they are not buried in the cloth.
                    f.Box(Body, Surface.Matte, new Vector3(0f, 0.16f, 0.285f * b), new Vector3(0.06f, 0.3f, 0.02f), p.Accent);
                    f.Box(Body, Surface.Matte, new Vector3(0f, 0.22f, 0.285f * b), new Vector3(0.2f, 0.06f, 0.02f), p.Accent);
                }
                else
                {
                    // A cloth skirt under the mail, and a trimmed sash.
                    f.Frustum(Body, Surface.Matte, new Vector3(0f, -0.1f, 0f), 0.32f * b, 0.26f * b, 0.3f, p.Cloth, segments: 9);
                    f.Strut(Body, Surface.Matte, new Vector3(-0.2f * b, 0.02f, 0.25f * b), new Vector3(0.2f * b, 0.5f, 0.22f * b), 0.07f, p.Accent);
                }

                Pauldrons(f, look, torso, b, p, 0.13f);
                break;
            case Outfit.Plate:
                f.Capsule(Body, Surface.Metal, new Vector3(0f, 0.28f, 0f), 0.3f * b, 0.78f, p.Metal);
                // The surface is stated outright, because the brightened colour no longer equals
                // the palette's metal.
                f.Box(Body, Surface.Metal, new Vector3(0f, 0.32f, 0.05f * b), new Vector3(0.5f * b, 0.36f, 0.5f * b), Shade(p.Metal, 1.08f));
                f.Cylinder(Body, Surface.Matte, new Vector3(0f, 0.02f, 0f), 0.3f * b, 0.09f, p.Accent);
                f.Box(Body, Surface.Metal, new Vector3(0f, -0.1f, 0.1f * b), new Vector3(0.4f * b, 0.2f, 0.36f * b), Shade(p.Metal, 0.85f));
                Pauldrons(f, look, torso, b, p, 0.18f);
                break;
            case Outfit.Robe:
                f.Capsule(Body, Surface.Matte, new Vector3(0f, 0.3f, 0f), 0.22f * b, 0.68f, p.Cloth);
                // The skirt runs from 0.07 down to -0.79, and its top radius equals the torso's
                // 0.22 * b, so the two join without a step. It belongs to the body bone and does
                // not swing with the legs.
                f.Frustum(Body, Surface.Matte, new Vector3(0f, -0.36f, 0f), 0.36f * b, 0.22f * b, 0.86f, p.Cloth, segments: 10);
                f.Frustum(Body, Surface.Matte, new Vector3(0f, -0.77f, 0f), 0.37f * b, 0.36f * b, 0.05f, p.Accent, segments: 10);
                f.Cylinder(Body, Surface.Matte, new Vector3(0f, 0.05f, 0f), 0.23f * b, 0.07f, p.Accent);
                f.Torus(Body, Surface.Matte, new Vector3(0f, 0.56f, 0f), 0.14f * b, 0.05f, p.Accent);
                break;
            case Outfit.Rags:
                f.Capsule(Body, Surface.Matte, new Vector3(0f, 0.3f, 0f), 0.23f * b, 0.7f, p.Skin);
                f.Box(Body, Surface.Matte, new Vector3(0f, -0.06f, 0f), new Vector3(0.36f * b, 0.26f, 0.38f * b), p.Cloth);
                f.Strut(Body, Surface.Matte, new Vector3(-0.2f * b, 0.05f, 0.2f * b), new Vector3(0.17f * b, 0.55f, 0.16f * b), 0.06f, Leather);
                f.Strut(Body, Surface.Matte, new Vector3(-0.2f * b, 0.05f, -0.2f * b), new Vector3(0.17f * b, 0.55f, -0.16f * b), 0.06f, Leather);
                // Bare shoulders are the rule for rags. A hero without the Spikes feature gets the
                // plates but no cones, since Pauldrons checks the feature again.
                if (look.Has(LookFeatures.Spikes) || look.IsHero)
                {
                    Pauldrons(f, look, torso, b, p, 0.12f);
                }

                break;
            case Outfit.Cloak:
                f.Capsule(Body, Surface.Matte, new Vector3(0f, 0.3f, 0f), 0.24f * b, 0.7f, Mix(p.Cloth, Leather, 0.35f));
                f.Cylinder(Body, Surface.Matte, new Vector3(0f, 0.02f, 0f), 0.25f * b, 0.08f, Leather);
                f.Box(Body, Surface.Matte, new Vector3(0f, 0.12f, -0.25f * b), new Vector3(0.5f * b, 0.85f, 0.05f), Shade(p.Cloth, 0.7f), Figure.Turn(-8f));
                f.Sphere(Body, Surface.Matte, new Vector3(0f, 0.58f, -0.12f * b), 0.18f * b, Shade(p.Cloth, 0.7f), 7, 4, new Vector3(1.3f, 0.5f, 1f));
                break;
            default:
                f.Capsule(Body, Surface.Matte, new Vector3(0f, 0.3f, 0f), 0.24f * b, 0.7f, p.Cloth);
                f.Frustum(Body, Surface.Matte, new Vector3(0f, -0.06f, 0f), 0.28f * b, 0.24f * b, 0.2f, Shade(p.Cloth, 0.8f));
                f.Cylinder(Body, Surface.Matte, new Vector3(0f, 0.04f, 0f), 0.25f * b, 0.07f, Leather);
                f.Box(Body, Surface.Metal, new Vector3(0f, 0.04f, 0.25f * b), new Vector3(0.08f, 0.07f, 0.03f), p.Metal);
                break;
        }

        if (look.Has(LookFeatures.Belly))
        {
            f.Sphere(Body, Surface.Matte, new Vector3(0f, 0.14f, 0.1f * b), 0.27f * b, p.Skin, 9, 6, new Vector3(1f, 0.9f, 1f));
        }

        if (look.Has(LookFeatures.Cape))
        {
            f.Box(Body, Surface.Matte, new Vector3(0f, 0.02f, -0.3f * b), new Vector3(0.56f * b, 1.1f, 0.04f), p.Accent, Figure.Turn(-10f));
        }

        if (look.Has(LookFeatures.Bandolier))
        {
            f.Strut(Body, Surface.Matte, new Vector3(-0.2f * b, 0.05f, 0.24f * b), new Vector3(0.2f * b, 0.55f, 0.22f * b), 0.05f, DarkLeather);
            for (int i = 0; i < 3; i++)
            {
                // Spreads three metal pieces along the strap at 0.25, 0.47 and 0.69 of its length;
                // the first lands at x = -0.1 * b, y = 0.175. The line they follow lies 0.02 * b
                // in front of the strap, which keeps them visible.
                float t = 0.25f + (i * 0.22f);
                var at = Vector3.Lerp(new Vector3(-0.2f * b, 0.05f, 0.26f * b), new Vector3(0.2f * b, 0.55f, 0.24f * b), t);
                f.Box(Body, Surface.Metal, at, new Vector3(0.03f, 0.12f, 0.02f), p.Metal);
            }
        }
    }

    /// <summary>
    /// Takes the radius before Bulk and multiplies it here, so callers pass plain numbers. The
    /// plates hang on the body bone and stay put while the arms swing.
    /// </summary>
    private static void Pauldrons(Figure f, UnitLook look, float torso, float b, LookPalette p, float radius)
    {
        // Steps from -1 to 1, skipping 0, so each side is built once and its sign mirrors position
        // and tilt.
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 0.3f * b, torso * 0.9f, 0f);
            f.Sphere(Body, Surface.Metal, at, radius * b, p.Metal, 7, 4, new Vector3(1.15f, 0.8f, 1f));
            if (look.Has(LookFeatures.Spikes))
            {
                // The cone is set inside the plate, at 0.6 of the radius against a flattened top
                // of 0.8, so no gap shows. The negated sign tilts it 25 degrees outwards on both
                // sides.
                f.Cone(Body, Surface.Metal, at + new Vector3(side * 0.05f * b, radius * b * 0.6f, 0f), 0.05f * b, 0.22f * b, Shade(p.Metal, 1.2f), Figure.Turn(0f, 0f, -side * 25f));
            }
        }
    }

    private static void Arms(Figure f, UnitLook look, float arm, float b, LookPalette p)
    {
        var sleeve = Sleeve(look, p);
        foreach (string side in new[] { ArmL, ArmR })
        {
            f.Capsule(side, SurfaceOf(sleeve, p), new Vector3(0f, -arm * 0.45f, 0f), 0.078f * b, arm * 0.9f, sleeve);
            // Only plate covers the hands, and its untouched metal colour makes SurfaceOf choose
            // the metal surface.
            var hand = look.Outfit == Outfit.Plate ? p.Metal : p.Skin;
            f.Sphere(side, SurfaceOf(hand, p), new Vector3(0f, -arm * 0.94f, 0.01f), 0.078f * b, hand, 6, 4);
            if (look.Outfit is Outfit.Armour or Outfit.Cloak or Outfit.Tunic)
            {
                // The cuff is 0.01 * b wider than the arm, so it shows as a band around it.
                f.Cylinder(side, Surface.Matte, new Vector3(0f, -arm * 0.72f, 0f), 0.088f * b, 0.14f, look.Outfit == Outfit.Armour ? p.Accent : Leather);
            }
        }
    }

    /// <summary>
    /// Sizes follow HeadSize instead of Bulk, so a broad body can carry a small head. The bare head
    /// is built under any headgear, then features, then the headgear itself.
    /// </summary>
    private static void HeadShapes(Figure f, UnitLook look, LookPalette p)
    {
        float s = look.HeadSize;
        var glow = Opaque(p.Glow);
        // These two helms enclose the face and bring their own eye slit, so eyes would be wasted
        // triangles inside them.
        bool faceShows = look.Headgear is not (Headgear.GreatHelm or Headgear.Visor);
        f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.16f * s, 0.03f * s), 0.17f * s, p.Skin, 8, 5, new Vector3(1f, 1.06f, 1f));
        if (faceShows)
        {
            var eye = look.IsHero ? Tints.Pupil : glow;
            var surface = look.IsHero ? Surface.Matte : Surface.Glow;
            f.Sphere(Head, surface, new Vector3(-0.062f * s, 0.19f * s, 0.175f * s), 0.032f * s, eye, 5, 3);
            f.Sphere(Head, surface, new Vector3(0.062f * s, 0.19f * s, 0.175f * s), 0.032f * s, eye, 5, 3);
        }

        if (look.Has(LookFeatures.Ears))
        {
            // A positive turn about Z tips a cone towards -X, so the left ear takes +72 and the
            // right one -72. The horns further down follow the same rule.
            f.Cone(Head, Surface.Matte, new Vector3(-0.22f * s, 0.2f * s, 0f), 0.055f * s, 0.3f * s, p.Skin, Figure.Turn(0f, 0f, 72f));
            f.Cone(Head, Surface.Matte, new Vector3(0.22f * s, 0.2f * s, 0f), 0.055f * s, 0.3f * s, p.Skin, Figure.Turn(0f, 0f, -72f));
            f.Cone(Head, Surface.Matte, new Vector3(0f, 0.13f * s, 0.22f * s), 0.04f * s, 0.16f * s, Shade(p.Skin, 0.9f), Figure.Turn(90f));
        }

        if (look.Has(LookFeatures.Tusks))
        {
            f.Cone(Head, Surface.Matte, new Vector3(-0.07f * s, 0.06f * s, 0.16f * s), 0.03f * s, 0.12f * s, Tints.Bone);
            f.Cone(Head, Surface.Matte, new Vector3(0.07f * s, 0.06f * s, 0.16f * s), 0.03f * s, 0.12f * s, Tints.Bone);
        }

        if (look.Has(LookFeatures.Beard))
        {
            // Half a turn about X points the cone downwards; the scale then flattens its depth to
            // 0.8.
            f.Cone(Head, Surface.Matte, new Vector3(0f, -0.02f * s, 0.13f * s), 0.15f * s, 0.34f * s, p.Accent, Figure.Turn(180f) * Matrix4x4.CreateScale(1f, 1f, 0.8f));
        }

        switch (look.Headgear)
        {
            case Headgear.GreatHelm:
                f.Cylinder(Head, Surface.Metal, new Vector3(0f, 0.19f * s, 0.02f * s), 0.19f * s, 0.32f * s, p.Metal, segments: 9);
                f.Frustum(Head, Surface.Metal, new Vector3(0f, 0.37f * s, 0.02f * s), 0.19f * s, 0.12f * s, 0.06f * s, p.Metal, segments: 9);
                // With a HeadSize of 1 the helm's wall is at 0.21 and this dark bar reaches 0.215,
                // just enough to show.
                f.Box(Head, Surface.Matte, new Vector3(0f, 0.22f * s, 0.205f * s), new Vector3(0.22f * s, 0.035f * s, 0.02f), Tints.Slit);
                f.Box(Head, Surface.Matte, new Vector3(0f, 0.14f * s, 0.205f * s), new Vector3(0.035f * s, 0.12f * s, 0.02f), p.Accent);
                f.Box(Head, Surface.Matte, new Vector3(0f, 0.42f * s, 0.02f * s), new Vector3(0.045f * s, 0.07f * s, 0.3f * s), p.Accent);
                break;
            case Headgear.Hood:
            case Headgear.Cowl:
                {
                    var hood = look.Headgear == Headgear.Cowl ? Shade(p.Cloth, 0.75f) : p.Cloth;
                    // The hood's front ends at about 0.186 * s, behind the face at 0.2 * s, so the
                    // face and eyes stay visible.
                    f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.2f * s, -0.04f * s), 0.205f * s, hood, 8, 5, new Vector3(1.02f, 1.05f, 1.1f));
                    f.Cone(Head, Surface.Matte, new Vector3(0f, 0.3f * s, -0.16f * s), 0.12f * s, 0.26f * s, hood, Figure.Turn(-55f));
                    if (look.Headgear == Headgear.Cowl)
                    {
                        f.Box(Head, Surface.Matte, new Vector3(0f, 0.09f * s, 0.16f * s), new Vector3(0.26f * s, 0.12f * s, 0.09f * s), Shade(p.Cloth, 0.5f));
                    }

                    break;
                }

            case Headgear.PointedHat:
                f.Cylinder(Head, Surface.Matte, new Vector3(0f, 0.29f * s, 0f), 0.3f * s, 0.03f * s, p.Cloth, segments: 12);
                f.Cone(Head, Surface.Matte, new Vector3(0f, 0.45f * s, -0.02f * s), 0.17f * s, 0.33f * s, p.Cloth, Figure.Turn(-12f), segments: 8);
                f.Torus(Head, Surface.Matte, new Vector3(0f, 0.31f * s, 0f), 0.17f * s, 0.025f * s, p.Accent);
                break;
            case Headgear.Crown:
                f.Cylinder(Head, Surface.Metal, new Vector3(0f, 0.33f * s, 0.02f * s), 0.165f * s, 0.07f * s, p.Accent, segments: 10);
                for (int i = 0; i < 5; i++)
                {
                    // Five points 72 degrees apart, the first facing forward because its sine is 0
                    // and its cosine 1. The added 0.02 * s centres the ring on the band.
                    float a = MathF.Tau * i / 5f;
                    var at = new Vector3(MathF.Sin(a) * 0.15f * s, 0.4f * s, (MathF.Cos(a) * 0.15f * s) + (0.02f * s));
                    f.Cone(Head, Surface.Metal, at, 0.035f * s, 0.09f * s, p.Accent);
                }

                f.Sphere(Head, Surface.Glow, new Vector3(0f, 0.33f * s, 0.19f * s), 0.03f * s, glow, 5, 3);
                break;
            case Headgear.HornedHelm:
                f.Sphere(Head, Surface.Metal, new Vector3(0f, 0.22f * s, 0.02f * s), 0.19f * s, p.Metal, 8, 4, new Vector3(1f, 0.85f, 1f));
                f.Box(Head, Surface.Metal, new Vector3(0f, 0.15f * s, 0.2f * s), new Vector3(0.035f * s, 0.14f * s, 0.03f * s), p.Metal);
                f.Cone(Head, Surface.Matte, new Vector3(-0.22f * s, 0.31f * s, 0f), 0.055f * s, 0.3f * s, Tints.Bone, Figure.Turn(0f, 0f, 50f));
                f.Cone(Head, Surface.Matte, new Vector3(0.22f * s, 0.31f * s, 0f), 0.055f * s, 0.3f * s, Tints.Bone, Figure.Turn(0f, 0f, -50f));
                break;
            case Headgear.Cap:
                f.Sphere(Head, Surface.Metal, new Vector3(0f, 0.22f * s, 0.02f * s), 0.185f * s, p.Metal, 8, 4, new Vector3(1f, 0.72f, 1f));
                break;
            case Headgear.Bandana:
                f.Torus(Head, Surface.Matte, new Vector3(0f, 0.24f * s, 0.03f * s), 0.165f * s, 0.03f * s, p.Accent);
                f.Sphere(Head, Surface.Matte, new Vector3(0f, 0.26f * s, -0.18f * s), 0.05f * s, p.Accent, 5, 3);
                break;
            case Headgear.BoneMask:
            case Headgear.Antlers:
                f.Box(Head, Surface.Matte, new Vector3(0f, 0.18f * s, 0.17f * s), new Vector3(0.24f * s, 0.22f * s, 0.05f * s), Tints.Bone);
                // The mask's front is at 0.195 * s, so it gets eyes of its own that reach 0.23 * s
                // and clear the bone.
                f.Sphere(Head, Surface.Glow, new Vector3(-0.06f * s, 0.2f * s, 0.2f * s), 0.03f * s, glow, 5, 3);
                f.Sphere(Head, Surface.Glow, new Vector3(0.06f * s, 0.2f * s, 0.2f * s), 0.03f * s, glow, 5, 3);
                if (look.Headgear == Headgear.Antlers)
                {
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Each antler is a stem from root to mid that forks into two thinner tips;
                        // sharing mid keeps the pieces joined.
                        var root = new Vector3(side * 0.1f * s, 0.3f * s, 0f);
                        var mid = new Vector3(side * 0.27f * s, 0.52f * s, -0.04f * s);
                        f.Strut(Head, Surface.Matte, root, mid, 0.05f * s, Tints.Bone);
                        f.Strut(Head, Surface.Matte, mid, new Vector3(side * 0.4f * s, 0.66f * s, -0.08f * s), 0.04f * s, Tints.Bone);
                        f.Strut(Head, Surface.Matte, mid, new Vector3(side * 0.26f * s, 0.68f * s, 0.1f * s), 0.035f * s, Tints.Bone);
                    }
                }
                else
                {
                    for (int i = -1; i <= 1; i++)
                    {
                        // The outer two lean 18 degrees to their own side and take the cloth
                        // colour; the middle one stands straight between them in the accent
                        // colour.
                        f.Cone(Head, Surface.Matte, new Vector3(i * 0.08f * s, 0.38f * s, -0.1f * s), 0.035f * s, 0.24f * s, i == 0 ? p.Accent : p.Cloth, Figure.Turn(-20f, 0f, -i * 18f));
                    }
                }

                break;
            case Headgear.Visor:
                f.Box(Head, Surface.Metal, new Vector3(0f, 0.19f * s, 0.02f * s), new Vector3(0.36f * s, 0.36f * s, 0.38f * s), p.Metal);
                f.Box(Head, Surface.Glow, new Vector3(0f, 0.22f * s, 0.215f * s), new Vector3(0.24f * s, 0.04f * s, 0.02f), glow);
                f.Box(Head, Surface.Matte, new Vector3(0f, 0.39f * s, 0.02f * s), new Vector3(0.06f * s, 0.05f * s, 0.34f * s), p.Accent);
                break;
            case Headgear.FrostCrown:
                f.Sphere(Head, Surface.Metal, new Vector3(0f, 0.22f * s, 0.02f * s), 0.185f * s, p.Metal, 8, 4, new Vector3(1f, 0.75f, 1f));
                for (int i = 0; i < 5; i++)
                {
                    // The shift of -0.6 radians turns the ring so that no shard points straight
                    // ahead, and the third is made taller to break the symmetry.
                    float a = (MathF.Tau * i / 5f) - 0.6f;
                    var at = new Vector3(MathF.Sin(a) * 0.12f * s, 0.36f * s, MathF.Cos(a) * 0.12f * s);
                    f.Cone(Head, Surface.Glow, at, 0.035f * s, (i == 2 ? 0.16f : 0.11f) * s, glow);
                }

                break;
        }
    }
}
