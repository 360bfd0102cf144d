using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Core.Seams;

namespace Emberdeep.Game.Run;

/// <summary>
/// The level component of a floor scene. On its first frame it starts the level: the shared run scene is
/// loaded beside the floor while the floor prepares itself, then the run screen switches to the HUD and
/// <see cref="MessageTypes.Level.LevelStarted"/> hands the floor to the run manager.
/// </summary>
// TODO(#6): dungeon and challenge floors, hero creation and placement at "PlayerStart", drop tables.
public class Level : Component
{
    public LevelType LevelType;

    /// <summary>The dungeon or challenge this floor belongs to.</summary>
    public DungeonConfig? Config;

    public DungeonFloorConfig? FloorConfig;

    /// <summary>Enemies killed on this floor; shown on the game-over screen.</summary>
    public int EnemiesKilled;

    /// <summary>Start the level on its first frame.</summary>
    public bool StartOnLoad = true;

    /// <summary>When this floor's areas raise their area events.</summary>
    public LevelEvent AreaCompleteEventsTime = LevelEvent.AreaCompleted;

    public float StatsMultiplier = 1f;

    public float SessionExpMultiplier = 1f;

    public float PersistentExpMultiplier = 1f;

    /// <summary>Starts the start sequence; the level announces itself a few frames later.</summary>
    public void StartLevel()
    {
        EnemiesKilled = 0;
        StartRoutine(StartSequence());
    }

    protected override void Start()
    {
        if (StartOnLoad)
        {
            StartLevel();
        }
    }

    /// <summary>The floor's own preparation; the start sequence waits for its end. The base waits one frame.</summary>
    protected virtual IEnumerator InitializeRoutine()
    {
        yield return null;
    }

    private IEnumerator StartSequence()
    {
        string coreScene = GameManager.Instance?.GameSceneName ?? GameSceneNames.Core;
        SceneLoadOperation? core = null;
        if (Runtime.HasScene(coreScene))
        {
            core = Runtime.LoadSceneAsync(coreScene, LoadSceneMode.Additive);
            core.AllowSceneActivation = false;
        }

        yield return InitializeRoutine();
        if (core is not null)
        {
            core.AllowSceneActivation = true;
            while (!core.IsDone)
            {
                yield return null;
            }

            // The run scene's objects take their first frame before the run screens are switched.
            yield return null;
        }

        UIManager.Instance?.ChangeUI(UIConfig.IDs.HUD);
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelStarted, this);
    }
}
