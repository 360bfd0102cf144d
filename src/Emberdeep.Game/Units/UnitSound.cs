namespace Emberdeep.Game.Units;

// TODO(#8): picking a clip at random and playing it at the unit through the sound service.

/// <summary>A unit's hit and death sounds.</summary>
public abstract class UnitSound : UnitBehaviour
{
    public abstract void PlayDamage();

    public abstract void PlayDeath();
}
