using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Physics;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Units;

/// <summary>
/// The fighting parts every unit template gets, set up for its role: the attack component, the weapon hand and
/// the hit and death sounds for all; radius targeting of the enemies and destructibles for the hero and the
/// allies, who attack whatever stands in reach whenever they stand still. Enemies keep the basic targeting
/// (the hero) and attack when their AI presses the button. A unit has no combos until a weapon gives it some.
/// </summary>
public static class CombatLoadout
{
    /// <summary>Units at least this tall die with the heavy sound.</summary>
    public const float LargeDeathHeight = 2.4f;

    /// <summary>Adds the parts to a template whose root <paramref name="unit"/> has just been added.</summary>
    public static void Equip(UnitManager unit, UnitRole role)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var obj = unit.Owner;
        bool friendly = role != UnitRole.Enemy;

        var attack = obj.AddComponent<UnitAttack>();
        attack.MovementCancelActions = friendly;

        // Enemies' stun damage is part of their authored numbers; the hero's comes from the weapon in hand.
        obj.AddComponent<UnitWeapon>().SetStun = role == UnitRole.Hero;

        var sound = obj.AddComponent<UnitSound>();
        float height = obj.GetComponent<CapsuleCollider>()?.Height ?? 0f;
        sound.DamageSounds = new[] { SoundId.HitPhysical };
        sound.DeathSounds = new[] { height >= LargeDeathHeight ? SoundId.DeathLarge : SoundId.DeathSmall };
        unit.Sound = sound;

        if (friendly)
        {
            var targeting = obj.AddComponent<UnitTargetingRadius>();
            targeting.TargetMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.EnemiesAndDestrutables];
            targeting.SortByDistance = true;

            // The hero's markers show the target while the hero walks, when nothing else asks for one.
            targeting.AutoCheck = role == UnitRole.Hero;
        }
    }
}
