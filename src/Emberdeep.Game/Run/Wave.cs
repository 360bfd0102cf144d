using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// One wave of an area's fight; its children hold the spawner waves that place its enemies. The wave counts
/// the enemies its own spawners placed, the ones those enemies called in (a boss's adds) and their deaths, so a
/// death elsewhere or a unit placed by someone else never changes its count. It completes at the first moment its spawning has ended and every enemy it
/// placed has died: it broadcasts <see cref="MessageTypes.Level.WaveCompleted"/> once and deactivates itself.
/// </summary>
public class Wave : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>Level numbers on which the wave exists, both ends included; (-1, -1) means every level.</summary>
    public IntRange LevelRange = new(-1, -1);

    /// <summary>Seconds of game time between the area's request and the wave's start.</summary>
    public float Delay;

    [NotCopied]
    private readonly List<SpawnerWave> _spawnerWaves = new();

    // The enemies this wave placed that are still alive; a pooled unit placed again counts again.
    [NotCopied]
    private readonly List<UnitManager> _alive = new();

    [NotCopied]
    private bool _addedListeners;

    [NotCopied]
    private Routine? _routine;

    [NotCopied]
    private bool _initialized;

    public bool Started { get; private set; }

    public bool FinishedSpawning { get; private set; }

    public bool Completed { get; private set; }

    /// <summary>Enemies this wave's spawners placed since the level loaded.</summary>
    public int EnemiesSpawnedCount { get; private set; }

    /// <summary>Deaths among the enemies counted in <see cref="EnemiesSpawnedCount"/>.</summary>
    public int EnemiesKilledCount { get; private set; }

    /// <summary>The spawner waves under the wave, active ones in hierarchy order, as of <see cref="Initialize"/>.</summary>
    public IReadOnlyList<SpawnerWave> SpawnerWaves => _spawnerWaves;

    /// <summary>Whether a wave authored for <paramref name="range"/> exists on level <paramref name="levelNumber"/>.</summary>
    public static bool ExistsOnLevel(IntRange range, int levelNumber)
        => (range.Min == -1 && range.Max == -1) || range.Contains(levelNumber);

    /// <summary>Collects the spawner waves under the wave; the area calls it once its layout exists.</summary>
    public void Initialize()
    {
        _initialized = true;
        _spawnerWaves.Clear();
        Owner.GetComponentsInChildren(_spawnerWaves);
    }

    /// <summary>
    /// Starts listening and starts the spawner waves (collecting them first when <see cref="Initialize"/> has
    /// not run); the counters carry on from earlier runs. The completion is never broadcast from inside this call.
    /// </summary>
    public virtual void StartWave()
    {
        if (!_initialized)
        {
            Initialize();
        }

        Started = true;
        FinishedSpawning = false;
        AddListeners();
        _routine?.Stop();
        _routine = StartRoutine(Run());
    }

    /// <summary>A spawner of this wave placed <paramref name="unit"/>; only units tagged "Enemy" are counted.</summary>
    public void OnUnitSpawned(UnitManager? unit)
    {
        if (unit is null || !unit.Owner.CompareTag(EnemyTag) || _alive.Contains(unit))
        {
            return;
        }

        _alive.Add(unit);
        unit.SpawnedBy = this;
        EnemiesSpawnedCount++;
    }

    /// <summary>
    /// The wave that counts a unit placed by an action under <paramref name="root"/>: the wave above the root,
    /// or, when the root is a unit that a wave placed (a boss calling in adds), that unit's wave. None otherwise.
    /// </summary>
    public static Wave? CountingFor(SceneObject? root)
    {
        if (!root.Exists())
        {
            return null;
        }

        var above = root!.GetComponentInParent<Wave>();
        if (above.Exists())
        {
            return above;
        }

        var placedBy = root.GetComponent<UnitManager>()?.SpawnedBy as Wave;
        return placedBy.Exists() ? placedBy : null;
    }

    /// <summary>Broadcasts the completion when spawning has ended and every enemy this wave placed has died.</summary>
    public void CheckWaveCompleted()
    {
        if (Completed || !FinishedSpawning || EnemiesKilledCount < EnemiesSpawnedCount)
        {
            return;
        }

        Completed = true;
        RemoveListeners();
        Messenger.Broadcast(MessageTypes.Level.WaveCompleted);
        Owner.SetActive(false);
    }

    protected override void Awake()
    {
        // Without a run manager (an editor preview, a test arena) every wave is kept.
        var levels = LevelManager.GetInstance();
        if (levels is not null && !ExistsOnLevel(LevelRange, levels.CurrentLevelNumber))
        {
            // Inactive at once, so an area prepared in this same frame does not collect it.
            Owner.SetActive(false);
            SceneObject.Destroy(Owner);
        }
    }

    protected override void OnDisable() => RemoveListeners();

    private void OnUnitDead(UnitManager unit)
    {
        int index = _alive.IndexOf(unit);
        if (index < 0)
        {
            return;
        }

        _alive.RemoveAt(index);
        EnemiesKilledCount++;
        CheckWaveCompleted();
    }

    private void AddListeners()
    {
        if (_addedListeners)
        {
            return;
        }

        _addedListeners = true;
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
    }

    private void RemoveListeners()
    {
        if (!_addedListeners)
        {
            return;
        }

        _addedListeners = false;
        Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnUnitDead);
    }

    private IEnumerator Run()
    {
        var count = _spawnerWaves.Count;
        var running = new Routine?[count];
        for (int i = 0; i < count; i++)
        {
            var spawnerWave = _spawnerWaves[i];
            running[i] = spawnerWave.Exists() ? spawnerWave.StartSpawning() : null;
        }

        // A wave with nothing to spawn still ends a frame later, so its completion never re-enters its starter.
        if (count == 0)
        {
            yield return null;
        }

        for (int i = 0; i < count; i++)
        {
            if (running[i] is { } routine)
            {
                yield return routine;
            }
        }

        FinishedSpawning = true;
        CheckWaveCompleted();
    }
}
