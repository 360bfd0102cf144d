using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Effects;

namespace Emberdeep.Game.Actions.Presentation;

/// <summary>The outline of a warned area.</summary>
public enum TelegraphShape
{
    Circle,
    Cone,
    Line,
}

/// <summary>
/// Where an enemy attack will land, read from its danger marker at one moment: the outline on the floor, a
/// circle that encloses it (<see cref="Position"/>, <see cref="Radius"/>) and the seconds until its fill
/// completes, which is when the hit lands (0 once filled or when the marker has no countdown).
/// </summary>
public readonly struct TelegraphMarker
{
    public TelegraphMarker(TelegraphShape shape, Vector3 origin, Vector3 forward, float reach, float halfWidth, float halfAngleRadians, float secondsLeft)
    {
        Shape = shape;
        Origin = origin;
        Forward = forward;
        Reach = reach;
        HalfWidth = halfWidth;
        HalfAngle = halfAngleRadians;
        SecondsLeft = secondsLeft;
        (Position, Radius) = Enclosing(shape, origin, forward, reach, halfWidth, halfAngleRadians);
    }

    public TelegraphShape Shape { get; }

    /// <summary>A circle's centre, a cone's apex, a line's near end (the attacker's side).</summary>
    public Vector3 Origin { get; }

    /// <summary>Where a cone or line points, on the ground plane.</summary>
    public Vector3 Forward { get; }

    /// <summary>A circle's radius, a cone's or line's length.</summary>
    public float Reach { get; }

    /// <summary>Half a line's width.</summary>
    public float HalfWidth { get; }

    /// <summary>Half a cone's opening, radians.</summary>
    public float HalfAngle { get; }

    public float SecondsLeft { get; }

    /// <summary>Centre of the smallest simple circle around the area.</summary>
    public Vector3 Position { get; }

    public float Radius { get; }

    /// <summary>Whether <paramref name="point"/> (its height ignored) is inside the area or within <paramref name="margin"/> of it.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var local = new Vector3(point.X - Origin.X, 0f, point.Z - Origin.Z);
        switch (Shape)
        {
            case TelegraphShape.Circle:
                return local.LengthSquared() <= (Reach + margin) * (Reach + margin);
            case TelegraphShape.Line:
                {
                    float along = Vector3.Dot(local, Forward);
                    float side = MathF.Abs((local.X * Forward.Z) - (local.Z * Forward.X));
                    return along >= -margin && along <= Reach + margin && side <= HalfWidth + margin;
                }

            default:
                {
                    float distance = local.Length();
                    if (distance <= margin)
                    {
                        return true;
                    }

                    if (distance > Reach + margin)
                    {
                        return false;
                    }

                    if (Vector3.Dot(local, Forward) / distance >= MathF.Cos(HalfAngle))
                    {
                        return true;
                    }

                    // Outside the fan's angle the nearest covered point lies on one of its straight sides.
                    return margin > 0f && (DistanceToEdge(local, HalfAngle) <= margin || DistanceToEdge(local, -HalfAngle) <= margin);
                }
        }
    }

    private float DistanceToEdge(Vector3 local, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var edge = new Vector3((Forward.X * cos) + (Forward.Z * sin), 0f, (Forward.Z * cos) - (Forward.X * sin));
        float along = Math.Clamp(Vector3.Dot(local, edge), 0f, Reach);
        return Vector3.Distance(local, edge * along);
    }

    private static (Vector3 Centre, float Radius) Enclosing(TelegraphShape shape, Vector3 origin, Vector3 forward, float reach, float halfWidth, float halfAngle)
    {
        switch (shape)
        {
            case TelegraphShape.Circle:
                return (origin, reach);
            case TelegraphShape.Line:
                {
                    float half = reach * 0.5f;
                    return (origin + (forward * half), MathF.Sqrt((half * half) + (halfWidth * halfWidth)));
                }

            default:
                {
                    if (halfAngle > MathF.PI * 0.5f)
                    {
                        return (origin, reach);
                    }

                    // Around the middle of the axis: far enough to take in the two corners of the arc.
                    float half = reach * 0.5f;
                    var (sin, cos) = MathF.SinCos(halfAngle);
                    float toCorner = MathF.Sqrt(((reach * sin) * (reach * sin)) + (((reach * cos) - half) * ((reach * cos) - half)));
                    return (origin + (forward * half), MathF.Max(half, toCorner));
                }
        }
    }
}

/// <summary>
/// The enemy attack warnings on the floor of the current runtime right now: every shown danger marker, in
/// the order it was drawn. For a bot that steps out of harm's way; reading allocates nothing.
/// </summary>
public static class TelegraphMarkers
{
    public static int Count => Shown.Count;

    private static List<PooleableSprite> Shown => Runtime.Current.Service<DangerMarkerList>().Shown;

    /// <summary>Marker <paramref name="index"/> (0 to <see cref="Count"/> − 1) as a circle around its area.</summary>
    public static void GetMarker(int index, out Vector3 position, out float radius, out float secondsLeft)
    {
        var marker = GetMarker(index);
        position = marker.Position;
        radius = marker.Radius;
        secondsLeft = marker.SecondsLeft;
    }

    /// <summary>Marker <paramref name="index"/> (0 to <see cref="Count"/> − 1) with its outline.</summary>
    public static TelegraphMarker GetMarker(int index)
    {
        var shown = Shown;
        if ((uint)index >= (uint)shown.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + shown.Count + " markers.");
        }

        return Read(shown[index]);
    }

    /// <summary>True when <paramref name="point"/> is inside any warned area or within <paramref name="margin"/> of one.</summary>
    public static bool IsThreatened(Vector3 point, float margin = 0f)
    {
        var shown = Shown;
        for (int i = 0; i < shown.Count; i++)
        {
            if (Read(shown[i]).Contains(point, margin))
            {
                return true;
            }
        }

        return false;
    }

    private static TelegraphMarker Read(PooleableSprite marker)
    {
        float secondsLeft = marker.SecondsUntilFilled;
        if (marker.Shape is { } shape)
        {
            var transform = shape.Transform;
            var scale = transform.LossyScale;
            var forward = MathUtil.Flatten(transform.Forward);
            if (forward == Vector3.Zero)
            {
                forward = Vector3.UnitZ;
            }

            if (shape.Outline == TelegraphOutline.Circle)
            {
                return new TelegraphMarker(TelegraphShape.Circle, transform.Position, forward, shape.Length * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 0f, 0f, secondsLeft);
            }

            float reach = shape.Length * MathF.Abs(scale.Z);
            return shape.Outline == TelegraphOutline.Cone
                ? new TelegraphMarker(TelegraphShape.Cone, transform.Position, forward, reach, 0f, shape.HalfAngle, secondsLeft)
                : new TelegraphMarker(TelegraphShape.Line, transform.Position, forward, reach, shape.Width * 0.5f * MathF.Abs(scale.X), 0f, secondsLeft);
        }

        var sprite = marker.Sprite;
        if (sprite is null)
        {
            return new TelegraphMarker(TelegraphShape.Circle, marker.Transform.Position, Vector3.UnitZ, 0f, 0f, 0f, secondsLeft);
        }

        var spriteScale = sprite.Transform.LossyScale;
        float radius = sprite.Radius * MathF.Max(MathF.Abs(spriteScale.X), MathF.Abs(spriteScale.Z));
        return new TelegraphMarker(TelegraphShape.Circle, sprite.Transform.Position, Vector3.UnitZ, radius, 0f, 0f, secondsLeft);
    }
}
