using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>Drops as the run needs them: the reset at the end of a run. Pickups are not built yet, so nothing is pending.</summary>
public sealed class DropManager : SingletonComponent<DropManager>
{
    /// <summary>Raised when the pending drops of the run are dropped.</summary>
    public event Action? WasReset;

    public int PendingDrops() => 0;

    public void Reset() => WasReset?.Invoke();

    protected override void Awake() => ClaimInstance();
}
