using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// The look of a thrown weapon: a copy of the weapon the thrower holds, kept on the projectile across its
/// pool cycles and made again only when the thrower's weapon is another one than the copy was made from.
/// </summary>
internal static class ThrownWeapon
{
    /// <summary>
    /// Makes <paramref name="copy"/> show the weapon <paramref name="root"/>'s unit holds now: kept when it already
    /// does, else replaced by a new copy under <paramref name="pivot"/> (zero local position and rotation, scaled
    /// by <paramref name="scale"/>, without its weapon behaviour or colliders), or removed when the unit holds
    /// none. <paramref name="standIn"/> shows while there is no copy.
    /// </summary>
    public static void Follow(SceneObject? root, Transform? pivot, float scale, SceneObject? standIn, ref SceneObject? copy, ref Weapon? copiedFrom)
    {
        var held = HeldWeapon(root);
        if (held is not null && ReferenceEquals(held, copiedFrom) && copy.Exists())
        {
            ShowStandIn(standIn, false);
            return;
        }

        if (copy.Exists())
        {
            copy.SetActive(false);
            SceneObject.Destroy(copy);
        }

        copy = null;
        copiedFrom = null;
        if (held is not null && pivot.Exists())
        {
            copy = MakeCopy(held, pivot, scale);
            copiedFrom = held;
        }

        ShowStandIn(standIn, copy is null);
    }

    private static Weapon? HeldWeapon(SceneObject? root)
    {
        if (!root.Exists())
        {
            return null;
        }

        var weapon = root.GetComponent<UnitManager>()?.Weapon?.WeaponInstance;
        return weapon.Exists() ? weapon : null;
    }

    private static SceneObject MakeCopy(Weapon held, Transform pivot, float scale)
    {
        var runtime = pivot.SceneObject.Runtime;
        var source = held.Owner;
        return runtime.BuildBatched(() =>
        {
            // In one batch, so the copy's weapon behaviour is switched off before any of its hooks run.
            var copy = SceneObject.Instantiate(source, pivot);
            var behaviour = copy.GetComponent<Weapon>();
            if (behaviour is not null)
            {
                behaviour.Enabled = false;
                SceneObject.Destroy(behaviour);
            }

            // A look, not a body: a weapon's hit box must not ride on the projectile.
            var colliders = new List<Collider>();
            copy.GetComponentsInChildren(colliders, includeInactive: true);
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].Enabled = false;
            }

            var t = copy.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = source.Transform.LocalScale * scale;
            copy.SetActive(true);
            return copy;
        });
    }

    private static void ShowStandIn(SceneObject? standIn, bool show)
    {
        if (standIn.Exists())
        {
            standIn.SetActive(show);
        }
    }
}
