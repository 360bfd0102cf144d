using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions;

/// <summary>
/// A trigger volume that starts an action the first time the player's collider enters it, and never again:
/// the action runs with this object as root, origin and target and no extra data.
/// </summary>
public sealed class ActionTrigger : Component
{
    public ActionComponent? Action;

    [NotCopied]
    private bool _triggered;

    /// <summary>The player has entered; set even when no action is configured.</summary>
    public bool Triggered => _triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_triggered || !other.Owner.CompareTag(GameRules.PlayerTag))
        {
            return;
        }

        _triggered = true;
        if (Action.Exists())
        {
            Action.Trigger(Owner, Owner, Owner, ExtraData.Empty);
        }
    }
}
