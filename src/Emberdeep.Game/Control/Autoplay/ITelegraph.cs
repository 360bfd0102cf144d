using System.Numerics;

namespace Emberdeep.Game.Control.Autoplay;

/// <summary>
/// A warned-of hit: a circle on the ground where an attack will land once <see cref="TimeLeft"/> runs out.
/// Whatever shows such a warning (an enemy's wind-up marker, a trap about to fire) registers one with
/// <see cref="Telegraphs"/> while it shows, usually by carrying a <see cref="TelegraphMarker"/>; the autoplay
/// bot steps out of every circle that would catch the hero.
/// </summary>
public interface ITelegraph
{
    /// <summary>Centre of the circle, in world space.</summary>
    Vector3 Position { get; }

    /// <summary>Radius of the circle on the ground, world units.</summary>
    float Radius { get; }

    /// <summary>Seconds of game time until the hit lands; 0 or less once it has.</summary>
    float TimeLeft { get; }

    /// <summary>Whether the hit can hurt the hero (false for the hero's and the allies' own markers).</summary>
    bool ThreatensHero { get; }
}
