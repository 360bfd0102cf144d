namespace Emberdeep.Game.Units;

// TODO(#8): the animator bridge itself (speed, death and attack-speed parameters, hit flash, freeze tint,
// see-through, burying). The unit core only asks these three of it.

/// <summary>The unit's bridge to its animation and materials.</summary>
public abstract class UnitAnimator : UnitBehaviour
{
    /// <summary>The hit reaction of a damage type: the "damaged" trigger and a short flash.</summary>
    public abstract void PlayDamage(DamageType type);

    /// <summary>The death: "dead" is sent and, when the unit buries its corpse, the model sinks after a while.</summary>
    public abstract void PlayDeath();

    /// <summary>The freeze tint for <paramref name="duration"/> seconds; hit flashes return to it while it lasts.</summary>
    public abstract void PlayFreeze(float duration);

    /// <summary>Cross-fades layer <paramref name="layer"/> to the named state, starting it at <paramref name="normalizedTime"/>, over <paramref name="transitionDuration"/> seconds.</summary>
    public abstract void ForcePlay(string name, int layer, float normalizedTime, float transitionDuration);

    /// <summary>Stops the flash and freeze tints and puts the unit's own look back.</summary>
    public abstract void StopDamageAnimations();
}
