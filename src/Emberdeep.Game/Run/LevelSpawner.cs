using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// A trigger that takes the hero to the current level: when a collider tagged "Player" enters it, the run
/// manager is asked to load the current level's own floor scene, under its rules (one load at a time, the
/// loading screen, no energy charged within a run). A refused request leaves the trigger ready for the next entry.
/// </summary>
public class LevelSpawner : Component
{
    public const string PlayerTag = GameRules.PlayerTag;

    public bool Loading { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Loading || !other.Owner.CompareTag(PlayerTag))
        {
            return;
        }

        var levels = LevelManager.GetInstance();
        if (levels is null)
        {
            Runtime.Log.Error($"'{Owner.Name}' cannot load a level: there is no run manager.");
            return;
        }

        if (levels.Loading)
        {
            return;
        }

        levels.PlayNextDungeonLevel(0, true);
        Loading = levels.Loading;
    }
}
