using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using Bounds = Emberdeep.Engine.Rendering.Bounds;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level component of a floor scene, one per floor. On its first frame it starts the level: the hero is
/// made once per run, the shared run scene loads beside the floor while the floor prepares itself, the hero is
/// put at "PlayerStart", the run screen switches to the HUD and <see cref="MessageTypes.Level.LevelStarted"/>
/// hands the floor to the run manager. A floor that cannot start logs why and sends the game back to the menus.
/// While alive it is the runtime's <see cref="ILevelStatsMultiplier"/>, so units read its strength.
/// </summary>
public abstract class Level : Component, ILevelStatsMultiplier
{
    public const string PlayerStartName = "PlayerStart";

    /// <summary>The animator state the hero enters when placed.</summary>
    public const string HeroStartState = "Move";

    /// <summary>The dungeon or challenge this floor belongs to.</summary>
    public DungeonConfig? Config;

    public DungeonFloorConfig? FloorConfig;

    /// <summary>Units tagged "Enemy" killed on this floor; shown on the game-over screen.</summary>
    public int EnemiesKilled;

    /// <summary>Start the level on its first frame.</summary>
    public bool StartOnLoad = true;

    /// <summary>The hero's template, copied when the run has no hero yet.</summary>
    public SceneObject? PlayerTemplate;

    /// <summary>What the floor is dressed in once it is built; none leaves it bare.</summary>
    public IFloorLook? Palette;

    /// <summary>When this floor's areas raise their area events.</summary>
    public LevelEvent AreaCompleteEventsTime = LevelEvent.AreaCompleted;

    // Drop and chest tables of the floor come with the drop manager (no issue filed yet).

    public float StatsMultiplier { get; set; } = 1f;

    public float SessionExpMultiplier = 1f;

    public float PersistentExpMultiplier = 1f;

    [NotCopied]
    private string? _failure;

    [NotCopied]
    private List<MeshRenderer>? _renderers;

    [NotCopied]
    private List<GeneratedTile>? _pieces;

    [NotCopied]
    private bool _starting;

    public abstract LevelType LevelType { get; }

    /// <summary>The start sequence is running.</summary>
    public bool IsStarting => _starting;

    /// <summary>Why the last start failed, or null.</summary>
    public string? StartFailure => _failure;

    /// <summary>The floor's bounds, measured when the path grid was built.</summary>
    public Bounds FloorBounds { get; private set; }

    /// <summary>The path grid over the floor, once the floor has been prepared.</summary>
    public GridGraph? PathGrid { get; private set; }

    /// <summary>
    /// Builds the path grid that enemy and ally movement use over <paramref name="bounds"/>: the runtime's path
    /// finder (made on first use) drops every graph it holds, takes one grid placed by <see cref="PathGridPlan"/>
    /// with walls, obstacles and breakables as obstacles and the floor as ground, and scans it at once.
    /// </summary>
    public GridGraph GeneratePathFinding(Bounds bounds, IGridScanProbe probe)
    {
        PathGrid = BuildPathGrid(Runtime, bounds.Center, bounds.Extents, probe);
        return PathGrid;
    }

    /// <summary>
    /// The path grid over the box of <paramref name="centre"/> and <paramref name="extents"/>, as every floor has
    /// it: the runtime's path finder (made on first use) drops every graph it holds and takes this one, scanned at
    /// once with the environment layers as obstacles and the floor layers as ground.
    /// </summary>
    public static GridGraph BuildPathGrid(Emberdeep.Engine.Runtime runtime, Vector3 centre, Vector3 extents, IGridScanProbe probe)
    {
        var plan = PathGridPlan.FromBounds(centre, extents);
        var finder = AStarPath.GetOrCreate(runtime);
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
        return grid;
    }

    /// <summary>Starts the start sequence; the level announces itself a few frames later, or reports its failure.</summary>
    public void StartLevel()
    {
        EnemiesKilled = 0;
        _failure = null;
        StartRoutine(StartSequence());
    }

    protected override void Awake() => Runtime.SetService<ILevelStatsMultiplier>(this);

    protected override void Start()
    {
        if (StartOnLoad)
        {
            StartLevel();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.FindService<ILevelStatsMultiplier>(), this))
        {
            Runtime.SetService<ILevelStatsMultiplier>(null);
        }
    }

    /// <summary>The floor's own preparation; the start sequence waits for its end. A floor that cannot be prepared calls <see cref="Fail"/>.</summary>
    protected abstract IEnumerator InitializeRoutine();

    /// <summary>Marks the start as failed; the start sequence stops once the preparation ends and reports it.</summary>
    protected void Fail(string reason) => _failure ??= reason;

    /// <summary>
    /// Makes a built floor ready to play: dressed in <see cref="Palette"/> with its doors open (the hero must
    /// be able to leave the first room; areas shut them when a fight starts), every piece and door leaf solid,
    /// then the path grid measured and scanned (see <see cref="BuildPathGrid"/>).
    /// </summary>
    protected void PrepareFloor(DungeonBuild? build)
    {
        if (build is not null)
        {
            if (Palette is not null)
            {
                // Doors open before their leaves get colliders, so each collider starts where its leaf rests.
                Palette.Dress(build);
            }

            FloorColliders.Add(build);
        }

        BuildPathGrid();
    }

    /// <summary>
    /// Measures the floor under the level and builds its path grid, scanned against the physics world: the
    /// bounds are the union of the world bounds of every mesh renderer under the level and of every floor
    /// piece (each is drawn as a box of its size); an empty union is a zero box at the origin.
    /// </summary>
    protected void BuildPathGrid()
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

        var pieces = _pieces ??= new List<GeneratedTile>();
        GetComponentsInChildren(pieces);
        for (int i = 0; i < pieces.Count; i++)
        {
            bounds = bounds.Encapsulate(Bounds.FromCenterSize(Vector3.Zero, pieces[i].Size).Transform(pieces[i].Transform.LocalToWorld));
        }

        renderers.Clear();
        pieces.Clear();
        FloorBounds = bounds.IsEmpty ? new Bounds(Vector3.Zero, Vector3.Zero) : bounds;
        Debugging.DrawCube(FloorBounds.Center, FloorBounds.Size, new Vector4(1f, 0f, 0f, 1f), 10f);
        GeneratePathFinding(FloorBounds, new PhysicsGridProbe(Runtime.Service<PhysicsWorld>()));
    }

    /// <summary>Counts a dead unit tagged "Enemy".</summary>
    protected void OnEnemyKilled(UnitManager unit)
    {
        if (unit.Exists() && unit.Owner.CompareTag(UnitTags.Enemy))
        {
            EnemiesKilled++;
        }
    }

    private IEnumerator StartSequence()
    {
        _starting = true;
        var hero = GameRules.MainPlayerUnit;
        if (hero is null)
        {
            hero = CreateHero();
            if (hero is null)
            {
                EndFailed("it has no hero template with a unit root");
                yield break;
            }

            GameRules.SetPlayerUnit(hero, true);
        }

        string coreScene = GameSceneNames.Core;
        SceneLoadOperation? core = null;
        if (Runtime.HasScene(coreScene))
        {
            core = Runtime.LoadSceneAsync(coreScene, LoadSceneMode.Additive);
            core.AllowSceneActivation = false;
        }

        yield return InitializeRoutine();

        // The run scene load cannot be withdrawn; letting it finish keeps it from hanging on afterwards, and
        // the menus' own load replaces it.
        if (core is not null)
        {
            core.AllowSceneActivation = true;
            while (!core.IsDone)
            {
                yield return null;
            }

            // The run scene's objects take their first frame before the hero is placed.
            yield return null;
        }

        if (_failure is not null)
        {
            EndFailed(_failure);
            yield break;
        }

        var start = SceneObject.Find(PlayerStartName);
        if (start is null)
        {
            EndFailed("the floor has no object named \"" + PlayerStartName + "\"");
            yield break;
        }

        hero = GameRules.MainPlayerUnit;
        if (hero is null)
        {
            EndFailed("the hero was destroyed while the floor was being prepared");
            yield break;
        }

        PlaceHero(hero, start.Transform.Position);
        _starting = false;
        RunScreens.Current?.ShowHud();
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelStarted, this);
    }

    private UnitManager? CreateHero()
    {
        var template = PlayerTemplate;
        if (!template.Exists() || template.GetComponent<UnitManager>() is null)
        {
            return null;
        }

        return SceneObject.Instantiate(template).GetComponent<UnitManager>();
    }

    private static void PlaceHero(UnitManager hero, Vector3 position)
    {
        hero.Transform.SetPositionAndRotation(position, Quaternion.Identity);

        // Between floors the hero had no ground under it for a few frames; it must not arrive still falling.
        if (hero.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }

        var animator = hero.ModelBase.Exists() ? hero.ModelBase.SceneObject.GetComponent<Animator>() : null;
        if (animator is not null && animator.HasState(HeroStartState))
        {
            animator.CrossFade(HeroStartState, 0.1f, 0f, -1);
        }
    }

    private void EndFailed(string reason)
    {
        _starting = false;
        _failure = reason;
        var manager = LevelManager.GetInstance();
        if (manager is not null)
        {
            manager.LevelStartFailed(this, reason);
            return;
        }

        // Without a run (a floor loaded on its own) there is no menu to go back to: say why and uncover the screen.
        Runtime.Log.Error(Name + " could not start: " + reason);
        var loading = RunScreens.Cover;
        if (loading is not null && loading.IsActive())
        {
            loading.Hide(null);
        }
    }
}
