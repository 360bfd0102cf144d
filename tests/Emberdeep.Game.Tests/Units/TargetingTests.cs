/*
 * Covers how a fighter picks a target within a radius and how the ground rings of a unit follow
 * it. A test builds fighters and crates through the shared combat fixture, steps the host, and
 * then asks for a target or lets the targeting check by itself. GetTarget returns the choice and
 * also stores it in CurrentTarget, and OnTargetChanged is raised when the choice differs from the
 * last. The ring tests attach a ring to a fighter, step, and compare its size, place and rotation.
 */
using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>What the radius targeting picks around a fighter, and the rings drawn around the hero.</summary>
public sealed class TargetingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a fixture and its host
    /// serve one case and Dispose ends them.
    /// </summary>
    private readonly CombatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Objects as "kind@distance", each in its own direction from the fighter; the radius is 4.</summary>
    [Theory]
    [InlineData("enemy@3 crate@1", "enemy@3")]
    [InlineData("crate@2.5 crate@1.5", "crate@1.5")]
    [InlineData("crate@1.5 enemy@2.5 enemy@1", "enemy@1")]
    [InlineData("enemy@5.5 crate@3.5", "crate@3.5")]
    [InlineData("enemy@6 crate@5", null)]
    [InlineData("", null)]
    public void Units_win_over_other_targets_and_the_nearest_of_the_winning_kind_is_chosen(string around, string? expected)
    {
        // Every layer counts, the fighter's own too: it never targets itself.
        var fighter = _fx.Fighter(targeting: new UnitTargetingRadius { Radius = 4f, TargetMask = Layers.AllMask });
        var placed = around.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < placed.Length; i++)
        {
            var parts = placed[i].Split('@');
            float distance = float.Parse(parts[1], CultureInfo.InvariantCulture);
            // Object i stands i quarter turns from +Z: the first at (0, 0, distance), the second
            // at (distance, 0, 0). Separate directions keep objects of similar distance from
            // overlapping.
            float angle = i * MathF.PI * 0.5f;
            var at = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * distance;
            if (parts[0] == "enemy")
            {
                _fx.Fighter(at, Layers.Enemies, name: placed[i]);
            }
            else
            {
                CombatFixture.Crate(at, placed[i]);
            }
        }

        _fx.Host.Step();

        var target = fighter.Targeting!.GetTarget();

        Assert.Equal(expected, target?.Name);
        Assert.Same(target, fighter.Targeting.CurrentTarget);
    }

    [Fact]
    public void Asking_for_a_target_every_frame_allocates_nothing_once_warm()
    {
        // With AutoCheck on, the measured frames run the component's own checks as well as the
        // direct calls.
        var fighter = _fx.Fighter(targeting: new UnitTargetingRadius { Radius = 4f, TargetMask = Layers.AllMask, AutoCheck = true });
        _fx.Fighter(new Vector3(2f, 0f, 0f), Layers.Enemies, name: "enemy");
        CombatFixture.Crate(new Vector3(0f, 0f, 1f));
        CombatFixture.Crate(new Vector3(-1.5f, 0f, 0f));
        var targeting = fighter.Targeting!;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                targeting.GetTarget();
                _fx.Host.Step();
            }
        }

        // Gets first-use allocations out of the way, so that the measurement sees repeated work
        // alone.
        Frames(200);

        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => Frames(200)));
        Assert.Equal("enemy", targeting.CurrentTarget?.Name);
    }

    [Fact]
    public void When_the_target_is_gone_listeners_hear_of_no_target_once()
    {
        var fighter = _fx.Fighter(targeting: new UnitTargetingRadius { Radius = 4f, TargetMask = Layers.MaskOf(Layers.Enemies) });
        var enemy = _fx.Fighter(new Vector3(2f, 0f, 0f), Layers.Enemies, name: "enemy");
        var heard = new List<SceneObject?>();
        fighter.Targeting!.OnTargetChanged += heard.Add;
        _fx.Host.Step();

        fighter.Targeting.GetTarget();
        fighter.Targeting.GetTarget();
        // The step after the destruction lets it take effect before the next query. Of the two
        // queries that follow, the first reports null and the second must stay silent.
        SceneObject.Destroy(enemy.Owner);
        _fx.Host.Step();
        fighter.Targeting.GetTarget();
        fighter.Targeting.GetTarget();

        Assert.Equal(new SceneObject?[] { enemy.Owner, null }, heard);
    }

    [Fact]
    public void Checking_on_its_own_the_target_follows_what_comes_into_reach_every_check_interval()
    {
        var fighter = _fx.Fighter(targeting: new UnitTargetingRadius { Radius = 4f, TargetMask = Layers.MaskOf(Layers.Destructables), AutoCheck = true, CheckTargetTime = 0.5f });
        _fx.StepTo(0.25);
        // The crate arrives between two checks. With an interval of 0.5 s it is still unseen at
        // 0.45 s and found by 0.55 s, without a call to GetTarget.
        CombatFixture.Crate(new Vector3(0f, 0f, 2f));

        _fx.StepTo(0.45);
        Assert.Null(fighter.Targeting!.CurrentTarget);
        _fx.StepTo(0.55);
        Assert.Equal("crate", fighter.Targeting.CurrentTarget?.Name);
    }

    [Fact]
    public void Enabling_radius_targeting_makes_it_the_units_targeting_and_forgets_the_last_target()
    {
        var fighter = _fx.Fighter(targeting: new UnitTargetingRadius { Radius = 4f, TargetMask = Layers.MaskOf(Layers.Destructables) });
        var targeting = fighter.Targeting!;
        CombatFixture.Crate(new Vector3(0f, 0f, 2f));
        _fx.Host.Step();
        targeting.GetTarget();

        // Disabling takes the component off the unit, so enabling it again has to register it
        // anew, and the crate found earlier must not linger as its target.
        targeting.Enabled = false;
        Assert.Null(fighter.Targeting);
        targeting.Enabled = true;

        Assert.Same(targeting, fighter.Targeting);
        Assert.Null(targeting.CurrentTarget);
    }

    /// <summary>The ring follows a fighter whose first combo has attacks named as given, all of range 2.</summary>
    [Theory]
    [InlineData("Attack1 Attack2", 0f, 4f)]
    [InlineData("Attack1", 0.5f, 5f)]
    [InlineData("Lunge Attack1", 0f, 4f)]
    [InlineData("Lunge", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    public void The_range_ring_is_as_wide_as_the_first_combos_Attack1_and_hidden_without_one(string ids, float adjustment, float diameter)
    {
        var names = ids.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fighter = _fx.Fighter(new Vector3(3f, 1.2f, -2f), attack: a =>
        {
            // One attack of range 2 is made per name, so an empty string gives a combo without
            // attacks.
            var combo = CombatFixture.Combo(a.Owner, names.Select(_ => 2f).ToArray());
            for (int i = 0; i < names.Length; i++)
            {
                combo.ComboAttacks[i].Id = names[i];
            }

            a.Combos = new[] { combo };
        });
        fighter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var ring = UnitTargetArea.Create();
        ring.RadiusAdjustmentValue = adjustment;

        ring.Initialize(fighter);
        _fx.Host.Step();

        // The diameter is twice the sum of range and adjustment: 2 * (2 + 0.5) = 5. Attack1 is
        // looked up by its id, so it also counts in second place.
        Assert.Equal(diameter, ring.Distance, 4);
        Assert.Equal(diameter > 0f, ring.Area!.Enabled);
        if (diameter > 0f)
        {
            Assert.Equal(diameter * 0.5f, ring.Area.ToGroundSprite().Radius, 4);
        }

        Assert.True(ring.Center!.Enabled);
        // The ring takes x and z from the fighter but its height from OffsetY, so the fighter's
        // 1.2 does not lift it.
        Assert.Equal(new Vector3(3f, ring.OffsetY, -2f), ring.Transform.Position);
        Assert.Equal(fighter.Transform.Rotation, ring.Transform.Rotation);
    }

    [Fact]
    public void Spinning_rings_turn_at_their_own_pace_whatever_their_unit_does()
    {
        var fighter = _fx.Fighter();
        var ring = UnitTargetArea.Create();
        ring.AngularSpeed = 90f;
        ring.Initialize(fighter);
        // This ring is a child of the fighter and would inherit its turning if that were not
        // cancelled out.
        var baseRing = new SceneObject("base", fighter.Transform).AddComponent<UnitBaseArea>();
        baseRing.AngularSpeed = 90f;

        for (int frame = 0; frame < 64; frame++)
        {
            // Over the loop the fighter turns 64 * 0.05 = 3.2 radians, far from the quarter turn
            // expected of the rings.
            fighter.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            _fx.Host.Step();
        }

        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product of 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, ring.Transform.Rotation)) > 0.9999f, ring.Transform.Rotation.ToString());
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, baseRing.Transform.Rotation)) > 0.9999f, baseRing.Transform.Rotation.ToString());
    }
}
