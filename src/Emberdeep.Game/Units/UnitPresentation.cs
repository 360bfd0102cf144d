using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

// TODO(#23): the game-side presentation (damage numbers, health bars) registers its controllers as
// these runtime services. Without them hits show no number and units get no bar.

/// <summary>Floating damage numbers; registered as a runtime service by the presentation.</summary>
public interface IDamageNumbers
{
    /// <summary>One number at a world position, in the colour of the damage type, at a size factor.</summary>
    void ShowDamageText(float damage, Vector3 position, DamageType type, float scale);
}

/// <summary>Makes health bars; registered as a runtime service by the presentation.</summary>
public interface IHealthBarService
{
    /// <summary>A bar from <paramref name="template"/> bound to <paramref name="unit"/>, or null when none can be made.</summary>
    IUnitHealthBar? CreateHealthBar(UnitManager unit, SceneObject template);
}

/// <summary>A health bar bound to a unit.</summary>
public interface IUnitHealthBar
{
    /// <summary>Returns the bar to its pool when it is in use and bound to <paramref name="unit"/>; otherwise nothing.</summary>
    void Unbind(UnitManager unit);
}
