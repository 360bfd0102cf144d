using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

// TODO(#18): hide the weapon again on every equipment change of the weapon slot, once the inventory raises them.

/// <summary>On a displayed model whose weapon is drawn another way: its weapon is hidden on the first frame.</summary>
public class HideWeapon : Component
{
    protected override void Start() => Hide();

    /// <summary>Deactivates the first active weapon among this object's descendants, when there is one.</summary>
    public void Hide()
    {
        var weapon = GetComponentInChildren<Weapon>();
        weapon?.Owner.SetActive(false);
    }
}
