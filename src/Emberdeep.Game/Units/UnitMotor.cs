using System.Numerics;

namespace Emberdeep.Game.Units;

// TODO(#7): the motor itself (wall probes, turning rate, position moves in the physics step, standing and
// free-way checks). The unit root only needs these two requests of it.

/// <summary>Moves and turns a unit's body on request; requests accumulate and are applied in the physics step.</summary>
public abstract class UnitMotor : UnitBehaviour
{
    /// <summary>A movement request from input: along <paramref name="direction"/> (length up to 1) at the unit's move speed.</summary>
    public abstract void Move(Vector3 direction);

    /// <summary>
    /// Turns toward <paramref name="turnDir"/> on the ground plane: at once when <paramref name="useTransform"/>,
    /// otherwise at the limited turning rate; <paramref name="force"/> turns even while turning is locked.
    /// </summary>
    public abstract void Turn(Vector3 turnDir, bool useTransform, bool force);
}
