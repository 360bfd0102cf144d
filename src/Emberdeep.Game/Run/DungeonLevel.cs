using System.Collections;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level of a generated dungeon floor. Its preparation has the generator on the same object build the
/// floor under the level for the current level number and the run's seed, prepares the floor's areas, dresses
/// it and scans its path grid (see <see cref="Level.PrepareFloor"/>). A failed generation fails the level's start.
/// </summary>
public sealed class DungeonLevel : Level
{
    /// <summary>The areas found in the generated floor, in hierarchy order.</summary>
    public List<DungeonArea> Areas = new();

    /// <summary>The layout and the path grid are ready.</summary>
    [NotCopied]
    public bool DungeonGenerationComplete;

    [NotCopied]
    private DungeonGenerator? _dungeon;

    [NotCopied]
    private bool _listening;

    public override LevelType LevelType => LevelType.Dungeon;

    /// <summary>The generator on this object.</summary>
    public DungeonGenerator? Dungeon => _dungeon;

    protected override void Awake()
    {
        base.Awake();
        _dungeon = GetComponent<DungeonGenerator>();
    }

    protected override void Start()
    {
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
        _listening = true;
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener<UnitManager>(MessageTypes.Unit.UnitDead, OnEnemyKilled);
        }

        if (_dungeon.Exists())
        {
            _dungeon.StatusChanged -= OnGenerationStatusChanged;
        }
    }

    protected override IEnumerator InitializeRoutine()
    {
        DungeonGenerationComplete = false;
        var generator = _dungeon;
        if (!generator.Exists())
        {
            Fail("the floor has no dungeon generator");
            yield break;
        }

        var manager = LevelManager.GetInstance();
        generator.Root = Owner;
        generator.CurrentLevel = manager?.CurrentLevelNumber ?? FloorConfig?.LevelRange.Min ?? 0;
        generator.Seed = manager?.RunSeed ?? 0;
        generator.StatusChanged -= OnGenerationStatusChanged;
        generator.StatusChanged += OnGenerationStatusChanged;
        generator.Generate();

        while (!DungeonGenerationComplete && StartFailure is null)
        {
            yield return null;
        }
    }

    private void OnGenerationStatusChanged(DungeonGenerator generator, DungeonGenerationStatus status)
    {
        if (status == DungeonGenerationStatus.Failed)
        {
            Fail("the dungeon generator failed: " + generator.FailureReason);
            return;
        }

        if (status != DungeonGenerationStatus.Complete)
        {
            return;
        }

        var root = generator.Root ?? Owner;

        // Every generated room becomes an area with its doors, spawners and waves, as the floor's plan says.
        var plan = AreaPlanList.Load(Runtime).ForLevel(generator.CurrentLevel);
        if (plan is not null)
        {
            AreaFurnisher.FurnishFloor(root, plan);
        }

        root.GetComponentsInChildren(Areas);
        for (int i = 0; i < Areas.Count; i++)
        {
            Areas[i].Initialize(null);
        }

        PrepareFloor(generator.Built);
        DungeonGenerationComplete = true;
    }
}
