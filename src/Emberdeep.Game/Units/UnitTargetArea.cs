using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// The hero's attack range ring: a marker object that follows its unit on the ground, its ring as wide as the
/// range of the attack named <see cref="RangeAttackId"/> in the unit's first combo. A unit without such an
/// attack shows the centre mark only.
/// </summary>
public class UnitTargetArea : Component
{
    /// <summary>The attack of the first combo whose range the ring shows.</summary>
    public const string RangeAttackId = "Attack1";

    /// <summary>Height of the marker above the world's ground plane, whatever the unit's height.</summary>
    public float OffsetY = 0.005f;

    /// <summary>Degrees per second about the vertical axis; 0 turns the marker with its unit instead.</summary>
    public float AngularSpeed;

    /// <summary>The ring; at scale 1 it is <see cref="SpriteReferenceDiameter"/> across.</summary>
    public WorldSprite? Area;

    public WorldSprite? Center;

    public float SpriteReferenceDiameter = 10f;

    /// <summary>Added to the attack's range before the ring is sized.</summary>
    public float RadiusAdjustmentValue;

    /// <summary>The unit the marker follows, or null before <see cref="Initialize"/>.</summary>
    public UnitManager? Unit;

    /// <summary>The ring's diameter in world units; 0 when the unit has no attack to size it by.</summary>
    public float Distance;

    /// <summary>A marker with a thin ring and a small centre disc, ready for <see cref="Initialize"/>.</summary>
    public static UnitTargetArea Create(string name = "TargetArea")
    {
        var marker = new SceneObject(name);
        var area = marker.AddComponent<UnitTargetArea>();
        area.Area = AddSprite(marker, "Area", SpriteShape.Ring, area.SpriteReferenceDiameter * 0.5f, new Vector4(1f, 0.86f, 0.55f, 0.55f), 0.03f);
        area.Center = AddSprite(marker, "Center", SpriteShape.SoftDisc, 0.35f, new Vector4(1f, 0.86f, 0.55f, 0.35f), 0.15f);
        return area;
    }

    /// <summary>Binds the marker to <paramref name="unit"/> and sizes the ring; the hero's markers call it as a level starts.</summary>
    public void Initialize(UnitManager unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        Unit = unit;
        Resize();
    }

    /// <summary>After the unit has moved: the marker goes to its feet at <see cref="OffsetY"/> and turns or spins.</summary>
    protected override void LateUpdate()
    {
        var unit = Unit;
        if (!unit.Exists())
        {
            return;
        }

        // A new weapon or a buff's first attack changes the range at any time.
        Resize();
        var at = unit.Transform.Position;
        Transform.Position = new Vector3(at.X, OffsetY, at.Z);
        if (AngularSpeed == 0f)
        {
            Transform.Rotation = unit.Transform.Rotation;
        }
        else
        {
            float angle = AngularSpeed * (MathF.PI / 180f) * Owner.Runtime.Time.DeltaTime;
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * Transform.Rotation);
        }

        if (Center.Exists() && !Center.Enabled)
        {
            Center.Enabled = true;
        }
    }

    private void Resize()
    {
        var attack = RangeAttack(Unit!.Attacker);
        Distance = attack is null ? 0f : 2f * (attack.Range + RadiusAdjustmentValue);
        if (!Area.Exists())
        {
            return;
        }

        bool shown = Distance > 0f && SpriteReferenceDiameter > 0f;
        if (shown)
        {
            float scale = Distance / SpriteReferenceDiameter;
            var local = new Vector3(scale, 1f, scale);
            if (Area.Transform.LocalScale != local)
            {
                Area.Transform.LocalScale = local;
            }
        }

        if (Area.Enabled != shown)
        {
            Area.Enabled = shown;
        }
    }

    private static Attack? RangeAttack(UnitAttack? attacker)
    {
        if (attacker is null || attacker.Combos.Length == 0 || attacker.Combos[0] is not { } first)
        {
            return null;
        }

        var attacks = first.ComboAttacks;
        for (int i = 0; i < attacks.Count; i++)
        {
            if (attacks[i] is { } attack && string.Equals(attack.Id, RangeAttackId, StringComparison.Ordinal))
            {
                return attack;
            }
        }

        return null;
    }

    private static WorldSprite AddSprite(SceneObject marker, string name, SpriteShape shape, float radius, Vector4 color, float thickness)
    {
        var obj = new SceneObject(name, marker.Transform) { Layer = marker.Layer };
        var sprite = obj.AddComponent<WorldSprite>();
        sprite.Shape = shape;
        sprite.Radius = radius;
        sprite.Color = color;
        sprite.Thickness = thickness;
        sprite.FollowRotation = false;
        return sprite;
    }
}

/// <summary>
/// A ring under a unit that spins at its own pace: each frame it takes back the rotation it had, so the
/// unit's turning does not carry it along, and turns on by <see cref="AngularSpeed"/>.
/// </summary>
public class UnitBaseArea : Component
{
    /// <summary>Degrees per second about the vertical axis; 0 leaves the ring to turn with its parent.</summary>
    public float AngularSpeed;

    private Quaternion _lastRotation = Quaternion.Identity;

    protected override void LateUpdate()
    {
        if (AngularSpeed == 0f)
        {
            return;
        }

        float angle = AngularSpeed * (MathF.PI / 180f) * Owner.Runtime.Time.DeltaTime;
        _lastRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * _lastRotation);
        Transform.Rotation = _lastRotation;
    }
}
