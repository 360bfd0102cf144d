using System.Collections;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// A room of a floor that is fought once. When the hero first walks into its trigger volume after the level has
/// started, it closes its doors and plays its waves one after another, each after its delay; when the last wave
/// completes the doors open again. It announces its fight on the bus: with
/// <see cref="LevelEvent.AreaCompleted"/> one start on entry and one completion after the last wave, with
/// <see cref="LevelEvent.WaveCompleted"/> a start as each wave starts and a completion as each wave ends.
/// An area without waves opens at once and never closes its doors.
/// </summary>
public class DungeonArea : Component
{
    public const string PlayerTag = GameRules.PlayerTag;

    /// <summary>Triggered when the fight begins, with the area as root, origin and target.</summary>
    public ActionComponent? OnAreaStartAction;

    /// <summary>Triggered on each completion event (per wave or per area, as the level says).</summary>
    public ActionComponent? OnAreaCompletedAction;

    [NotCopied]
    private readonly List<Wave> _waves = new();

    [NotCopied]
    private readonly List<DungeonAreaDoor> _doors = new();

    [NotCopied]
    private Level? _level;

    [NotCopied]
    private bool _addedListeners;

    [NotCopied]
    private bool _listeningForLevel;

    /// <summary>The hero has entered and the fight has begun; never cleared.</summary>
    public bool Started { get; private set; }

    /// <summary>The fight is over and the doors are open again.</summary>
    public bool Completed { get; private set; }

    /// <summary>The level has started, so the hero's entry starts the fight.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The area has collected its doors and waves.</summary>
    public bool Prepared { get; private set; }

    /// <summary>Index of the next wave to start.</summary>
    public int NextWaveIndex { get; private set; }

    public IReadOnlyList<Wave> Waves => _waves;

    public IReadOnlyList<DungeonAreaDoor> Doors => _doors;

    /// <summary>The level that announced its start.</summary>
    public Level? Level => _level;

    private LevelEvent EventsTime => _level.Exists() ? _level.AreaCompleteEventsTime : LevelEvent.AreaCompleted;

    /// <summary>
    /// Called by the level once the layout exists: moves the area onto <paramref name="pivot"/> when one is
    /// given, collects every door and wave under it and prepares each wave.
    /// </summary>
    public virtual void Initialize(Transform? pivot)
    {
        if (pivot is not null)
        {
            Transform.SetPositionAndRotation(pivot.Position, pivot.Rotation);
        }

        Owner.GetComponentsInChildren(_doors, includeInactive: true);
        Owner.GetComponentsInChildren(_waves);
        for (int i = 0; i < _waves.Count; i++)
        {
            _waves[i].Initialize();
        }

        Prepared = true;
    }

    /// <summary>Begins the fight: nothing when it has begun already.</summary>
    public void StartArea()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        AddListeners();
        TriggerAction(OnAreaStartAction);
        if (_waves.Count == 0)
        {
            AreaCompleted();
            return;
        }

        // Announced and closed before the first wave starts: a wave without a delay may complete at once.
        if (EventsTime == LevelEvent.AreaCompleted)
        {
            Messenger.Broadcast<DungeonArea>(MessageTypes.Level.DungeonAreaStarted, this);
        }

        for (int i = 0; i < _doors.Count; i++)
        {
            _doors[i].SetOpen(false);
        }

        NextWave();
    }

    /// <summary>Starts the next wave after its delay and answers true; false when none is left.</summary>
    public bool NextWave()
    {
        if (NextWaveIndex >= _waves.Count)
        {
            return false;
        }

        StartWave(NextWaveIndex);
        NextWaveIndex++;
        return true;
    }

    /// <summary>Starts wave <paramref name="waveIndex"/> after its delay of game time.</summary>
    public void StartWave(int waveIndex) => StartRoutine(StartWaveAfterDelay(_waves[waveIndex]));

    protected override void Awake()
    {
        Messenger.AddListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        _listeningForLevel = true;
    }

    protected override void OnDestroy()
    {
        RemoveListeners();
        if (_listeningForLevel)
        {
            _listeningForLevel = false;
            Messenger.RemoveListener<Level>(MessageTypes.Level.LevelStarted, OnLevelStarted);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Initialized && !Started && other.Owner.CompareTag(PlayerTag))
        {
            StartArea();
        }
    }

    private void OnLevelStarted(Level level)
    {
        _level = level;
        Initialized = true;
    }

    private IEnumerator StartWaveAfterDelay(Wave wave)
    {
        if (wave.Delay > 0f)
        {
            yield return Wait.Seconds(wave.Delay);
        }

        // A wave removed meanwhile is skipped, so the doors never wait on it.
        if (!wave.Exists())
        {
            if (!NextWave())
            {
                AreaCompleted();
            }

            yield break;
        }

        if (EventsTime == LevelEvent.WaveCompleted)
        {
            Messenger.Broadcast<DungeonArea>(MessageTypes.Level.DungeonAreaStarted, this);
        }

        wave.StartWave();
    }

    private void OnWaveCompleted()
    {
        // Only the completion of the wave this area started last moves it on.
        if (NextWaveIndex == 0 || !_waves[NextWaveIndex - 1].Completed)
        {
            return;
        }

        if (EventsTime == LevelEvent.WaveCompleted)
        {
            TriggerAction(OnAreaCompletedAction);
            Messenger.Broadcast<DungeonArea>(MessageTypes.Level.DungeonAreaCompleted, this);
        }

        if (!NextWave())
        {
            AreaCompleted();
        }
    }

    private void AreaCompleted()
    {
        RemoveListeners();
        Completed = true;
        for (int i = 0; i < _doors.Count; i++)
        {
            _doors[i].SetOpen(true);
        }

        if (EventsTime == LevelEvent.AreaCompleted)
        {
            TriggerAction(OnAreaCompletedAction);
            Messenger.Broadcast<DungeonArea>(MessageTypes.Level.DungeonAreaCompleted, this);
        }
    }

    private void TriggerAction(ActionComponent? action)
    {
        if (action.Exists())
        {
            action.Trigger(Owner, Owner, Owner);
        }
    }

    private void AddListeners()
    {
        if (_addedListeners)
        {
            return;
        }

        _addedListeners = true;
        Messenger.AddListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
    }

    private void RemoveListeners()
    {
        if (!_addedListeners)
        {
            return;
        }

        _addedListeners = false;
        Messenger.RemoveListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
    }
}
