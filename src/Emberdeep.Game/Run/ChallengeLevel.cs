using System.Collections;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level of a challenge arena. It prepares the arena's area, then walks its own list of every wave under
/// it: each completed wave starts the next, and the completion after the last declares the challenge won.
/// Later completions change nothing, so the run hears <see cref="MessageTypes.Level.LevelCompleted"/> once.
/// </summary>
public sealed class ChallengeLevel : Level
{
    /// <summary>Every wave under the level, in hierarchy order; collected on the first frame.</summary>
    public List<Wave> Waves = new();

    /// <summary>Index of the next wave this level will start.</summary>
    public int NextWaveIndex;

    [NotCopied]
    private bool _listening;
    [NotCopied]
    private bool _completed;

    public override LevelType LevelType => LevelType.Challenge;

    /// <summary>Starts the next wave of the list and answers true, or answers false when none is left.</summary>
    public bool NextWave()
    {
        if (NextWaveIndex >= Waves.Count)
        {
            return false;
        }

        var wave = Waves[NextWaveIndex];
        NextWaveIndex++;
        wave.StartWave();
        return true;
    }

    protected override void Start()
    {
        base.Start();
        GetComponentsInChildren(Waves, true);
        Messenger.AddListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener(MessageTypes.Level.WaveCompleted, OnWaveCompleted);
            Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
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

    private void OnWaveCompleted()
    {
        if (NextWaveIndex < Waves.Count)
        {
            NextWave();
            return;
        }

        if (_completed)
        {
            return;
        }

        _completed = true;
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelCompleted, this);
    }
}
