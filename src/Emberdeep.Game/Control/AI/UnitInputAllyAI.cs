using System.Numerics;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;
using PhysicsQueries = Emberdeep.Engine.Physics.Physics;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// An ally's input: a state machine that keeps the ally on a spot near its formation slot beside the hero,
/// chases enemies that come near that spot, attacks them once in reach and facing them, walks back when dragged
/// too far, and holds still when a level ends. The unit root reads its axes and its own "Attack" button as it
/// reads the hero's; nothing it does touches another unit's buttons.
/// <para>
/// Bound by <see cref="Initialize"/>; until then, and while the ally is dead, it does nothing. Each frame it may
/// pick a new spot (the hero moved on), asks its targeting component for an enemy every
/// <see cref="RetargetRate"/> seconds, then ticks its state. Paths are asked for at most every
/// <see cref="RepathRate"/> seconds except on entering a state and when side-stepping out of a jam; an answer
/// reaches only the state that is current when it arrives, and a state change withdraws the request in flight.
/// A failed path (or no path finder) makes the ally walk straight at its destination. Main thread; no allocation
/// per frame.
/// </para>
/// </summary>
public class UnitInputAllyAI : UnitInput
{
    /// <summary>How far from its spot the ally searches for a free point to stand, in tries.</summary>
    private const int PositionTries = 50;

    /// <summary>The hero must have walked this far from where the spot was chosen before a new one is chosen.</summary>
    private const float LeaderMoveForNewSpot = 1f;

    private const float SpotChoiceInterval = 0.5f;

    private const float StuckSpeed = 0.1f;

    private static readonly int s_floorMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Floor];

    /// <summary>How far from its spot the ally may stray before it walks back.</summary>
    public float SpotMaxDistance = 2f;

    /// <summary>How near its spot the ally must get to count as arrived.</summary>
    public float SpotMinDistance = 0.5f;

    /// <summary>How far beyond <see cref="SpotMaxDistance"/> from its spot the ally chases an enemy.</summary>
    public float ChaseDistance = 6f;

    /// <summary>How far beyond <see cref="SpotMaxDistance"/> from its spot the ally keeps attacking.</summary>
    public float EngageDistance = 8f;

    /// <summary>Ground distance from which the ally attacks.</summary>
    public float AttackDistance = 1.5f;

    public float TimeBetweenAttacks = 1f;

    /// <summary>Degrees: the ally attacks only when it faces its enemy this closely.</summary>
    public float MaxAimAngle = 3f;

    /// <summary>Seconds between asking for an enemy (and, while chasing, switching to it).</summary>
    public float RetargetRate = 0.5f;

    public float RepathRate = 0.5f;

    /// <summary>Height of the line-of-sight ray above the ally's feet.</summary>
    public float CheckTargetOffsetY = 1f;

    /// <summary>Ground distance at which a waypoint counts as reached.</summary>
    public float NextWaypointDistance = 0.25f;

    [NotCopied]
    private AllyState?[]? _states;

    [NotCopied]
    private AllyState? _currentState;

    [NotCopied]
    private bool _receivingPaths;

    [NotCopied]
    private PathSeeker? _seeker;

    [NotCopied]
    private UnitMotor? _motor;

    [NotCopied]
    private UnitTargeting? _targeting;

    /// <summary>The path being walked: the seeker's waypoint list, which changes only when an answer comes.</summary>
    [NotCopied]
    private IReadOnlyList<Vector3>? _path;

    [NotCopied]
    private int _currentWaypoint;

    private float _lastRepath = float.NegativeInfinity;

    private float _lastSideStepSearch = float.NegativeInfinity;

    [NotCopied]
    private float _lastSpotTime;

    private float _lastTargetCheck = float.NegativeInfinity;

    private float _lastAttackTime = float.NegativeInfinity;

    [NotCopied]
    private Vector3 _moveAxis;

    [NotCopied]
    private Vector3 _lookAxis;

    [NotCopied]
    private bool _attack;

    [NotCopied]
    private bool _listening;

    [NotCopied]
    private Callback<Level>? _onLevelStarted;

    [NotCopied]
    private Callback<Level>? _onLevelCompleted;

    [NotCopied]
    private Callback<DungeonArea>? _onAreaStarted;

    /// <summary>The hero's transform, or null while unbound.</summary>
    public Transform? Leader { get; private set; }

    /// <summary>Where the hero stood when the spot was last chosen.</summary>
    public Vector3 LeaderCachedPosition { get; private set; }

    /// <summary>The formation slot, in the hero's frame.</summary>
    public Vector3 LeaderOffset { get; private set; }

    /// <summary>The slot's ground distance from the hero.</summary>
    public float LeaderMaxDistance { get; private set; }

    /// <summary>The point the ally should stand on.</summary>
    public Vector3 CurrentSpot { get; private set; }

    /// <summary>Destination of the last path request.</summary>
    public Vector3 TargetPosition { get; private set; }

    /// <summary>The enemy being chased or attacked, or null.</summary>
    public Transform? CurrentMoveTarget { get; internal set; }

    public AllyStateKind? State => _currentState?.Kind;

    /// <summary>The state object of a kind (each exists once per ally).</summary>
    public AllyState StateOf(AllyStateKind kind) => States[(int)kind]!;

    /// <summary>The movement answered as "Horizontal" and "Vertical".</summary>
    public Vector3 MoveAxis => _moveAxis;

    /// <summary>The facing answered as "HorizontalTurning" and "VerticalTurning"; kept across state changes.</summary>
    public Vector3 LookAxis => _lookAxis;

    /// <summary>Whether "Attack" is held.</summary>
    public bool AttackHeld => _attack;

    /// <summary>Whether the ally has a found path to walk.</summary>
    public bool HasPath => _path is not null;

    internal float Now => Owner.Runtime.Time.Time;

    internal float SinceRepath => Now - _lastRepath;

    /// <summary>Ground distance from the ally to its spot.</summary>
    internal float SpotDistance => Sight.Distance(Transform.Position, CurrentSpot);

    internal bool MoveTargetAlive => CurrentMoveTarget.Exists() && CurrentMoveTarget.SceneObject.ActiveInHierarchy && !IsDeadUnit(CurrentMoveTarget.SceneObject);

    internal float MoveTargetDistance => Sight.Distance(Transform.Position, CurrentMoveTarget!.Position);

    /// <summary>
    /// The enemy the targeting component names, or null: a target that is gone, inactive, dead or the hero
    /// itself is no enemy.
    /// </summary>
    internal SceneObject? Enemy
    {
        get
        {
            var target = _targeting.Exists() ? _targeting.CurrentTarget : null;
            if (!target.Exists() || !target.ActiveInHierarchy || IsDeadUnit(target))
            {
                return null;
            }

            return Leader.Exists() && ReferenceEquals(target, Leader.SceneObject) ? null : target;
        }
    }

    private AllyState?[] States => _states ??= new AllyState?[]
    {
        new IdleState(this), new FollowLeaderState(this), new ChaseEnemyState(this), new AttackEnemyState(this), new HoldState(this),
    };

    private PathSeeker Seeker => _seeker ??= new PathSeeker(OnPathComplete);

    /// <summary>Binds the ally to its leader and slot; it starts idle where it stands.</summary>
    public void Initialize(Transform followLeader, Vector3 relativePosition)
    {
        ArgumentNullException.ThrowIfNull(followLeader);
        Leader = followLeader;
        LeaderCachedPosition = followLeader.Position;
        LeaderOffset = relativePosition;
        LeaderMaxDistance = Sight.Flat(relativePosition).Length();
        CurrentSpot = Transform.Position;
        _lastSpotTime = Now;
        ChangeState(AllyStateKind.Idle);
    }

    /// <summary>Leaves the current state (also when it is the same) and enters <paramref name="kind"/>.</summary>
    public void ChangeState(AllyStateKind kind)
    {
        if (_currentState is not null)
        {
            _currentState.OnStateExit();
            _receivingPaths = false;
            CancelPath();
            _moveAxis = Vector3.Zero;
            _attack = false;
        }

        _currentState = States[(int)kind];
        _currentState!.OnStateEnter();
        _receivingPaths = true;
    }

    public override float GetAxisRaw(string axisName) => axisName switch
    {
        Horizontal => _moveAxis.X,
        Vertical => _moveAxis.Z,
        HorizontalTurning => _lookAxis.X,
        VerticalTurning => _lookAxis.Z,
        _ => 0f,
    };

    public override bool GetButton(string buttonName) => _attack && string.Equals(buttonName, Attack, StringComparison.Ordinal);

    /// <summary>
    /// The ally's own "Attack" button: the unit root lets go of it when there is nothing in reach, as it does
    /// the hero's. Other buttons are not the ally's to hold.
    /// </summary>
    public override void SetButton(string buttonName, bool value)
    {
        if (string.Equals(buttonName, Attack, StringComparison.Ordinal))
        {
            _attack = value;
        }
    }

    /// <summary>A pooled ally comes back unbound, standing, with nothing held and no path.</summary>
    public override void Reset()
    {
        _seeker?.Cancel();
        _currentState = null;
        _receivingPaths = false;
        Leader = null;
        CurrentMoveTarget = null;
        _path = null;
        _moveAxis = Vector3.Zero;
        _attack = false;
        _lastRepath = float.NegativeInfinity;
        _lastSideStepSearch = float.NegativeInfinity;
        _lastAttackTime = float.NegativeInfinity;
        _lastTargetCheck = float.NegativeInfinity;
        SkillDirection = Vector3.Zero;
    }

    /// <summary>Withdraws the path request in flight and forgets the path.</summary>
    internal void CancelPath()
    {
        _seeker?.Cancel();
        _path = null;
    }

    /// <summary>A new destination: asks for a path there (withdrawing the one in flight) and restarts the repath timer.</summary>
    internal void RePath(Vector3 destination)
    {
        TargetPosition = destination;
        _lastRepath = Now;
        _path = null;
        var options = new PathOptions { AgentRadius = _motor.Exists() ? _motor.ColliderRadius : 0f };
        Seeker.StartPath(Owner.Runtime, Transform.Position, destination, options);
    }

    internal void SetPath(PathResult path)
    {
        _path = path.HasError || path.Waypoints.Count == 0 ? null : path.Waypoints;
        _currentWaypoint = 0;
    }

    /// <summary>The hero's position and a new spot near the slot, as when the ally sets off to follow.</summary>
    internal void ChooseSpot()
    {
        if (Leader.Exists())
        {
            LeaderCachedPosition = Leader.Position;
        }

        CurrentSpot = GetRelativePosition();
    }

    /// <summary>Whether there is an enemy near enough to the ally's spot to be worth chasing.</summary>
    internal bool EnemyNearSpot()
    {
        var enemy = Enemy;
        return enemy is not null && Sight.Distance(CurrentSpot, enemy.Transform.Position) < SpotMaxDistance + ChaseDistance + AttackDistance;
    }

    /// <summary>Whether nothing of the environment stands between the ally and the enemy it is after.</summary>
    internal bool TargetInSight() => MoveTargetAlive && Sight.IsClear(Transform.Position, CurrentMoveTarget!.Position, CheckTargetOffsetY);

    /// <summary>Walks the path, or straight at the destination without one; a jammed ally side-steps first.</summary>
    internal void FollowPath()
    {
        CheckAndFixPosition();
        var position = Transform.Position;
        Vector3 direction;
        float speed = 1f;
        if (_path is not null)
        {
            var waypoints = _path;
            int last = waypoints.Count - 1;
            while (Sight.Distance(position, waypoints[_currentWaypoint]) < NextWaypointDistance)
            {
                if (_currentWaypoint >= last)
                {
                    speed = 0f;
                    break;
                }

                _currentWaypoint++;
            }

            direction = Sight.Direction(waypoints[_currentWaypoint] - position);
        }
        else
        {
            direction = Sight.Direction(TargetPosition - position);
        }

        _moveAxis = direction * speed;
        _lookAxis = direction;
    }

    /// <summary>One frame of attacking: aim, then hold "Attack" until the attack has really started.</summary>
    internal void AttackTick()
    {
        float now = Now;
        if (!_attack && now >= _lastAttackTime + TimeBetweenAttacks)
        {
            var toTarget = Sight.Direction(CurrentMoveTarget!.Position - Transform.Position);
            var forward = Sight.Direction(Transform.Forward);
            float cos = Math.Clamp(Vector3.Dot(forward, toTarget), -1f, 1f);
            if (MathF.Acos(cos) * (180f / MathF.PI) <= MaxAimAngle)
            {
                _attack = true;
            }
            else
            {
                _lookAxis = toTarget;
            }
        }

        if (_attack && Unit?.Attacker is { Attacking: true })
        {
            _attack = false;
            _lastAttackTime = now;
        }
    }

    internal void CancelRunningAttack()
    {
        if (Unit?.Attacker is { Attacking: true } attacker)
        {
            attacker.CancelAttack();
        }
    }

    protected override void Awake()
    {
        _motor = GetComponent<UnitMotor>();
        _targeting = GetComponent<UnitTargeting>();
        _onLevelStarted = OnLevelStarted;
        _onLevelCompleted = OnLevelCompleted;
        _onAreaStarted = OnAreaStarted;
    }

    protected override void OnEnable()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        Messenger.AddListener(MessageTypes.Level.LevelStarted, _onLevelStarted!);
        Messenger.AddListener(MessageTypes.Level.LevelCompleted, _onLevelCompleted!);
        Messenger.AddListener(MessageTypes.Level.DungeonAreaStarted, _onAreaStarted!);
    }

    protected override void OnDisable()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        Messenger.RemoveListener(MessageTypes.Level.LevelStarted, _onLevelStarted!);
        Messenger.RemoveListener(MessageTypes.Level.LevelCompleted, _onLevelCompleted!);
        Messenger.RemoveListener(MessageTypes.Level.DungeonAreaStarted, _onAreaStarted!);
    }

    protected override void OnDestroy() => _seeker?.Cancel();

    protected override void Update()
    {
        var unit = Unit;
        if (_currentState is null || unit is null || unit.Dead)
        {
            return;
        }

        if (!Leader.Exists())
        {
            // A leader that went away leaves nobody to follow: the ally stands where it is.
            _moveAxis = Vector3.Zero;
            _attack = false;
            return;
        }

        UpdateSpot();
        float now = Now;
        if (now - _lastTargetCheck >= RetargetRate && _targeting.Exists() && _targeting.Enabled)
        {
            _lastTargetCheck = now;
            _targeting.GetTarget();
        }

        _currentState.Tick();
    }

    private static bool IsDeadUnit(SceneObject obj) => obj.GetComponent<UnitManager>() is { Dead: true };

    private void OnPathComplete(PathResult result)
    {
        if (_receivingPaths && _currentState is not null)
        {
            _currentState.OnPathComplete(result);
        }
    }

    /// <summary>A new spot once the hero has walked on and the ally is farther from it than its slot is.</summary>
    private void UpdateSpot()
    {
        float now = Now;
        var leader = Leader!.Position;
        if (now - _lastSpotTime > SpotChoiceInterval
            && Sight.Distance(leader, LeaderCachedPosition) > LeaderMoveForNewSpot
            && Sight.Distance(Transform.Position, leader) > LeaderMaxDistance)
        {
            LeaderCachedPosition = leader;
            CurrentSpot = GetRelativePosition();
            _lastSpotTime = now;
        }
    }

    /// <summary>
    /// A free point near the slot on the floor of the hero's room, searched ever wider; the hero's own position
    /// when none is found.
    /// </summary>
    private Vector3 GetRelativePosition()
    {
        var leader = Leader!;
        var random = Owner.Runtime.Random;
        float spread = 0f;
        float step = 0.25f * (_motor.Exists() ? _motor!.ColliderRadius : 0.5f);
        var leaderRoom = RoomUnder(leader.Position);
        for (int i = 0; i < PositionTries; i++)
        {
            var jitter = new Vector3(SignedUniform(random, 0f, spread), 0f, SignedUniform(random, 0f, spread));
            var candidate = leader.TransformPoint(LeaderOffset + jitter);
            if (IsFree(candidate) && leaderRoom is not null && ReferenceEquals(RoomUnder(candidate), leaderRoom))
            {
                return candidate;
            }

            spread += step;
        }

        return leader.Position;
    }

    /// <summary>
    /// A stuck ally (standing, its next waypoint not reachable in a straight line) asks for a path to a free
    /// point a little to its side and behind. When there is none (hemmed in by a crowd) it looks again only after
    /// <see cref="RepathRate"/>: the search tries dozens of points, too many to try again every frame.
    /// </summary>
    private void CheckAndFixPosition()
    {
        if (_path is null || !_motor.Exists() || SinceRepath <= RepathRate || Now - _lastSideStepSearch <= RepathRate
            || _motor.CurrentVelocity.Length() >= StuckSpeed)
        {
            return;
        }

        if (_motor.CheckTrajectory(_path[_currentWaypoint]))
        {
            return;
        }

        _lastSideStepSearch = Now;
        if (GetFixedPosition(out var sideStep))
        {
            RePath(sideStep);
        }
    }

    private bool GetFixedPosition(out Vector3 point)
    {
        var motor = _motor!;
        var random = Owner.Runtime.Random;
        float radius = motor.ColliderRadius;
        float spread = radius;
        for (int i = 0; i < PositionTries; i++)
        {
            var local = new Vector3(SignedUniform(random, radius, spread), 0f, -random.Range(0f, radius));
            var candidate = Transform.TransformPoint(local);
            if (IsFree(candidate) && motor.CheckTrajectory(candidate))
            {
                point = candidate;
                return true;
            }

            spread += 0.5f * radius;
        }

        point = default;
        return false;
    }

    private bool IsFree(Vector3 point) => !_motor.Exists() || _motor.CheckPosition(point, true);

    /// <summary>
    /// The object that holds the floor under <paramref name="point"/> (the floor piece's parent, its room), or
    /// null when there is no floor within 10 units below.
    /// </summary>
    private static object? RoomUnder(Vector3 point)
    {
        if (!PhysicsQueries.Raycast(point + (Vector3.UnitY * 0.5f), -Vector3.UnitY, out var hit, 10f, s_floorMask, QueryTriggerInteraction.Ignore))
        {
            return null;
        }

        return (object?)hit.Collider.Transform.Parent ?? hit.Collider;
    }

    /// <summary>A uniform draw in [<paramref name="min"/>, <paramref name="max"/>] with a random sign.</summary>
    private static float SignedUniform(Engine.Time.SeededRandom random, float min, float max)
    {
        float value = random.Range(min, max);
        return random.Value() < 0.5f ? -value : value;
    }

    private void OnLevelStarted(Level level)
    {
        if (Leader.Exists())
        {
            ChangeState(AllyStateKind.Idle);
        }
    }

    private void OnLevelCompleted(Level level)
    {
        if (Leader.Exists())
        {
            ChangeState(AllyStateKind.Hold);
        }
    }

    private void OnAreaStarted(DungeonArea area)
    {
        if (Leader.Exists())
        {
            ChangeState(AllyStateKind.FollowLeader);
        }
    }
}
