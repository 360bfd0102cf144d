using System.Numerics;
using Emberdeep.Game.Actions.Presentation;
using DangerMarker = Emberdeep.Game.Actions.Presentation.TelegraphMarker;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// The enemies' danger markers showing now (<see cref="TelegraphMarkers"/>), read every frame: a warning is
/// seen the frame it appears, with the exact time until its blow lands. Reading them costs a look at the
/// markers shown, not at the whole floor, so the bot can afford it every frame. Every warning drawn on the
/// floor is such a marker.
/// </summary>
internal sealed class DangerMarkerSight
{
    private readonly List<Seen> _seen = new();
    private int _count;

    /// <summary>The markers read at the last <see cref="Look"/>.</summary>
    public int Count => _count;

    public ITelegraph this[int index] => _seen[index];

    /// <summary>Reads every marker showing; call once a frame, with the markers' runtime current.</summary>
    public void Look()
    {
        _count = TelegraphMarkers.Count;
        while (_seen.Count < _count)
        {
            _seen.Add(new Seen());
        }

        for (int i = 0; i < _count; i++)
        {
            _seen[i].Marker = TelegraphMarkers.GetMarker(i);
        }
    }

    /// <summary>Forgets every marker (a new floor).</summary>
    public void Clear() => _count = 0;

    private sealed class Seen : ITelegraph
    {
        public DangerMarker Marker;

        public Vector3 Position => Marker.Position;

        public float Radius => Marker.Radius;

        public float TimeLeft => Marker.SecondsLeft;

        // A player cannot tell whose warning it is; every one shown is kept clear of.
        public bool ThreatensHero => true;

        public bool Contains(Vector3 point, float margin) => Marker.Contains(point, margin);
    }
}
