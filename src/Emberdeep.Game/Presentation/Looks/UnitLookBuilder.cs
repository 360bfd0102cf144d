using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// Builds a unit's procedural look on its "Model" object: a scaled "Figure" child holding the rig's
/// bones, merged low-poly meshes parented to the bones (one per bone and surface, so the animator poses
/// them), a blob shadow and an animator with the standard controller and the rig's clips. Equal looks
/// share meshes and materials within a runtime, so units of one kind batch together.
/// </summary>
public static class UnitLookBuilder
{
    /// <summary>Name of the scaled child the bones hang under.</summary>
    public const string FigureName = "Figure";

    /// <summary>
    /// Dresses <paramref name="model"/> in <paramref name="look"/> and returns what was built. Building
    /// again on the same model replaces the previous figure (new gear, another weapon) and keeps the
    /// animator, its state and its parameters. Runs on the main thread, at load or spawn time.
    /// </summary>
    public static UnitFigure Build(Transform model, UnitLook look)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(look);
        if (!(look.Height > 0f) || !float.IsFinite(look.Height))
        {
            throw new ArgumentException($"Look '{look.Kind}' needs a positive height, not {look.Height}.", nameof(look));
        }

        var owner = model.SceneObject;
        var figure = owner.GetComponent<UnitFigure>() ?? owner.AddComponent<UnitFigure>();
        RemoveOldFigure(figure);

        var cache = owner.Runtime.Service<LookCache>();
        var cached = cache.Find(look);
        var rootObject = new SceneObject(FigureName, model);
        var root = rootObject.Transform;
        var shape = new Figure(root, buildGeometry: cached is null);
        var clips = look.Rig switch
        {
            LookRig.Humanoid => HumanoidFigure.Build(shape, look),
            LookRig.Spider => SpiderFigure.Build(shape, look),
            LookRig.Bat => BatFigure.Build(shape, look),
            LookRig.Quadruped => QuadrupedFigure.Build(shape, look),
            LookRig.Serpent => SerpentFigure.Build(shape, look),
            LookRig.Construct => ConstructFigure.Build(shape, look),
            _ => throw new ArgumentOutOfRangeException(nameof(look), look.Rig, $"Look '{look.Kind}' has an unknown rig."),
        };

        if (cached is null)
        {
            var parts = shape.BuildParts(look.Kind);
            cached = new LookCache.Entry(parts, CreateMaterials(look), Measure(shape, parts, look));
            cache.Add(look, cached);
        }

        float scale = look.Height / cached.ReferenceHeight;
        root.LocalScale = new Vector3(scale);
        if (look.Flies)
        {
            // Figures that fly were measured from their lowest point; lift that point to the cruising gap,
            // which scales with the figure so the death clip's fall always ends on the ground.
            root.LocalPosition = new Vector3(0f, (BatFigure.CruiseGap - cached.ReferenceBottom) * scale, 0f);
        }

        figure.Look = look;
        figure.Root = root;
        figure.HoverHeight = look.Flies ? shape.Bone(CreatureBones.Body).Position.Y - model.Position.Y : 0f;
        AttachParts(figure, shape, cached);

        figure.Shadow ??= owner.GetComponent<BlobShadow>() ?? owner.AddComponent<BlobShadow>();
        figure.Shadow.Radius = ShadowRadius(look);
        figure.Shadow.Opacity = look.Flies ? 0.4f : 0.55f;

        var animator = figure.Animator ?? owner.GetComponent<Animator>();
        if (animator is null)
        {
            animator = owner.AddComponent(new Animator { Controller = StandardAnimations.HumanoidController, Clips = clips });
        }
        else
        {
            animator.Controller ??= StandardAnimations.HumanoidController;
            animator.SetClips(clips);
        }

        figure.Animator = animator;
        return figure;
    }

    /// <summary>The materials of a look: matte, metal and glowing parts, outlined for the hero and bosses.</summary>
    private static Material[] CreateMaterials(UnitLook look)
    {
        var matte = new Material($"{look.Kind} matte") { Specular = look.IsHero ? 0.25f : 0.1f };
        var metal = new Material($"{look.Kind} metal") { Specular = 0.65f };
        var glow = new Material($"{look.Kind} glow") { Unlit = true };
        if (look.IsHero)
        {
            // A little light of its own keeps the hero the brightest thing in the room, whatever the torches do.
            matte.Emissive = new Vector3(0.14f, 0.13f, 0.12f);
            metal.Emissive = new Vector3(0.14f, 0.15f, 0.18f);
            Outline(matte, new Vector3(1f, 0.85f, 0.45f), 0.85f, 0.035f);
            Outline(metal, new Vector3(1f, 0.85f, 0.45f), 0.85f, 0.035f);
        }
        else if (look.RimGlow is { } rim)
        {
            Outline(matte, rim, 0.9f, 0.05f);
            Outline(metal, rim, 0.9f, 0.05f);
        }

        // Whoever walks behind a wall still shows: the hero in its blue, enemies in a dim red.
        var behindWalls = look.IsHero ? new Vector4(0.45f, 0.8f, 1f, 0.6f) : new Vector4(0.95f, 0.35f, 0.25f, 0.4f);
        foreach (var m in new[] { matte, metal, glow })
        {
            m.SeeThrough = true;
            m.SeeThroughColor = behindWalls;
        }

        return [matte, metal, glow];
    }

    private static void Outline(Material material, Vector3 color, float strength, float width)
    {
        material.RimColor = color;
        material.RimStrength = strength;
        material.RimWidth = width;
    }

    private static float ShadowRadius(UnitLook look) => look.Rig switch
    {
        LookRig.Humanoid => 0.33f * look.Height * Math.Clamp(look.Bulk, 0.8f, 1.6f),
        LookRig.Spider => 1.05f * look.Height,
        LookRig.Bat => 0.55f * look.Height,
        LookRig.Quadruped => 0.65f * look.Height,
        LookRig.Serpent => 0.55f * look.Height,
        _ => 0.36f * look.Height * Math.Clamp(look.Bulk, 0.8f, 1.6f),
    };

    /// <summary>The top (or, for flyers, the top-to-bottom extent) of the figure at scale 1, and its lowest point.</summary>
    private static (float Height, float Bottom) Measure(Figure shape, List<FigurePart> parts, UnitLook look)
    {
        Matrix4x4.Invert(shape.Root.LocalToWorld, out var toRoot);
        var bounds = Bounds.Empty;
        for (int i = 0; i < parts.Count; i++)
        {
            // Every vertex, not the parts' boxes: a turned box would overstate the height of tilted parts.
            var toFigure = shape.Bone(parts[i].Bone).LocalToWorld * toRoot;
            var positions = parts[i].Mesh.Positions;
            for (int v = 0; v < positions.Length; v++)
            {
                bounds = bounds.Encapsulate(Vector3.Transform(positions[v], toFigure));
            }
        }

        if (bounds.IsEmpty)
        {
            throw new InvalidOperationException($"Look '{look.Kind}' built no geometry.");
        }

        float height = look.Flies ? bounds.Max.Y - bounds.Min.Y : bounds.Max.Y;
        return (MathF.Max(height, 1e-3f), bounds.Min.Y);
    }

    private static void AttachParts(UnitFigure figure, Figure shape, LookCache.Entry entry)
    {
        figure.Renderers.Clear();
        figure.BaseMaterials.Clear();
        for (int i = 0; i < entry.Parts.Count; i++)
        {
            var part = entry.Parts[i];

            // Part objects never take a bone's name: the animator finds bones by name.
            var obj = new SceneObject(part.Bone + " " + SurfaceName(part.Surface), shape.Bone(part.Bone));
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.Material = entry.Materials[(int)part.Surface];
            figure.Renderers.Add(renderer);
            figure.BaseMaterials.Add(renderer.Material);
        }
    }

    private static string SurfaceName(Surface surface) => surface switch
    {
        Surface.Metal => "(metal)",
        Surface.Glow => "(glow)",
        _ => "(matte)",
    };

    private static void RemoveOldFigure(UnitFigure figure)
    {
        if (figure.Root.Exists())
        {
            // Detach so the animator, which finds bones by name under the model, only sees the new ones;
            // deactivate so the old parts leave the draw list now rather than at the end of the frame.
            var old = figure.Root.SceneObject;
            old.Transform.SetParent(null, worldPositionStays: false);
            old.SetActive(false);
            SceneObject.Destroy(old);
        }

        figure.Root = null;
        figure.Renderers.Clear();
        figure.BaseMaterials.Clear();
    }
}

/// <summary>Built meshes and materials per look, per runtime, so equal looks share them.</summary>
internal sealed class LookCache
{
    private readonly Dictionary<UnitLook, Entry> _entries = new();

    public Entry? Find(UnitLook look) => _entries.TryGetValue(look, out var entry) ? entry : null;

    public void Add(UnitLook look, Entry entry) => _entries[look] = entry;

    public sealed record Entry(List<FigurePart> Parts, Material[] Materials, (float Height, float Bottom) Measured)
    {
        public float ReferenceHeight => Measured.Height;

        public float ReferenceBottom => Measured.Bottom;
    }
}
