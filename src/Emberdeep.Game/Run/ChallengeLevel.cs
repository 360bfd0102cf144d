using System.Collections;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level of a challenge arena. It prepares the arena's area, which plays its own waves when the hero walks
/// in; the level then plays its own list, the waves under it outside that area, one after another; when the
/// last wave of both is over and no enemy is left standing, the challenge is won:
/// <see cref="MessageTypes.Level.LevelCompleted"/> is broadcast once. Once the challenge is lost
/// (<see cref="MessageTypes.Level.LevelFailed"/>) nothing moves on: enemies burning to death after the hero's
/// fall do not win it.
/// </summary>
/// <remarks>
/// The area and the level both hear every wave completion, so the level never starts one of the area's waves
/// (the area starts it after its delay, and the same wave would otherwise fight twice) and moves on only when
/// no wave of either is running. A completion heard while a wave still fights changes nothing.
/// </remarks>
public sealed class ChallengeLevel : Level
{
    /// <summary>The level's own waves: every wave under it outside the arena's area, in hierarchy order; collected on the first frame.</summary>
    public List<Wave> Waves = new();

    /// <summary>Index of the next wave of <see cref="Waves"/> this level will start.</summary>
    public int NextWaveIndex;

    [NotCopied]
    private readonly List<UnitManager> _units = new();

    [NotCopied]
    private DungeonArea? _area;

    [NotCopied]
    private bool _listening;

    [NotCopied]
    private bool _waitingToStart;

    [NotCopied]
    private bool _lastWaveOver;

    [NotCopied]
    private bool _completed;

    [NotCopied]
    private bool _lost;

    private const float StragglerCheckSeconds = 0.5f;

    public override LevelType LevelType => LevelType.Challenge;

    /// <summary>The arena's area: the first under the level.</summary>
    public DungeonArea? Area => _area;

    /// <summary>Every wave is over, but enemies (a boss's adds, say) still stand; the win waits for them.</summary>
    public bool IsWaitingForStragglers => _lastWaveOver && !_completed && !_lost;

    /// <summary>The challenge has been won.</summary>
    public bool IsWon => _completed;

    /// <summary>Starts the next wave of the list (after its delay) and answers true, or answers false when none is left.</summary>
    public bool NextWave()
    {
        if (NextWaveIndex >= Waves.Count)
        {
            return false;
        }

        var wave = Waves[NextWaveIndex];
        NextWaveIndex++;
        if (wave.Exists() && wave.Delay > 0f)
        {
            _waitingToStart = true;
            StartRoutine(StartAfterDelay(wave));
        }
        else if (wave.Exists())
        {
            wave.StartWave();
        }
        else
        {
            // A wave removed meanwhile (its level range) is passed over.
            return NextWave();
        }

        return true;
    }

    protected override void Start()
    {
        base.Start();
        _area = GetComponentInChildren<DungeonArea>();
        GetComponentsInChildren(Waves, true);
        if (_area is not null)
        {
            for (int i = Waves.Count - 1; i >= 0; i--)
            {
                if (Waves[i].Transform.IsChildOf(_area.Transform))
                {
                    Waves.RemoveAt(i);
                }
            }
        }

        Messenger.AddListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
        Messenger.AddListener<DungeonArea>(MessageTypes.Level.DungeonAreaCompleted, OnAreaCompleted);
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
        Messenger.AddListener(MessageTypes.Level.LevelFailed, OnLevelFailed);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
            Messenger.RemoveListener<DungeonArea>(MessageTypes.Level.DungeonAreaCompleted, OnAreaCompleted);
            Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
            Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
            Messenger.RemoveListener(MessageTypes.Level.LevelFailed, OnLevelFailed);
        }
    }

    /// <summary>
    /// Prepares the first area of the arena, dresses the arena (built with the scene by the generator on this
    /// object, when there is one) and scans its path grid, then waits a frame; an arena without an area cannot
    /// be played.
    /// </summary>
    protected override IEnumerator InitializeRoutine()
    {
        var area = GetComponentInChildren<DungeonArea>();
        if (area is null)
        {
            Fail("the arena has no dungeon area");
        }
        else
        {
            area.Initialize(null);
            PrepareFloor(GetComponent<DungeonGenerator>()?.Built);
        }

        yield return null;
    }

    private void OnWaveCompleted() => MoveOn();

    private void OnLevelFailed() => _lost = true;

    // An area without waves opens at once, with no wave completion to hear: its end starts the level's list.
    private void OnAreaCompleted(DungeonArea area)
    {
        if (ReferenceEquals(area, _area))
        {
            MoveOn();
        }
    }

    private void OnUnitDead(UnitManager unit)
    {
        if (IsWaitingForStragglers && unit.Exists() && unit.Owner.CompareTag(Wave.EnemyTag))
        {
            DeclareWonWhenClear(unit);
        }
    }

    private void MoveOn()
    {
        if (_lost || _lastWaveOver || _waitingToStart || AnyWaveFighting())
        {
            return;
        }

        if (NextWave())
        {
            return;
        }

        _lastWaveOver = true;
        DeclareWonWhenClear(null);
        if (IsWaitingForStragglers)
        {
            StartRoutine(WatchStragglers());
        }
    }

    /// <summary>The win, unless an enemy other than <paramref name="dying"/> (whose death is being announced) still stands.</summary>
    private void DeclareWonWhenClear(UnitManager? dying)
    {
        if (_completed || _lost || EnemiesStanding(dying) > 0)
        {
            return;
        }

        _completed = true;
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelCompleted, this);
    }

    /// <summary>A wave of the area is still to come or to finish, or one of the level's has started and not finished.</summary>
    private bool AnyWaveFighting()
    {
        if (_area.Exists())
        {
            var areaWaves = _area!.Waves;
            for (int i = 0; i < areaWaves.Count; i++)
            {
                if (areaWaves[i].Exists() && !areaWaves[i].Completed)
                {
                    return true;
                }
            }
        }

        for (int i = 0; i < NextWaveIndex && i < Waves.Count; i++)
        {
            if (Waves[i].Exists() && !Waves[i].Completed)
            {
                return true;
            }
        }

        return false;
    }

    private int EnemiesStanding(UnitManager? dying)
    {
        SceneObject.FindObjectsOfType(_units);
        int standing = 0;
        for (int i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (!unit.Dead && !ReferenceEquals(unit, dying) && unit.Owner.CompareTag(Wave.EnemyTag))
            {
                standing++;
            }
        }

        _units.Clear();
        return standing;
    }

    // A straggler can also leave without dying (back to its pool); a look now and then catches that.
    private IEnumerator WatchStragglers()
    {
        while (IsWaitingForStragglers)
        {
            yield return Wait.Seconds(StragglerCheckSeconds);
            DeclareWonWhenClear(null);
        }
    }

    private IEnumerator StartAfterDelay(Wave wave)
    {
        yield return Wait.Seconds(wave.Delay);
        _waitingToStart = false;
        if (_lost)
        {
            yield break;
        }

        if (wave.Exists())
        {
            wave.StartWave();
        }
        else
        {
            MoveOn();
        }
    }
}
