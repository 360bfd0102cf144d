using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberdeep.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberdeep.Engine.Physics;

// Trigger and contact pairs: which collider pairs touch after each step, and their enter/stay/exit callbacks.
//
// Trigger pairs come from two sources. The narrow-phase filter sees every pair the engine tests (any pair with
// an awake dynamic body) and records the overlapping ones without letting them touch. The engine never tests
// pairs of two resting bodies, nor kinematic against static, so each step every trigger whose body is not an
// awake dynamic body also queries the tree for partners that are not awake dynamic bodies either. Contacts are
// read from the engine's arbiters. A pair seen this step and not the last is an enter, seen in both a stay,
// seen only the last an exit, so a collider that leaves the world ends its pairs at the next step.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<(Collider, Collider)> _ignores = new(PairComparer.Instance);
    private readonly Dictionary<PairKey, PairState> _triggerPairs = new();
    private readonly Dictionary<PairKey, PairState> _contactPairs = new();
    private readonly List<PairEvent> _exits = new();
    private readonly List<PairEvent> _enters = new();
    private static readonly Comparison<(ColliderShape A, ColliderShape B)> s_foundPairOrder = CompareFoundPairs;
    private readonly ConcurrentQueue<(ColliderShape, ColliderShape)> _foundOverflow = new();
    private readonly Collision _collision = new();
    private (ColliderShape A, ColliderShape B)[] _found = new (ColliderShape, ColliderShape)[256];
    private int _foundCount;
    private int _stamp;
    private int _componentVersion;

    private enum PairKind : byte
    {
        Trigger,
        Contact,
    }

    /// <summary>Called by the filter, possibly from several worker threads at once.</summary>
    internal void RecordTrigger(ColliderShape a, ColliderShape b)
    {
        int index = Interlocked.Increment(ref _foundCount) - 1;
        var found = _found;
        if (index < found.Length)
        {
            found[index] = (a, b);
        }
        else
        {
            _foundOverflow.Enqueue((a, b));
        }
    }

    /// <summary>Whether two colliders may touch: their layers collide and no one asked to ignore the pair.</summary>
    internal bool Allowed(Collider a, Collider b)
    {
        if (!CollisionMatrix.Collides(a.Owner.Layer, b.Owner.Layer))
        {
            return false;
        }

        return a._ignored is not { Count: > 0 } || b._ignored is not { Count: > 0 } || !_ignores.Contains((a, b));
    }

    private void UpdatePairs()
    {
        _stamp++;
        QueryRestingTriggers();
        TouchFoundTriggers();
        CollectContacts();
        Sweep(_triggerPairs, PairKind.Trigger);
        Sweep(_contactPairs, PairKind.Contact);
    }

    /// <summary>
    /// Opens or keeps the trigger pairs found this step in the order of their activations, not in the order the
    /// engine's broad phase or tree met them (which follows the process's random hash seed), so the pair tables and
    /// the enter, stay and exit callbacks come out the same on every launch.
    /// </summary>
    private void TouchFoundTriggers()
    {
        int count = Math.Min(_foundCount, _found.Length);
        if (!_foundOverflow.IsEmpty)
        {
            Array.Resize(ref _found, Math.Max(_found.Length * 2, _foundCount));
            while (_foundOverflow.TryDequeue(out var pair))
            {
                _found[count++] = pair;
            }
        }

        // A cached comparison: sorting through an IComparer makes a delegate on every call.
        _found.AsSpan(0, count).Sort(s_foundPairOrder);
        for (int i = 0; i < count; i++)
        {
            var (a, b) = _found[i];
            _found[i] = default;
            TouchTrigger(a, b);
        }

        _foundCount = 0;
    }

    private void QueryRestingTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger._shape!;
            var body = shape.RigidBody;

            // A static trigger can only miss partners on resting or kinematic bodies; most steps have none.
            if (WasTestedByEngine(body) || (trigger._attached is null && _untestedBodies == 0))
            {
                continue;
            }

            var sink = new CandidateSink(_candidates);
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(ref sink, in box);
            var orientation = body.Orientation;
            var position = body.Position;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape other || ReferenceEquals(other, shape))
                {
                    continue;
                }

                var otherBody = other.RigidBody;
                if (ReferenceEquals(otherBody, body) || WasTestedByEngine(otherBody))
                {
                    continue;
                }

                if ((trigger._attached is null && other.Collider._attached is null) || !Allowed(trigger, other.Collider))
                {
                    continue;
                }

                var otherOrientation = otherBody.Orientation;
                var otherPosition = otherBody.Position;
                if (NarrowPhase.Overlap(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition))
                {
                    RecordTrigger(shape, other);
                }
            }

            _candidates.Clear();
        }
    }

    /// <summary>True for an awake dynamic body, whose pairs with every other body the engine tested this step.</summary>
    private static bool WasTestedByEngine(JitterBody body) => body.Tag is Rigidbody { _tested: true };

    private void TouchTrigger(ColliderShape a, ColliderShape b)
    {
        if (!a.IsRegistered() || !b.IsRegistered())
        {
            return;
        }

        var listeners = (ListenersOf(a.Collider) | ListenersOf(b.Collider)) & PhysicsHooks.Trigger;
        if (listeners != PhysicsHooks.None)
        {
            Touch(_triggerPairs, PairKind.Trigger, a, b, Vector3.Zero, Vector3.Zero, Vector3.Zero, listeners);
        }
    }

    private void CollectContacts()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var body = _rigidbodies[i]._body!;
            ContactsInOrder(body, _contactScratch);
            for (int k = 0; k < _contactScratch.Count; k++)
            {
                var arbiter = _contactScratch[k];
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;

                // Each arbiter is listed by both bodies: take it from its first body when that is one of ours.
                if (!ReferenceEquals(body1, body) && body1.Tag is Rigidbody { _inWorld: true })
                {
                    continue;
                }

                ref var data = ref arbiter.Handle.Data;
                if (!HasContactPoint(in data))
                {
                    continue;
                }

                var shape1 = FindShape(body1, data.Key.Key1) ?? FindShape(body1, data.Key.Key2);
                var shape2 = FindShape(body2, data.Key.Key2) ?? FindShape(body2, data.Key.Key1);
                if (shape1 is null || shape2 is null)
                {
                    continue;
                }

                var listeners = (ListenersOf(shape1.Collider) | ListenersOf(shape2.Collider)) & PhysicsHooks.Collision;
                if (listeners == PhysicsHooks.None)
                {
                    continue;
                }

                TouchContact(shape1, shape2, ref data, listeners);
            }
        }

        _contactScratch.Clear();
    }

    private void TouchContact(ColliderShape shape1, ColliderShape shape2, ref ContactData data, PhysicsHooks listeners)
    {
        var key = shape1.ActivationId < shape2.ActivationId
            ? new PairKey(shape1.ActivationId, shape2.ActivationId)
            : new PairKey(shape2.ActivationId, shape1.ActivationId);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool exists);
        state.Stamp = _stamp;
        state.Listeners = listeners;
        if (exists && (listeners & PhysicsHooks.CollisionStay) == 0)
        {
            // Where and how fast only matter to callbacks that will run: an enter, or a stay someone hears.
            return;
        }

        var body1 = shape1.RigidBody;
        var body2 = shape2.RigidBody;
        ref var contact = ref FirstContact(ref data);
        var point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;

        // The engine's normal points from the first body to the second; ours, for the first collider, points
        // out of the second toward it.
        var normal = -(Vector3)contact.Normal;
        var relative = (Vector3)body1.Velocity - (Vector3)body2.Velocity;
        bool swap = shape1.ActivationId > shape2.ActivationId;
        state.Point = point;
        state.Normal = swap ? -normal : normal;
        state.Relative = swap ? -relative : relative;
        if (!exists)
        {
            var a = swap ? shape2.Collider : shape1.Collider;
            var b = swap ? shape1.Collider : shape2.Collider;
            state.A = a;
            state.B = b;
            state.BodyOwnerA = a._attached?.Owner;
            state.BodyOwnerB = b._attached?.Owner;
            state.EnteredStamp = _stamp;
            _enters.Add(new PairEvent(PairKind.Contact, EventPhase.Enter, in state));
        }
    }

    /// <summary>
    /// Whether the arbiter has a point that touched in this step. The low four bits of the usage mask mark the points
    /// valid now, the high four those the step's solve used: a point that broke at the end of the step still pushed
    /// in it, and its slot still holds where and which way.
    /// </summary>
    private static bool HasContactPoint(in ContactData data) => (PointsOf(in data) & ContactData.MaskContactAll) != 0;

    /// <summary>
    /// The first point that touched in this step; only for an arbiter that <see cref="HasContactPoint"/>. A slot
    /// neither valid nor used holds whatever the engine's pooled memory held before, which differs from one launch
    /// to the next.
    /// </summary>
    private static ref ContactData.Contact FirstContact(ref ContactData data)
    {
        uint mask = PointsOf(in data);
        if ((mask & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((mask & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((mask & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    private static uint PointsOf(in ContactData data) => data.UsageMask | (data.UsageMask >> 4);

    private static ColliderShape? FindShape(JitterBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 1)
        {
            var only = shapes[0];
            return only.ShapeId == shapeId ? only as ColliderShape : null;
        }

        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
            {
                return shapes[i] as ColliderShape;
            }
        }

        return null;
    }

    private void Touch(Dictionary<PairKey, PairState> pairs, PairKind kind, ColliderShape a, ColliderShape b, Vector3 point, Vector3 normal, Vector3 relative, PhysicsHooks listeners)
    {
        if (a.ActivationId > b.ActivationId)
        {
            (a, b) = (b, a);
            normal = -normal;
            relative = -relative;
        }

        var key = new PairKey(a.ActivationId, b.ActivationId);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (exists && state.Stamp == _stamp)
        {
            // Seen twice in one step (filter and query): once is enough.
            return;
        }

        state.Stamp = _stamp;
        state.Point = point;
        state.Normal = normal;
        state.Relative = relative;
        state.Listeners = listeners;
        if (!exists)
        {
            var ca = a.Collider;
            var cb = b.Collider;
            state.A = ca;
            state.B = cb;
            state.BodyOwnerA = ca._attached?.Owner;
            state.BodyOwnerB = cb._attached?.Owner;
            state.EnteredStamp = _stamp;
            _enters.Add(new PairEvent(kind, EventPhase.Enter, in state));
        }
    }

    private void Sweep(Dictionary<PairKey, PairState> pairs, PairKind kind)
    {
        // Removing the current entry while enumerating is allowed by Dictionary.
        foreach (var entry in pairs)
        {
            if (entry.Value.Stamp != _stamp)
            {
                _exits.Add(new PairEvent(kind, EventPhase.Exit, entry.Value));
                pairs.Remove(entry.Key);
            }
        }
    }

    private void DispatchEvents()
    {
        Dispatch(_exits);
        Dispatch(_enters);
        DispatchStays(_triggerPairs, PairKind.Trigger, PhysicsHooks.TriggerStay);
        DispatchStays(_contactPairs, PairKind.Contact, PhysicsHooks.CollisionStay);
    }

    private void DispatchStays(Dictionary<PairKey, PairState> pairs, PairKind kind, PhysicsHooks stay)
    {
        // Callbacks may add or remove colliders, which never touches the pair tables, so walking them is safe.
        foreach (var entry in pairs)
        {
            ref readonly var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, entry.Key);
            if ((state.Listeners & stay) == 0 || state.EnteredStamp == _stamp)
            {
                continue;
            }

            Deliver(new PairEvent(kind, EventPhase.Stay, in state));
        }
    }

    private void Dispatch(List<PairEvent> events)
    {
        // Callbacks may add or remove colliders; they only change the pair tables, never these lists.
        for (int i = 0; i < events.Count; i++)
        {
            Deliver(events[i]);
        }

        events.Clear();
    }

    private void Deliver(in PairEvent e)
    {
        if (e.Kind == PairKind.Trigger)
        {
            DeliverTrigger(e.A, e.BodyOwnerA, e.B, e.Phase);
            DeliverTrigger(e.B, e.BodyOwnerB, e.A, e.Phase);
        }
        else
        {
            DeliverContact(e.A, e.BodyOwnerA, e.B, e.Phase, e.Point, e.Normal, e.Relative);
            DeliverContact(e.B, e.BodyOwnerB, e.A, e.Phase, e.Point, -e.Normal, -e.Relative);
        }
    }

    private void DeliverTrigger(Collider receiver, SceneObject? bodyOwner, Collider other, EventPhase phase)
    {
        DeliverTrigger(receiver.Owner, other, phase);
        if (bodyOwner is not null && !ReferenceEquals(bodyOwner, receiver.Owner))
        {
            DeliverTrigger(bodyOwner, other, phase);
        }
    }

    private void DeliverTrigger(SceneObject obj, Collider other, EventPhase phase)
    {
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._alive || !c._enableDelivered || (c._hooks & HookMask.Trigger) == 0)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case EventPhase.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventPhase.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Trigger callback of {c} failed: {ex}");
            }
        }
    }

    private void DeliverContact(Collider receiver, SceneObject? bodyOwner, Collider other, EventPhase phase, Vector3 point, Vector3 normal, Vector3 relative)
    {
        _collision.Collider = other;
        _collision.Point = point;
        _collision.Normal = normal;
        _collision.RelativeVelocity = relative;
        DeliverContact(receiver.Owner, phase);
        if (bodyOwner is not null && !ReferenceEquals(bodyOwner, receiver.Owner))
        {
            DeliverContact(bodyOwner, phase);
        }
    }

    private void DeliverContact(SceneObject obj, EventPhase phase)
    {
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._alive || !c._enableDelivered || (c._hooks & HookMask.Collision) == 0)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case EventPhase.Enter:
                        c.OnCollisionEnter(_collision);
                        break;
                    case EventPhase.Stay:
                        c.OnCollisionStay(_collision);
                        break;
                    default:
                        c.OnCollisionExit(_collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Contact callback of {c} failed: {ex}");
            }
        }
    }

    /// <summary>The physics callbacks overridden on the collider's object and its body's object.</summary>
    private PhysicsHooks ListenersOf(Collider c)
    {
        if (c._listenerVersion == _componentVersion)
        {
            return c._listeners;
        }

        var mask = HooksOn(c.Owner);
        if (c._attached is { } rb && !ReferenceEquals(rb.Owner, c.Owner))
        {
            mask |= HooksOn(rb.Owner);
        }

        c._listeners = mask;
        c._listenerVersion = _componentVersion;
        return mask;
    }

    private static PhysicsHooks HooksOn(SceneObject obj)
    {
        var mask = PhysicsHooks.None;
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            mask |= PhysicsHookTable.For(components[i]);
        }

        return mask;
    }

    private void OnComponentLifecycle(Component component, bool added) => _componentVersion++;

    private void OnLayerChanged(SceneObject obj)
    {
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { _shape: { } shape })
            {
                RemoveDisallowedArbiters(shape.RigidBody);
            }
        }
    }

    private void OnMatrixChanged()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            RemoveDisallowedArbiters(_rigidbodies[i]._body!);
        }
    }

    /// <summary>An arbiter outlives a filter change; drop those the matrix or the ignores now forbid.</summary>
    private void RemoveDisallowedArbiters(JitterBody body)
    {
        if (_disposed)
        {
            return;
        }

        ContactsInOrder(body, _contactScratch);
        _arbiterScratch.Clear();
        for (int i = 0; i < _contactScratch.Count; i++)
        {
            var arbiter = _contactScratch[i];
            ref var data = ref arbiter.Handle.Data;
            var shape1 = FindShape(arbiter.Body1, data.Key.Key1) ?? FindShape(arbiter.Body1, data.Key.Key2);
            var shape2 = FindShape(arbiter.Body2, data.Key.Key2) ?? FindShape(arbiter.Body2, data.Key.Key1);
            if (shape1 is not null && shape2 is not null && !Allowed(shape1.Collider, shape2.Collider))
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        _contactScratch.Clear();
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            _world.Remove(_arbiterScratch[i]);
        }

        _arbiterScratch.Clear();
    }

    private void RemoveArbiterBetween(Collider a, Collider b)
    {
        if (a._shape is { } shape && b._shape is not null)
        {
            RemoveDisallowedArbiters(shape.RigidBody);
        }
    }

    private void ClearIgnores(Collider c)
    {
        var partners = c._ignored;
        if (partners is null)
        {
            return;
        }

        for (int i = 0; i < partners.Count; i++)
        {
            var other = partners[i];
            _ignores.Remove((c, other));
            _ignores.Remove((other, c));
            other._ignored?.Remove(c);
        }

        partners.Clear();
    }

    private enum EventPhase : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly struct PairKey : IEquatable<PairKey>
    {
        private readonly ulong _low;
        private readonly ulong _high;

        public PairKey(ulong low, ulong high)
        {
            _low = low;
            _high = high;
        }

        public bool Equals(PairKey other) => _low == other._low && _high == other._high;

        public override bool Equals(object? obj) => obj is PairKey other && Equals(other);

        public override int GetHashCode() => unchecked((int)((_low * 0x9E3779B97F4A7C15UL) ^ _high ^ (_high >> 32)));
    }

    private struct PairState
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyOwnerA;
        public SceneObject? BodyOwnerB;
        public int Stamp;
        public int EnteredStamp;
        public PhysicsHooks Listeners;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 Relative;
    }

    private readonly struct PairEvent
    {
        public readonly PairKind Kind;
        public readonly EventPhase Phase;
        public readonly Collider A;
        public readonly Collider B;
        public readonly SceneObject? BodyOwnerA;
        public readonly SceneObject? BodyOwnerB;
        public readonly Vector3 Point;
        public readonly Vector3 Normal;
        public readonly Vector3 Relative;

        public PairEvent(PairKind kind, EventPhase phase, in PairState state)
        {
            Kind = kind;
            Phase = phase;
            A = state.A;
            B = state.B;
            BodyOwnerA = state.BodyOwnerA;
            BodyOwnerB = state.BodyOwnerB;
            Point = state.Point;
            Normal = state.Normal;
            Relative = state.Relative;
        }
    }

    private sealed class PairComparer : IEqualityComparer<(Collider, Collider)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((Collider, Collider) x, (Collider, Collider) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider, Collider) pair)
            => HashCode.Combine(RuntimeHelpers.GetHashCode(pair.Item1), RuntimeHelpers.GetHashCode(pair.Item2));
    }

    /// <summary>Orders found trigger pairs by the lower activation of the two shapes, then the higher.</summary>
    private static int CompareFoundPairs((ColliderShape A, ColliderShape B) x, (ColliderShape A, ColliderShape B) y)
    {
        ulong xLow = Math.Min(x.A.ActivationId, x.B.ActivationId);
        ulong yLow = Math.Min(y.A.ActivationId, y.B.ActivationId);
        if (xLow != yLow)
        {
            return xLow < yLow ? -1 : 1;
        }

        ulong xHigh = Math.Max(x.A.ActivationId, x.B.ActivationId);
        ulong yHigh = Math.Max(y.A.ActivationId, y.B.ActivationId);
        return xHigh.CompareTo(yHigh);
    }

    /// <summary>
    /// Rejects pairs the matrix or the ignores forbid before the engine tests them, and keeps trigger pairs
    /// from touching while recording the overlapping ones. Runs on worker threads when stepping multi-threaded.
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _inner;

        public PairFilter(PhysicsWorld owner, INarrowPhaseFilter? inner)
        {
            _owner = owner;
            _inner = inner;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not ColliderShape a || proxyB is not ColliderShape b || _owner.Allowed(a.Collider, b.Collider);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                if (penetration >= 0f)
                {
                    _owner.RecordTrigger(a, b);
                }

                return false;
            }

            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public CandidateSink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}

internal static class ShapeExtensions
{
    /// <summary>Still part of a body in the world (a pair recorded during the step may outlive its collider).</summary>
    public static bool IsRegistered(this ColliderShape shape) => ReferenceEquals(shape.Collider._shape, shape);
}
