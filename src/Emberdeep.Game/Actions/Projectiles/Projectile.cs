using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Actions.Projectiles;

/// <summary>
/// A pooled flying object: launched along its forward direction, it triggers its on-hit actions on every
/// object of its target layers it touches, ends on its destroy layers or, with destroy-on-collision, on its
/// first target, and ends after flying its distance. Ending runs its on-destroy actions, waits for them and
/// gives the projectile back to its pool.
/// <para>
/// The projectile moves itself, in its physics step, by its velocity. Before each move it sweeps a sphere of
/// <see cref="ContactRadius"/> along the stretch it is about to fly, together with whatever moved it since the
/// last step (an orbit ring), so a fast projectile cannot pass through a thin target between two steps. A
/// contact counts once per touch: an object still touched at the next step is not hit again, one touched again
/// after leaving is. Solid colliders only; trigger volumes are never hit. A projectile needs no collider of its
/// own; one on its object (for others to find it) is never a contact, and contact ignores apply to it too.
/// </para>
/// <para>
/// Extra data of its actions: [0] the projectile's position at the contact (or where it ended), [1] the
/// reversed direction of its last flight, for hits and for the on-destroy actions alike.
/// </para>
/// </summary>
public class Projectile : PoolableComponent
{
    // Below this a step is not a movement: no direction can be read from it.
    private const float MinimumStep = 1e-5f;

    /// <summary>Triggered on each valid contact; replaced at every launch.</summary>
    public ActionComponent[] OnHitActions = Array.Empty<ActionComponent>();

    /// <summary>Cleared when the projectile is put away, so it never drags a ribbon from its old place.</summary>
    public TrailRenderer? Trail;

    /// <summary>Run when the projectile ends; replaced only by the long launch form.</summary>
    public ActionComponent[] OnDestroyActions = Array.Empty<ActionComponent>();

    /// <summary>Layers whose contact ends the projectile without its on-hit actions; replaced only by the long launch form.</summary>
    public int DestroyMask;

    /// <summary>Radius of the sphere swept for contacts, before the object's scale.</summary>
    public float ContactRadius = 0.1f;

    // Scratch and pair lists: copies of the (empty) template lists, so every copy has its own.
    private readonly List<RaycastHit> _hits = new(8);

    private readonly List<Collider> _ignored = new(2);

    private readonly List<Routine> _endingActions = new(2);

    private List<Collider> _touching = new(4);

    private List<Collider> _touchingNext = new(4);

    [NotCopied]
    private Collider? _collider;

    [NotCopied]
    private Vector3 _velocity;

    [NotCopied]
    private Vector3 _lastPosition;

    [NotCopied]
    private Vector3 _sweptTo;

    [NotCopied]
    private Vector3 _flightDirection;

    [NotCopied]
    private float _maxDistance;

    [NotCopied]
    private int _targetMask;

    private bool _destroyOnCollision = true;

    [NotCopied]
    private float _speed;

    [NotCopied]
    private SceneObject? _root;

    [NotCopied]
    private SceneObject? _origin;

    [NotCopied]
    private float _traveledDistance;

    private float _sweepRadius;

    [NotCopied]
    private bool _destroying;

    [NotCopied]
    private bool _triggered;

    [NotCopied]
    private bool _inFlight;

    /// <summary>Flight velocity in world units per second.</summary>
    public Vector3 Velocity => _velocity;

    public float Speed => _speed;

    /// <summary>Flight distance; zero or less never ends by distance.</summary>
    public float MaxDistance => _maxDistance;

    /// <summary>Distance flown since launch, measured along the actual path at each physics step.</summary>
    public float TraveledDistance => _traveledDistance;

    /// <summary>Layers whose contact triggers the on-hit actions.</summary>
    public int TargetMask => _targetMask;

    /// <summary>Whether the first target contact ends the projectile.</summary>
    public bool DestroyOnCollision => _destroyOnCollision;

    /// <summary>The owner the projectile's actions run for.</summary>
    public SceneObject? Root => _root;

    /// <summary>The origin the projectile was launched with, handed to its actions.</summary>
    public SceneObject? Origin => _origin;

    /// <summary>The projectile is ending: contacts and physics steps are ignored from now on.</summary>
    public bool IsDestroying => _destroying;

    /// <summary>At least one target contact has triggered the on-hit actions since launch.</summary>
    public bool Triggered => _triggered;

    /// <summary>Launched and not yet given back to its pool.</summary>
    public bool InFlight => _inFlight;

    /// <summary>Unit direction of the last movement (from its velocity or from whatever carried it); zero before any.</summary>
    public Vector3 FlightDirection => _flightDirection;

    /// <summary>Radius of the sphere swept for contacts in this flight: <see cref="ContactRadius"/> at the object's scale at launch.</summary>
    public float SweepRadius => _sweepRadius;

    /// <summary>Colliders this projectile passes through until it goes back to its pool.</summary>
    public int IgnoredCount => _ignored.Count;

    /// <summary>The position at the last physics step, from which the next step's distance is measured.</summary>
    protected Vector3 LastPosition => _lastPosition;

    /// <summary>
    /// Short launch: resets the flight and sets the velocity to forward × <paramref name="speed"/>. The on-hit
    /// list, masks, context and distance are replaced; <see cref="DestroyMask"/> and <see cref="OnDestroyActions"/>
    /// stay as they were. Launching a projectile that is still ending stops its ending.
    /// </summary>
    public virtual void Initialize(ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int mask, bool destroyOnCollision)
    {
        if (_destroying)
        {
            StopAllRoutines();
        }

        _destroying = false;
        _triggered = false;
        OnHitActions = onHitActions ?? Array.Empty<ActionComponent>();
        _targetMask = mask;
        _destroyOnCollision = destroyOnCollision;
        _root = root;
        _origin = origin;
        _speed = speed;
        var forward = Transform.Forward;
        SetVelocity(forward * speed);
        _maxDistance = distance;
        _traveledDistance = 0f;
        var position = Transform.Position;
        _lastPosition = position;
        _sweptTo = position;
        _flightDirection = speed > 0f ? forward : speed < 0f ? -forward : Vector3.Zero;
        _touching.Clear();
        _touchingNext.Clear();
        _endingActions.Clear();
        var scale = Vector3.Abs(Transform.LossyScale);
        _sweepRadius = MathF.Max(ContactRadius, 0f) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        _inFlight = true;
    }

    /// <summary>
    /// Long launch: the short launch, then <see cref="DestroyMask"/> and <see cref="OnDestroyActions"/> from the
    /// arguments. The rotation and the nested list are for the kinds that need them.
    /// </summary>
    public virtual void Initialize(
        ActionComponent[]? onHitActions, SceneObject? root, SceneObject? origin, float speed, float distance, int colisionMask, bool destroyOnCollision,
        Quaternion rotation, int destroyMask, ActionComponent[]? nestedActions, ActionComponent[]? onDestroyActions)
    {
        Initialize(onHitActions, root, origin, speed, distance, colisionMask, destroyOnCollision);
        DestroyMask = destroyMask;
        OnDestroyActions = onDestroyActions ?? Array.Empty<ActionComponent>();
    }

    /// <summary>Passes through <paramref name="other"/> until the projectile goes back to its pool.</summary>
    public void IgnoreContactWith(Collider? other)
    {
        if (!other.Exists() || ReferenceEquals(other, _collider) || _ignored.Contains(other))
        {
            return;
        }

        _ignored.Add(other);
        if (_collider.Exists())
        {
            Runtime.Service<PhysicsWorld>().IgnoreCollision(_collider, other);
        }
    }

    /// <summary>Ends the projectile now, as a destroying contact would. Nothing happens when it is not flying or already ending.</summary>
    public void End()
    {
        if (_inFlight && !_destroying)
        {
            BeginDestroy();
        }
    }

    /// <summary>Given back: forgets the flight, what it touched and what it ignored, clears the trail, then deactivates as any pooled object.</summary>
    public override void OnPoolDeactivate()
    {
        _inFlight = false;
        _destroying = false;
        _triggered = false;
        ClearIgnores();
        _touching.Clear();
        _touchingNext.Clear();
        _endingActions.Clear();
        _hits.Clear();
        SetVelocity(Vector3.Zero);
        ClearTrail();
        base.OnPoolDeactivate();
    }

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
    }

    protected override void FixedUpdate()
    {
        if (!_inFlight || _destroying)
        {
            return;
        }

        var position = Transform.Position;
        PhysicsStep(position);
        if (!_inFlight || _destroying)
        {
            return;
        }

        var end = position + (_velocity * Runtime.Time.FixedDeltaTime);
        CheckContacts(end);
        if (_inFlight && !_destroying && end != position)
        {
            Transform.Position = end;
        }
    }

    /// <summary>
    /// The physics-step hook, before this step's contacts are looked for: measures the distance flown since the
    /// last step and ends the projectile once it reaches its distance.
    /// </summary>
    protected virtual void PhysicsStep(Vector3 position)
    {
        if (_maxDistance <= 0f)
        {
            return;
        }

        AccumulateDistance(position);
        if (_traveledDistance >= _maxDistance)
        {
            BeginDestroy();
        }
    }

    /// <summary>
    /// A new contact with <paramref name="other"/>, the projectile's centre at <paramref name="point"/> flying along
    /// <paramref name="direction"/>: a target layer triggers the on-hit actions (and ends the projectile with
    /// destroy-on-collision), a destroy layer ends it. True when the projectile is ending.
    /// </summary>
    protected virtual bool OnContact(Collider other, Vector3 point, Vector3 direction)
    {
        if (_destroying)
        {
            return true;
        }

        int layer = other.Layer;
        if (Layers.Contains(_targetMask, layer))
        {
            var data = ExtraData.ProjectileContext(point, -direction);
            var target = other.Owner;
            var list = OnHitActions;
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].Exists())
                {
                    list[i].Trigger(_root, _origin, target, data);
                }

                // An on-hit action may have put the projectile away or ended it.
                if (!_inFlight || _destroying)
                {
                    _triggered = true;
                    return true;
                }
            }

            _triggered = true;
            if (_destroyOnCollision)
            {
                EndAt(point);
                return true;
            }
        }

        if (Layers.Contains(DestroyMask, layer))
        {
            EndAt(point);
            return true;
        }

        return false;
    }

    /// <summary>Adds the distance from the last step's position to <paramref name="position"/> and makes it the last position.</summary>
    protected void AccumulateDistance(Vector3 position)
    {
        _traveledDistance += Vector3.Distance(_lastPosition, position);
        _lastPosition = position;
    }

    /// <summary>Sets the flight velocity; the next physics steps move the projectile by it.</summary>
    protected void SetVelocity(Vector3 velocity) => _velocity = velocity;

    /// <summary>Marks the projectile as ending and runs <see cref="DestroyProjectile"/> on it.</summary>
    protected void BeginDestroy()
    {
        _destroying = true;
        var ending = DestroyProjectile();

        // Most endings wait for nothing; running the first step here spares them a routine.
        if (ending.MoveNext())
        {
            StartRoutine(Resumed.Start(ending));
        }
    }

    /// <summary>
    /// The ending routine: <see cref="StartEndingActions"/>, a wait for every routine it started, then
    /// <see cref="AfterEndingActions"/> and <see cref="FinishEnding"/>. Run it once, on this projectile.
    /// </summary>
    protected IEnumerator DestroyProjectile() => Ending.Start(this);

    /// <summary>First step of the ending: stops the projectile and starts its on-destroy actions as routines of this projectile.</summary>
    protected virtual void StartEndingActions(List<Routine> started)
    {
        SetVelocity(Vector3.Zero);
        StartAll(OnDestroyActions, _root, _origin, Owner, EndingData(), started);
    }

    /// <summary>After the ending actions: clean-up; true with a last wait before <see cref="FinishEnding"/>.</summary>
    protected virtual bool AfterEndingActions(out object? wait)
    {
        ClearTrail();
        wait = null;
        return false;
    }

    /// <summary>Last step of the ending: back to the pool.</summary>
    protected virtual void FinishEnding() => IsActive = false;

    /// <summary>[0] where the projectile is, [1] the reversed direction of its last flight.</summary>
    protected ExtraData EndingData() => ExtraData.ProjectileContext(Transform.Position, -_flightDirection);

    /// <summary>Starts each existing action of <paramref name="actions"/> as a routine of this projectile and lists the routines.</summary>
    protected void StartAll(ActionComponent[] actions, SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData, List<Routine> started)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            if (actions[i].Exists())
            {
                started.Add(StartRoutine(actions[i].TriggerAsync(root, origin, target, extraData)));
            }
        }
    }

    protected void ClearTrail()
    {
        if (Trail.Exists())
        {
            Trail.Clear();
        }
    }

    private void EndAt(Vector3 point)
    {
        Transform.Position = point;
        BeginDestroy();
    }

    private void CheckContacts(Vector3 end)
    {
        var start = _sweptTo;
        _sweptTo = end;
        var path = end - start;
        float length = path.Length();
        Vector3 direction;
        if (length > MinimumStep)
        {
            direction = path / length;
            _flightDirection = direction;
        }
        else
        {
            length = 0f;
            direction = _flightDirection != Vector3.Zero ? _flightDirection : Transform.Forward;
        }

        int mask = _targetMask | DestroyMask;
        var next = _touchingNext;
        next.Clear();
        if (mask != 0)
        {
            Runtime.Service<PhysicsWorld>().SphereCastAll(start, _sweepRadius, direction, length, mask, _hits, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < _hits.Count; i++)
            {
                var other = _hits[i].Collider;
                if (IsOwn(other) || _ignored.Contains(other))
                {
                    continue;
                }

                next.Add(other);
                if (_touching.Contains(other))
                {
                    continue;
                }

                if (OnContact(other, start + (direction * _hits[i].Distance), direction))
                {
                    break;
                }
            }

            _hits.Clear();
        }

        _touchingNext = _touching;
        _touching = next;
        _touchingNext.Clear();
    }

    // The projectile's own collider, and anything it carries (a weapon copy), is never a contact.
    private bool IsOwn(Collider other)
        => ReferenceEquals(other, _collider) || other.Transform.IsChildOf(Transform);

    private void ClearIgnores()
    {
        if (_ignored.Count == 0)
        {
            return;
        }

        var world = Runtime.Service<PhysicsWorld>();
        for (int i = 0; i < _ignored.Count; i++)
        {
            if (_collider.Exists() && _ignored[i].Exists())
            {
                world.IgnoreCollision(_collider, _ignored[i], ignore: false);
            }
        }

        _ignored.Clear();
    }

    /// <summary>The ending's steps; see <see cref="DestroyProjectile"/>.</summary>
    private sealed class Ending : ActionRoutine<Ending>
    {
        private Projectile? _projectile;
        private int _phase;
        private int _waited;

        public static Ending Start(Projectile projectile)
        {
            var body = Rent();
            body._projectile = projectile;
            body._phase = 0;
            body._waited = 0;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            var projectile = _projectile!;
            var started = projectile._endingActions;
            if (_phase == 0)
            {
                _phase = 1;
                started.Clear();
                projectile.StartEndingActions(started);
            }

            if (_phase == 1)
            {
                while (_waited < started.Count)
                {
                    var routine = started[_waited++];
                    if (!routine.IsFinished)
                    {
                        wait = Wait.For(routine);
                        return true;
                    }
                }

                started.Clear();
                _phase = 2;
                if (projectile.AfterEndingActions(out wait))
                {
                    return true;
                }
            }

            _phase = 3;
            projectile.FinishEnding();
            wait = null;
            return false;
        }

        protected override void Clear() => _projectile = null;
    }

    /// <summary>Carries on, as a routine, an ending whose first step already ran: it waits on what that step yielded, then steps the ending.</summary>
    private sealed class Resumed : ActionRoutine<Resumed>
    {
        private IEnumerator? _body;
        private bool _first;

        public static Resumed Start(IEnumerator body)
        {
            var resumed = Rent();
            resumed._body = body;
            resumed._first = true;
            return resumed;
        }

        protected override bool Step(out object? wait)
        {
            var body = _body!;
            if (_first)
            {
                _first = false;
                wait = body.Current;
                return true;
            }

            if (body.MoveNext())
            {
                wait = body.Current;
                return true;
            }

            wait = null;
            return false;
        }

        protected override void Stopped() => (_body as IRecyclableRoutineBody)?.OnRoutineStopped();

        protected override void Clear() => _body = null;
    }
}
