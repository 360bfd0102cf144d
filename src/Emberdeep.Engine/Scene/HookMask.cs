/*
 * Works out by reflection which frame, physics and pause hooks a component type overrides, and
 * packs the answer into flags. For returns the cached mask or runs Compute, which asks Overrides
 * about each hook by name. The cache is shared by all threads and keyed by exact type, so a
 * subclass gets its own entry.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Emberdeep.Engine.Scene;

/// <summary>Which hooks a component type overrides, found once per type so empty hooks cost nothing per frame.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Trigger = 8,
    Collision = 16,
    ApplicationPause = 32,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> s_masks = new();

    public static HookMask For(Type type) => s_masks.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            mask |= HookMask.FixedUpdate;
        }

        if (Overrides(type, nameof(Component.Update)))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            mask |= HookMask.LateUpdate;
        }

        // One override out of the three is enough; a type with only Update and OnTriggerExit gets
        // 2 + 8 = 10.
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)))
        {
            mask |= HookMask.Trigger;
        }

        if (Overrides(type, nameof(Component.OnCollisionEnter)) || Overrides(type, nameof(Component.OnCollisionStay)) || Overrides(type, nameof(Component.OnCollisionExit)))
        {
            mask |= HookMask.Collision;
        }

        if (Overrides(type, nameof(Component.OnApplicationPause)))
        {
            mask |= HookMask.ApplicationPause;
        }

        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(flags))
        {
            // The base definition must be Component's own virtual, so an overload or a hiding
            // method does not count, while an override inherited from an intermediate class does.
            if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
