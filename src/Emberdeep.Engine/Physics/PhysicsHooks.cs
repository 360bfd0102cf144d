/*
 * Works out by reflection which trigger and collision callbacks a component's type overrides, and
 * caches the answer per type as bit flags. PhysicsWorld ORs these flags over the objects of both
 * colliders and opens a pair only if a bit of the matching group is set.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Physics;

/// <summary>Which physics callbacks a component type overrides, so pairs nobody listens to cost nothing.</summary>
[Flags]
internal enum PhysicsHooks
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    /// <summary>
    /// Group masks: 1 | 2 | 4 = 7 here and 8 | 16 | 32 = 56 below, so one AND isolates either kind.
    /// </summary>
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
}

internal static class PhysicsHookTable
{
    private static readonly ConcurrentDictionary<Type, PhysicsHooks> s_hooks = new();

    /// <summary>
    /// The component's own hook mask is tested first, so types without physics callbacks never
    /// reach reflection or the cache. Racing first calls may both run Compute, harmlessly, since
    /// the result depends only on the type.
    /// </summary>
    public static PhysicsHooks For(Component component)
        => (component._hooks & (HookMask.Trigger | HookMask.Collision)) == 0 ? PhysicsHooks.None : s_hooks.GetOrAdd(component.GetType(), Compute);

    private static PhysicsHooks Compute(Type type)
    {
        var hooks = PhysicsHooks.None;
        hooks |= Overrides(type, nameof(Component.OnTriggerEnter)) ? PhysicsHooks.TriggerEnter : 0;
        hooks |= Overrides(type, nameof(Component.OnTriggerStay)) ? PhysicsHooks.TriggerStay : 0;
        hooks |= Overrides(type, nameof(Component.OnTriggerExit)) ? PhysicsHooks.TriggerExit : 0;
        hooks |= Overrides(type, nameof(Component.OnCollisionEnter)) ? PhysicsHooks.CollisionEnter : 0;
        hooks |= Overrides(type, nameof(Component.OnCollisionStay)) ? PhysicsHooks.CollisionStay : 0;
        hooks |= Overrides(type, nameof(Component.OnCollisionExit)) ? PhysicsHooks.CollisionExit : 0;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(flags))
        {
            // The base definition must be Component's, which rules out a same-named overload or a
            // hiding method; an override inherited from an intermediate class still counts.
            if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
