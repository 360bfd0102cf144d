using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// Put on the ground marker of a telegraphed attack: while the marker object is active it is listed in
/// <see cref="Telegraphs"/> as a circle of <see cref="Radius"/> (scaled with the object) around the object,
/// whose hit lands <see cref="Duration"/> seconds of game time after the marker was switched on. A pooled
/// marker that is switched on again starts its count again.
/// </summary>
public sealed class TelegraphMarker : Component, ITelegraph
{
    /// <summary>Radius of the marked circle before the object's scale, world units.</summary>
    public float Radius = 1f;

    /// <summary>Seconds between the marker showing and the hit landing.</summary>
    public float Duration = 0.6f;

    /// <summary>False for markers of the hero's or the allies' attacks, which the hero need not avoid.</summary>
    public bool ThreatensHero = true;

    [NotCopied]
    private float _landsAt;

    [NotCopied]
    private bool _listed;

    public Vector3 Position => Transform.Position;

    float ITelegraph.Radius
    {
        get
        {
            var scale = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        }
    }

    public float TimeLeft => _landsAt - Runtime.Time.Time;

    bool ITelegraph.ThreatensHero => ThreatensHero;

    public bool Contains(Vector3 point, float margin)
    {
        var d = point - Position;
        float reach = ((ITelegraph)this).Radius + margin;
        return (d.X * d.X) + (d.Z * d.Z) < reach * reach;
    }

    protected override void OnEnable()
    {
        _landsAt = Runtime.Time.Time + Duration;
        Runtime.Service<Telegraphs>().Add(this);
        _listed = true;
    }

    protected override void OnDisable()
    {
        if (_listed)
        {
            _listed = false;
            Runtime.Service<Telegraphs>().Remove(this);
        }
    }
}
