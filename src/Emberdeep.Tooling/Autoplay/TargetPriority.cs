using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// Which enemy the bot goes for, as a player learns it: the healers and casters that hurt from afar and mend
/// the others first, the big ones last. A boss standing among its adds is left until the adds are down, since
/// every add still standing hits the hero while the boss's long health bar shrinks; the adds fall in a few blows.
/// The kinds are told apart as a player tells them, by their look's size and what they do.
/// </summary>
internal static class TargetPriority
{
    /// <summary>Metres of walking a healer or caster is worth: one this much further than another enemy is still taken first.</summary>
    public const float CasterBias = -2.5f;

    /// <summary>A brute is taken once the smaller enemies this much nearer are down.</summary>
    public const float BruteBias = 2f;

    /// <summary>A boss is taken once every add within this many metres more is down.</summary>
    public const float BossBias = 3f;

    /// <summary>Bowmen, whose arrows barely scratch an armoured hero and who hop away when chased, come last.</summary>
    public const float ArcherBias = 4f;

    // Kinds that heal their side or throw spells from a distance.
    private const UnitType Casters = UnitType.GoblinShaman | UnitType.FireMage | UnitType.FrostWizard;

    private const UnitType Archers = UnitType.GoblinBow;

    private static readonly (UnitType Bosses, UnitType Brutes) s_sizes = Sizes();

    /// <summary>
    /// Metres added to an enemy's distance when the bot weighs which to fight: negative for the ones to take
    /// first, positive for the ones to leave for later; 0 for the rest.
    /// </summary>
    public static float Bias(UnitType kind)
    {
        if ((kind & Casters) != 0)
        {
            return CasterBias;
        }

        if ((kind & Archers) != 0)
        {
            return ArcherBias;
        }

        if ((kind & s_sizes.Bosses) != 0)
        {
            return BossBias;
        }

        return (kind & s_sizes.Brutes) != 0 ? BruteBias : 0f;
    }

    /// <summary>Whether <paramref name="kind"/> is a brute or a boss: slow, heavy blows worth stepping out of.</summary>
    public static bool IsHeavy(UnitType kind) => kind != UnitType.None && (kind & (s_sizes.Bosses | s_sizes.Brutes)) == kind;

    private static (UnitType Bosses, UnitType Brutes) Sizes()
    {
        var bosses = UnitType.None;
        var brutes = UnitType.None;
        foreach (var kind in Enum.GetValues<UnitType>())
        {
            if (kind is UnitType.None or UnitType.All || !UnitLooks.TryGet(kind.ToString(), out var look))
            {
                continue;
            }

            if (look.Size == SizeClass.Boss)
            {
                bosses |= kind;
            }
            else if (look.Size == SizeClass.Brute)
            {
                brutes |= kind;
            }
        }

        return (bosses, brutes);
    }
}
