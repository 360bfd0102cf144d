using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;

namespace Emberdeep.Tooling.Autoplay;

/// <summary>
/// What the bot sees of the missiles in the air: bolts, arrows and the like flying straight, of which it can
/// tell where each will pass. The air is looked over a few times a second for missiles that can hurt the hero
/// (their targets include the hero's layer); where each one is and how fast it flies are read live.
/// </summary>
internal sealed class MissileSight
{
    private const float LookInterval = 0.05f;

    private readonly List<Projectile> _found = new();
    private readonly List<Projectile> _seen = new();
    private float _nextLook = float.NegativeInfinity;

    /// <summary>Missiles seen at the last look.</summary>
    public int Count => _seen.Count;

    /// <summary>Looks over the air when it is time to; cheap otherwise.</summary>
    public void Look(Runtime runtime, int heroLayer)
    {
        float now = runtime.Time.Time;
        if (now < _nextLook)
        {
            return;
        }

        _nextLook = now + LookInterval;
        SceneObject.FindObjectsOfType(_found);
        _seen.Clear();
        int heroMask = 1 << heroLayer;
        for (int i = 0; i < _found.Count; i++)
        {
            var missile = _found[i];
            if (missile.InFlight && !missile.IsDestroying && (missile.TargetMask & heroMask) != 0)
            {
                _seen.Add(missile);
            }
        }

        _found.Clear();
    }

    /// <summary>Forgets every missile (a new floor).</summary>
    public void Clear()
    {
        _seen.Clear();
        _found.Clear();
        _nextLook = float.NegativeInfinity;
    }

    /// <summary>
    /// The first missile that would strike a body of <paramref name="radius"/> standing at
    /// <paramref name="position"/> within <paramref name="horizon"/> seconds: when it strikes, its flight
    /// direction on the ground, and the side step that takes the body off its line soonest (unit length).
    /// </summary>
    public bool TryFindIncoming(Vector3 position, float radius, float horizon, out float strikesIn, out Vector3 flight, out Vector3 sideStep)
    {
        strikesIn = float.PositiveInfinity;
        flight = Vector3.Zero;
        sideStep = Vector3.Zero;
        bool found = false;
        for (int i = 0; i < _seen.Count; i++)
        {
            var missile = _seen[i];
            if (!missile.Exists() || !missile.InFlight || missile.IsDestroying)
            {
                continue;
            }

            if (Strike(missile, position, radius, horizon) is { } strike && strike.In < strikesIn)
            {
                strikesIn = strike.In;
                flight = strike.Flight;
                sideStep = strike.SideStep;
                found = true;
            }
        }

        return found;
    }

    private static (float In, Vector3 Flight, Vector3 SideStep)? Strike(Projectile missile, Vector3 position, float radius, float horizon)
    {
        var velocity = missile.Velocity;
        velocity.Y = 0f;
        float speedSquared = velocity.LengthSquared();
        if (speedSquared < 1e-4f)
        {
            return null;
        }

        var from = missile.Transform.Position;
        var offset = new Vector3(position.X - from.X, 0f, position.Z - from.Z);
        float closestIn = Vector3.Dot(offset, velocity) / speedSquared;
        if (closestIn < 0f)
        {
            return null;
        }

        // A missile that runs out of flight before it arrives never arrives.
        float speed = MathF.Sqrt(speedSquared);
        float flightLeft = missile.MaxDistance > 0f ? (missile.MaxDistance - missile.TraveledDistance) / speed : float.PositiveInfinity;
        var miss = offset - (velocity * closestIn);
        float reach = radius + missile.SweepRadius;
        float missBy = miss.Length();
        if (missBy >= reach)
        {
            return null;
        }

        // It strikes where its line first comes within reach of the body, a little before the closest point.
        float enter = closestIn - (MathF.Sqrt((reach * reach) - (missBy * missBy)) / speed);
        float strikesIn = MathF.Max(enter, 0f);
        if (strikesIn > horizon || strikesIn > flightLeft)
        {
            return null;
        }

        var flight = velocity / speed;
        var side = missBy > 1e-3f ? miss / missBy : new Vector3(-flight.Z, 0f, flight.X);
        return (strikesIn, flight, side);
    }
}
