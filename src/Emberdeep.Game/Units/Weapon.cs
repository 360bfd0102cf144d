using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Units;

// TODO(#8): taking its place in the unit's hand, the attack-start and -finish actions and the attachment.

/// <summary>A weapon object carried under a unit's model.</summary>
public class Weapon : Component
{
    public WeaponType Type;

    /// <summary>Run at the start of a swing (trails, glows).</summary>
    public ActionComponent[] OnStartAttackActions = Array.Empty<ActionComponent>();

    /// <summary>Run at the end of a swing.</summary>
    public ActionComponent[] OnFinishAttackActions = Array.Empty<ActionComponent>();

    /// <summary>The combo set template the weapon gives its unit, or null.</summary>
    public SceneObject? Combos;
}

/// <summary>Carried by a combo set template: its combos become the unit's when the weapon is equipped.</summary>
public class ComboComponent : Component
{
    public Combo[] ComboConfig = Array.Empty<Combo>();
}
