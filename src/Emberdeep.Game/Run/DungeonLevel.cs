using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level of a generated dungeon floor. Its preparation has the generator on the same object build the
/// floor under the level for the current level number and the run's seed, prepares the floor's areas, and
/// sizes and scans the path grid over the floor's bounds. A failed generation fails the level's start.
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

    [NotCopied]
    private List<MeshRenderer>? _renderers;

    [NotCopied]
    private List<GeneratedTile>? _tiles;

    public override LevelType LevelType => LevelType.Dungeon;

    /// <summary>The generator on this object.</summary>
    public DungeonGenerator? Dungeon => _dungeon;

    /// <summary>The floor's bounds measured after generation.</summary>
    public Bounds FloorBounds { get; private set; }

    /// <summary>The path grid built over the floor, once generation is complete.</summary>
    public GridGraph? PathGrid { get; private set; }

    /// <summary>
    /// Builds the path grid that enemy and ally movement use over <paramref name="bounds"/>: the runtime's path
    /// finder (made on first use) drops every graph it holds, takes one grid placed by <see cref="PathGridPlan"/>
    /// with walls, obstacles and breakables as obstacles and the floor as ground, and scans it at once.
    /// </summary>
    public GridGraph GeneratePathFinding(Bounds bounds, IGridScanProbe probe)
    {
        var plan = PathGridPlan.FromBounds(bounds.Center, bounds.Extents);
        var finder = AStarPath.GetOrCreate(Runtime);
        finder.ClearGraphs();
        var grid = new GridGraph(plan.Centre, plan.Width, plan.Depth, PathGridPlan.NodeSize)
        {
            ScanSettings = new GridScanSettings
            {
                ObstacleMask = (uint)LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Enviroment],
                FloorMask = (uint)LayersConfig.LayerGroupDictionary[LayersConfig.LayerGroups.Floor],
            },
        };
        finder.AddGraph(grid);
        finder.ScanAll(probe);
        PathGrid = grid;
        return grid;
    }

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
            _dungeon!.StatusChanged -= OnGenerationStatusChanged;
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

        var manager = LevelManager.Instance;
        generator!.Root = Owner;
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
        root.GetComponentsInChildren(Areas);
        for (int i = 0; i < Areas.Count; i++)
        {
            Areas[i].Initialize(null);
        }

        // TODO(#3): floor, wall, prop and door colliders; TODO(#4): the dungeon's dressing.
        FloorBounds = MeasureFloor();
        Debugging.DrawCube(FloorBounds.Center, FloorBounds.Size, new Vector4(1f, 0f, 0f, 1f), 10f);
        GeneratePathFinding(FloorBounds, new GeneratedFloorProbe(root));
        DungeonGenerationComplete = true;
    }

    /// <summary>
    /// The union of the world bounds of every mesh renderer under the level, and of every generated piece,
    /// which is drawn as a box of its size; an empty union is a zero box at the origin.
    /// </summary>
    private Bounds MeasureFloor()
    {
        var bounds = Bounds.Empty;
        var renderers = _renderers ??= new List<MeshRenderer>();
        GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is { } mesh)
            {
                bounds = bounds.Encapsulate(mesh.Bounds.Transform(renderers[i].Transform.LocalToWorld));
            }
        }

        var tiles = _tiles ??= new List<GeneratedTile>();
        GetComponentsInChildren(tiles);
        for (int i = 0; i < tiles.Count; i++)
        {
            bounds = bounds.Encapsulate(GeneratedFloorProbe.WorldBox(tiles[i]));
        }

        renderers.Clear();
        tiles.Clear();
        return bounds.IsEmpty ? new Bounds(Vector3.Zero, Vector3.Zero) : bounds;
    }
}
