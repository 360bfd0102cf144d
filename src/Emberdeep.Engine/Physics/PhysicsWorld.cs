using System.Numerics;
using System.Runtime.CompilerServices;
using Emberdeep.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Emberdeep.Engine.Physics;

/// <summary>
/// The physics of one runtime, over Jitter2. Made on first use as the runtime's service (colliders and rigid
/// bodies reach it when they are enabled) and stepped by the runtime once per fixed step, after every
/// FixedUpdate: kinematic and static objects moved by game code are carried to their bodies, the engine
/// steps, dynamic bodies write their poses to their transforms, then trigger and contact enter/stay/exit
/// callbacks run. Everything here is main-thread only; queries must not be made from another thread.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IRuntimeService, IDisposable
{
    private static readonly Action<Arbiter> s_frictionless = static arbiter => arbiter.Handle.Data.Friction = 0f;

    // cos(θ/2) of the largest turn made in place, 0.5 rad: more than any unit turns in one step.
    private static readonly float s_maxTurnCosine = MathF.Cos(0.25f);

    private Runtime _runtime = null!;
    private readonly World _world;
    private readonly PairFilter _filter;
    private readonly List<Collider> _statics = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly Stack<List<Collider>> _listPool = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<Arbiter> _contactScratch = new();
    private ulong _nextActivation;
    private int _untestedBodies;
    private float _dampingStep = 0.02f;
    private bool _disposed;

    /// <summary>A world not yet serving a runtime; reach a runtime's world with <c>runtime.Service&lt;PhysicsWorld&gt;()</c>.</summary>
    public PhysicsWorld()
    {
        _world = new World();
        ReservePools(_world);

        // The regular solver takes contacts in the order the broad phase found them, which follows the process's
        // random hash seed; this one sorts them first, so a seeded run plays the same on every launch.
        _world.SolveMode = SolveMode.Deterministic;
        _filter = new PairFilter(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _filter;
        _world.BroadPhaseFilter = _filter;
        CollisionMatrix = new LayerCollisionMatrix();
        CollisionMatrix.Changed += OnMatrixChanged;
        InitializeQueries();
    }

    /// <summary>Subscribes to the runtime's object changes and registers for its fixed steps and disposal.</summary>
    void IRuntimeService.AttachTo(Runtime runtime)
    {
        if (_runtime is not null)
        {
            throw new InvalidOperationException("A physics world serves one runtime.");
        }

        _runtime = runtime;
        runtime.LayerChanged += OnLayerChanged;
        runtime.ComponentLifecycle += OnComponentLifecycle;
        runtime.AddFixedStepSystem(this);
        runtime.OwnDisposable(this);
    }

    /// <summary>Which layers collide with which, for contacts and trigger reports (queries use their own masks).</summary>
    public LayerCollisionMatrix CollisionMatrix { get; }

    /// <summary>Steps the engine on its worker threads. Off by default, which keeps runs reproducible.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger colliders; true by
    /// default, so a query sees everything on its mask unless it asks to ignore triggers.
    /// </summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Acceleration of every dynamic body that uses gravity; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Engine substeps per fixed step (1 by default); more is steadier and slower.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Number of bodies the engine simulates this step (awake dynamic and moving kinematic ones).</summary>
    public int AwakeBodyCount => _world.RawData.ActiveRigidBodies.Length;

    /// <summary>Makes two colliders pass through each other (contacts and trigger reports) until undone or either leaves the world.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
        {
            return;
        }

        if (ignore)
        {
            if (_ignores.Add((a, b)))
            {
                _ignores.Add((b, a));
                (a._ignored ??= new List<Collider>()).Add(b);
                (b._ignored ??= new List<Collider>()).Add(a);
                RemoveArbiterBetween(a, b);
            }
        }
        else if (_ignores.Remove((a, b)))
        {
            _ignores.Remove((b, a));
            a._ignored?.Remove(b);
            b._ignored?.Remove(a);
        }
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> currently keeps the two apart.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => a._ignored is { Count: > 0 } && _ignores.Contains((a, b));

    /// <summary>
    /// One physics step of <paramref name="deltaTime"/> seconds, callbacks included; the runtime calls it once per
    /// fixed step. A step that is not positive does nothing.
    /// </summary>
    public void FixedStep(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f))
        {
            return;
        }

        var scope = _runtime.MakeCurrent();
        try
        {
            if (deltaTime != _dampingStep)
            {
                _dampingStep = deltaTime;
                for (int i = 0; i < _rigidbodies.Count; i++)
                {
                    ApplySettings(_rigidbodies[i]);
                }
            }

            SyncStatics();
            PrepareBodies(deltaTime);
            _world.Step(deltaTime, MultiThreaded);
            FinishBodies();
            WorldChanged();
            UpdatePairs();
            DispatchEvents();
        }
        finally
        {
            scope.Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_runtime is not null)
        {
            _runtime.LayerChanged -= OnLayerChanged;
            _runtime.ComponentLifecycle -= OnComponentLifecycle;
        }

        _world.Dispose();
    }

    internal static Vector3 ApplyInverseInertia(JitterBody body, Vector3 torque)
        => JVector.Transform(torque, body.Data.InverseInertiaWorld);

    /// <summary>
    /// Makes sure the body is simulated at the next step. The engine's own wake-up only resets the rest timer of a
    /// body it still lists as awake; if the last step found the body's island still, the next step puts it to rest
    /// all the same, and a velocity or move given now is lost until something else wakes it. That happens to a body
    /// put away and taken again a step later (parking a body asks the engine to put it to rest) and to one set
    /// moving at the step its second of stillness runs out, so the island is kept awake here as a wake-up of a
    /// resting body would.
    /// </summary>
    internal static void Wake(Rigidbody rb)
    {
        var body = rb._body!;
        body.SetActivationState(true);
        if (body.IsActive)
        {
            IslandMarkedAsActive(body.Island) = true;
        }
        else
        {
            rb._wakePending = true;
        }
    }

    // The flag the engine's integration sets on every island with a moving body, read at the start of the next step.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool IslandMarkedAsActive(Island island);

    // ---- colliders -------------------------------------------------------------------------------------

    internal void AddCollider(Collider c) => AddCollider(c, null);

    private void AddCollider(Collider c, Rigidbody? leaving)
    {
        if (_disposed || c._shape is not null || !c.IsActiveAndEnabled)
        {
            return;
        }

        c._world = this;
        var rb = FindRigidbody(c.Owner, leaving);
        c._listenerVersion = -1;
        if (rb is null)
        {
            var body = c._staticBody;
            if (body is null)
            {
                body = _world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Tag = c;
                c._staticBody = body;
            }

            var t = c.Transform;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            var shape = BuildShape(c, Vector3.Zero, Quaternion.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ReserveStaticContacts(body, shape);
            c._syncedPose = t.LocalToWorld;
            c._staticIndex = _statics.Count;
            _statics.Add(c);
        }
        else
        {
            AttachTo(c, rb);
        }

        if (c.IsTrigger)
        {
            c._triggerIndex = _triggers.Count;
            _triggers.Add(c);
        }

        WorldChanged();
    }

    internal void RemoveCollider(Collider c) => RemoveCollider(c, keepIgnores: false);

    internal void RebuildCollider(Collider c)
    {
        if (c._shape is null)
        {
            return;
        }

        RemoveCollider(c, keepIgnores: true);
        c._spareShape = null;
        AddCollider(c);
    }

    internal void ReleaseCollider(Collider c)
    {
        RemoveCollider(c, keepIgnores: false);
        c._spareShape = null;
        if (c._staticBody is { } body && !_disposed)
        {
            _world.Remove(body);
        }

        c._staticBody = null;
    }

    private void RemoveCollider(Collider c, bool keepIgnores)
    {
        var shape = c._shape;
        if (shape is null)
        {
            return;
        }

        c._shape = null;
        WorldChanged();
        if (!_disposed)
        {
            shape.RigidBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);

            // Pooled objects leave and return all the time: the same shape goes back in unless it changed meanwhile.
            c._spareShape = shape;
        }

        if (c._attached is { } rb)
        {
            c._attached = null;
            rb._colliders!.Remove(c);
            ApplyMass(rb);
        }
        else
        {
            SwapRemove(_statics, c, ref c._staticIndex, static (x, i) => x._staticIndex = i);
        }

        if (c._triggerIndex >= 0)
        {
            SwapRemove(_triggers, c, ref c._triggerIndex, static (x, i) => x._triggerIndex = i);
        }

        if (!keepIgnores)
        {
            ClearIgnores(c);
        }
    }

    private void AttachTo(Collider c, Rigidbody rb)
    {
        RelativePose(c, rb, out var relativePosition, out var relativeRotation);
        var shape = BuildShape(c, relativePosition, relativeRotation);
        rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c._attached = rb;
        c._syncedPose = c.Transform.LocalToWorld;
        (rb._colliders ??= new List<Collider>()).Add(c);
        ApplyMass(rb);
    }

    /// <summary>
    /// The collider's shape placed in its body's frame: the one it had last time when its geometry and scale are
    /// the same (a geometry setter drops it), else a new one. Either way it gets a new activation, so its old pairs
    /// end and new ones start.
    /// </summary>
    private ColliderShape BuildShape(Collider c, Vector3 relativePosition, Quaternion relativeRotation)
    {
        var scale = Vector3.Abs(c.Transform.LossyScale);
        var offset = relativePosition + Vector3.Transform(c.LocalCentre * scale, relativeRotation);
        var shape = c._spareShape;
        c._spareShape = null;
        if (shape is not null && shape.Scale == scale && shape.IsTrigger == c.IsTrigger)
        {
            shape.SetPlacement(offset, relativeRotation);
        }
        else
        {
            shape = new ColliderShape(c, c.CreatePrimitive(scale), scale, offset, relativeRotation);
        }

        shape.ActivationId = ++_nextActivation;
        c._shape = shape;
        return shape;
    }

    /// <summary>
    /// The nearest rigid body on <paramref name="obj"/> or an ancestor that is or is about to be in the world,
    /// skipping <paramref name="leaving"/>. One that is enabled but whose OnEnable has not run yet (later in the
    /// same activation) joins now, so its colliders do not pass through a static body first.
    /// </summary>
    private Rigidbody? FindRigidbody(SceneObject obj, Rigidbody? leaving)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Rigidbody rb || ReferenceEquals(rb, leaving))
                {
                    continue;
                }

                if (!rb._inWorld && rb.IsActiveAndEnabled)
                {
                    AddRigidbody(rb);
                }

                if (rb._inWorld)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    // ---- rigid bodies ----------------------------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb._inWorld || !rb.IsActiveAndEnabled)
        {
            return;
        }

        rb._world = this;
        var body = rb._body;
        if (body is null)
        {
            body = _world.CreateRigidBody();
            body.Tag = rb;
            rb._body = body;
        }

        var t = rb.Transform;
        rb._inWorld = true;
        rb._index = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        ApplyMotionType(rb);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb._kinematicVelocity = Vector3.Zero;
        rb._hasMoveTarget = false;
        rb._hasRotationTarget = false;
        rb._pendingVelocity = Vector3.Zero;
        rb._pendingAngular = Vector3.Zero;
        rb._injected = Vector3.Zero;
        MarkSynced(rb);
        ApplySettings(rb);

        // Colliders already in the world below this body (static, or on an ancestor's body) now move with it.
        var below = RentList();
        CollectColliders(rb.Owner, rb, below);
        for (int i = 0; i < below.Count; i++)
        {
            var c = below[i];
            if (c._shape is not null && !ReferenceEquals(c._attached, rb))
            {
                RemoveCollider(c, keepIgnores: true);
                AddCollider(c);
            }
        }

        ReturnList(below);
        ApplyMass(rb);
        ReserveCrowd(body);

        // Whatever the engine made of the parked body meanwhile, it comes back awake.
        Wake(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!rb._inWorld)
        {
            return;
        }

        rb._inWorld = false;
        SwapRemove(_rigidbodies, rb, ref rb._index, static (x, i) => x._index = i);
        var carried = RentList();
        if (rb._colliders is { } colliders)
        {
            carried.AddRange(colliders);
        }

        // Its colliders fall back to an ancestor's body or become static, unless they are leaving too.
        for (int i = 0; i < carried.Count; i++)
        {
            var c = carried[i];
            RemoveCollider(c, keepIgnores: true);
            if (c.IsActiveAndEnabled)
            {
                AddCollider(c, rb);
            }
            else
            {
                ClearIgnores(c);
            }
        }

        ReturnList(carried);
        if (rb._body is { } body && !_disposed)
        {
            // Parked: a shapeless static body costs nothing per step and is reused on the next activation.
            body.MotionType = MotionType.Static;
        }
    }

    internal void ReleaseRigidbody(Rigidbody rb)
    {
        RemoveRigidbody(rb);
        if (rb._body is { } body && !_disposed)
        {
            _world.Remove(body);
        }

        rb._body = null;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (!rb._inWorld || rb._body is not { } body)
        {
            return;
        }

        var velocity = body.MotionType == MotionType.Static ? JVector.Zero : body.Velocity;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            // A kinematic body keeps moving at its velocity only if game code set one.
            rb._kinematicVelocity = Vector3.Zero;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.Velocity = velocity;
            ApplyMass(rb);
        }

        Wake(rb);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (!rb._inWorld || rb._body is not { } body || rb.IsKinematic)
        {
            return;
        }

        body.SetMassInertia(rb.Mass);
    }

    internal void ApplySettings(Rigidbody rb)
    {
        if (!rb._inWorld || rb._body is not { } body)
        {
            return;
        }

        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (DampingFactor(rb.Drag), DampingFactor(rb.AngularDrag));
        var allowed = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != allowed)
        {
            body.AllowedMotion = allowed;
        }

        // Unsubscribing first keeps exactly one handler whatever the previous setting was.
        body.BeginCollide -= s_frictionless;
        if (rb.FreezeRotation)
        {
            body.BeginCollide += s_frictionless;
        }
    }

    // Adding and removing bodies can nest (a collider joining pulls in its body, which gathers its colliders).
    private List<Collider> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Collider>();

    private void ReturnList(List<Collider> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private float DampingFactor(float drag) => drag <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-drag * _dampingStep), 0f, 1f);

    private static void CollectColliders(SceneObject obj, Rigidbody owner, List<Collider> results)
    {
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody other && other._inWorld && !ReferenceEquals(other, owner))
            {
                // A nested body keeps its own subtree.
                return;
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                results.Add(c);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectColliders(children[i].SceneObject, owner, results);
        }
    }

    // ---- stepping --------------------------------------------------------------------------------------

    private void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            var pose = t.LocalToWorld;
            if (pose == c._syncedPose)
            {
                continue;
            }

            if (ScaleOf(pose) != ScaleOf(c._syncedPose))
            {
                // A new scale needs a new primitive; the rebuild moves the collider to the end of the list.
                RebuildCollider(c);
                i--;
                continue;
            }

            var body = c._shape!.RigidBody;
            body.Position = pose.Translation;
            body.Orientation = t.Rotation;
            c._syncedPose = pose;
        }
    }

    private void PrepareBodies(float dt)
    {
        float inverseDt = 1f / dt;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var body = rb._body!;
            if (MovedByGame(rb))
            {
                var t = rb.Transform;
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                MarkSynced(rb);
                Wake(rb);
            }

            SyncChildColliders(rb);
            if (rb._hasRotationTarget)
            {
                rb._hasRotationTarget = false;
                if (rb._rotationTarget != (Quaternion)body.Orientation)
                {
                    Turn(rb, body, rb._rotationTarget);
                }
            }

            if (rb._hasMoveTarget)
            {
                rb._hasMoveTarget = false;
                var move = (rb._moveTarget - (Vector3)body.Position) * inverseDt;
                if (rb.IsKinematic)
                {
                    body.Velocity = move;
                    rb._injected = move;
                }
                else if (move != Vector3.Zero)
                {
                    body.Velocity += move;
                    rb._injected = move;
                }

                if (move != Vector3.Zero)
                {
                    Wake(rb);
                }
            }

            if (rb._pendingVelocity != Vector3.Zero)
            {
                body.Velocity += rb._pendingVelocity * dt;
                rb._pendingVelocity = Vector3.Zero;
            }

            if (rb._pendingAngular != Vector3.Zero)
            {
                body.AngularVelocity += rb._pendingAngular * dt;
                rb._pendingAngular = Vector3.Zero;
            }

            rb._awakeBefore = body.IsActive;
            rb._wakePending = false;
        }
    }

    /// <summary>
    /// A rotation move; like any move it keeps the body awake. An awake upright body (rotation locked, so its
    /// inertia does not turn with it) that turns by no more than a fast spin would in one step is turned the way
    /// the engine's own integration turns bodies: its contacts stay and its bounds follow at the end of the step.
    /// Anything else is placed, which refreshes its bounds at once and makes its contacts afresh.
    /// </summary>
    private static void Turn(Rigidbody rb, JitterBody body, Quaternion rotation)
    {
        ref var data = ref body.Data;
        if (rb.FreezeRotation && data.IsActive && body.MotionType == MotionType.Dynamic
            && MathF.Abs(Quaternion.Dot(rotation, data.Orientation)) >= s_maxTurnCosine)
        {
            data.Orientation = rotation;
            Wake(rb);
            return;
        }

        body.Orientation = rotation;
        Wake(rb);
    }

    private void FinishBodies()
    {
        _untestedBodies = 0;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var body = rb._body!;
            rb._tested = rb._awakeBefore && body.IsActive && body.MotionType == MotionType.Dynamic;
            if (!rb._tested && rb._colliders is { Count: > 0 })
            {
                _untestedBodies++;
            }

            if (rb._injected != Vector3.Zero)
            {
                if (rb.IsKinematic)
                {
                    body.Velocity = rb._kinematicVelocity;
                }
                else
                {
                    body.Velocity = WithoutMove(body, rb._injected, _contactScratch);
                }

                rb._injected = Vector3.Zero;
            }

            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            if (!float.IsFinite(position.X + position.Y + position.Z + rotation.X + rotation.Y + rotation.Z + rotation.W))
            {
                RecoverBody(rb);
                continue;
            }

            if (position != rb._bodyPosition || rotation != rb._bodyRotation)
            {
                WriteTransform(rb, position, rotation);
            }
        }
    }

    /// <summary>
    /// The solver can blow up on a body pushed deep into another (spawned inside a wall): put it back where it
    /// last was, at rest, rather than let the failure spread into the transforms.
    /// </summary>
    private void RecoverBody(Rigidbody rb)
    {
        var body = rb._body!;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.Position = rb._bodyPosition;
        body.Orientation = rb._bodyRotation;
        _runtime.Log.Warning($"Physics lost track of '{rb.Owner.Name}'; it was put back at its last position.");
    }

    /// <summary>Whether game code set the transform since physics last wrote or read it.</summary>
    private static bool MovedByGame(Rigidbody rb)
    {
        var t = rb.Transform;

        // A root's local values are its world pose: comparing them needs no matrix update.
        return t.Parent is null
            ? t.LocalPosition != rb._syncedPosition || t.LocalRotation != rb._syncedRotation
            : t.Position != rb._syncedPosition || t.Rotation != rb._syncedRotation;
    }

    private static void WriteTransform(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        bool moved = position != rb._bodyPosition;
        bool turned = rotation != rb._bodyRotation;
        rb._bodyPosition = position;
        rb._bodyRotation = rotation;
        if (t.Parent is null)
        {
            if (moved)
            {
                t.LocalPosition = position;
            }

            if (turned)
            {
                t.LocalRotation = rotation;
            }

            rb._syncedPosition = t.LocalPosition;
            rb._syncedRotation = t.LocalRotation;
            return;
        }

        if (moved)
        {
            t.Position = position;
        }

        if (turned)
        {
            t.Rotation = rotation;
        }

        rb._syncedPosition = t.Position;
        rb._syncedRotation = t.Rotation;
    }

    /// <summary>
    /// The velocity a position move leaves behind: the move itself is taken back, and so is the reaction of
    /// every surface it pushed into (a wall that stopped it must not bounce the body away, a unit it shoved
    /// must not shove it back). Pushes from others and the body's own momentum stay.
    /// </summary>
    private static Vector3 WithoutMove(JitterBody body, Vector3 injected, List<Arbiter> scratch)
    {
        var velocity = (Vector3)body.Velocity - injected;
        if (velocity.LengthSquared() < 1e-8f)
        {
            // Nothing pushed back: the usual case of a free walk over flat floor.
            return velocity;
        }

        // Each surface takes its share from what the ones before it left, so they go in a fixed order.
        ContactsInOrder(body, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var arbiter = scratch[i];
            ref var data = ref arbiter.Handle.Data;
            if (!HasContactPoint(in data))
            {
                continue;
            }

            // The engine's normal points from the first body to the second; turn it to point at this body.
            var normal = (Vector3)FirstContact(ref data).Normal;
            if (ReferenceEquals(arbiter.Body1, body))
            {
                normal = -normal;
            }

            float away = Vector3.Dot(velocity, normal);
            float reaction = -Vector3.Dot(injected, normal);
            if (away > 0f && reaction > 0f)
            {
                velocity -= normal * MathF.Min(away, reaction);
            }
        }

        scratch.Clear();
        return velocity;
    }

    /// <summary>
    /// The body's arbiters ordered by the ids of their shapes. The engine lists them in the order its broad phase
    /// met the pairs, which is the order of a table hashed with the process's random hash seed: walked as listed,
    /// sums over contacts and the callbacks they raise would make the same seed play differently from one launch
    /// to the next.
    /// </summary>
    private static void ContactsInOrder(JitterBody body, List<Arbiter> into)
    {
        into.Clear();
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            int i = into.Count;
            into.Add(arbiter);
            while (i > 0 && IsAfter(into[i - 1].Handle.Data.Key, key))
            {
                into[i] = into[i - 1];
                i--;
            }

            into[i] = arbiter;
        }

        static bool IsAfter(ArbiterKey a, ArbiterKey b) => a.Key1 > b.Key1 || (a.Key1 == b.Key1 && a.Key2 > b.Key2);
    }

    private static void MarkSynced(Rigidbody rb)
    {
        var body = rb._body!;
        var t = rb.Transform;
        rb._bodyPosition = body.Position;
        rb._bodyRotation = body.Orientation;
        rb._syncedPosition = t.Parent is null ? t.LocalPosition : t.Position;
        rb._syncedRotation = t.Parent is null ? t.LocalRotation : t.Rotation;
    }

    private void SyncChildColliders(Rigidbody rb)
    {
        var colliders = rb._colliders;
        if (colliders is null)
        {
            return;
        }

        var owner = rb.Owner;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (ReferenceEquals(c.Owner, owner))
            {
                continue;
            }

            var pose = c.Transform.LocalToWorld;
            if (pose == c._syncedPose)
            {
                continue;
            }

            if (ScaleOf(pose) != ScaleOf(c._syncedPose))
            {
                // The rebuild appends the collider again; look at this index once more.
                RemoveCollider(c, keepIgnores: true);
                AddCollider(c);
                i--;
                continue;
            }

            // A child collider moved relative to its body (an animated hit box): move its shape in place, so its
            // open pairs carry on.
            RelativePose(c, rb, out var relativePosition, out var relativeRotation);
            var scale = Vector3.Abs(c.Transform.LossyScale);
            c._shape!.SetPlacement(relativePosition + Vector3.Transform(c.LocalCentre * scale, relativeRotation), relativeRotation);
            c._syncedPose = pose;
        }
    }

    private static void RelativePose(Collider c, Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        var rbTransform = rb.Transform;
        var t = c.Transform;
        if (ReferenceEquals(t, rbTransform))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        var inverse = Quaternion.Inverse(rbTransform.Rotation);
        position = Vector3.Transform(t.Position - rbTransform.Position, inverse);
        rotation = Quaternion.Normalize(inverse * t.Rotation);
    }

    private static Vector3 ScaleOf(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        new Vector3(m.M21, m.M22, m.M23).LengthSquared(),
        new Vector3(m.M31, m.M32, m.M33).LengthSquared());

    private static void SwapRemove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
        where T : class
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            return;
        }

        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }

        list.RemoveAt(last);
        index = -1;
    }
}
