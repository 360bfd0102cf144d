using System.Numerics;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// The enemies' input: chase and strike. It keeps the unit its targeting component names, asks for a path to it
/// at most every <see cref="RepathRate"/> seconds (never while a request is in flight), walks the path waypoint by
/// waypoint, stands still once it has arrived or has the target in range and in sight, faces the target, and
/// holds a skill's button or "Attack" for one frame whenever its attack timer allows. The unit root turns these
/// answers into movement, turning, skills and attacks as it does for the hero.
/// <para>
/// Each frame's decision is made in <see cref="Update"/>; the direction is worked out when an axis is first read
/// in a frame and then answered from what was worked out. A path that failed (or no path finder at all) makes the
/// unit head straight for its target. Without a target, or with a dead one, the unit stands and presses nothing.
/// A dead unit's input thinks no more: it lets go of its target, withdraws the path it asked for and answers
/// nothing until the unit is handed out again. Main thread; no allocation per frame.
/// </para>
/// </summary>
public class AStarUnitInput : UnitInput
{
    /// <summary>Ground distance at which the enemy stops and attacks, when it also sees its target.</summary>
    public float AttackRange = 2f;

    /// <summary>Ground distance at which a waypoint counts as reached; below <see cref="AttackRange"/>, or the enemy stops short.</summary>
    public float NextWaypointDistance = 3f;

    /// <summary>Seconds between path requests, at least.</summary>
    public float RepathRate = 0.5f;

    /// <summary>Seconds between attack decisions at attack speed 1; faster units decide more often.</summary>
    public float MinTimeBetweenAttacks = 1f;

    /// <summary>Height of the line-of-sight ray above the unit's feet.</summary>
    public float CheckTargetOffsetY = 1f;

    private readonly List<ValidSkill> _validSkills = new();

    [NotCopied]
    private PathSeeker? _seeker;

    [NotCopied]
    private UnitTargeting? _targeting;

    [NotCopied]
    private Action<SceneObject?>? _onTargetChanged;

    [NotCopied]
    private Action? _onOwnDeath;

    [NotCopied]
    private UnitManager? _deathHookedTo;

    /// <summary>The path being walked: the seeker's waypoint list, which changes only when an answer comes.</summary>
    [NotCopied]
    private IReadOnlyList<Vector3>? _path;

    [NotCopied]
    private bool _pathFailed;

    [NotCopied]
    private bool _calcThisFrame;

    private float _lastRepath = float.NegativeInfinity;

    private float _lastAttack = float.NegativeInfinity;

    /// <summary>The unit being chased, or null.</summary>
    public UnitManager? TargetUnit { get; private set; }

    /// <summary>Where the target stood at this frame's decision.</summary>
    public Vector3 TargetPosition { get; private set; }

    /// <summary>The button held this frame; empty for none.</summary>
    public string ActiveInput { get; private set; } = string.Empty;

    /// <summary>The movement answered as "Horizontal" and "Vertical".</summary>
    public Vector3 MoveVector { get; private set; }

    /// <summary>The facing answered as "HorizontalTurning" and "VerticalTurning"; kept while nothing new is worked out.</summary>
    public Vector3 TurnDirection { get; private set; }

    /// <summary>The unit stood within <see cref="NextWaypointDistance"/> of its path's end (or of the target, on a failed path).</summary>
    public bool ReachedEndOfPath { get; private set; }

    /// <summary>Nothing of the environment stood between the unit and its target at the last decision the timer allowed.</summary>
    public bool TargetInSight { get; private set; }

    /// <summary>Index of the waypoint being walked to.</summary>
    public int CurrentWaypoint { get; private set; }

    /// <summary>Game time of the last path request; minus infinity before the first.</summary>
    public float LastRepathTime => _lastRepath;

    /// <summary>Whether the unit has a path to follow, found or failed; false before the first answer and after arriving.</summary>
    public bool HasPath => _path is not null || _pathFailed;

    /// <summary>Whether the last answer was a failure (or no path finder was there to ask), so the unit heads straight for its target.</summary>
    public bool PathFailed => _pathFailed;

    private float Now => Owner.Runtime.Time.Time;

    public override float GetAxisRaw(string axisName)
    {
        if (OwnUnitDead)
        {
            return 0f;
        }

        if (!_calcThisFrame)
        {
            CalculateDirection();
        }

        return axisName switch
        {
            Horizontal => MoveVector.X,
            Vertical => MoveVector.Z,
            HorizontalTurning => TurnDirection.X,
            VerticalTurning => TurnDirection.Z,
            _ => 0f,
        };
    }

    /// <summary>Only the button of this frame's decision is held.</summary>
    public override bool GetButton(string buttonName) => ActiveInput.Length > 0 && string.Equals(ActiveInput, buttonName, StringComparison.Ordinal);

    /// <summary>
    /// Back to a fresh enemy when the pool hands the unit out again: no target, no path (a request still in flight
    /// is withdrawn), both timers expired, nothing held, standing; then the target is asked for.
    /// </summary>
    public override void Reset()
    {
        _calcThisFrame = false;
        TargetUnit = null;
        _lastRepath = float.NegativeInfinity;
        _lastAttack = float.NegativeInfinity;
        ActiveInput = string.Empty;
        DropPath();
        MoveVector = Vector3.Zero;
        ReachedEndOfPath = false;
        TargetInSight = false;
        AskForTarget();
    }

    protected override void Awake()
    {
        _seeker = new PathSeeker(OnPathComplete);
        _onTargetChanged = OnTargetChanged;
        _targeting = GetComponent<UnitTargeting>();
        if (_targeting is not null)
        {
            _targeting.OnTargetChanged += _onTargetChanged;
        }
    }

    protected override void Start()
    {
        if (Unit is { } unit && _deathHookedTo is null)
        {
            _deathHookedTo = unit;
            unit.OnDead += _onOwnDeath ??= StandDown;
        }

        AskForTarget();
    }

    protected override void OnDestroy()
    {
        if (_deathHookedTo is not null)
        {
            _deathHookedTo.OnDead -= _onOwnDeath;
            _deathHookedTo = null;
        }

        _seeker?.Cancel();
        if (_targeting is not null && _onTargetChanged is not null)
        {
            _targeting.OnTargetChanged -= _onTargetChanged;
        }
    }

    /// <summary>The frame's decision: target, path request and attack timer.</summary>
    protected override void Update()
    {
        _calcThisFrame = false;
        if (OwnUnitDead)
        {
            // A target handed in after the death (a change event) is let go of here.
            TargetUnit = null;
            return;
        }

        if (!HasLiveTarget || TargetUnit!.Dead)
        {
            AskForTarget();
        }

        if (!HasLiveTarget)
        {
            // A target that went away (not one that died) must not leave the unit walking on or striking at
            // nothing: it stands, keeps its facing and lets go of its button; the direction is worked out again
            // at the next read, so a new target is chased at once.
            TargetUnit = null;
            ActiveInput = string.Empty;
            MoveVector = Vector3.Zero;
            DropPath();
            return;
        }

        var target = TargetUnit!;
        TargetPosition = target.Transform.Position;
        float now = Now;
        if (!target.Dead && now > _lastRepath + RepathRate && _seeker!.IsDone)
        {
            _lastRepath = now;
            var options = new PathOptions { AgentRadius = Unit?.Motor?.ColliderRadius ?? 0f };
            if (!_seeker.StartPath(Owner.Runtime, Transform.Position, TargetPosition, options))
            {
                // No path finder to ask: head straight for the target, as on a failed path.
                _path = null;
                _pathFailed = true;
            }
        }

        ActiveInput = string.Empty;
        DecideAttack(target, now);
    }

    private bool OwnUnitDead => Unit is { Dead: true };

    /// <summary>At the unit's death: no target, no path, no request in flight, nothing held or walked.</summary>
    private void StandDown()
    {
        TargetUnit = null;
        ActiveInput = string.Empty;
        MoveVector = Vector3.Zero;
        ReachedEndOfPath = false;
        DropPath();
    }

    private bool HasLiveTarget => TargetUnit.Exists() && TargetUnit.Owner.ActiveInHierarchy;

    private void AskForTarget()
    {
        if (_targeting.Exists() && _targeting.Enabled)
        {
            // The answer is taken as well as the change event: the event only fires on a change, and a unit
            // reused from its pool has forgotten a target its targeting component still holds.
            OnTargetChanged(_targeting.GetTarget());
        }
    }

    private void OnTargetChanged(SceneObject? target)
        => TargetUnit = target.Exists() ? target.GetComponent<UnitManager>() : null;

    private void OnPathComplete(PathResult result)
    {
        _path = result.HasError || result.Waypoints.Count == 0 ? null : result.Waypoints;
        _pathFailed = _path is null;
        CurrentWaypoint = 0;
    }

    private void DropPath()
    {
        _seeker?.Cancel();
        _path = null;
        _pathFailed = false;
        CurrentWaypoint = 0;
    }

    private void DecideAttack(UnitManager target, float now)
    {
        if (target.Dead)
        {
            ActiveInput = string.Empty;
            return;
        }

        float atkSpeed = Unit?.Stats?.AtkSpeed ?? 1f;
        if (now < _lastAttack + (MinTimeBetweenAttacks / atkSpeed))
        {
            return;
        }

        var position = Transform.Position;
        float distance = Sight.Distance(position, TargetPosition);
        TargetInSight = Sight.IsClear(position, TargetPosition, CheckTargetOffsetY);
        if (ChooseSkill(distance, now) is { } skillInput)
        {
            ActiveInput = skillInput;
            _lastAttack = now;
            return;
        }

        if (TargetInSight && distance < AttackRange)
        {
            ActiveInput = Attack;
            _lastAttack = now;
        }
    }

    /// <summary>The button of the skill to use now, or null: the first usable one, or one drawn by chance among the usable ones.</summary>
    private string? ChooseSkill(float distance, float now)
    {
        var attacker = Unit?.Attacker;
        if (attacker is null)
        {
            return null;
        }

        var skills = attacker.Skills;
        var buttons = SkillInputs;
        int count = Math.Min(Math.Min(skills.Count, buttons.Count), attacker.SkillCount);
        bool weighted = attacker.UseRandomSkillChances;
        _validSkills.Clear();
        float total = 0f;
        for (int k = 0; k < count; k++)
        {
            var skill = skills[k];
            if (skill is null || now < skill.NextUseTime || !(distance < skill.TriggerDistanceAI) || (skill.CheckTarget && !TargetInSight))
            {
                continue;
            }

            if (!weighted)
            {
                return buttons[k];
            }

            total += skill.Chance;
            _validSkills.Add(new ValidSkill(total, buttons[k]));
        }

        if (_validSkills.Count == 0)
        {
            return null;
        }

        // A draw that lands on the total picks nothing this time.
        float r = Owner.Runtime.Random.Range(0f, total);
        for (int i = 0; i < _validSkills.Count; i++)
        {
            if (_validSkills[i].RandomChance > r)
            {
                return _validSkills[i].Input;
            }
        }

        return null;
    }

    private void CalculateDirection()
    {
        var target = TargetUnit;
        if (!HasLiveTarget || target!.Dead)
        {
            MoveVector = Vector3.Zero;
            return;
        }

        if (!HasPath)
        {
            return;
        }

        var position = Transform.Position;
        float distance = Sight.Distance(position, TargetPosition);
        if (_pathFailed)
        {
            ReachedEndOfPath = distance < NextWaypointDistance;
        }
        else
        {
            ReachedEndOfPath = false;
            var waypoints = _path!;
            int last = waypoints.Count - 1;
            while (Sight.Distance(position, waypoints[CurrentWaypoint]) < NextWaypointDistance)
            {
                if (CurrentWaypoint >= last)
                {
                    ReachedEndOfPath = true;
                    break;
                }

                CurrentWaypoint++;
            }
        }

        float speedFactor = ReachedEndOfPath || (TargetInSight && distance < AttackRange) ? 0f : 1f;
        var steeringPoint = _pathFailed ? TargetPosition : _path![CurrentWaypoint];
        var direction = Sight.Direction(steeringPoint - position);
        MoveVector = direction * speedFactor;
        if (ReachedEndOfPath)
        {
            // Arrived: the path is done with until the next answer, and the unit faces where the target is now.
            _path = null;
            _pathFailed = false;
            TurnDirection = Sight.Direction(target.Transform.Position - position);
        }
        else if (speedFactor <= 0.01f)
        {
            TurnDirection = Sight.Direction(TargetPosition - position);
        }
        else
        {
            TurnDirection = direction;
        }

        _calcThisFrame = true;
    }
}
