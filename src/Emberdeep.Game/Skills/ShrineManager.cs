using Emberdeep.Game.Core;

namespace Emberdeep.Game.Skills;

/// <summary>
/// Buffs as the run needs them: an offer of a buff choice and the end of the run's buffs. The buff
/// catalogue and the choice screen are not built yet; an offer is only announced.
/// </summary>
public sealed class ShrineManager : SingletonComponent<ShrineManager>
{
    /// <summary>Raised for each offer with (initialBuff, levelUp).</summary>
    public event Action<bool, bool>? BuffOffered;

    public event Action? ActiveBuffsCleared;

    public void GiveBuff(bool initialBuff, bool levelUp) => BuffOffered?.Invoke(initialBuff, levelUp);

    public void ClearActiveBuffs() => ActiveBuffsCleared?.Invoke();

    protected override void Awake() => ClaimInstance();
}
