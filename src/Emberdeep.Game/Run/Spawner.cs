using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>A spawn point: its position and rotation place the units the spawn actions ask it for.</summary>
public class Spawner : Component
{
    /// <summary>
    /// Takes one unit of <paramref name="template"/> from the pool at <paramref name="position"/> with the spawner's
    /// rotation and no parent, plays the spawn effect there scaled to the unit's size, hands the unit to
    /// <paramref name="wave"/> for its count and broadcasts <see cref="MessageTypes.Level.Enemies.EnemySpawned"/>.
    /// Returns the unit, or null when the pool gave none (nothing is broadcast then).
    /// </summary>
    public SceneObject? GimmeOne(SceneObject template, Vector3 position, Wave? wave = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var rotation = Transform.Rotation;
        var unit = Runtime.Service<GlobalPool>().GetElement(template, position, rotation);
        if (unit is null)
        {
            return null;
        }

        var effectTemplate = UnitTemplateList.GetInstance()?.SpawnParticles;
        if (effectTemplate.Exists())
        {
            var effect = Runtime.Service<GlobalPool>().GetElement(effectTemplate, position, rotation);
            if (effect is not null)
            {
                var capsule = unit.GetComponentInChildren<CapsuleCollider>();
                float size = capsule is null ? 1f : 4f * capsule.Radius;
                effect.Transform.LocalScale = new Vector3(size);
            }
        }

        if (wave.Exists())
        {
            wave.OnUnitSpawned(unit.GetComponent<UnitManager>());
        }

        Messenger.Broadcast(MessageTypes.Level.Enemies.EnemySpawned);
        return unit;
    }
}
