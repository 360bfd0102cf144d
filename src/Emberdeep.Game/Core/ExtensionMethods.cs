using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Core;

/// <summary>Small stateless helpers for components, objects and vectors.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Waits <paramref name="time"/> seconds on <paramref name="component"/> (game time, or real time) and then
    /// calls <paramref name="callback"/> when it is not null. A zero wait calls on the next frame, never
    /// inside this call. Deactivating or destroying the component's object, or stopping the handle, ends the
    /// wait without the call.
    /// </summary>
    public static Routine WaitAndCall(this Component component, Action? callback, float time, bool useRealTime = false)
        => component.StartRoutine(WaitThenCall(callback, time, useRealTime));

    /// <summary>Distance on the ground plane; heights are ignored.</summary>
    public static float Distance2D(this Vector3 v1, Vector3 v2)
    {
        float dx = v1.X - v2.X;
        float dz = v1.Z - v2.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>
    /// Unless <paramref name="onlyChildren"/>, <paramref name="source"/> takes <paramref name="target"/>'s world
    /// position, world rotation and local scale; with <paramref name="deep"/> the children are matched by index
    /// and copied the same way.
    /// </summary>
    public static void CopyTransformation(this Transform source, Transform target, bool deep = false, bool onlyChildren = false)
    {
        if (!onlyChildren)
        {
            source.SetPositionAndRotation(target.Position, target.Rotation);
            source.LocalScale = target.LocalScale;
        }

        if (!deep)
        {
            return;
        }

        int count = Math.Min(source.ChildCount, target.ChildCount);
        for (int i = 0; i < count; i++)
        {
            source.GetChild(i).CopyTransformation(target.GetChild(i), true, false);
        }
    }

    /// <summary>
    /// The union of the world bounds of every mesh renderer with a mesh on <paramref name="obj"/> and its active
    /// descendants; a zero box at the origin when there is none.
    /// </summary>
    public static Bounds GetAllRendererBounds(this SceneObject obj)
    {
        var renderers = new List<MeshRenderer>();
        obj.GetComponentsInChildren(renderers);
        var union = Bounds.Empty;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mesh = renderers[i].Mesh;
            if (mesh is not null)
            {
                union = union.Encapsulate(mesh.Bounds.Transform(renderers[i].Transform.LocalToWorld));
            }
        }

        return union.IsEmpty ? new Bounds(Vector3.Zero, Vector3.Zero) : union;
    }

    /// <summary>Union of the world bounds of every collider on the object and its active descendants; a zero box at the origin when there is none.</summary>
    public static Bounds GetAllColliderBounds(this SceneObject obj)
    {
        var colliders = new List<Engine.Physics.Collider>();
        obj.GetComponentsInChildren(colliders);
        var union = Bounds.Empty;
        for (int i = 0; i < colliders.Count; i++)
        {
            var b = colliders[i].Bounds;
            union = union.Encapsulate(new Bounds(b.Min, b.Max));
        }

        return union.IsEmpty ? new Bounds(Vector3.Zero, Vector3.Zero) : union;
    }

    /// <summary>The layers (0 to 31) that the physics settings let the object's layer collide with.</summary>
    public static int GetCollisionMask(this SceneObject obj)
        => obj.Runtime.Service<Engine.Physics.PhysicsWorld>().CollisionMatrix.GetCollisionMask(obj.Layer);

    /// <summary>Puts <paramref name="obj"/> and every active descendant on <paramref name="layer"/>; inactive branches keep theirs.</summary>
    public static void SetLayerRecursive(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                child.SetLayerRecursive(layer);
            }
        }
    }

    /// <summary>As <see cref="SetLayerRecursive(SceneObject, int)"/> with a layer name; an unknown name throws.</summary>
    public static void SetLayerRecursive(this SceneObject obj, string layerName)
    {
        int layer = GameLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            throw new ArgumentException($"There is no layer named '{layerName}'.", nameof(layerName));
        }

        obj.SetLayerRecursive(layer);
    }

    public static T GetOrAddComponent<T>(this Component component)
        where T : Component, new()
        => component.Owner.GetOrAddComponent<T>();

    /// <summary>
    /// The single-bit values of <typeparamref name="T"/> set in <paramref name="flags"/>, smallest first, into
    /// <paramref name="results"/> (cleared first). Zero and values combining several bits are never listed.
    /// </summary>
    public static void GetUniqueFlags32<T>(this T flags, List<T> results)
        where T : struct, Enum
    {
        results.Clear();
        ulong set = ToBits(flags);
        var values = FlagTable<T>.Values;
        var bits = FlagTable<T>.Bits;
        ulong mask = 1;
        for (int i = 0; i < values.Length; i++)
        {
            ulong v = bits[i];
            while (mask < v && mask != 0)
            {
                mask <<= 1;
            }

            if (v == mask && (set & v) != 0)
            {
                results.Add(values[i]);
            }
        }
    }

    private static IEnumerator WaitThenCall(Action? callback, float time, bool useRealTime)
    {
        yield return useRealTime ? Wait.RealSeconds(time) : Wait.Seconds(time);
        callback?.Invoke();
    }

    private static ulong ToBits<T>(T value)
        where T : struct, Enum
    {
        // Enum values are read as their raw bits; sign extension of negative underlying values is cut to 32 bits.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, ushort>(ref value),
            4 => Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, ulong>(ref value),
        };
    }

    /// <summary>The declared values of a flag type in ascending unsigned order, read once per type.</summary>
    private static class FlagTable<T>
        where T : struct, Enum
    {
        public static readonly T[] Values;
        public static readonly ulong[] Bits;

        static FlagTable()
        {
            var declared = Enum.GetValues<T>();
            var bits = new ulong[declared.Length];
            for (int i = 0; i < declared.Length; i++)
            {
                bits[i] = ToBits(declared[i]);
            }

            Array.Sort(bits, declared);
            Values = declared;
            Bits = bits;
        }
    }
}
