using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Run;

/// <summary>
/// The hero catches his breath when a room is cleared: he gets back <see cref="HealFraction"/> of his maximum
/// health (never more than the maximum, never while dead). Until pickups drop, this is what carries a hero
/// through a floor of several fights.
/// </summary>
public sealed class AreaClearRecovery : UnitBehaviour
{
    /// <summary>Share of the maximum health given back per cleared area, 0 to 1.</summary>
    public float HealFraction = 0.5f;

    [Engine.Scene.NotCopied]
    private Callback<DungeonArea>? _onAreaCompleted;

    protected override void OnEnable()
    {
        _onAreaCompleted ??= OnAreaCompleted;
        Messenger.AddListener(MessageTypes.Level.DungeonAreaCompleted, _onAreaCompleted);
    }

    protected override void OnDisable()
    {
        if (_onAreaCompleted is not null)
        {
            Messenger.RemoveListener(MessageTypes.Level.DungeonAreaCompleted, _onAreaCompleted);
        }
    }

    private void OnAreaCompleted(DungeonArea area)
    {
        if (Unit is not { Dead: false, Health: { } health })
        {
            return;
        }

        float healed = health.CurrentHealth + (Math.Clamp(HealFraction, 0f, 1f) * health.MaxHealth);
        health.CurrentHealth = MathF.Min(health.MaxHealth, healed);
    }
}
