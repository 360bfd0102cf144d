using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>What the pilot did in its last frame.</summary>
public enum PilotActivity
{
    /// <summary>Nothing to do, or not driving.</summary>
    Idle,

    /// <summary>Walking to the next area, or to the goal room once every area is cleared.</summary>
    Walking,

    /// <summary>In a fight with no enemy about (a wave's delay, spawning).</summary>
    Waiting,

    /// <summary>Closing in on an enemy.</summary>
    Closing,

    /// <summary>Standing and attacking.</summary>
    Attacking,

    /// <summary>Stepping out of a warned-of hit.</summary>
    Dodging,

    /// <summary>Backing off with little health.</summary>
    Kiting,
}

/// <summary>
/// Plays one floor with the hero, through the shared input registry only (the movement and facing axes, the
/// attack button and the skill buttons of <see cref="InputConfig"/>), as a player with a stick and buttons
/// would: walk to the next area that is not cleared (rooms in order from the start, the goal room last), fight
/// there until its waves are over, then go on. In a fight it chooses whom to fight as a player learns to
/// (<see cref="TargetPriority"/>: healers and casters first, a boss after its adds, one nearly down before it
/// is healed, nobody behind a wall of others), attacks in the rhythm of the combo (a fresh press as soon as
/// the hero is free again) and uses a ready skill when several enemies crowd it. It steps out of every
/// warned-of hit the frame its marker shows (<see cref="Telegraphs"/> and the danger markers drawn on the
/// floor) past walls and other bodies, backs out of a brute's or boss's swung blow as its wind-up
/// shows, walks out of a press of brutes, weaves off the line of missiles while it walks, and backs off from a
/// swinging enemy with little health. It allocates nothing of its own per frame; its path requests and the
/// look over the floor for missiles (twenty times a second) allocate a little in the engine.
/// </summary>
internal sealed class HeroPilot
{
    /// <summary>Reach used when the hero has no combo to tell it.</summary>
    public const float DefaultReach = 1.5f;

    /// <summary>Below this fraction of its health the hero backs off from an enemy next to it.</summary>
    public const float KiteHealthFraction = 0.3f;

    private const float EnemySearchRadius = 30f;
    private const float WoundedPreference = 2.5f;
    private const float KeepTargetBonus = 1f;

    /// <summary>Below this share of its health an enemy is finished before others (its healers mend it otherwise).</summary>
    private const float FinishShare = 0.35f;

    private const float FinishBonus = 4f;

    /// <summary>What an enemy standing in the way to another adds to that other's distance when the bot weighs them.</summary>
    private const float BehindPenalty = 3f;

    /// <summary>How far off the line to an enemy another one may stand and still be in the way.</summary>
    private const float InTheWayWidth = 0.6f;

    private const float EnemySearchInterval = 0.1f;
    private const float CrowdRadius = 5f;
    private const float CrowdSize = 2f;
    private const float DirectChaseDistance = 4f;
    private const float DodgeMargin = 0.3f;

    /// <summary>Brutes and bosses this near are watched for a blow they wind up.</summary>
    private const float HeavyWatchRadius = 8f;

    /// <summary>Attacks of a longer range than this are thrown or shot, not swung.</summary>
    private const float MeleeReach = 3.5f;

    /// <summary>A heavy blow is stepped away from when the hero stands within its reach plus this.</summary>
    private const float BlowMargin = 0.6f;

    /// <summary>The step weighed when backing out of a heavy blow's reach.</summary>
    private const float BackOffLength = 1.2f;

    /// <summary>A brute whose body is this near the hero's presses on it.</summary>
    private const float PressDistance = 1.2f;

    /// <summary>Directions weighed for a way out of a press of brutes.</summary>
    private const int BreakOutDirections = 16;

    private const float BreakOutStep = 1.5f;

    /// <summary>How long a way out is kept once taken.</summary>
    private const float BreakOutSeconds = 0.6f;

    /// <summary>
    /// How long after walking out of a press the hero stands its ground if pressed again: brutes follow, and
    /// walking out every time they catch up would never end the fight.
    /// </summary>
    private const float BreakOutCooldown = 3f;

    /// <summary>How long the hero stands and fights what is next to it once it found itself walled in by bodies.</summary>
    private const float HoldSeconds = 2f;

    /// <summary>Height above the hero's feet of the probe for walls in the way of a step (clear of the floor).</summary>
    private const float WallProbeHeight = 0.9f;

    /// <summary>Units this near are looked at as bodies in the way of a step out of a warning.</summary>
    private const float BodySearchRadius = 6f;

    /// <summary>How far two bodies may press into each other while one walks past the other.</summary>
    private const float BodyOverlapAllowance = 0.1f;

    /// <summary>A missile that strikes within this many seconds is stepped off the line of.</summary>
    private const float MissileHorizon = 0.45f;

    /// <summary>How far to the side of a missile's line the hero aims to be, beyond touching it.</summary>
    private const float MissileMargin = 0.35f;

    /// <summary>The step weighed when stepping off a missile's line.</summary>
    private const float SideStepLength = 0.9f;

    private const float KiteSeconds = 0.5f;
    private const float KiteCooldown = 1f;
    private const float SkillInterval = 1f;
    private const float ArriveRadius = 1f;
    private const float ProgressInterval = 0.8f;
    private const float ProgressDistance = 0.2f;
    private const float UnstickSeconds = 0.4f;
    private const float UnreachableRetry = 5f;

    /// <summary>An area the hero stood in this long without its fight starting is given up on.</summary>
    private const float AreaStartTimeout = 3f;

    private static readonly float[] s_escapeAngles = { 0f, 30f, -30f, 60f, -60f, 90f, -90f, 120f, -120f, 150f, -150f, 180f };

    /// <summary>Distances tried for a way out of a warning, nearest first.</summary>
    private static readonly float[] s_escapeSteps = { 0.75f, 1.25f, 1.75f, 2.5f, 3.5f, 4.5f };

    /// <summary>Turns tried off a missile's line, straight across first.</summary>
    private static readonly float[] s_sideStepAngles = { 0f, 35f, -35f };

    private static readonly int s_environmentMask = LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Enviroment];

    private readonly Runtime _runtime;
    private readonly InputRegistry _registry;
    private readonly PathFollower _path = new();
    private readonly DangerMarkerSight _markers = new();
    private readonly MissileSight _missiles = new();
    private readonly List<Collider> _overlaps = new();
    private readonly List<DungeonArea> _found = new();
    private readonly List<AreaEntry> _areas = new();
    private readonly Candidate[] _candidates = new Candidate[48];
    private readonly UnitManager?[] _heavies = new UnitManager?[8];
    private readonly Body[] _bodies = new Body[24];
    private readonly int _enemyMask = Layers.MaskOf(Layers.Enemies);
    private readonly int _bodyMask = Layers.MaskOf(Layers.Enemies) | Layers.MaskOf(Layers.Allies);
    private int _heavyCount;

    // -1 until the bodies around are gathered in a frame (at most once, and only when a step is weighed).
    private int _bodyCount;
    private Vector3 _escape;
    private Vector3 _breakOut;
    private float _breakOutUntil = float.NegativeInfinity;
    private float _holdUntil;
    private Level? _level;
    private UnitManager? _target;
    private int _crowd;
    private float _nextSearch;
    private bool _closing;
    private bool _driving;
    private float _kiteUntil;
    private float _kiteAllowedAt;
    private Vector3 _kiteDirection;
    private float _nextSkillAt;
    private Vector3 _progressFrom;
    private float _progressAt;
    private int _stuck;
    private float _unstickUntil;
    private Vector3 _unstickDirection;
    private int _arrivedAt = -1;
    private float _arrivedSince;

    public HeroPilot(Runtime runtime)
    {
        _runtime = runtime;
        _registry = runtime.Service<InputRegistry>();
    }

    public PilotActivity Activity { get; private set; }

    /// <summary>Areas of the floor with a fight, and how many of them are over.</summary>
    public (int Cleared, int Total) AreaProgress
    {
        get
        {
            int cleared = 0;
            for (int i = 0; i < _areas.Count; i++)
            {
                if (_areas[i].Area.Exists() && _areas[i].Area.Completed)
                {
                    cleared++;
                }
            }

            return (cleared, _areas.Count);
        }
    }

    /// <summary>Takes up a floor that has just started: its areas with a fight, in room order from the start.</summary>
    public void BeginFloor(Level level)
    {
        EndFloor();
        _level = level;
        level.GetComponentsInChildren(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            var area = _found[i];
            if (area.Waves.Count == 0)
            {
                continue;
            }

            var room = area.GetComponent<RoomInfo>();
            _areas.Add(new AreaEntry(area, RoomCentre(level, area, room), room?.Index ?? i, room?.Kind == RoomKind.Goal));
        }

        _found.Clear();
        _areas.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Lets go of the floor and of every axis and button.</summary>
    public void EndFloor()
    {
        Release();
        _path.Clear();
        _markers.Clear();
        _missiles.Clear();
        _areas.Clear();
        _escape = Vector3.Zero;
        _level = null;
        _target = null;
        _arrivedAt = -1;
        _stuck = 0;
        _kiteUntil = 0f;
        _kiteAllowedAt = 0f;
        _breakOut = Vector3.Zero;
        _breakOutUntil = float.NegativeInfinity;
        _holdUntil = 0f;
        _heavyCount = 0;
        Array.Clear(_heavies);
        _nextSkillAt = 0f;
        _unstickUntil = 0f;
    }

    /// <summary>Sets every axis to 0 and releases the attack and skill buttons, once after driving.</summary>
    public void Release()
    {
        Activity = PilotActivity.Idle;
        if (!_driving)
        {
            return;
        }

        _driving = false;
        _registry.SetAxis(InputAxisId.Horizontal, 0f);
        _registry.SetAxis(InputAxisId.Vertical, 0f);
        _registry.SetAxis(InputAxisId.HorizontalTurning, 0f);
        _registry.SetAxis(InputAxisId.VerticalTurning, 0f);
        _registry.ReleaseButton(InputNames.Attack);
        var skills = UnitInput.SkillInputs;
        for (int i = 0; i < skills.Count; i++)
        {
            _registry.ReleaseButton(skills[i]);
        }
    }

    /// <summary>One frame of play for <paramref name="hero"/> at game time <paramref name="now"/>.</summary>
    public void Drive(UnitManager hero, float now) => Step(hero, now, null);

    /// <summary>
    /// One frame of play for <paramref name="hero"/> fighting whatever enemies stand around it, as in an area
    /// whose middle is <paramref name="centre"/> (where it waits between waves), whatever the floor's areas say.
    /// </summary>
    public void DriveFight(UnitManager hero, Vector3 centre, float now) => Step(hero, now, centre);

    private void Step(UnitManager hero, float now, Vector3? arena)
    {
        _driving = true;
        var position = hero.Transform.Position;
        float radius = hero.BodySize.Radius;
        var move = Vector3.Zero;
        var face = Vector3.Zero;
        bool attack = false;
        _markers.Look();
        _missiles.Look(_runtime, hero.Owner.Layer);
        _bodyCount = -1;

        if (TryDodge(hero, position, radius, out var escape))
        {
            Activity = PilotActivity.Dodging;
            move = escape;
        }
        else if ((arena ?? FightingArea()?.Centre) is { } centre)
        {
            Fight(hero, centre, position, now, ref move, ref face, ref attack);
        }
        else
        {
            Explore(hero, position, radius, now, ref move);
        }

        // On its way somewhere the hero weaves off the line of a missile flying at it, which costs it nothing;
        // standing to fight it takes the bolt rather than break off its combo, which would cost it more.
        if (move != Vector3.Zero && Activity is PilotActivity.Closing or PilotActivity.Waiting or PilotActivity.Walking
            && hero.Attacker is not { Attacking: true } && TrySideStep(hero, position, radius, out var step))
        {
            move = step;
        }

        // Walking into a warned-of circle is worse than waiting at its edge for the hit to land.
        if (Activity != PilotActivity.Dodging && move != Vector3.Zero && InsideTelegraph(position + (move * 0.5f), radius + (DodgeMargin * 0.5f)))
        {
            Activity = PilotActivity.Dodging;
            move = Vector3.Zero;
        }

        move = KeepMoving(position, move, now);
        Write(hero, move, face, attack, now);
    }

    private void Fight(UnitManager hero, Vector3 centre, Vector3 position, float now, ref Vector3 move, ref Vector3 face, ref bool attack)
    {
        _arrivedAt = -1;
        bool pinned = now < _holdUntil;
        if (now >= _nextSearch || !IsLiveEnemy(_target))
        {
            _target = ChooseTarget(position, pinned);
            _nextSearch = now + EnemySearchInterval;
        }

        if (_target is null)
        {
            // Between waves: back to the middle of the room, where every spawn point is near.
            Activity = PilotActivity.Waiting;
            _closing = false;
            var toCentre = PathFollower.Flat(centre - position);
            if (toCentre.Length() > ArriveRadius * 2f)
            {
                move = Vector3.Normalize(toCentre);
            }

            return;
        }

        var offset = PathFollower.Flat(_target.Transform.Position - position);
        float distance = offset.Length();
        var toTarget = distance > 1e-4f ? offset / distance : Vector3.Zero;
        // Centre to centre: the hero's targeting sees a body whose edge is within reach; two bodies cannot come
        // nearer than touching, so the hero stops short of that.
        float reach = Reach(hero.Attacker) + _target.BodySize.Radius;
        float stopAt = MathF.Max(reach * 0.8f, hero.BodySize.Radius + _target.BodySize.Radius + 0.1f);
        float resumeAt = MathF.Max(reach, stopAt + 0.3f);
        bool busy = hero.Attacker is { Attacking: true };

        if (now < _kiteUntil)
        {
            Activity = PilotActivity.Kiting;
            move = _kiteDirection;
            face = toTarget;
            return;
        }

        // Hemmed in by brutes the hero can step out of none of their blows: it walks out through the widest
        // gap first, then fights the one at the edge.
        if (!pinned && TryBreakOut(hero, position, hero.BodySize.Radius, now, out var gap))
        {
            Activity = PilotActivity.Kiting;
            _closing = true;
            move = gap;
            face = gap;
            return;
        }

        // A brute's or a boss's blow on its way (the wind-up shows) is stepped out of rather than taken: it
        // hits harder than the hero's swing, which the step gives up.
        if (!pinned && TryBackOff(hero, position, hero.BodySize.Radius, out var back))
        {
            Activity = PilotActivity.Kiting;
            _closing = true;
            move = back;
            face = toTarget;
            return;
        }

        // With little health left, a blow on its way is stepped away from rather than taken; backing off from
        // an enemy that is not swinging only loses time, since it follows, and a bolt or an arrow is not
        // outrun by a step back.
        var health = hero.Health;
        bool low = health is not null && health.MaxHealth > 0f && health.CurrentHealth < health.MaxHealth * KiteHealthFraction;
        bool swinging = MeleeReachOf(_target) > 0f;
        if (low && swinging && !busy && distance < resumeAt + 1f && now >= _kiteAllowedAt)
        {
            _kiteDirection = FreeDirection(position, -toTarget, 1.5f);
            _kiteUntil = now + KiteSeconds;
            _kiteAllowedAt = now + KiteCooldown;
            Activity = PilotActivity.Kiting;
            move = _kiteDirection;
            face = toTarget;
            return;
        }

        // Close in until well inside the reach and only start again once out of it, so the hero does not dither at its edge.
        if (distance > resumeAt)
        {
            _closing = true;
        }
        else if (distance <= stopAt)
        {
            _closing = false;
        }

        if (_closing && !busy)
        {
            Activity = PilotActivity.Closing;
            face = toTarget;
            if (distance <= DirectChaseDistance)
            {
                move = toTarget;
            }
            else
            {
                move = PathTowards(position, _target.Transform.Position, now, 0.4f, stopAt, hero.BodySize.Radius);
                if (move == Vector3.Zero)
                {
                    move = toTarget;
                }
            }

            return;
        }

        Activity = PilotActivity.Attacking;
        face = toTarget;
        attack = true;
    }

    private void Explore(UnitManager hero, Vector3 position, float radius, float now, ref Vector3 move)
    {
        _target = null;
        _closing = false;
        int index = NextArea(now);
        if (index < 0)
        {
            Activity = PilotActivity.Idle;
            return;
        }

        var entry = _areas[index];
        Activity = PilotActivity.Walking;
        move = PathTowards(position, entry.Centre, now, 2f, ArriveRadius, radius);
        if (_path.Failures >= 2 && _path.LastError is PathError.Unreachable or PathError.NoNodeNearEnd or PathError.NoNodeNearStart)
        {
            MarkUnreachable(index, now + UnreachableRetry);
            return;
        }

        bool there = PathFollower.Flat(entry.Centre - position).Length() <= ArriveRadius * 2f;
        if (!there || entry.Area.Completed)
        {
            _arrivedAt = -1;
            return;
        }

        // Standing in a room whose fight never starts (its trigger was entered before the floor began): skip it.
        if (_arrivedAt != index)
        {
            _arrivedAt = index;
            _arrivedSince = now;
        }
        else if (now - _arrivedSince >= AreaStartTimeout && !entry.Area.Started)
        {
            _runtime.Log.Warning("Autoplay: the fight of " + entry.Area.Name + " did not start; going on without it.");
            MarkUnreachable(index, float.PositiveInfinity);
            _arrivedAt = -1;
        }
    }

    /// <summary>
    /// Index of the next area to walk to: the first not cleared and not given up on, else the cleared goal room
    /// (where a floor's way out would be); -1 when there is none.
    /// </summary>
    private int NextArea(float now)
    {
        int goal = -1;
        for (int i = 0; i < _areas.Count; i++)
        {
            var entry = _areas[i];
            if (!entry.Area.Exists())
            {
                continue;
            }

            if (entry.IsGoal && entry.Area.Completed)
            {
                goal = i;
            }

            if (!entry.Area.Completed && now >= entry.UnreachableUntil)
            {
                return i;
            }
        }

        return goal;
    }

    private void MarkUnreachable(int index, float until)
    {
        _areas[index] = _areas[index] with { UnreachableUntil = until };
        _path.Clear();
    }

    private AreaEntry? FightingArea()
    {
        for (int i = 0; i < _areas.Count; i++)
        {
            var area = _areas[i].Area;
            if (area.Exists() && area.Started && !area.Completed)
            {
                return _areas[i];
            }
        }

        return null;
    }

    private Vector3 PathTowards(Vector3 position, Vector3 destination, float now, float maxAge, float arrive, float radius)
    {
        var finder = _runtime.FindService<PathFinder>();
        if (finder is null || finder.IsDisposed)
        {
            var straight = PathFollower.Flat(destination - position);
            return straight.Length() > arrive ? Vector3.Normalize(straight) : Vector3.Zero;
        }

        var options = new PathOptions { AgentRadius = radius, MaxSnapDistance = 4f };
        _path.Go(finder, position, destination, now, maxAge, options);
        return _path.Steer(position, arrive);
    }

    /// <summary>Notices when the hero walks without getting anywhere: it asks for a fresh path and, stuck again, sidesteps for a moment.</summary>
    private Vector3 KeepMoving(Vector3 position, Vector3 move, float now)
    {
        if (now < _unstickUntil)
        {
            return _unstickDirection;
        }

        if (move.LengthSquared() < 0.01f)
        {
            _progressFrom = position;
            _progressAt = now;
            return move;
        }

        if (now - _progressAt < ProgressInterval)
        {
            return move;
        }

        if (PathFollower.Flat(position - _progressFrom).Length() < ProgressDistance)
        {
            _stuck++;
            _path.Clear();

            // Walking nowhere in a fight means bodies all round: the way out is through one of them.
            if (Activity is PilotActivity.Kiting or PilotActivity.Closing)
            {
                _holdUntil = now + HoldSeconds;
            }

            if (_stuck >= 2)
            {
                var side = new Vector3(-move.Z, 0f, move.X);
                _unstickDirection = FreeDirection(position, (_stuck & 1) == 0 ? side : -side, 1f);
                _unstickUntil = now + UnstickSeconds;
            }
        }
        else
        {
            _stuck = 0;
        }

        _progressFrom = position;
        _progressAt = now;
        return now < _unstickUntil ? _unstickDirection : move;
    }

    private void Write(UnitManager hero, Vector3 move, Vector3 face, bool attack, float now)
    {
        if (face == Vector3.Zero)
        {
            face = move;
        }

        _registry.SetAxis(InputAxisId.Horizontal, move.X);
        _registry.SetAxis(InputAxisId.Vertical, move.Z);
        _registry.SetAxis(InputAxisId.HorizontalTurning, face.X);
        _registry.SetAxis(InputAxisId.VerticalTurning, face.Z);

        var attacker = hero.Attacker;
        if (!attack)
        {
            _registry.ReleaseButton(InputNames.Attack);
            return;
        }

        // A fresh press each time the hero is free again chains the combo within its reset time.
        if (attacker is { Attacking: true })
        {
            _registry.ReleaseButton(InputNames.Attack);
        }
        else
        {
            _registry.PressButton(InputNames.Attack);
        }

        if (attacker is null || now < _nextSkillAt || _crowd < CrowdSize)
        {
            return;
        }

        var skills = UnitInput.SkillInputs;
        int count = Math.Min(Math.Min(attacker.SkillCount, attacker.Skills.Count), skills.Count);
        for (int k = 0; k < count; k++)
        {
            if (attacker.Skills[k].NextUseTime <= now)
            {
                _registry.PressButton(skills[k]);
                _nextSkillAt = now + SkillInterval;
                return;
            }
        }
    }

    /// <summary>
    /// Whether a warned-of hit would catch the hero; if so the way out of it: the shortest step to walkable
    /// ground clear of every warning with no other body in the way, searched outwards from the warning's middle
    /// (so out of a strip the way is sideways, and out of a slam that lands in front of a brute the way is past
    /// its side rather than into it). A way found is kept while it still leads out, so the hero does not turn
    /// back and forth between two.
    /// </summary>
    private bool TryDodge(UnitManager hero, Vector3 position, float radius, out Vector3 escape)
    {
        escape = Vector3.Zero;
        float margin = radius + DodgeMargin;
        ITelegraph? caught = null;
        int threats = ThreatCount;
        for (int i = 0; i < threats && caught is null; i++)
        {
            var t = Threat(i);
            if (t.ThreatensHero && t.TimeLeft > 0f && t.Contains(position, margin))
            {
                caught = t;
            }
        }

        if (caught is null)
        {
            _escape = Vector3.Zero;
            return false;
        }

        if (_escape != Vector3.Zero && LeadsOut(hero, position, radius, margin, _escape))
        {
            escape = _escape;
            return true;
        }

        var away = PathFollower.Flat(position - caught.Position);
        if (away.LengthSquared() < 0.0025f)
        {
            // On the warning's very centre: to the enemy's side rather than at it or back along its line.
            var toEnemy = _target is not null ? PathFollower.Flat(_target.Transform.Position - position) : Vector3.Zero;
            away = toEnemy.LengthSquared() > 1e-6f ? new Vector3(-toEnemy.Z, 0f, toEnemy.X) : Vector3.UnitX;
        }

        away = Vector3.Normalize(away);
        for (int d = 0; d < s_escapeSteps.Length; d++)
        {
            for (int a = 0; a < s_escapeAngles.Length; a++)
            {
                var candidate = Turned(away, s_escapeAngles[a]);
                if (IsClearStep(hero, position, radius, margin, candidate, s_escapeSteps[d]))
                {
                    _escape = candidate;
                    escape = candidate;
                    return true;
                }
            }
        }

        _escape = Vector3.Zero;
        escape = away;
        return true;
    }

    /// <summary>Whether walking along <paramref name="direction"/> gets the hero clear of every warning in one of the tried step lengths.</summary>
    private bool LeadsOut(UnitManager hero, Vector3 position, float radius, float margin, Vector3 direction)
    {
        for (int d = 0; d < s_escapeSteps.Length; d++)
        {
            if (IsClearStep(hero, position, radius, margin, direction, s_escapeSteps[d]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether a step of <paramref name="length"/> along <paramref name="direction"/> lands on walkable ground,
    /// outside every warning by <paramref name="margin"/>, with no wall, obstacle or other unit's body in the way.
    /// </summary>
    private bool IsClearStep(UnitManager hero, Vector3 position, float radius, float margin, Vector3 direction, float length)
    {
        var landing = position + (direction * length);
        return IsWalkable(landing) && IsWalkable(position + (direction * (length * 0.5f))) && !InsideTelegraph(landing, margin)
            && !IsBodyInTheWay(hero, position, direction, length, radius) && !IsWallInTheWay(position, direction, length, radius);
    }

    /// <summary>
    /// Whether the hero's body would run into a wall or an obstacle on the way: the path grid's cells are finer
    /// than a wall's edge, and a step to a walkable cell can still end against the wall beside it.
    /// </summary>
    private static bool IsWallInTheWay(Vector3 position, Vector3 direction, float length, float radius)
        => Physics.SphereCast(position + new Vector3(0f, WallProbeHeight, 0f), radius * 0.9f, direction, out _, length, s_environmentMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// Whether two or more brutes or bosses press on the hero; if so the way out: of the directions with a free
    /// step, the least crowded one, kept for a moment once taken so the hero gets clear instead of turning on
    /// the spot.
    /// </summary>
    private bool TryBreakOut(UnitManager hero, Vector3 position, float radius, float now, out Vector3 way)
    {
        way = Vector3.Zero;
        if (now < _breakOutUntil && _breakOut != Vector3.Zero && IsClearStep(hero, position, radius, radius, _breakOut, BreakOutStep))
        {
            way = _breakOut;
            return true;
        }

        _breakOut = Vector3.Zero;
        if (now < _breakOutUntil + BreakOutCooldown)
        {
            return false;
        }

        int pressing = 0;
        for (int i = 0; i < _heavyCount; i++)
        {
            var heavy = _heavies[i];
            if (IsLiveEnemy(heavy) && PathFollower.Flat(heavy!.Transform.Position - position).Length() < heavy.BodySize.Radius + radius + PressDistance)
            {
                pressing++;
            }
        }

        if (pressing < 2)
        {
            return false;
        }

        GatherBodies(hero, position);
        float best = float.PositiveInfinity;
        for (int d = 0; d < BreakOutDirections; d++)
        {
            float angle = d * (MathF.PI * 2f / BreakOutDirections);
            var candidate = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            if (!IsClearStep(hero, position, radius, radius, candidate, BreakOutStep))
            {
                continue;
            }

            // Every body ahead counts against a way, the nearer and the more in line the more.
            float crowding = 0f;
            for (int i = 0; i < _bodyCount; i++)
            {
                var offset = PathFollower.Flat(_bodies[i].Position - position);
                float apart = MathF.Max(offset.Length(), 0.5f);
                float facing = Vector3.Dot(offset / apart, candidate);
                if (facing > 0f)
                {
                    crowding += facing * (1f + _bodies[i].Radius) / apart;
                }
            }

            if (crowding < best)
            {
                best = crowding;
                way = candidate;
            }
        }

        if (way == Vector3.Zero)
        {
            return false;
        }

        _breakOut = way;
        _breakOutUntil = now + BreakOutSeconds;
        return true;
    }

    /// <summary>
    /// A brute or boss near the hero winding up a blow whose reach takes in the hero: the step straight away
    /// from it (from all of them), turned as little as needed to be free; false when none swings at the hero
    /// or no step is free.
    /// </summary>
    private bool TryBackOff(UnitManager hero, Vector3 position, float radius, out Vector3 step)
    {
        step = Vector3.Zero;
        var away = Vector3.Zero;
        for (int i = 0; i < _heavyCount; i++)
        {
            var heavy = _heavies[i];
            if (!IsLiveEnemy(heavy))
            {
                continue;
            }

            float reach = MeleeReachOf(heavy);
            var offset = PathFollower.Flat(position - heavy!.Transform.Position);
            float apart = offset.Length();
            if (reach <= 0f || apart >= reach + heavy.BodySize.Radius + radius + BlowMargin)
            {
                continue;
            }

            away += apart > 1e-3f ? offset / apart : Vector3.Zero;
        }

        if (away.LengthSquared() < 1e-6f)
        {
            return false;
        }

        away = Vector3.Normalize(away);
        for (int a = 0; a < s_escapeAngles.Length / 2; a++)
        {
            var candidate = Turned(away, s_escapeAngles[a]);
            if (IsClearStep(hero, position, radius, radius, candidate, BackOffLength))
            {
                step = candidate;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A missile about to strike the hero: the short step off its line, to the side the hero already stands
    /// towards where that is free, else the other; false when none comes or no step is free.
    /// </summary>
    private bool TrySideStep(UnitManager hero, Vector3 position, float radius, out Vector3 step)
    {
        step = Vector3.Zero;
        if (!_missiles.TryFindIncoming(position, radius + MissileMargin, MissileHorizon, out _, out var flight, out var side))
        {
            return false;
        }

        for (int s = 0; s < 2; s++)
        {
            var across = s == 0 ? side : -side;
            for (int a = 0; a < s_sideStepAngles.Length; a++)
            {
                var candidate = Turned(across, s_sideStepAngles[a]);
                if (Vector3.Dot(candidate, flight) < -0.9f)
                {
                    continue;
                }

                if (IsClearStep(hero, position, radius, radius, candidate, SideStepLength))
                {
                    step = candidate;
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether another unit's body stands across a straight walk of <paramref name="length"/> along <paramref name="direction"/>.</summary>
    private bool IsBodyInTheWay(UnitManager hero, Vector3 position, Vector3 direction, float length, float radius)
    {
        GatherBodies(hero, position);
        for (int i = 0; i < _bodyCount; i++)
        {
            var body = _bodies[i];
            var offset = PathFollower.Flat(body.Position - position);
            float along = Vector3.Dot(offset, direction);

            // One behind or beside the start is walked away from, not into.
            if (along <= 0f)
            {
                continue;
            }

            float nearest = MathF.Min(along, length);
            float apart = (offset - (direction * nearest)).Length();
            if (apart < radius + body.Radius - BodyOverlapAllowance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The bodies of the units near the hero, once a frame and only when a step is weighed.</summary>
    private void GatherBodies(UnitManager hero, Vector3 position)
    {
        if (_bodyCount >= 0)
        {
            return;
        }

        _bodyCount = 0;
        Physics.OverlapSphere(position, BodySearchRadius, _bodyMask, _overlaps, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < _overlaps.Count && _bodyCount < _bodies.Length; i++)
        {
            var unit = _overlaps[i].Owner.GetComponent<UnitManager>();
            if (!unit.Exists() || ReferenceEquals(unit, hero) || unit.Dead || !unit.Owner.ActiveInHierarchy)
            {
                continue;
            }

            _bodies[_bodyCount++] = new Body(unit.Transform.Position, unit.BodySize.Radius);
        }

        _overlaps.Clear();
    }

    /// <summary>
    /// <paramref name="preferred"/> turned as little as needed so that a step of <paramref name="length"/> lands
    /// on walkable ground outside every warned-of area; the preferred direction when none does.
    /// </summary>
    private Vector3 FreeDirection(Vector3 position, Vector3 preferred, float length)
    {
        if (preferred.LengthSquared() < 1e-6f)
        {
            preferred = Vector3.UnitX;
        }

        preferred = Vector3.Normalize(PathFollower.Flat(preferred));
        for (int i = 0; i < s_escapeAngles.Length; i++)
        {
            var candidate = Turned(preferred, s_escapeAngles[i]);
            var landing = position + (candidate * length);
            if (IsWalkable(landing) && !InsideTelegraph(landing, 0f))
            {
                return candidate;
            }
        }

        return preferred;
    }

    private static Vector3 Turned(Vector3 direction, float degrees)
    {
        float angle = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        return new Vector3((direction.X * cos) - (direction.Z * sin), 0f, (direction.X * sin) + (direction.Z * cos));
    }

    private int ThreatCount => _runtime.Service<Telegraphs>().Count + _markers.Count;

    private ITelegraph Threat(int index)
    {
        var listed = _runtime.Service<Telegraphs>();
        if (index < listed.Count)
        {
            return listed[index];
        }

        index -= listed.Count;
        return _markers[index];
    }

    private bool IsWalkable(Vector3 point)
    {
        var grid = _level.Exists() ? _level.PathGrid : null;
        return grid is null || (grid.TryGetNode(point, out int x, out int z) && grid.IsWalkable(x, z));
    }

    /// <summary>Whether a body of radius <paramref name="margin"/> at <paramref name="point"/> would be caught by a warned-of hit on its way.</summary>
    private bool InsideTelegraph(Vector3 point, float margin)
    {
        int threats = ThreatCount;
        for (int i = 0; i < threats; i++)
        {
            var t = Threat(i);
            if (t.ThreatensHero && t.TimeLeft > 0f && t.Contains(point, margin))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The enemy to fight, from the live ones around: see the weighing below. <paramref name="pinned"/> (the
    /// hero walled in by bodies) takes simply the nearest, the one that can be hit.
    /// </summary>
    internal UnitManager? ChooseTarget(Vector3 position, bool pinned = false)
    {
        Physics.OverlapSphere(position, EnemySearchRadius, _enemyMask, _overlaps, QueryTriggerInteraction.Ignore);
        _crowd = 0;
        _heavyCount = 0;
        int count = 0;
        for (int i = 0; i < _overlaps.Count && count < _candidates.Length; i++)
        {
            var unit = _overlaps[i].Owner.GetComponent<UnitManager>();
            if (!IsLiveEnemy(unit))
            {
                continue;
            }

            var offset = PathFollower.Flat(unit!.Transform.Position - position);
            float distance = offset.Length();
            if (distance <= CrowdRadius)
            {
                _crowd++;
            }

            if (distance <= HeavyWatchRadius && _heavyCount < _heavies.Length && TargetPriority.IsHeavy(unit.Type))
            {
                _heavies[_heavyCount++] = unit;
            }

            _candidates[count++] = new Candidate(unit, offset, distance);
        }

        _overlaps.Clear();
        UnitManager? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var candidate = _candidates[i];
            var unit = candidate.Unit;
            float score = candidate.Distance;
            if (!pinned)
            {
                // Near first, but a wounded enemy a few steps further is finished off first (one attacker less
                // sooner; one nearly down, a boss above all, before it is healed up again), healers and casters
                // before the rest and a boss after its adds (see TargetPriority), one behind others after them
                // (the way to it is through them), and the enemy being fought is kept while it is about as near,
                // so a combo is not broken off.
                var health = unit.Health;
                float share = health is not null && health.MaxHealth > 0f ? health.CurrentHealth / health.MaxHealth : 1f;
                score += (WoundedPreference * share) + TargetPriority.Bias(unit.Type) + (BehindPenalty * InTheWay(i, count))
                    - (ReferenceEquals(unit, _target) ? KeepTargetBonus : 0f) - (share < FinishShare ? FinishBonus : 0f);
            }

            if (score < best)
            {
                best = score;
                nearest = unit;
            }
        }

        for (int i = 0; i < count; i++)
        {
            _candidates[i] = default;
        }

        return nearest;
    }

    /// <summary>How many of the other candidates stand between the hero and candidate <paramref name="index"/> (at most two count).</summary>
    private int InTheWay(int index, int count)
    {
        var target = _candidates[index];
        if (target.Distance < 1e-3f)
        {
            return 0;
        }

        var line = target.Offset / target.Distance;
        int blocking = 0;
        for (int i = 0; i < count && blocking < 2; i++)
        {
            if (i == index)
            {
                continue;
            }

            var other = _candidates[i];
            float along = Vector3.Dot(other.Offset, line);
            if (along <= 0f || along >= target.Distance - target.Unit.BodySize.Radius)
            {
                continue;
            }

            float across = (other.Offset - (line * along)).Length();
            if (across < other.Unit.BodySize.Radius + InTheWayWidth)
            {
                blocking++;
            }
        }

        return blocking;
    }

    /// <summary>
    /// The range of the blow <paramref name="enemy"/> is swinging, as its wind-up shows: an attack of its combo
    /// within arm's length; 0 when it swings none (its skills warn on the floor, and bolts and arrows fly).
    /// </summary>
    private static float MeleeReachOf(UnitManager? enemy)
        => enemy?.Attacker is { Attacking: true, CurrentSkill: null, CurrentAttack: { Range: > 0f and <= MeleeReach } attack } ? attack.Range : 0f;

    private static bool IsLiveEnemy(UnitManager? unit)
        => unit.Exists() && !unit.Dead && unit.Owner.ActiveInHierarchy && unit.Owner.CompareTag(UnitTemplates.EnemyTag);

    /// <summary>How near the hero must be to hit: its current attack's range, else the next combo attack's, else a default.</summary>
    private static float Reach(UnitAttack? attacker)
    {
        if (attacker is null)
        {
            return DefaultReach;
        }

        if (attacker.CurrentAttack is { Range: > 0f } current)
        {
            return current.Range;
        }

        var combos = attacker.Combos;
        int combo = attacker.CurrentCombo;
        int step = attacker.CurrentComboStep;
        if ((uint)combo < (uint)combos.Length && combos[combo] is { } chain && (uint)step < (uint)chain.ComboAttacks.Count
            && chain.ComboAttacks[step].Range > 0f)
        {
            return chain.ComboAttacks[step].Range;
        }

        return DefaultReach;
    }

    private static Vector3 RoomCentre(Level level, DungeonArea area, RoomInfo? room)
    {
        if (room is null)
        {
            return area.Transform.Position;
        }

        var bounds = room.Bounds;
        var centre = bounds.Center;
        return level.Transform.TransformPoint(new Vector3(centre.X, bounds.Min.Y, centre.Z));
    }

    private readonly record struct Body(Vector3 Position, float Radius);

    private readonly record struct Candidate(UnitManager Unit, Vector3 Offset, float Distance);

    private readonly record struct AreaEntry(DungeonArea Area, Vector3 Centre, int Order, bool IsGoal)
    {
        public float UnreachableUntil { get; init; }
    }
}
