using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Effects;

/// <summary>The outline of an attack warning that is not round.</summary>
public enum TelegraphOutline
{
    /// <summary>A fan opening from the object along its forward axis (+Z): a sweep, a breath, a cleave.</summary>
    Cone,

    /// <summary>A strip from the object along its forward axis: a charge, a beam, a thrust.</summary>
    Line,
}

/// <summary>
/// A cone or line warning lying on the floor, drawn like the round telegraph sprite: a faint area, a solid
/// core that grows from the attacker outwards with <see cref="Fill"/>, and a bright edge. Its size is its
/// object's scale times <see cref="Length"/> (along +Z) and <see cref="Width"/> (a line's, along +X); a cone
/// opens by <see cref="AngleDegrees"/>. <see cref="Build"/> makes the parts on a template; each copy then
/// owns its materials, so fading one warning leaves the others alone.
/// </summary>
public sealed class GroundTelegraph : Component
{
    /// <summary>Height of the warning above its object, clear of the floor it lies on.</summary>
    public const float Lift = 0.025f;

    private const float FaintShare = 0.22f;
    private const float CoreShare = 0.55f;
    private const float EdgeShare = 1f;
    private const int ConeSegments = 20;

    public TelegraphOutline Outline;

    /// <summary>Full opening of a cone, degrees.</summary>
    public float AngleDegrees = 90f;

    /// <summary>Reach at scale 1, along the object's forward axis.</summary>
    public float Length = 1f;

    /// <summary>Width of a line at scale 1.</summary>
    public float Width = 1f;

    /// <summary>Width of the edge as a share of the line's width or of the cone's reach.</summary>
    public float EdgeShareOfSize = 0.08f;

    public MeshRenderer? Area;
    public MeshRenderer? Core;
    public MeshRenderer? Edge;

    /// <summary>A line's short sides, kept as thick as its long ones whatever the length.</summary>
    public MeshRenderer? NearEnd;

    public MeshRenderer? FarEnd;

    [NotCopied]
    private bool _ownMaterials;

    [NotCopied]
    private bool _visible = true;

    private Vector4 _color = new(1f, 0.3f, 0.1f, 0.9f);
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
            _alpha = Math.Clamp(value, 0f, 1f);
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

    /// <summary>Half the opening of a cone, radians.</summary>
    public float HalfAngle => Math.Clamp(AngleDegrees, 1f, 359f) * 0.5f * MathUtil.Deg2Rad;

    /// <summary>
    /// Makes the parts of a warning under <paramref name="obj"/> (a template being built): shared meshes
    /// and materials that every copy clones on waking.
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
        else
        {
            telegraph.Width = widthOrAngle;
        }

        telegraph._color = color;
        var builder = new MeshBuilder();
        var area = telegraph.AreaMesh(builder, "Telegraph Area");
        telegraph.Area = Part(obj, "Area", area, 0f);
        telegraph.Core = Part(obj, "Core", area, 0.002f);
        telegraph.Edge = Part(obj, "Edge", telegraph.EdgeMesh(builder), 0.004f);
        if (outline == TelegraphOutline.Line)
        {
            builder.Clear();
            float half = telegraph.Width * 0.5f;
            builder.AddQuad(new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, 1f), new Vector3(half, 0f, 1f), new Vector3(half, 0f, 0f), Vector4.One);
            var bar = builder.Build("Telegraph End");
            telegraph.NearEnd = Part(obj, "Near End", bar, 0.004f);
            telegraph.FarEnd = Part(obj, "Far End", bar, 0.004f);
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
        Own(Edge);
        Own(NearEnd);
        Own(FarEnd);
        Layout();
        Apply();
    }

    /// <summary>Fits a line's end bars to its current scale, so its outline is even all round.</summary>
    private void Layout()
    {
        if (Outline != TelegraphOutline.Line || !NearEnd.Exists() || !FarEnd.Exists())
        {
            return;
        }

        var scale = Transform.LossyScale;
        float along = MathF.Max(Length * MathF.Abs(scale.Z), 1e-4f);
        float across = Width * MathF.Abs(scale.X);
        float thickness = Math.Clamp(EdgeShareOfSize * across / along, 0f, 0.5f) * Length;
        NearEnd!.Transform.LocalPosition = new Vector3(0f, Lift + 0.004f, 0f);
        NearEnd.Transform.LocalScale = new Vector3(1f, 1f, thickness);
        FarEnd!.Transform.LocalPosition = new Vector3(0f, Lift + 0.004f, Length - thickness);
        FarEnd.Transform.LocalScale = new Vector3(1f, 1f, thickness);
    }

    private void Apply()
    {
        float a = _color.W * _alpha;
        bool shown = _visible && a > 0f;
        Tint(Area, a * FaintShare, shown);
        Tint(Edge, a * EdgeShare, shown);
        Tint(NearEnd, a * EdgeShare, shown);
        Tint(FarEnd, a * EdgeShare, shown);
        Tint(Core, a * CoreShare, shown && _fill > 0f);
        if (Core.Exists())
        {
            // The core grows from the attacker: a cone from its apex, a line from its near end.
            Core!.Transform.LocalScale = Outline == TelegraphOutline.Cone ? new Vector3(_fill, 1f, _fill) : new Vector3(1f, 1f, _fill);
        }
    }

    private void Tint(MeshRenderer? part, float alpha, bool shown)
    {
        if (!part.Exists())
        {
            return;
        }

        part!.Enabled = shown;
        if (part.Material is { } material)
        {
            material.BaseColor = new Vector4(_color.X, _color.Y, _color.Z, alpha);
        }
    }

    private static void Own(MeshRenderer? part)
    {
        if (part.Exists() && part!.Material is { } shared)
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
            Unlit = true,
            DoubleSided = true,
            Blend = BlendMode.Alpha,
            RenderQueue = RenderQueue.Transparent + 10,
            BaseColor = new Vector4(1f, 1f, 1f, 0.5f),
        };
        return renderer;
    }

    private Mesh AreaMesh(MeshBuilder builder, string name)
    {
        builder.Clear();
        if (Outline == TelegraphOutline.Line)
        {
            float half = Width * 0.5f;
            builder.AddQuad(new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, Length), new Vector3(half, 0f, Length), new Vector3(half, 0f, 0f), Vector4.One);
        }
        else
        {
            float h = HalfAngle;
            for (int i = 0; i < ConeSegments; i++)
            {
                builder.AddTriangle(Vector3.Zero, OnArc(-h, h, i, Length), OnArc(-h, h, i + 1, Length), Vector4.One);
            }
        }

        return builder.Build(name);
    }

    private Mesh EdgeMesh(MeshBuilder builder)
    {
        builder.Clear();
        if (Outline == TelegraphOutline.Line)
        {
            // The long sides; the short ones are the end bars, sized to the scale when shown.
            float half = Width * 0.5f;
            float t = Width * EdgeShareOfSize;
            builder.AddQuad(new Vector3(-half, 0f, 0f), new Vector3(-half, 0f, Length), new Vector3(-half + t, 0f, Length), new Vector3(-half + t, 0f, 0f), Vector4.One);
            builder.AddQuad(new Vector3(half - t, 0f, 0f), new Vector3(half - t, 0f, Length), new Vector3(half, 0f, Length), new Vector3(half, 0f, 0f), Vector4.One);
        }
        else
        {
            float h = HalfAngle;
            float t = Length * EdgeShareOfSize;
            float inner = Length - t;
            for (int i = 0; i < ConeSegments; i++)
            {
                builder.AddQuad(OnArc(-h, h, i, inner), OnArc(-h, h, i, Length), OnArc(-h, h, i + 1, Length), OnArc(-h, h, i + 1, inner), Vector4.One);
            }

            // The two straight sides, each a bar along its edge turned inwards.
            for (int side = -1; side <= 1; side += 2)
            {
                var along = new Vector3(MathF.Sin(side * h), 0f, MathF.Cos(side * h));
                var inward = new Vector3(-side * MathF.Cos(h), 0f, MathF.Sin(h)) * t;
                builder.AddQuad(Vector3.Zero, along * inner, (along * inner) + inward, inward, Vector4.One);
            }
        }

        return builder.Build("Telegraph Edge");
    }

    private static Vector3 OnArc(float from, float to, int i, float radius)
    {
        float angle = from + ((to - from) * i / ConeSegments);
        return new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
    }
}
