using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Tests.Physics;

/// <summary>Objects put away and taken again, as the game's pools do: bodies and colliders must come back as good as new.</summary>
public sealed class PoolReuseTests : IDisposable
{
    private readonly PhysicsFixture _fx = new();
    private readonly List<string> _log = new();

    public void Dispose() => _fx.Dispose();

    public enum Drive
    {
        Velocity,
        MovePosition,
    }

    [Theory]
    [InlineData(true, 0, Drive.Velocity)]
    [InlineData(true, 1, Drive.Velocity)]
    [InlineData(true, 2, Drive.Velocity)]
    [InlineData(true, 60, Drive.Velocity)]
    [InlineData(true, 1, Drive.MovePosition)]
    [InlineData(false, 0, Drive.Velocity)]
    [InlineData(false, 1, Drive.Velocity)]
    [InlineData(false, 60, Drive.Velocity)]
    [InlineData(false, 1, Drive.MovePosition)]
    public void A_body_taken_again_is_awake_and_moves_as_it_is_told_however_long_it_was_away(bool kinematic, int stepsAway, Drive drive)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        var body = PhysicsFixture.AddBody(ball, kinematic, gravity: false);
        body.Velocity = new Vector3(0f, 0f, 1f);
        _fx.Host.Step(5);

        ball.SetActive(false);
        _fx.Host.Step(stepsAway);
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        ball.SetActive(true);
        bool sleepingWhenTaken = body.IsSleeping;
        var start = new Vector3(5f, 0f, 0f);
        for (int i = 1; i <= 10; i++)
        {
            if (drive == Drive.Velocity)
            {
                body.Velocity = new Vector3(0f, 0f, 6f);
            }
            else
            {
                body.MovePosition(start + new Vector3(0f, 0f, 0.12f * i));
            }

            _fx.Host.Step();
        }

        // Ten steps of 0.02 s at 6 units per second, the first one included.
        Assert.False(sleepingWhenTaken);
        Assert.Equal(start + new Vector3(0f, 0f, 1.2f), ball.Transform.Position, new VectorTolerance(1e-3f));
        Assert.False(body.IsSleeping);
    }

    public static TheoryData<bool, int> RestRows()
    {
        // Around the second the engine waits before it puts a still body to rest.
        var rows = new TheoryData<bool, int>();
        for (int steps = 47; steps <= 54; steps++)
        {
            rows.Add(true, steps);
            rows.Add(false, steps);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(RestRows))]
    public void A_still_body_set_moving_just_as_it_is_put_to_rest_moves_at_once(bool kinematic, int stillSteps)
    {
        var ball = PhysicsFixture.Sphere("Ball", Vector3.Zero, 0.5f, Layers.Projectiles);
        var body = PhysicsFixture.AddBody(ball, kinematic, gravity: false);
        _fx.Host.Step(stillSteps);

        body.Velocity = new Vector3(6f, 0f, 0f);
        _fx.Host.Step(10);

        Assert.Equal(new Vector3(1.2f, 0f, 0f), ball.Transform.Position, new VectorTolerance(1e-3f));
    }

    public static TheoryData<bool, bool, bool, float, int> SettingRows => new()
    {
        // kinematic, freeze rotation, gravity, drag, steps away
        { false, false, true, 0f, 1 },
        { false, true, false, 2f, 1 },
        { false, false, false, 3f, 0 },
        { false, true, true, 1f, 30 },
        { true, false, false, 0f, 1 },
        { true, true, false, 0f, 30 },
    };

    [Theory]
    [MemberData(nameof(SettingRows))]
    public void A_body_taken_again_moves_and_falls_asleep_exactly_as_a_new_one(bool kinematic, bool freezeRotation, bool gravity, float drag, int stepsAway)
    {
        Rigidbody Make(string name, float x)
        {
            var obj = PhysicsFixture.Box(name, new Vector3(x, 0f, 0f), Vector3.One, Layers.Projectiles);
            var body = PhysicsFixture.AddBody(obj, kinematic, gravity);
            body.Mass = 3f;
            body.Drag = drag;
            body.AngularDrag = drag;
            body.FreezeRotation = freezeRotation;
            return body;
        }

        // The reused body has been pushed about and spun before it went back to the pool.
        var reused = Make("Reused", 0f);
        reused.Velocity = new Vector3(2f, 1f, 0f);
        reused.AddForce(new Vector3(0f, 30f, 0f), ForceMode.Impulse);
        reused.AddTorque(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        _fx.Host.Step(20);
        reused.Owner.SetActive(false);
        _fx.Host.Step(stepsAway);
        reused.Transform.SetPositionAndRotation(new Vector3(-20f, 0f, 0f), Quaternion.Identity);
        reused.Owner.SetActive(true);
        var fresh = Make("Fresh", 20f);

        var samples = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            foreach (var body in new[] { reused, fresh })
            {
                if (i == 0)
                {
                    body.AddForce(new Vector3(6f, 3f, 0f), ForceMode.Impulse);
                    body.AddTorque(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
                    if (kinematic)
                    {
                        body.Velocity = new Vector3(1f, 0f, 0f);
                    }
                }
                else if (i == 10 && kinematic)
                {
                    body.Velocity = Vector3.Zero;
                }
            }

            _fx.Host.Step();
            samples.Add(Describe(reused, new Vector3(-20f, 0f, 0f)) + " | " + Describe(fresh, new Vector3(20f, 0f, 0f)));
        }

        // Both moved, and both were put to rest at the same step.
        Assert.All(samples, s => Assert.Equal(s[..s.IndexOf('|')].Trim(), s[(s.IndexOf('|') + 1)..].Trim()));
        Assert.NotEqual(new Vector3(-20f, 0f, 0f), reused.Transform.Position);
        Assert.True(fresh.IsSleeping || gravity, "a body at rest without gravity is put to rest");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_projectile_taken_again_enters_the_zone_it_flies_through_again(int stepsAway)
    {
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, Vector3.One, Layers.Traps, trigger: true);
        var ball = PhysicsFixture.Sphere("Ball", new Vector3(-3f, 0f, 0f), 0.5f, Layers.Projectiles, trigger: true);
        var body = PhysicsFixture.AddBody(ball, kinematic: true, gravity: false);
        PairLog.On(zone, _log);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _fx.Host.Step(60);

        ball.SetActive(false);
        _fx.Host.Step(stepsAway);
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        ball.SetActive(true);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _fx.Host.Step(60);

        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball*", "TriggerExit:Ball", "TriggerEnter:Ball", "TriggerStay:Ball*", "TriggerExit:Ball" }, Collapse());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_crate_put_away_leaves_the_floor_and_lands_on_it_again_when_taken(int stepsAway)
    {
        var floor = PhysicsFixture.Floor();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One, Layers.Destructables);
        PhysicsFixture.AddBody(crate);
        PairLog.On(floor, _log);
        _fx.Host.Step(80);

        crate.SetActive(false);
        _fx.Host.Step(stepsAway);
        crate.Transform.Position = new Vector3(3f, 1f, 0f);
        crate.SetActive(true);
        _fx.Host.Step(80);

        Assert.Equal(new[] { "CollisionEnter:Crate", "CollisionStay:Crate*", "CollisionExit:Crate", "CollisionEnter:Crate", "CollisionStay:Crate*" }, Collapse());
        Assert.Equal(new Vector3(3f, 0.5f, 0f), crate.Transform.Position, new VectorTolerance(0.02f));
    }

    private static string Describe(Rigidbody body, Vector3 origin)
    {
        var p = body.Transform.Position - origin;
        var q = body.Transform.Rotation;
        var v = body.Velocity;
        return FormattableString.Invariant($"p=({p.X:F4},{p.Y:F4},{p.Z:F4}) q=({q.X:F4},{q.Y:F4},{q.Z:F4},{q.W:F4}) v=({v.X:F4},{v.Y:F4},{v.Z:F4}) w={body.AngularVelocity.Length():F4} sleeping={body.IsSleeping}");
    }

    /// <summary>The log with each run of stays written once as "…Stay:X*".</summary>
    private string[] Collapse()
    {
        var result = new List<string>();
        foreach (var line in _log)
        {
            var entry = line.Contains("Stay", StringComparison.Ordinal) ? line + "*" : line;
            if (result.Count == 0 || result[^1] != entry || !entry.EndsWith('*'))
            {
                result.Add(entry);
            }
        }

        return result.ToArray();
    }

    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= epsilon;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
