/*
 * Sets up small fights in an AiRoom and checks what HeroPilot makes of them: the target it picks,
 * the way it walks out of a circle, the stick it holds against a swing and the memory it uses per
 * frame. The tests place the units, step the room so that they start, then build a pilot on the
 * room's runtime. The pilot acts through the shared input axes, so a test either reads an axis
 * straight after a drive call or steps the room and looks at where the hero went.
 */
using System.Numerics;
using Emberdeep.Engine.Input;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Tooling.Autoplay;
using Emberdeep.Game.Tests.Control.AI;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control.Autoplay;

/// <summary>The bot's fighting decisions in a bare room: whom it goes for and how it gets out of the way of a blow.</summary>
public class HeroPilotTests
{
    /// <summary>
    /// The hero stands at the origin, so the distances can be read from the rows: the shaman at 4.5
    /// beats a wolf at 2.5 off to the side, but loses to a wolf at 2 on the same line, which blocks
    /// the way to it. The high shaman is passed over at full health and preferred at a fifth of it.
    /// </summary>
    public static TheoryData<string, UnitType, float, float, float, UnitType, float, float, float, bool> Choices => new()
    {
        // Case; the first enemy's kind, x, z and share of health; the second's; whether the second is taken.
        { "the nearer of two alike", UnitType.Wolf, 2f, 0f, 1f, UnitType.Spider, 0f, 4f, 1f, false },
        { "a healer a few steps further", UnitType.Wolf, 2.5f, 0f, 1f, UnitType.GoblinShaman, 0f, 4.5f, 1f, true },
        { "the adds before the boss", UnitType.GoblinHighShaman, 2f, 0f, 1f, UnitType.Spider, 0f, 4f, 1f, true },
        { "a boss nearly down before a fresh add", UnitType.GoblinHighShaman, 2f, 0f, 0.2f, UnitType.Spider, 0f, 3f, 1f, false },
        { "a bowman after a wolf further away", UnitType.GoblinBow, 2f, 0f, 1f, UnitType.Wolf, 0f, 4.5f, 1f, true },
        { "a healer behind a wolf after the wolf", UnitType.Wolf, 0f, 2f, 1f, UnitType.GoblinShaman, 0f, 4.5f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void It_chooses_whom_to_fight_as_a_player_would(string @case, UnitType firstKind, float firstX, float firstZ, float firstShare,
        UnitType secondKind, float secondX, float secondZ, float secondShare, bool secondTaken)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var first = Enemy(room, firstKind, new Vector3(firstX, 0f, firstZ));
        var second = Enemy(room, secondKind, new Vector3(secondX, 0f, secondZ));
        // Health starts during this step, and Wound needs it, since it sets the current health as
        // a share of the maximum.
        room.Step();
        Wound(first, firstShare);
        Wound(second, secondShare);
        var pilot = new HeroPilot(room.Host.Runtime);

        var chosen = pilot.ChooseTarget(hero.Transform.Position);

        // Compares by reference, because two enemies may be of the same kind; the message names
        // the row and the kind chosen, or no kind if the pilot chose nobody.
        Assert.True(ReferenceEquals(chosen, secondTaken ? second : first), @case + ": it chose the " + chosen?.Type);
    }

    /// <summary>
    /// The reverse of the row that puts adds before the boss: with pinned set, the boss at 0.9 is
    /// taken although a healer stands at 3.
    /// </summary>
    [Fact]
    public void Walled_in_by_bodies_it_fights_the_nearest_whatever_it_is()
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var boss = Enemy(room, UnitType.GoblinHighShaman, new Vector3(0.9f, 0f, 0f));
        Enemy(room, UnitType.GoblinShaman, new Vector3(0f, 0f, 3f));
        room.Step();
        var pilot = new HeroPilot(room.Host.Runtime);

        Assert.Same(boss, pilot.ChooseTarget(hero.Transform.Position, pinned: true));
    }

    /// <summary>
    /// The hero starts 0.6 from the circle's middle and must get its whole body clear, 2 plus its
    /// own radius away, within 0.8 seconds. With the brute at z 0.85 the shortest way out is
    /// blocked, so the pilot has to steer round it in the same time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_is_out_of_a_warned_slam_before_it_lands_even_with_a_body_on_the_straight_way_out(bool bodyInTheWay)
    {
        using var room = new AiRoom();
        var hero = Walker(room, Vector3.Zero);

        // The slam lands in front of the brute, so the hero stands between the circle's middle and the brute:
        // straight out of the circle is straight into the brute.
        var middle = new Vector3(0f, 0f, -0.6f);
        UnitManager? brute = bodyInTheWay ? Enemy(room, UnitType.Ogre, new Vector3(0f, 0f, 0.85f)) : null;
        var marker = new SceneObject("slam");
        marker.Transform.Position = middle;
        marker.AddComponent(new TelegraphMarker { Radius = 2f, Duration = 0.8f });
        var pilot = new HeroPilot(room.Host.Runtime);
        // Taken before the first step, so it matches the moment the marker's 0.8 seconds run out.
        float landsAt = room.Now + 0.8f;
        float nearestToBrute = float.PositiveInfinity;

        // Stops just short of the landing, so the distance measured below is the one the hero has
        // reached when the blow falls.
        while (room.Now < landsAt - 0.02f)
        {
            pilot.Drive(hero, room.Now);
            room.Step();
            if (brute is not null)
            {
                // Keeps the closest approach over the whole walk, since a push into the brute
                // halfway would not show in the final position.
                nearestToBrute = MathF.Min(nearestToBrute, Flat(hero.Transform.Position - brute.Transform.Position).Length());
            }
        }

        float apart = Flat(hero.Transform.Position - middle).Length();
        Assert.True(apart >= 2f + AiRoom.Radius, "the hero stood " + apart + " from the middle when the slam landed");
        if (brute is not null)
        {
            // Two bodies of this radius touch when their centres are two radii apart; 0.1 of
            // overlap is tolerated.
            Assert.True(nearestToBrute >= AiRoom.Radius * 2f - 0.1f, "the hero pushed into the brute, down to " + nearestToBrute);
        }
    }

    public static TheoryData<string, float, bool, bool> Swings => new()
    {
        // Case; the range of the brute's attack; whether it is swinging; whether the hero backs off.
        { "a swung blow on its way", 2f, true, true },
        { "a brute standing idle", 2f, false, false },
        { "a shot, which no step back outruns", 6f, true, false },
    };

    /// <summary>
    /// The brute stands 2 away at +z, so a negative Vertical axis leads away from it. A swing with
    /// range 2 can be stepped out of, while one with range 6 still reaches the hero after a step
    /// back, so there the stick must not point away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swings))]
    public void It_backs_out_of_a_brutes_swung_blow_and_only_of_that(string @case, float range, bool swinging, bool backsOff)
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var brute = Enemy(room, UnitType.Ogre, new Vector3(0f, 0f, 2f));
        if (swinging)
        {
            AiRoom.AttackOf(brute).StartAttack(new Attack { Id = "Swipe", Range = range });
        }

        room.Step();
        var pilot = new HeroPilot(room.Host.Runtime);
        var registry = room.Host.Runtime.Service<InputRegistry>();

        pilot.DriveFight(hero, Vector3.Zero, room.Now);

        // The axis is read before the room steps again, so it holds what this one drive call set.
        float along = registry.GetAxis(InputAxisId.Vertical);
        Assert.True(backsOff ? along < -0.5f : along >= 0f, @case + ": the hero's stick was at " + along + " along the brute's way");
        // The activity must agree with the stick: Kiting when the hero backs off, and something
        // else in the other two rows.
        Assert.Equal(backsOff, pilot.Activity == PilotActivity.Kiting);
    }

    /// <summary>
    /// The scene mixes a swinging brute, an idle one, a healer, a wounded wolf and a circle over
    /// the hero, so that a frame goes through dodging, backing off and choosing a target. An
    /// allocation in these paths would recur every frame of a fight.
    /// </summary>
    [Fact]
    public void A_frame_of_a_fight_allocates_nothing_once_warm()
    {
        using var room = new AiRoom();
        var hero = room.Hero(Vector3.Zero);
        var brute = Enemy(room, UnitType.Ogre, new Vector3(0f, 0f, 2.2f));
        Enemy(room, UnitType.Ogre, new Vector3(1.5f, 0f, -1.5f));
        Enemy(room, UnitType.GoblinShaman, new Vector3(-3f, 0f, 3f));
        var wolf = Enemy(room, UnitType.Wolf, new Vector3(2f, 0f, 1f));
        AiRoom.AttackOf(brute).StartAttack(new Attack { Id = "Swipe", Range = 2f });
        var marker = new SceneObject("slam");
        marker.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        // At 1000 seconds the circle outlasts the frames run here, so it goes until the test
        // destroys it.
        marker.AddComponent(new TelegraphMarker { Radius = 1.5f, Duration = 1000f });
        room.Step();
        Wound(wolf, 0.5f);
        var pilot = new HeroPilot(room.Host.Runtime);

        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                pilot.DriveFight(hero, Vector3.Zero, room.Now);
                room.Step();
            }
        }

        // Out of a warning's way, then (the warning gone) backing out of the brute's swing and choosing whom to fight.
        Frames(120);
        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => Frames(30)));
        SceneObject.Destroy(marker);
        // With the circle gone the pilot takes other branches, which need a warm-up of their own
        // before they are measured.
        Frames(120);
        Assert.Equal(0, SteadyState.MinAllocatedBytes(() => Frames(30)));
    }

    /// <summary>A hero that walks by the shared input axes, as the real one does.</summary>
    private static UnitManager Walker(AiRoom room, Vector3 at)
    {
        var hero = room.Hero(at, moves: true);
        hero.Input = hero.Owner.AddComponent<UnitInputButtons>();
        return hero;
    }

    /// <summary>
    /// The body is the same dummy for every kind and only Type is changed, so a difference in the
    /// pilot's choice comes from kind, place or health.
    /// </summary>
    private static UnitManager Enemy(AiRoom room, UnitType kind, Vector3 at)
    {
        var enemy = room.Dummy(at);
        enemy.Type = kind;
        return enemy;
    }

    /// <summary>Leaves <paramref name="enemy"/> <paramref name="share"/> of its health (once its health has started).</summary>
    private static void Wound(UnitManager enemy, float share) => enemy.Health!.CurrentHealth = enemy.Health.MaxHealth * share;

    /// <summary>
    /// Drops the height, so that distances are measured along the floor.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
