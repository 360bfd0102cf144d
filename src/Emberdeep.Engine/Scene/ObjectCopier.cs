/*
 * Clones a scene object tree in two passes. CopyTree builds the objects and shallow component
 * clones and records original-to-copy pairs in a per-thread map; FixUp then corrects the fields of
 * each component clone by a cached per-type plan. References go through Remap, which answers from
 * the map or decides by kind whether to keep, drop or copy the value, and copying may call FixUp
 * again. Each copied data object or collection enters the map before its contents are visited,
 * which keeps shared references shared and ends cycles.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Emberdeep.Engine.Scene;

/// <summary>
/// Deep copy of a scene object tree. Objects, transforms and components are copied first, then every
/// reference field of the copies is fixed up by a plan built once per type: references into the copied
/// tree are remapped, data objects, arrays and collections are copied (shared references stay shared),
/// shared assets and references outside the tree are kept, delegates are dropped.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// The answers depend on the type alone, so threads share them for the life of the process.
    /// GetOrAdd may run a factory twice when threads race, so the factories must have no side
    /// effects beyond filling these caches.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> s_plans = new();
    private static readonly ConcurrentDictionary<Type, TypeKind> s_kinds = new();
    private static readonly ConcurrentDictionary<Type, bool> s_shared = new();
    private static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>
    /// Reused from one copy to the next to save allocations. Nothing that runs during a copy may
    /// start another on the same thread, because Copy begins by clearing the map the outer one
    /// still needs.
    /// </summary>
    [ThreadStatic]
    private static CopyContext? s_context;

    /// <summary>
    /// The map handed out is the context's own, so the caller must finish reading it before the
    /// next Copy on this thread clears it.
    /// </summary>
    public static SceneObject Copy(Runtime runtime, SceneObject original, out Dictionary<object, object> map)
    {
        var context = s_context ??= new CopyContext();
        context.Map.Clear();
        context.Components.Clear();
        var copy = CopyTree(runtime, original, context);
        // Fix-up waits until the whole tree is cloned: a component may refer to one in a later
        // sibling, and a reference with no map entry yet would be taken for one outside the tree
        // and left on the original.
        for (int i = 0; i < context.Components.Count; i++)
        {
            FixUp(context.Components[i], context);
        }

        // The caller needs the map only to find one component; hand out a copy only when asked.
        map = context.Map;
        context.Components.Clear();
        return copy;
    }

    private static SceneObject CopyTree(Runtime runtime, SceneObject original, CopyContext context)
    {
        var copy = new SceneObject(runtime, original.Name, null, register: false)
        {
            Tag = original.Tag,
        };
        copy._activeSelf = original._activeSelf;
        copy.SetLayerSilently(original.Layer);
        copy.Transform.CopyLocalFrom(original.Transform);
        context.Map[original] = copy;
        context.Map[original.Transform] = copy.Transform;
        for (int i = 0; i < original._components.Count; i++)
        {
            var component = original._components[i];
            // Destroyed components get no clone and no map entry, so a field that refers to one
            // goes on pointing at the original.
            if (!component._alive)
            {
                continue;
            }

            // The shallow clone still carries the original's owner, list indices and routine link;
            // ResetEngineState clears these before anything acts on them, while _enabled keeps the
            // original's value.
            var clone = component.CloneShallow();
            clone.ResetEngineState(copy);
            clone._hooks = component._hooks;
            copy._components.Add(clone);
            context.Map[component] = clone;
            context.Components.Add(clone);
        }

        var children = original.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = CopyTree(runtime, children[i].SceneObject, context);
            childCopy.Transform.AttachUnder(copy.Transform);
        }

        return copy;
    }

    /// <summary>
    /// Edits target in place, be it a component clone, a data clone or a boxed struct. Fields
    /// without a plan entry keep what the shallow copy gave them.
    /// </summary>
    private static void FixUp(object target, CopyContext context)
    {
        var plans = PlanFor(target.GetType());
        for (int i = 0; i < plans.Length; i++)
        {
            ref readonly var plan = ref plans[i];
            switch (plan.Action)
            {
                case FieldAction.Clear:
                    plan.Field.SetValue(target, null);
                    break;
                case FieldAction.Reset:
                    // The clone's field still refers to the original's container, which is read
                    // for its kind and size alone and then replaced. Value-type fields and fields
                    // inside structs have no getter and take the stored default.
                    plan.Field.SetValue(target, plan.Getter is null ? plan.DefaultValue : FreshContainer(plan.Getter(target)));
                    break;
                case FieldAction.Remap:
                    {
                        var value = plan.Getter!(target);
                        if (value is null)
                        {
                            break;
                        }

                        var mapped = Remap(value, context);
                        if (!ReferenceEquals(mapped, value))
                        {
                            plan.Setter!(target, mapped);
                        }

                        break;
                    }

                case FieldAction.Struct:
                    {
                        // Rare: a struct holding references. Copy through a box.
                        var boxed = plan.Field.GetValue(target)!;
                        FixUp(boxed, context);
                        plan.Field.SetValue(target, boxed);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Gives the value a copied field should hold. The map comes first, so if two components share
    /// one data object, the first visit clones it and the second finds that same clone. Null comes
    /// back only for a delegate.
    /// </summary>
    private static object? Remap(object value, CopyContext context)
    {
        if (context.Map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            case SceneObject or Transform or Component:
                // Outside the copied tree: keep pointing at the original.
                return value;
            case string or Type or Delegate:
                return value is Delegate ? null : value;
        }

        var type = value.GetType();
        var kind = s_kinds.GetOrAdd(type, ClassifyType);
        switch (kind.Kind)
        {
            case ValueKind.Keep:
                return value;
            case ValueKind.Array:
                return CopyArray((Array)value, context);
            case ValueKind.Collection:
                return kind.Copier!(value, context);
        }

        var clone = s_memberwiseClone(value);
        // Registered before its fields are visited: with A referring to B and B back to A, the
        // inner visit finds A's clone here rather than recursing without end.
        context.Map[value] = clone;
        FixUp(clone, context);
        return clone;
    }

    /// <summary>
    /// The order of tests matters. The shared mark wins over everything, and collections are
    /// recognised before the namespace test, because List and the others live under System and
    /// would be kept, leaving original and copy editing one list.
    /// </summary>
    private static TypeKind ClassifyType(Type type)
    {
        if (IsShared(type))
        {
            return new TypeKind(ValueKind.Keep, null);
        }

        if (type.IsArray)
        {
            return new TypeKind(ValueKind.Array, null);
        }

        var copier = MakeCollectionCopier(type);
        if (copier is not null)
        {
            return new TypeKind(ValueKind.Collection, copier);
        }

        if (type.Namespace is { } ns && (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)))
        {
            // Framework objects (locks, streams, random sources) are not ours to duplicate.
            return new TypeKind(ValueKind.Keep, null);
        }

        if (type.Assembly == typeof(ObjectCopier).Assembly)
        {
            // Engine objects held by a component (the runtime, services, meshes, clips) are shared, never cloned.
            return new TypeKind(ValueKind.Keep, null);
        }

        return new TypeKind(ValueKind.Data, null);
    }

    private static Array CopyArray(Array source, CopyContext context)
    {
        var copy = (Array)source.Clone();
        context.Map[source] = copy;
        var elementType = source.GetType().GetElementType()!;
        if (!TypeShape.HoldsReferences(elementType))
        {
            return copy;
        }

        if (elementType.IsValueType)
        {
            for (int i = 0; i < copy.Length; i++)
            {
                var boxed = copy.GetValue(i)!;
                FixUp(boxed, context);
                copy.SetValue(boxed, i);
            }

            return copy;
        }

        // Covariance lets one-dimensional arrays of any reference type match. Null elements are
        // skipped and delegates turn to null, so length and positions stay as they were.
        if (copy is object?[] objects)
        {
            for (int i = 0; i < objects.Length; i++)
            {
                if (objects[i] is { } element)
                {
                    objects[i] = Remap(element, context);
                }
            }
        }

        return copy;
    }

    /// <summary>
    /// Matches the exact generic definition, so a class derived from List gets null and falls
    /// through to ClassifyType's later tests. The delegate is cached with the type's kind, which
    /// spares this reflection on later copies.
    /// </summary>
    private static Func<object, CopyContext, object>? MakeCollectionCopier(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        string? name = null;
        if (definition == typeof(List<>))
        {
            name = nameof(CopyList);
        }
        else if (definition == typeof(Dictionary<,>))
        {
            name = nameof(CopyDictionary);
        }
        else if (definition == typeof(HashSet<>))
        {
            name = nameof(CopySet);
        }
        else if (definition == typeof(Queue<>))
        {
            name = nameof(CopyQueue);
        }

        if (name is null)
        {
            return null;
        }

        var method = typeof(ObjectCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);
        return method.CreateDelegate<Func<object, CopyContext, object>>();
    }

    private static object CopyList<T>(object source, CopyContext context)
    {
        var list = (List<T>)source;

        // The original's capacity, not its count: a scratch list sized by its initialiser is as big in every copy,
        // so a pooled copy does not grow it at its first use.
        var copy = new List<T>(list.Capacity);
        context.Map[source] = copy;
        bool remap = Remaps<T>.Needed;
        for (int i = 0; i < list.Count; i++)
        {
            copy.Add(remap ? RemapTyped(list[i], context) : list[i]);
        }

        return copy;
    }

    /// <summary>
    /// The comparer carries over, so keys match by the same rule. Keys are remapped too: a table
    /// keyed by components of the tree ends up keyed by their copies.
    /// </summary>
    private static object CopyDictionary<TKey, TValue>(object source, CopyContext context)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        context.Map[source] = copy;
        bool remapKeys = Remaps<TKey>.Needed;
        bool remapValues = Remaps<TValue>.Needed;
        foreach (var pair in dictionary)
        {
            copy[remapKeys ? RemapTyped(pair.Key, context)! : pair.Key] = remapValues ? RemapTyped(pair.Value, context) : pair.Value;
        }

        return copy;
    }

    private static object CopySet<T>(object source, CopyContext context)
    {
        var set = (HashSet<T>)source;
        var copy = new HashSet<T>(set.Comparer);
        context.Map[source] = copy;
        bool remap = Remaps<T>.Needed;
        // Items are hashed afresh on adding, because a remapped item may have another hash code
        // than its original.
        foreach (var item in set)
        {
            copy.Add(remap ? RemapTyped(item, context) : item);
        }

        return copy;
    }

    private static object CopyQueue<T>(object source, CopyContext context)
    {
        var queue = (Queue<T>)source;
        var copy = new Queue<T>(queue.Count);
        context.Map[source] = copy;
        bool remap = Remaps<T>.Needed;
        foreach (var item in queue)
        {
            copy.Enqueue(remap ? RemapTyped(item, context) : item);
        }

        return copy;
    }

    /// <summary>
    /// A struct is boxed, corrected in the box and unboxed again, since it has no identity to look
    /// up in the map. A delegate item becomes null, so a list of callbacks keeps its count but
    /// loses its entries.
    /// </summary>
    private static T RemapTyped<T>(T value, CopyContext context)
    {
        if (value is null)
        {
            return value;
        }

        if (typeof(T).IsValueType)
        {
            object boxed = value;
            FixUp(boxed, context);
            return (T)boxed;
        }

        return (T)Remap(value, context)!;
    }

    private static bool NeedsRemap(Type type) => type != typeof(string) && TypeShape.HoldsReferences(type);

    /// <summary>
    /// Computed once per T and then a plain static read, so copying a list of int or string neither
    /// boxes nor consults a type cache per element.
    /// </summary>
    private static class Remaps<T>
    {
        public static readonly bool Needed = NeedsRemap(typeof(T));
    }

    private static bool IsShared(Type type) => s_shared.GetOrAdd(type, static t =>
    {
        if (t.GetCustomAttribute<SharedAssetAttribute>(inherit: true) is not null)
        {
            return true;
        }

        // Interfaces are looked at separately because attribute inheritance follows base classes,
        // not implemented interfaces.
        foreach (var implemented in t.GetInterfaces())
        {
            if (implemented.GetCustomAttribute<SharedAssetAttribute>() is not null)
            {
                return true;
            }
        }

        // Records and other immutable data are safe to share only when marked; default is to copy.
        return false;
    });

    /// <summary>
    /// What an uncopied field holds in the copy: a new empty container of the same kind when the original held
    /// one (a scratch list or buffer the code relies on being there), otherwise nothing.
    /// </summary>
    private static object? FreshContainer(object? original)
    {
        switch (original)
        {
            case null:
            case string:
                return null;
            case Array array:
                return Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            case IList list when original.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>):
                // As big as the original, as copied lists are.
                return Activator.CreateInstance(type, (int)type.GetProperty(nameof(List<int>.Capacity))!.GetValue(list)!);
            // Other enumerables, a Dictionary or HashSet for instance, are made through their
            // public parameterless constructor; without one the copy gets null.
            case IEnumerable when original.GetType().GetConstructor(Type.EmptyTypes) is not null:
                return Activator.CreateInstance(original.GetType());
            default:
                return null;
        }
    }

    private static FieldPlan[] PlanFor(Type type) => s_plans.GetOrAdd(type, BuildPlan);

    /// <summary>
    /// Gives a field at most one action, and the first matching test wins. Fields that need no work
    /// get no entry, so a type made of numbers and strings has an empty plan.
    /// </summary>
    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // DeclaredOnly with a walk up the bases reaches private fields of base classes, which
        // reflection does not report on the derived type, and lists each field once. Stopping at
        // Component leaves the engine's own state to ResetEngineState.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                var fieldType = field.FieldType;
                if (field.GetCustomAttribute<NotCopiedAttribute>() is not null)
                {
                    plans.Add(new FieldPlan(field, FieldAction.Reset, fieldType.IsValueType ? Activator.CreateInstance(fieldType) : null)
                    {
                        Getter = fieldType.IsValueType || type.IsValueType ? null : MakeGetter(field),
                    });
                    continue;
                }

                if (typeof(Delegate).IsAssignableFrom(fieldType))
                {
                    plans.Add(new FieldPlan(field, FieldAction.Clear, null));
                    continue;
                }

                if (fieldType.IsValueType)
                {
                    if (!fieldType.IsPrimitive && !fieldType.IsEnum && TypeShape.HoldsReferences(fieldType) && !type.IsValueType)
                    {
                        plans.Add(new FieldPlan(field, FieldAction.Struct, null));
                    }

                    continue;
                }

                if (fieldType == typeof(string) || fieldType == typeof(Type))
                {
                    continue;
                }

                if (type.IsValueType)
                {
                    // Inside a boxed struct: plain reflection keeps the box semantics right.
                    plans.Add(new FieldPlan(field, FieldAction.Remap, null)
                    {
                        Getter = field.GetValue,
                        Setter = field.SetValue,
                    });
                    continue;
                }

                plans.Add(new FieldPlan(field, FieldAction.Remap, null)
                {
                    Getter = MakeGetter(field),
                    Setter = MakeSetter(field),
                });
            }
        }

        return plans.ToArray();
    }

    /// <summary>
    /// Emits a direct field load, which avoids the cost of FieldInfo.GetValue on each copy;
    /// skipVisibility lets it reach private fields. It has no box instruction, so it fits only
    /// reference-type fields declared on classes.
    /// </summary>
    private static Func<object, object?> MakeGetter(FieldInfo field)
    {
        var method = new DynamicMethod("get_" + field.Name, typeof(object), new[] { typeof(object) }, typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object?>>();
    }

    /// <summary>
    /// The value is cast to the field's type before the store, so a wrongly typed one throws
    /// InvalidCastException; null passes the cast.
    /// </summary>
    private static Action<object, object?> MakeSetter(FieldInfo field)
    {
        var method = new DynamicMethod("set_" + field.Name, null, new[] { typeof(object), typeof(object) }, typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }

    private enum ValueKind
    {
        Data,
        Keep,
        Array,
        Collection,
    }

    private readonly record struct TypeKind(ValueKind Kind, Func<object, CopyContext, object>? Copier);

    private enum FieldAction
    {
        Remap,
        Clear,
        Reset,
        Struct,
    }

    /// <summary>
    /// Getter and Setter are both present for Remap only; Reset may have a getter, and Clear and
    /// Struct go through Field by reflection.
    /// </summary>
    private readonly record struct FieldPlan(FieldInfo Field, FieldAction Action, object? DefaultValue)
    {
        public Func<object, object?>? Getter { get; init; }

        public Action<object, object?>? Setter { get; init; }
    }

    private sealed class CopyContext
    {
        /// <summary>
        /// Keyed by reference, because two distinct data objects that compare equal must still get
        /// two copies.
        /// </summary>
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        public List<Component> Components { get; } = new();
    }
}

internal static class TypeShape
{
    private static readonly ConcurrentDictionary<Type, bool> s_cache = new();

    /// <summary>Whether a type is a reference or a struct that holds references (which a copy must look into).</summary>
    public static bool HoldsReferences(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        if (!t.IsValueType)
        {
            return true;
        }

        if (t.IsPrimitive || t.IsEnum || t.IsPointer)
        {
            return false;
        }

        // A struct cannot contain itself by value, so the recursion ends; static fields are left
        // out, as they are not part of an instance. A struct of three floats gives false, one with
        // a string field gives true.
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (HoldsReferences(field.FieldType))
            {
                return true;
            }
        }

        return false;
    });
}
