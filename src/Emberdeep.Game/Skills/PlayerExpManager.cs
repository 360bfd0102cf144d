using Emberdeep.Game.Core;

namespace Emberdeep.Game.Skills;

/// <summary>
/// Experience as the run needs it: the persistent level (held in memory, from 0) with its level-up event,
/// and the in-run reset. Experience gain and its stored total are not built yet.
/// </summary>
public sealed class PlayerExpManager : SingletonComponent<PlayerExpManager>
{
    private int _persistentLevel;

    /// <summary>Raised once per persistent level gained.</summary>
    public event Action? OnPersistentLevelUp;

    /// <summary>Raised when the in-run experience is reset.</summary>
    public event Action? SessionExpReset;

    /// <summary>The player's lifetime level. Raising it raises <see cref="OnPersistentLevelUp"/> once per level gained.</summary>
    public int CurrentPersistentLevel
    {
        get => _persistentLevel;
        set
        {
            int previous = _persistentLevel;
            _persistentLevel = Math.Max(value, 0);
            for (int level = previous + 1; level <= _persistentLevel; level++)
            {
                OnPersistentLevelUp?.Invoke();
            }
        }
    }

    public void ResetSessionExp() => SessionExpReset?.Invoke();

    protected override void Awake() => ClaimInstance();
}
