using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>Commands for testing a build by hand; the host binds them to debug keys.</summary>
public static class DebugCommands
{
    /// <summary>How far from the hero spawned enemies stand.</summary>
    public const float SpawnRadius = 4f;

    /// <summary>How near the hero an enemy must be to be hit by <see cref="DamageNearbyEnemies"/>.</summary>
    public const float DamageRadius = 10f;

    /// <summary>Finishes the floor being played, as its finishing action would; false when no level is loaded.</summary>
    public static bool CompleteCurrentFloor()
    {
        var level = SceneObject.FindObjectOfType<Level>();
        if (level is null)
        {
            return false;
        }

        Messenger.Broadcast<Level>(MessageTypes.Level.LevelCompleted, level);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="count"/> enemies of <paramref name="kind"/> from the pool and stands them on a ring
    /// around the hero, facing it. The dead enemies still lying around are given back to their pools first, so
    /// the same objects come back alive. Answers how many were placed: none without a hero or a template.
    /// </summary>
    public static int SpawnEnemiesAroundHero(UnitType kind, int count)
    {
        var hero = GameRules.MainPlayerUnit;
        if (hero is null || count <= 0)
        {
            return 0;
        }

        var template = UnitTemplateList.GetInstance()?.GetUnitTemplate(kind) ?? FindTemplate(kind);
        if (template is null)
        {
            return 0;
        }

        GiveBackDeadEnemies();
        var centre = hero.Transform.Position;
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count;
            var offset = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * SpawnRadius;
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI);
            if (Runtime.Current.Service<GlobalPool>().GetElement(template, centre + offset, facing) is not null)
            {
                placed++;
            }
        }

        return placed;
    }

    /// <summary>Deals <paramref name="amount"/> physical damage to every living enemy near the hero; answers how many were hit.</summary>
    public static int DamageNearbyEnemies(float amount)
    {
        var hero = GameRules.MainPlayerUnit;
        if (hero is null)
        {
            return 0;
        }

        var units = new List<UnitManager>();
        SceneObject.FindObjectsOfType(units);
        var centre = hero.Transform.Position;
        int hit = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.Dead || !unit.Owner.CompareTag(UnitTags.Enemy)
                || Vector3.DistanceSquared(unit.Transform.Position, centre) > DamageRadius * DamageRadius)
            {
                continue;
            }

            unit.TakeDamage(amount, DamageType.Physical);
            hit++;
        }

        return hit;
    }

    private static SceneObject? FindTemplate(UnitType kind)
    {
        var catalogue = Runtime.Current.Service<AssetCatalogue>();
        string path = UnitTags.EnemyPath(kind);
        return catalogue.HasTemplate(path) ? catalogue.GetTemplate(path) : null;
    }

    private static void GiveBackDeadEnemies()
    {
        var units = new List<UnitManager>();
        // Dead units have their root switched off, so the search takes disabled ones too.
        SceneObject.FindObjectsOfType(units, true);
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].Dead && units[i].IsActive && units[i].Owner.CompareTag(UnitTags.Enemy))
            {
                units[i].IsActive = false;
            }
        }
    }
}
