using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>The outline of an attack warning.</summary>
public enum TelegraphOutline
{
    /// <summary>A disc round the object: a slam, an explosion, a landing.</summary>
    Circle,

    /// <summary>A fan opening from the object along its forward axis (+Z): a sweep, a breath, a cleave.</summary>
    Cone,

    /// <summary>A strip from the object along its forward axis: a charge, a beam, a thrust.</summary>
    Line,
}

/// <summary>
/// An attack warning lying on the floor: a faint area, a solid core that grows from the attacker outwards
/// with <see cref="Fill"/> (from the centre of a circle, the apex of a cone, the near end of a line) behind a
/// bright front, and a bright edge. Its size is its object's scale times <see cref="Length"/> (a circle's
/// radius, a cone's or line's reach along +Z) and, for a line, <see cref="Width"/> (along +X); a cone opens
/// by <see cref="AngleDegrees"/>. <see cref="Build"/> makes the parts on a template; each copy then owns its
/// materials, so fading one warning leaves the others alone.
/// </summary>
public sealed class GroundTelegraph : Component
{
    /// <summary>Height of the warning above its object, clear of the floor it lies on.</summary>
    public const float Lift = 0.025f;

    // Opacity of each part as a share of the colour's: the area reads as "this ground", the core as "filling".
    private const float FaintShare = 0.3f;
    private const float CoreShare = 0.68f;
    private const float EdgeShare = 1f;
    private const int ArcSegments = 40;

    // Most of the warning's colour is its own light, so it reads the same under a torch and in the dark.
    private const float GlowShare = 1f;

    public TelegraphOutline Outline;

    /// <summary>Full opening of a cone, degrees.</summary>
    public float AngleDegrees = 90f;

    /// <summary>A circle's radius, a cone's or line's reach, at scale 1.</summary>
    public float Length = 1f;

    /// <summary>Width of a line at scale 1.</summary>
    public float Width = 1f;

    /// <summary>Width of the edge as a share of the radius, the cone's reach or the line's width.</summary>
    public float EdgeShareOfSize = 0.07f;

    public MeshRenderer? Area;
    public MeshRenderer? Core;
    public MeshRenderer? Front;
    public MeshRenderer? Edge;

    /// <summary>A line's short sides, kept as thick as its long ones whatever its length.</summary>
    public MeshRenderer? NearEnd;

    public MeshRenderer? FarEnd;

    [NotCopied]
    private bool _ownMaterials;

    private bool _visible = true;
    private Vector4 _color = new(1f, 0.2f, 0.06f, 0.9f);
    private float _alpha = 1f;
    private float _fill;

    public Vector4 Color
    {
        get => _color;
        set
        {
            _color = value;
            Apply();
        }
    }

    /// <summary>Multiplies the colour's opacity; fades animate this.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    /// <summary>0..1: how far the core reaches from the attacker.</summary>
    public float Fill
    {
        get => _fill;
        set
        {
            _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (value)
            {
                Layout();
            }

            Apply();
        }
    }

    /// <summary>Opacity and fill together, as a marker's draw sets them every frame.</summary>
    public void SetLook(float alpha, float fill)
    {
        _alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 0f;
        _fill = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
        Apply();
    }

    /// <summary>Half the opening of a cone, radians.</summary>
    public float HalfAngle => Math.Clamp(AngleDegrees, 1f, 359f) * 0.5f * MathUtil.Deg2Rad;

    /// <summary>
    /// Makes the parts of a warning on <paramref name="obj"/> (a template being built): meshes and materials
    /// shared by the template, which every copy clones on waking. <paramref name="widthOrAngle"/> is a line's
    /// width or a cone's full opening in degrees; a circle ignores it.
    /// </summary>
    public static GroundTelegraph Build(SceneObject obj, TelegraphOutline outline, float length, float widthOrAngle, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var telegraph = obj.AddComponent<GroundTelegraph>();
        telegraph.Outline = outline;
        telegraph.Length = length;
        if (outline == TelegraphOutline.Cone)
        {
            telegraph.AngleDegrees = widthOrAngle;
        }
        else if (outline == TelegraphOutline.Line)
        {
            telegraph.Width = widthOrAngle;
        }

        telegraph._color = color;
        var builder = new MeshBuilder();
        var area = telegraph.AreaMesh(builder);
        telegraph.Area = Part(obj, "Area", area, 0f);
        telegraph.Core = Part(obj, "Core", area, 0.002f);
        telegraph.Edge = Part(obj, "Edge", telegraph.EdgeMesh(builder), 0.006f);
        if (outline == TelegraphOutline.Line)
        {
            var bar = telegraph.BarMesh(builder);
            telegraph.NearEnd = Part(obj, "Near End", bar, 0.006f);
            telegraph.FarEnd = Part(obj, "Far End", bar, 0.006f);
            telegraph.Front = Part(obj, "Front", bar, 0.004f);
        }
        else
        {
            telegraph.Front = Part(obj, "Front", telegraph.ArcMesh(builder, "Telegraph Front"), 0.004f);
        }

        telegraph.Apply();
        return telegraph;
    }

    protected override void Awake()
    {
        if (_ownMaterials)
        {
            return;
        }

        _ownMaterials = true;
        Own(Area);
        Own(Core);
        Own(Front);
        Own(Edge);
        Own(NearEnd);
        Own(FarEnd);
        Layout();
        Apply();
    }

    /// <summary>A line's end bars and front are fitted to its current scale, so its outline is even all round.</summary>
    private float LineBarThickness()
    {
        var scale = Transform.LossyScale;
        float along = MathF.Max(Length * MathF.Abs(scale.Z), 1e-4f);
        float across = Width * MathF.Abs(scale.X);
        return Math.Clamp(EdgeShareOfSize * across / along, 0f, 0.5f) * Length;
    }

    private void Layout()
    {
        if (Outline != TelegraphOutline.Line)
        {
            return;
        }

        float thickness = LineBarThickness();
        Place(NearEnd, 0f, thickness);
        Place(FarEnd, Length - thickness, thickness);
    }

    private void Apply()
    {
        float a = _color.W * _alpha;
        bool shown = _visible && a > 0f;
        bool filling = shown && _fill > 0f;
        Tint(Area, a * FaintShare, shown);
        Tint(Edge, a * EdgeShare, shown);
        Tint(NearEnd, a * EdgeShare, shown);
        Tint(FarEnd, a * EdgeShare, shown);
        Tint(Core, a * CoreShare, filling);
        Tint(Front, a * EdgeShare, filling && _fill < 0.999f);
        if (Core.Exists())
        {
            Core.Transform.LocalScale = Outline == TelegraphOutline.Line ? new Vector3(1f, 1f, _fill) : new Vector3(_fill, 1f, _fill);
        }

        if (!Front.Exists())
        {
            return;
        }

        if (Outline == TelegraphOutline.Line)
        {
            float thickness = LineBarThickness();
            Place(Front, MathF.Max(0f, (_fill * Length) - thickness), thickness);
        }
        else
        {
            Front.Transform.LocalScale = new Vector3(_fill, 1f, _fill);
        }
    }

    private static void Place(MeshRenderer? bar, float at, float thickness)
    {
        if (!bar.Exists())
        {
            return;
        }

        var transform = bar.Transform;
        transform.LocalPosition = new Vector3(0f, transform.LocalPosition.Y, at);
        transform.LocalScale = new Vector3(1f, 1f, MathF.Max(thickness, 1e-4f));
    }

    private void Tint(MeshRenderer? part, float alpha, bool shown)
    {
        if (!part.Exists())
        {
            return;
        }

        part.Enabled = shown;
        if (part.Material is { } material)
        {
            var rgb = new Vector3(_color.X, _color.Y, _color.Z);
            material.BaseColor = new Vector4(rgb, alpha);
            material.Emissive = rgb * GlowShare;
        }
    }

    private static void Own(MeshRenderer? part)
    {
        if (part.Exists() && part.Material is { } shared)
        {
            part.Material = shared.Clone();
        }
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, float lift)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, Lift + lift, 0f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Telegraph " + name)
        {
            DoubleSided = true,
            Blend = BlendMode.Alpha,
            RenderQueue = RenderQueue.Transparent + 10,
            BaseColor = new Vector4(1f, 1f, 1f, 0.5f),
        };
        return renderer;
    }

    private (float From, float To) Arc() => Outline == TelegraphOutline.Circle ? (0f, MathF.Tau) : (-HalfAngle, HalfAngle);

    private Mesh AreaMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (Outline == TelegraphOutline.Line)
        {
            float half = Width * 0.5f;
            Quad(builder, new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, Length), new Vector3(half, 0f, Length), new Vector3(half, 0f, 0f));
        }
        else
        {
            var (from, to) = Arc();
            for (int i = 0; i < ArcSegments; i++)
            {
                Triangle(builder, Vector3.Zero, OnArc(from, to, i, Length), OnArc(from, to, i + 1, Length));
            }
        }

        return builder.Build("Telegraph Area");
    }

    /// <summary>The band along the curved rim of a circle or cone.</summary>
    private Mesh ArcMesh(MeshBuilder builder, string name)
    {
        builder.Clear();
        AddArcBand(builder);
        return builder.Build(name);
    }

    private void AddArcBand(MeshBuilder builder)
    {
        var (from, to) = Arc();
        float inner = Length * (1f - EdgeShareOfSize);
        for (int i = 0; i < ArcSegments; i++)
        {
            Quad(builder, OnArc(from, to, i, inner), OnArc(from, to, i, Length), OnArc(from, to, i + 1, Length), OnArc(from, to, i + 1, inner));
        }
    }

    /// <summary>A bar across a line, one unit deep along +Z; the layout scales it to the edge's width.</summary>
    private Mesh BarMesh(MeshBuilder builder)
    {
        builder.Clear();
        float half = Width * 0.5f;
        Quad(builder, new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, 1f), new Vector3(half, 0f, 1f), new Vector3(half, 0f, 0f));
        return builder.Build("Telegraph Bar");
    }

    private Mesh EdgeMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (Outline == TelegraphOutline.Line)
        {
            // The long sides; the short ones are the end bars, sized to the scale when shown.
            float half = Width * 0.5f;
            float t = Width * EdgeShareOfSize;
            Quad(builder, new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, Length), new Vector3(-half + t, 0f, Length), new Vector3(-half + t, 0f, 0f));
            Quad(builder, new Vector3(half - t, 0f, 0f), new Vector3(half - t, 0f, Length), new Vector3(half, 0f, Length), new Vector3(half, 0f, 0f));
            return builder.Build("Telegraph Edge");
        }

        AddArcBand(builder);
        if (Outline == TelegraphOutline.Cone)
        {
            // The two straight sides, each a bar along its side turned inwards.
            float h = HalfAngle;
            float t = Length * EdgeShareOfSize;
            float inner = Length - t;
            for (int side = -1; side <= 1; side += 2)
            {
                var along = new Vector3(MathF.Sin(side * h), 0f, MathF.Cos(side * h));
                var inward = new Vector3(-side * MathF.Cos(h), 0f, MathF.Sin(h)) * t;
                Quad(builder, Vector3.Zero, along * inner, (along * inner) + inward, inward);
            }
        }

        return builder.Build("Telegraph Edge");
    }

    // Every face looks up, so the floor's light falls on all of them alike.
    private static void Quad(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => builder.AddQuadFacing(a, b, c, d, Vector3.UnitY, Vector4.One);

    private static void Triangle(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0f)
        {
            (b, c) = (c, b);
        }

        builder.AddTriangle(a, b, c, Vector4.One);
    }

    private static Vector3 OnArc(float from, float to, int i, float radius)
    {
        float angle = from + ((to - from) * i / ArcSegments);
        return new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
    }
}
