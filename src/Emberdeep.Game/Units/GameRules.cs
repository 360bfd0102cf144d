using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// The registry of the hero and the rules that turn unit deaths and skill use into bus messages. The hero is
/// held per runtime and reads as absent once its object is destroyed.
/// </summary>
public static class GameRules
{
    public const string PlayerTag = "Player";

    /// <summary>The current hero, or null before the first level created one and after it was destroyed.</summary>
    public static UnitManager? MainPlayerUnit
    {
        get
        {
            var unit = Runtime.Current.Service<HeroSlot>().MainPlayerUnit;
            return unit.Exists() ? unit : null;
        }
    }

    /// <summary>
    /// Registers <paramref name="unit"/> as the hero (destroying the previous hero's object first when
    /// <paramref name="destroyLast"/>), keeps its object across scene loads and broadcasts
    /// <see cref="MessageTypes.Player.MainPlayerSet"/>.
    /// </summary>
    public static void SetPlayerUnit(UnitManager unit, bool destroyLast)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var slot = Runtime.Current.Service<HeroSlot>();
        var last = slot.MainPlayerUnit;
        if (destroyLast && last.Exists() && !ReferenceEquals(last, unit))
        {
            SceneObject.Destroy(last.Owner);
        }

        slot.MainPlayerUnit = unit;
        SceneObject.DontDestroyOnLoad(unit.Owner);
        Messenger.Broadcast<UnitManager>(MessageTypes.Player.MainPlayerSet, unit);
    }

    /// <summary>Called by a unit as it dies: <see cref="MessageTypes.Player.PlayerDead"/> first for the hero's tag, then <see cref="MessageTypes.Unit.UnitDead"/>.</summary>
    public static void UnitDead(UnitManager unit)
    {
        if (unit.Owner.CompareTag(PlayerTag))
        {
            Messenger.Broadcast(MessageTypes.Player.PlayerDead);
        }

        Messenger.Broadcast<UnitManager>(MessageTypes.Unit.UnitDead, unit);
    }

    /// <summary>Broadcasts <see cref="MessageTypes.Player.Skill.SkillUsed"/> with the skill when the hero used it; other units' skills say nothing.</summary>
    public static void SkillUsed<TSkill>(UnitManager unit, TSkill skill)
        where TSkill : class
    {
        if (ReferenceEquals(unit, MainPlayerUnit))
        {
            Messenger.Broadcast(MessageTypes.Player.Skill.SkillUsed, skill);
        }
    }

    internal sealed class HeroSlot
    {
        public UnitManager? MainPlayerUnit { get; set; }
    }
}
