using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// Keeps an ally alive across a run: it survives floor changes, cannot be hurt outside fights, and when an area
/// is cleared it is healed, freed of burning, poison and freezing, and brought back to life if it fell.
/// <para>
/// From its first frame it goes with the hero from floor to floor and listens to the level and area messages:
/// a level start fills its health and makes it invulnerable, an area start makes it vulnerable, an area's
/// completion makes it invulnerable again and heals or revives it. An ally that appears on a level outside its fights
/// is invulnerable from the start, as if it had heard the level start; one that appears during a fight is not.
/// </para>
/// </summary>
public sealed class AllyBehaviour : UnitBehaviour
{
    private const float HealthBarResetDelay = 1f;

    private readonly List<DamageOverTimeController> _dots = new();

    private readonly List<FreezeController> _freezes = new();

    [NotCopied]
    private Callback<Level>? _onLevelStarted;

    [NotCopied]
    private Callback<DungeonArea>? _onAreaStarted;

    [NotCopied]
    private Callback<DungeonArea>? _onAreaCompleted;

    [NotCopied]
    private Action? _resetHealthBar;

    [NotCopied]
    private bool _listening;

    protected override void Start()
    {
        if (Transform.Parent is null)
        {
            SceneObject.DontDestroyOnLoad(Owner);
        }

        _onLevelStarted = OnLevelStarted;
        _onAreaStarted = OnAreaStarted;
        _onAreaCompleted = OnAreaCompleted;
        _resetHealthBar = ResetHealthBar;
        Messenger.AddListener(MessageTypes.Level.LevelStarted, _onLevelStarted);
        Messenger.AddListener(MessageTypes.Level.DungeonAreaStarted, _onAreaStarted);
        Messenger.AddListener(MessageTypes.Level.DungeonAreaCompleted, _onAreaCompleted);
        _listening = true;
        if (OutsideFight())
        {
            Unit?.States?.AddState(UnitState.Invulnerable);
        }
    }

    protected override void OnDestroy()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        Messenger.RemoveListener(MessageTypes.Level.LevelStarted, _onLevelStarted!);
        Messenger.RemoveListener(MessageTypes.Level.DungeonAreaStarted, _onAreaStarted!);
        Messenger.RemoveListener(MessageTypes.Level.DungeonAreaCompleted, _onAreaCompleted!);
    }

    /// <summary>Whether a level is being played and none of its areas is fighting.</summary>
    private static bool OutsideFight()
    {
        if (SceneObject.FindObjectOfType<Level>() is null)
        {
            return false;
        }

        var areas = new List<DungeonArea>();
        SceneObject.FindObjectsOfType(areas);
        for (int i = 0; i < areas.Count; i++)
        {
            if (areas[i].Started && !areas[i].Completed)
            {
                return false;
            }
        }

        return true;
    }

    // A pooled ally waiting to be handed out again hears nothing.
    private UnitManager? ActiveUnit => Owner.ActiveInHierarchy ? Unit : null;

    private void OnLevelStarted(Level level)
    {
        if (ActiveUnit is not { } unit)
        {
            return;
        }

        unit.Health?.Reset();
        unit.States?.AddState(UnitState.Invulnerable);
    }

    private void OnAreaStarted(DungeonArea area) => ActiveUnit?.States?.RemoveState(UnitState.Invulnerable);

    private void OnAreaCompleted(DungeonArea area)
    {
        if (ActiveUnit is not { } unit)
        {
            return;
        }

        unit.States?.AddState(UnitState.Invulnerable);

        // Switching them off ends them: ticks stop, the freeze lets go of its modifiers, effects go back.
        Owner.GetComponents(_dots);
        for (int i = 0; i < _dots.Count; i++)
        {
            _dots[i].Enabled = false;
        }

        Owner.GetComponents(_freezes);
        for (int i = 0; i < _freezes.Count; i++)
        {
            _freezes[i].Enabled = false;
        }

        _dots.Clear();
        _freezes.Clear();
        var health = unit.Health;
        if (unit.Dead)
        {
            health?.HealthBar?.Unbind(unit);
            unit.Revive();
            if (GetComponent<UnitInputAllyAI>() is { } ai && AllyManager.Of(ai) is { } formation)
            {
                formation.Rejoin(ai);
            }
        }
        else if (health is not null)
        {
            health.CurrentHealth = health.MaxHealth;
            this.WaitAndCall(_resetHealthBar, HealthBarResetDelay);
        }

        if (unit.Animator.Exists())
        {
            unit.Animator.StopDamageAnimations();
        }
    }

    private void ResetHealthBar() => Unit?.Health?.Reset();
}
