using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Units;

/// <summary>
/// Moves and turns a unit's body. Movement never goes to the physics engine as a velocity: each request is
/// probed against walls with three short sphere sweeps (sliding along what blocks it), turned into this step's displacement and accumulated; the
/// physics step moves the body by the sum as a position move that still collides. Turning rotates toward a
/// wanted direction at a limited rate. It also answers whether a point is free to stand on and whether the
/// straight way to a point is free.
/// <para>
/// Requests made in the physics step last for the fixed delta time, requests made in the frame (knock-back,
/// actions) for the frame's delta time; both add up until the next physics step. A unit without a rigid body
/// moves its transform instead. Main thread only; allocation-free after creation.
/// </para>
/// </summary>
public class UnitMotor : UnitBehaviour
{
    /// <summary>A request this short or shorter stops the unit; a turn request this short keeps its heading.</summary>
    /// <remarks>Compared as a length: 0.1 squared rounds to just above 0.01 in single precision.</remarks>
    private const float MinRequestLength = 0.1f;

    /// <summary>The probes start this many radii behind the capsule's centre line.</summary>
    private const float ProbeBehind = 0.9f;

    /// <summary>From a probe's start to the capsule's front, in radii.</summary>
    private const float ProbeToFront = 1.9f;

    /// <summary>
    /// The probe spheres' radius, in radii: a little thinner than the capsule, so a face the unit slides along
    /// is not a hit and a wall it already touches is not overlapped at the start.
    /// </summary>
    private const float ProbeSphere = 0.9f;

    /// <summary>How far past a blocking face, in radii, the way must be free for a step aside to count as clearing it.</summary>
    private const float ClearPast = 0.5f;

    /// <summary>How far beyond that, in radii, a step aside looks to compare the two sides of a head-on block.</summary>
    private const float LookOn = 3f;

    /// <summary>The upper and lower probes sit this far inside the ends of the capsule's straight part.</summary>
    private const float ProbeInset = 0.1f;

    /// <summary>How far above a point the standing check starts, and how far down it looks.</summary>
    private const float StandingCheckHeight = 10f;

    private const int QueryCapacity = 16;

    private static readonly int s_floorMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Floor];

    private static readonly int s_blockingMask =
        LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.EnemiesAndDestrutables]
        | LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.PlayerAndAllied]
        | LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Enviroment];

    /// <summary>Turning rate in degrees per second at attack speed 1; attack speed scales it.</summary>
    public float AngularSpeed = 180f;

    [NotCopied]
    private Rigidbody? _body;

    [NotCopied]
    private CapsuleCollider? _capsule;

    [NotCopied]
    private UnitStats? _stats;

    // Allocated once per motor (a copy gets its own) and reused by every request and check.
    private readonly Vector3[] _checkPoints = new Vector3[3];

    private readonly float[] _checkDistances = new float[3];

    // Every copy gets its own buffer as it is made, so a pooled copy's first step in a fight allocates nothing.
    [NotCopied]
    private readonly RaycastHit[] _queryHits = new RaycastHit[QueryCapacity];

    [NotCopied]
    private Vector3 _cachedPosition;

    // What the motor handed to the body in the current physics step, from where; see Accumulate.
    [NotCopied]
    private Vector3 _handed;

    [NotCopied]
    private Vector3 _handedFrom;

    [NotCopied]
    private float _handedAtFixedTime = float.NaN;

    /// <summary>Whether <see cref="Move"/> moves the unit; true after creation and after <see cref="Reset"/>.</summary>
    public bool MovementEnabled { get; set; } = true;

    /// <summary>Whether <see cref="Turn"/> without force turns the unit; actions that lock turning write it.</summary>
    public bool TurningEnabled { get; set; } = true;

    /// <summary>The velocity the last movement request chose, in world units per second; the animator and the ally AI read it.</summary>
    public Vector3 CurrentVelocity { get; private set; }

    /// <summary>The unit's rigid body, or null when it has none (the transform is moved instead).</summary>
    public Rigidbody? PlayerRigidbody => _body;

    /// <summary>Displacement requested since the last physics step that the body has not been given yet.</summary>
    public Vector3 CachedPosition => _cachedPosition;

    /// <summary>The start points of the last request's wall probes: upper, lower and middle of the capsule.</summary>
    public ReadOnlySpan<Vector3> CheckPoints => _checkPoints;

    /// <summary>The length of each of the last request's wall probes.</summary>
    public ReadOnlySpan<float> CheckDistances => _checkDistances;

    /// <summary>Whether the last request's probes hit something, and what (<see cref="HitInfo"/>).</summary>
    public bool Collided { get; private set; }

    public RaycastHit HitInfo { get; private set; }

    /// <summary>The capsule's radius in world units (0.5 without a capsule collider).</summary>
    public float ColliderRadius => _capsule is null ? 0.5f : _capsule.Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));

    /// <summary>The capsule's full height in world units, caps included (2 without a capsule collider).</summary>
    public float ColliderHeight
    {
        get
        {
            if (_capsule is null)
            {
                return 2f;
            }

            return MathF.Max(_capsule.Height * MathF.Abs(Transform.LossyScale.Y), 2f * ColliderRadius);
        }
    }

    private float StepTime
    {
        get
        {
            var clock = Owner.Runtime.Time;
            return clock.InFixedStep ? clock.FixedDeltaTime : clock.DeltaTime;
        }
    }

    /// <summary>
    /// A movement request from input along <paramref name="direction"/> at the unit's move speed; a direction
    /// shorter than 1 moves proportionally slower. Ignored while movement is disabled (the velocity stays).
    /// </summary>
    public virtual void Move(Vector3 direction)
    {
        if (!MovementEnabled)
        {
            return;
        }

        Request(direction, _stats.Exists() ? _stats.MovSpeed : 0f);
    }

    /// <summary>A movement request that ignores <see cref="MovementEnabled"/>: along <paramref name="movement"/> at its length per second.</summary>
    public void ForceMove(Vector3 movement)
    {
        float length = movement.Length();
        if (!(length > 0f) || !float.IsFinite(length))
        {
            CurrentVelocity = Vector3.Zero;
            return;
        }

        Request(movement / length, length);
    }

    /// <summary>
    /// Turns toward <paramref name="turnDir"/> on the ground plane: at once when <paramref name="useTransform"/>,
    /// otherwise by at most the angular speed times attack speed for this step. Ignored while turning is disabled
    /// unless <paramref name="force"/>; a direction of length 0.1 or less keeps the heading.
    /// </summary>
    public virtual void Turn(Vector3 turnDir, bool useTransform, bool force)
    {
        if (!TurningEnabled && !force)
        {
            return;
        }

        turnDir.Y = 0f;
        if (!(turnDir.Length() > MinRequestLength))
        {
            return;
        }

        float wanted = MathF.Atan2(turnDir.X, turnDir.Z);
        if (useTransform)
        {
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wanted);
            Transform.Rotation = facing;
            _body?.MoveRotation(facing);
            return;
        }

        float atkSpeed = _stats.Exists() ? _stats.AtkSpeed : 0f;
        float maxTurn = AngularSpeed * atkSpeed * StepTime * (MathF.PI / 180f);
        if (!(maxTurn > 0f))
        {
            return;
        }

        var forward = Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z);
        float delta = wanted - current;
        if (delta > MathF.PI)
        {
            delta -= 2f * MathF.PI;
        }
        else if (delta < -MathF.PI)
        {
            delta += 2f * MathF.PI;
        }

        delta = Math.Clamp(delta, -maxTurn, maxTurn);
        if (MathF.Abs(delta) < 1e-6f)
        {
            // Already facing that way: a rotation move would only make the physics engine re-place the body.
            return;
        }

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + delta);
        if (_body is null)
        {
            Transform.Rotation = rotation;
        }
        else
        {
            _body.MoveRotation(rotation);
        }
    }

    /// <summary>Switches movement on or off; off also stops the unit's current velocity.</summary>
    public void SetMovementEnabled(bool enabled)
    {
        MovementEnabled = enabled;
        if (!enabled)
        {
            CurrentVelocity = Vector3.Zero;
        }
    }

    public void SetTurningEnabled(bool enabled) => TurningEnabled = enabled;

    /// <summary>
    /// Whether the unit could stand at <paramref name="position"/>: there is floor within 10 units below it and
    /// nothing else (units, walls, obstacles, destructables) in the way of the unit's radius from 10 units above
    /// it down to it. With <paramref name="avoidSelf"/> the unit's own colliders do not count.
    /// </summary>
    public bool CheckPosition(Vector3 position, bool avoidSelf)
    {
        float radius = ColliderRadius;
        var origin = position + (Vector3.UnitY * StandingCheckHeight);
        if (!PhysicsQueries.SphereCast(origin, radius, -Vector3.UnitY, out _, StandingCheckHeight, s_floorMask, QueryTriggerInteraction.Ignore))
        {
            return false;
        }

        int count = PhysicsQueries.SphereCastAll(origin, radius, -Vector3.UnitY, StandingCheckHeight, s_blockingMask, QueryHits, QueryTriggerInteraction.Ignore);
        if (count == 0)
        {
            return true;
        }

        return avoidSelf && OnlySelf(count);
    }

    /// <summary>
    /// Whether the straight way from the unit to <paramref name="destination"/> is free of walls, obstacles,
    /// destructables and units other than itself, for a body of the unit's radius at its mid-height.
    /// </summary>
    public bool CheckTrajectory(Vector3 destination)
    {
        var position = Transform.Position;
        var offset = destination - position;
        float distance = offset.Length();
        if (!(distance > 0f))
        {
            return true;
        }

        var direction = offset / distance;
        float radius = ColliderRadius;

        // One radius along the direction, however far the destination: starting further out could begin
        // beyond a wall that stands right in front of the unit.
        var start = position + (Vector3.UnitY * (ColliderHeight * 0.5f)) + (direction * radius);
        int count = PhysicsQueries.SphereCastAll(start, radius, direction, distance, s_blockingMask, QueryHits, QueryTriggerInteraction.Ignore);
        return OnlySelf(count);
    }

    /// <summary>Back to the fresh state when the unit is reused: movement and turning on, no velocity. Displacement not yet applied stays.</summary>
    public override void Reset()
    {
        MovementEnabled = true;
        TurningEnabled = true;
        CurrentVelocity = Vector3.Zero;
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _capsule = GetComponent<CapsuleCollider>();
        _stats = GetComponent<UnitStats>();
    }

    /// <summary>Hands what was requested since the last step to the body, before the physics engine steps.</summary>
    protected override void FixedUpdate()
    {
        _handedFrom = BodyPosition();
        _handed = _cachedPosition;
        _handedAtFixedTime = Owner.Runtime.Time.FixedTime;
        _cachedPosition = Vector3.Zero;
        if (_handed != Vector3.Zero)
        {
            MoveBodyTo(_handedFrom + _handed);
        }
    }

    private bool HandedThisStep
    {
        get
        {
            var clock = Owner.Runtime.Time;
            return clock.InFixedStep && clock.FixedTime == _handedAtFixedTime;
        }
    }

    private void Request(Vector3 direction, float speed)
    {
        float dt = StepTime;
        float length = direction.Length();
        if (length > MinRequestLength)
        {
            // The probes are laid out along the unit direction at the full speed; only the velocity keeps the
            // request's length, so a half-tilted stick creeps at half the gap too.
            CurrentVelocity = ProbeVelocity(direction / length, speed, dt) * length;
        }
        else
        {
            CurrentVelocity = Vector3.Zero;
        }

        Accumulate(CurrentVelocity * dt);
    }

    /// <summary>
    /// The wall probe. A clear way ahead for this step gives the full speed. Blocked ahead, the unit creeps
    /// into the obstacle at the gap left per second and keeps the part of its movement along the obstacle's
    /// face, so it slides along walls and round other units instead of stopping; that slide is probed too and
    /// ends at the next face (an inner corner). Blocked by a fixed obstacle that it would clear by stepping at
    /// most one radius aside (the jamb of a doorway, the edge of a pillar), it steps that way instead, which
    /// rounds the corner into the opening.
    /// </summary>
    private Vector3 ProbeVelocity(Vector3 direction, float speed, float dt)
    {
        float radius = ColliderRadius;
        float height = ColliderHeight;
        var centre = PendingPosition() + CentreOffset();
        var up = Vector3.UnitY * ((height * 0.5f) - radius - ProbeInset);
        var behind = direction * (ProbeBehind * radius);
        _checkPoints[0] = centre + up - behind;
        _checkPoints[1] = centre - up - behind;
        _checkPoints[2] = centre - behind;
        float reach = (ProbeToFront * radius) + (speed * dt);
        _checkDistances[0] = reach;
        _checkDistances[1] = reach;
        _checkDistances[2] = reach;

        // The probes look for walls, bodies and obstacles, never the floor: a unit as short as it is wide has its
        // lower probe's sphere below the floor's top, where it would catch the seam of every floor tile it crosses.
        int mask = (Unit is { } unit ? unit.CurrentLayerMask : Layers.AllMask) & ~s_floorMask;
        Collided = ProbeAhead(centre, up, direction, radius, reach, mask, out var hit);
        HitInfo = hit;
        if (!Collided)
        {
            return direction * speed;
        }

        // The probes reach the capsule's front after ProbeToFront radii: what is left is the gap.
        float gap = MathF.Max(0f, hit.Distance - (ProbeToFront * radius));
        var normal = FlatNormal(hit.Normal, direction);
        var along = direction - (normal * Vector3.Dot(direction, normal));
        if (hit.Rigidbody is null && TryStepAside(centre, direction, radius, hit.Distance, mask, along, out var aside))
        {
            along = aside;
        }

        float alongLength = along.Length();
        if (!(alongLength > 1e-3f))
        {
            return direction * gap;
        }

        // The slide: the part of the full speed along the face, probed like the way ahead.
        var slideDirection = along / alongLength;
        float slideSpeed = speed * alongLength;
        float slideReach = (ProbeToFront * radius) + (slideSpeed * dt);
        var from = centre + (direction * (gap * dt));
        if (ProbeAhead(from, up, slideDirection, radius, slideReach, mask, out var slideHit))
        {
            slideSpeed = MathF.Max(0f, slideHit.Distance - (ProbeToFront * radius));
        }

        return (direction * gap) + (slideDirection * slideSpeed);
    }

    /// <summary>
    /// Sweeps the three probes (upper, lower and middle of the capsule, each <see cref="ProbeBehind"/> radii
    /// behind <paramref name="centre"/>) along <paramref name="direction"/> until their fronts have gone
    /// <paramref name="reach"/>; the nearest hit that is not the unit itself. Spheres a little thinner than the
    /// capsule, not rays: a ray down the middle misses the corner the capsule's side is about to catch, and a
    /// sphere's normal at a corner points from the corner to the unit, which is the way to slide round it.
    /// </summary>
    private bool ProbeAhead(Vector3 centre, Vector3 up, Vector3 direction, float radius, float reach, int mask, out RaycastHit nearest)
    {
        nearest = default;
        bool any = false;
        var behind = direction * (ProbeBehind * radius);
        for (int i = 0; i < 3; i++)
        {
            var origin = i switch
            {
                0 => centre + up - behind,
                1 => centre - up - behind,
                _ => centre - behind,
            };

            if (Probe(origin, direction, radius, reach, mask, out var hit) && (!any || hit.Distance < nearest.Distance))
            {
                nearest = hit;
                any = true;
            }
        }

        return any;
    }

    /// <summary>
    /// Whether stepping one radius along the blocking face, against the way the slide goes, would clear the
    /// obstacle: the step itself is free, and from there the way ahead is free to half a radius past where the
    /// probes hit. Head-on (dead on a face, or on a corner's point) there is no slide and either side may do:
    /// the one with the longer way on wins, which at a doorway's jamb is the way along the jamb into the opening
    /// rather than along the wall. Answers the direction to step in.
    /// </summary>
    private bool TryStepAside(Vector3 centre, Vector3 direction, float radius, float hitDistance, int mask, Vector3 slide, out Vector3 aside)
    {
        aside = default;
        float slideLength = slide.Length();
        if (slideLength > 1e-3f)
        {
            var step = -slide / slideLength;
            if (!(StepClears(centre, direction, step, radius, hitDistance, mask) > 0f))
            {
                return false;
            }

            aside = step;
            return true;
        }

        var side = Vector3.Cross(Vector3.UnitY, direction);
        float right = StepClears(centre, direction, side, radius, hitDistance, mask);
        float left = StepClears(centre, direction, -side, radius, hitDistance, mask);
        if (!(right > 0f) && !(left > 0f))
        {
            return false;
        }

        aside = left > right ? -side : side;
        return true;
    }

    /// <summary>
    /// How far the way on is free after a step of one radius along <paramref name="step"/>, counted from half a
    /// radius past the blocking face (a step with some way back in it must see that much further); zero when the
    /// step is blocked or the way is not free that far. Something further on (the inside of a doorway taken at an
    /// angle) is the next face to slide along, not a reason to stay.
    /// </summary>
    private float StepClears(Vector3 centre, Vector3 direction, Vector3 step, float radius, float hitDistance, int mask)
    {
        if (Probe(centre - (step * (ProbeBehind * radius)), step, radius, (ProbeToFront * radius) + radius, mask, out _))
        {
            return 0f;
        }

        float past = hitDistance + (ClearPast * radius) + MathF.Max(0f, -Vector3.Dot(step, direction) * radius);
        float look = past + (LookOn * radius);
        var from = centre + (step * radius) - (direction * (ProbeBehind * radius));
        float free = Probe(from, direction, radius, look, mask, out var hit) ? hit.Distance : look;
        return MathF.Max(0f, free - past);
    }

    /// <summary>The hit normal on the ground plane; a normal with nothing horizontal in it stands against the direction.</summary>
    private static Vector3 FlatNormal(Vector3 normal, Vector3 direction)
    {
        normal.Y = 0f;
        float length = normal.Length();
        if (length > 1e-3f)
        {
            return normal / length;
        }

        var back = new Vector3(-direction.X, 0f, -direction.Z);
        float backLength = back.Length();
        return backLength > 1e-6f ? back / backLength : Vector3.Zero;
    }

    /// <summary>
    /// The nearest hit of one probe sphere whose front goes <paramref name="reach"/> from its start that is not
    /// the unit itself, nor anything it already touches at the start (the physics keeps the unit out of that).
    /// The distance is that of the sphere's front, as a ray's would be. Every hit is asked for, not the first:
    /// a displacement already asked for this step can leave the probe's start outside the unit's own capsule.
    /// </summary>
    private bool Probe(Vector3 origin, Vector3 direction, float radius, float reach, int mask, out RaycastHit hit)
    {
        float sphere = radius * ProbeSphere;

        // The common case in one cast that never sweeps the unit's own body nor what the probe starts in; only a
        // collider of the unit that is not on its body (a child's own) needs the full list.
        if (!PhysicsQueries.SphereCast(origin, sphere, direction, out hit, reach - sphere, mask, QueryTriggerInteraction.Ignore, _body))
        {
            hit = default;
            return false;
        }

        if (!IsSelf(hit.SceneObject))
        {
            hit.Distance += sphere;
            return true;
        }

        var hits = QueryHits;
        int count = PhysicsQueries.SphereCastAll(origin, sphere, direction, reach - sphere, mask, hits, QueryTriggerInteraction.Ignore, _body);
        for (int h = 0; h < count; h++)
        {
            if (hits[h].Distance > 0f && !IsSelf(hits[h].SceneObject))
            {
                hit = hits[h];
                hit.Distance += sphere;
                return true;
            }
        }

        hit = default;
        return false;
    }

    /// <summary>
    /// Adds a displacement for the next physics step. A request that comes in the physics step after this motor
    /// already handed its displacement over (the unit root's hook may run after the motor's) goes to the body at
    /// once, so it is not a step late.
    /// </summary>
    private void Accumulate(Vector3 displacement)
    {
        if (displacement == Vector3.Zero)
        {
            return;
        }

        if (HandedThisStep)
        {
            _handed += displacement;
            MoveBodyTo(_handedFrom + _handed);
            return;
        }

        _cachedPosition += displacement;
    }

    /// <summary>Where the unit will be once what it has asked for so far is applied.</summary>
    private Vector3 PendingPosition() => (HandedThisStep ? _handedFrom + _handed : BodyPosition()) + _cachedPosition;

    // The transform, not the body: physics writes the body's pose to it after every step, and a transform set by
    // game code since (a unit placed at a spawn point) is where the body is about to be put.
    private Vector3 BodyPosition() => Transform.Position;

    private Vector3 CentreOffset()
    {
        if (_capsule is null)
        {
            return new Vector3(0f, ColliderHeight * 0.5f, 0f);
        }

        return Vector3.Transform(_capsule.Center * Transform.LossyScale, Transform.Rotation);
    }

    private void MoveBodyTo(Vector3 position)
    {
        if (_body is null)
        {
            Transform.Position = position;
        }
        else
        {
            _body.MovePosition(position);
        }
    }

    private RaycastHit[] QueryHits => _queryHits;

    private bool OnlySelf(int count)
    {
        var hits = QueryHits;
        for (int i = 0; i < count; i++)
        {
            if (!IsSelf(hits[i].SceneObject))
            {
                return false;
            }
        }

        return true;
    }

    private bool IsSelf(SceneObject? hitObject) => hitObject is not null && (ReferenceEquals(hitObject, Owner) || hitObject.Transform.IsChildOf(Transform));
}
