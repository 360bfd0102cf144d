using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// Knock-back: pushes add up into a force (world units per second) that moves the unit through its motor every
/// frame, whether or not its movement is enabled, and fades with <see cref="Drag"/>. Once its squared length is
/// 0.1 or less it no longer moves the unit and stays as it is until the next push adds to it or a reset clears it.
/// </summary>
public class UnitPhysics : UnitBehaviour
{
    private const float MinForceSquared = 0.1f;

    /// <summary>How fast a push fades, per second.</summary>
    public float Drag = 5f;

    [NotCopied]
    private UnitMotor? _motor;

    /// <summary>The push still acting on the unit, in world units per second.</summary>
    public Vector3 CurrentForce { get; private set; }

    /// <summary>Adds a push; the push action uses it. A vector that is not finite is ignored.</summary>
    public void AddForce(Vector3 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y) && float.IsFinite(force.Z))
        {
            CurrentForce += force;
        }
    }

    public override void Reset() => CurrentForce = Vector3.Zero;

    protected override void Awake() => _motor = GetComponent<UnitMotor>();

    protected override void OnEnable() => Reset();

    protected override void Update()
    {
        var force = CurrentForce;
        if (!(force.LengthSquared() > MinForceSquared))
        {
            return;
        }

        // A corpse is not shoved about: the blow that killed it ends with it.
        if (Unit is { Dead: true })
        {
            CurrentForce = Vector3.Zero;
            return;
        }

        _motor?.ForceMove(force);

        // A frame longer than 1 / Drag ends the push; a negative factor would throw the unit back the other way.
        float keep = MathF.Max(0f, 1f - (Owner.Runtime.Time.DeltaTime * Drag));
        CurrentForce = force * keep;
    }
}
