using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

public static class TransformExtensions
{
    /// <summary>
    /// A direct child by name (or slash-separated path); otherwise the first match in each child's subtree,
    /// depth first in child order; null when none.
    /// </summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        var direct = parent.Find(name);
        if (direct is not null)
        {
            return direct;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = parent.GetChild(i).FindDeepChild(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Local position zero, no local rotation, local scale one.</summary>
    public static void ResetTransformation(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }
}
