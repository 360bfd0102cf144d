using System.Numerics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Tooling.Autoplay;

namespace Emberdeep.Game.Tests.Control.Autoplay;

/// <summary>The missiles in the air, as the bot reads them: which will strike the hero, and when.</summary>
public class MissileSightTests
{
    private const float Horizon = 0.45f;

    public static TheoryData<string, float, float, float, bool> Flights => new()
    {
        // Case; where the missile starts on the x axis, how far off the hero's line it flies (z), how far it flies; whether it strikes.
        { "straight at the hero", -3f, 0f, 12f, true },
        { "grazing the hero's side", -3f, 0.4f, 12f, true },
        { "well past the hero", -3f, 1.5f, 12f, false },
        { "running out of flight short of the hero", -3f, 0f, 2f, false },
        { "too far off to strike soon", -12f, 0f, 20f, false },
        { "flying away, having passed", 1f, 0f, 12f, false },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void It_tells_which_missile_strikes_the_hero_soon(string @case, float fromX, float offLine, float distance, bool strikes)
    {
        using var host = new HeadlessHost();
        Launch(new Vector3(fromX, 1.1f, offLine), distance, Layers.MaskOf(Layers.Player));
        var sight = new MissileSight();

        sight.Look(host.Runtime, Layers.Player);
        bool found = sight.TryFindIncoming(Vector3.Zero, 0.4f, Horizon, out float strikesIn, out var flight, out var step);

        Assert.True(strikes == found, @case);
        if (strikes)
        {
            Assert.InRange(strikesIn, 0f, Horizon);
            Assert.True(Vector3.Dot(flight, Vector3.UnitX) > 0.99f);

            // Off the line, to the side away from it where the hero already leans.
            Assert.True(MathF.Abs(Vector3.Dot(step, flight)) < 0.01f);
            if (offLine != 0f)
            {
                Assert.True(step.Z * offLine < 0f);
            }
        }
    }

    [Fact]
    public void A_missile_aimed_at_others_is_not_the_heros_concern()
    {
        using var host = new HeadlessHost();
        Launch(new Vector3(-3f, 1.1f, 0f), 12f, Layers.MaskOf(Layers.Enemies));
        var sight = new MissileSight();

        sight.Look(host.Runtime, Layers.Player);

        Assert.Equal(0, sight.Count);
        Assert.False(sight.TryFindIncoming(Vector3.Zero, 0.4f, Horizon, out _, out _, out _));
    }

    /// <summary>A bolt flying along +x at 10 units a second from <paramref name="from"/>.</summary>
    private static Projectile Launch(Vector3 from, float distance, int mask)
    {
        var obj = new SceneObject("bolt");
        obj.Transform.Position = from;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        var bolt = obj.AddComponent<Projectile>();
        bolt.ContactRadius = 0.15f;
        bolt.Initialize(null, null, null, 10f, distance, mask, destroyOnCollision: true);
        return bolt;
    }
}
