using System.Numerics;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// A warned-of hit: an area of the ground where an attack will land once <see cref="TimeLeft"/> runs out.
/// Whatever shows such a warning (an enemy's wind-up marker, a trap about to fire) registers one with
/// <see cref="Telegraphs"/> while it shows, usually by carrying a <see cref="TelegraphMarker"/>; the autoplay
/// bot also reads the floor's drawn warnings (<see cref="Presentation.Effects.GroundTelegraph"/>) as a player
/// would. The bot steps out of every area that would catch the hero.
/// </summary>
public interface ITelegraph
{
    /// <summary>Where the warning stands (a circle's centre, a cone's apex, a line's near end), world space.</summary>
    Vector3 Position { get; }

    /// <summary>How far from <see cref="Position"/> the area reaches at most, world units.</summary>
    float Radius { get; }

    /// <summary>Seconds of game time until the hit lands; 0 or less once it has.</summary>
    float TimeLeft { get; }

    /// <summary>Whether the hit can hurt the hero (false for the hero's and the allies' own markers).</summary>
    bool ThreatensHero { get; }

    /// <summary>Whether a body of radius <paramref name="margin"/> at <paramref name="point"/> would be caught (checked on the ground).</summary>
    bool Contains(Vector3 point, float margin);
}
