using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Looks;

namespace Emberdeep.Game.Tests.Presentation;

/// <summary>Measures built figures the way the camera sees them: world bounds and how bright their surfaces read.</summary>
internal static class LookProbe
{
    public static UnitFigure BuildUnit(string kind, Vector3 position = default) => BuildUnit(UnitLooks.Get(kind), position);

    public static UnitFigure BuildUnit(UnitLook look, Vector3 position = default)
    {
        var unit = new SceneObject(look.Kind);
        unit.Transform.Position = position;
        var model = new SceneObject("Model", unit.Transform);
        return UnitLookBuilder.Build(model.Transform, look);
    }

    /// <summary>World box around every vertex of every live part.</summary>
    public static Bounds WorldBounds(UnitFigure figure)
    {
        var bounds = Bounds.Empty;
        foreach (var renderer in figure.Renderers)
        {
            if (renderer.IsActiveAndEnabled && renderer.Mesh is { } mesh)
            {
                var world = renderer.Transform.LocalToWorld;
                foreach (var p in mesh.Positions)
                {
                    bounds = bounds.Encapsulate(Vector3.Transform(p, world));
                }
            }
        }

        return bounds;
    }

    /// <summary>
    /// How bright a figure reads under the dungeon key light: each surface's lit colour (vertex colour ×
    /// material colour × a typical light, plus its own glow; unlit parts at full colour), weighted by area,
    /// plus what the outline adds around the silhouette.
    /// </summary>
    public static float Brightness(UnitFigure figure)
    {
        const float typicalLight = 0.75f;
        const float outlineShare = 0.15f;
        double sum = 0;
        double area = 0;
        double rim = 0;
        foreach (var renderer in figure.Renderers)
        {
            var mesh = renderer.Mesh!;
            var material = renderer.Material!;
            var world = renderer.Transform.LocalToWorld;
            var baseColor = material.BaseColor;
            var tint = new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
            var positions = mesh.Positions;
            var colors = mesh.Colors;
            var indices = mesh.Indices;
            double partArea = 0;
            for (int i = 0; i < indices.Length; i += 3)
            {
                var a = Vector3.Transform(positions[indices[i]], world);
                var b = Vector3.Transform(positions[indices[i + 1]], world);
                var c = Vector3.Transform(positions[indices[i + 2]], world);
                float triangle = Vector3.Cross(b - a, c - a).Length() * 0.5f;
                var v = colors[indices[i]];
                var albedo = new Vector3(v.X, v.Y, v.Z) * tint;
                var lit = material.Unlit ? albedo + material.Emissive : (albedo * typicalLight) + material.Emissive;
                sum += Luminance(Vector3.Min(lit, Vector3.One)) * triangle;
                partArea += triangle;
            }

            area += partArea;
            rim += material.RimStrength * Luminance(material.RimColor) * partArea;
        }

        return area > 0 ? (float)((sum + (outlineShare * rim)) / area) : 0f;
    }

    private static float Luminance(Vector3 c) => (0.2126f * c.X) + (0.7152f * c.Y) + (0.0722f * c.Z);
}
