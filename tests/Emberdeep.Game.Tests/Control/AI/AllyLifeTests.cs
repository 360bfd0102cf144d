/*
 * Tests AllyBehaviour, which reacts to level and area messages. It keeps its ally invulnerable
 * outside fights, lets it be hurt once an area starts, and heals, cleanses or revives it when the
 * area is completed. Most tests get an ally from AllyOnLevel, broadcast messages in the order a
 * level would, and deal damage to see which state the ally is in. Most results are read straight
 * after the broadcast, without a frame in between, so the reactions have to happen inside it.
 */
using System.Numerics;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using static Emberdeep.Game.Tests.Control.AI.AiRoom;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>An ally's life on a level: unhurt outside fights, healed, cleansed and revived when an area is cleared.</summary>
public class AllyLifeTests
{
    /// <summary>
    /// The level is created before the ally and does not start by itself, so the ally finds a level
    /// on arrival but has heard no message yet.
    /// </summary>
    private static UnitManager AllyOnLevel(AiRoom room, out Emberdeep.Game.Run.Level level)
    {
        level = Level();
        var ally = room.Ally(new Vector3(2f, 0f, 0f), behaviour: true);
        room.Step();
        return ally;
    }

    /// <summary>
    /// The phase names are also the keys looked up in the test's order array and must be spelled
    /// the same there. An unknown name gives index -1, sends no message and would be tested as the
    /// first phase.
    /// </summary>
    public static TheoryData<string, bool> Phases => new()
    {
        { "just arrived on a level", false },
        { "the level started", false },
        { "an area's fight is on", true },
        { "the area was cleared", false },
        { "the next fight is on", true },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void An_ally_can_be_hurt_only_while_an_areas_fight_is_on(string phase, bool hurt)
    {
        using var room = new AiRoom();
        var ally = AllyOnLevel(room, out var level);
        string[] order = { "just arrived on a level", "the level started", "an area's fight is on", "the area was cleared", "the next fight is on" };
        // Replays every message up to the wanted phase. "the area was cleared" has index 3, so the
        // ally hears level started, area started and area completed; index 0 sends nothing.
        for (int i = 1; i <= Array.IndexOf(order, phase); i++)
        {
            switch (i)
            {
                case 1:
                    Messenger.Broadcast(MessageTypes.Level.LevelStarted, level);
                    break;
                case 2:
                case 4:
                    Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
                    break;
                default:
                    Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, Area());
                    break;
            }
        }

        ally.TakeDamage(30f, DamageType.Physical);

        // Health and state are checked separately: 30 damage must leave 70 or 100, and the
        // Invulnerable state must agree with the outcome.
        Assert.True(hurt == (ally.Health!.CurrentHealth < 100f), phase + ": health " + ally.Health.CurrentHealth);
        Assert.Equal(!hurt, ally.States!.HasState(UnitState.Invulnerable));
    }

    [Fact]
    public void An_ally_that_joins_during_a_fight_can_be_hurt_at_once()
    {
        using var room = new AiRoom();
        Level();
        var area = Area();

        // A wave that has not come yet keeps the fight on.
        new Engine.Scene.SceneObject("wave", area.Transform).AddComponent<Emberdeep.Game.Run.Wave>().Delay = 100f;
        area.Initialize(null);
        area.StartArea();
        // Guards the setup: if the area had completed already, there would be no fight to join.
        // The ally is created only after this point, so it cannot have heard the area start and
        // has to learn of the running fight some other way.
        Assert.True(area.Started && !area.Completed);

        var ally = room.Ally(new Vector3(2f, 0f, 0f), behaviour: true);
        room.Step();
        ally.TakeDamage(30f, DamageType.Physical);

        Assert.Equal(70f, ally.Health!.CurrentHealth);
    }

    [Fact]
    public void An_ally_dead_when_the_area_is_cleared_comes_back_with_full_health_and_unhurt_until_the_next_fight()
    {
        using var room = new AiRoom();
        var ally = AllyOnLevel(room, out _);
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        // More than the 100 health the ally has, so one hit kills it.
        ally.TakeDamage(500f, DamageType.Physical);
        Assert.True(ally.Dead);

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, Area());

        Assert.False(ally.Dead);
        Assert.Equal(100f, ally.Health!.CurrentHealth);
        ally.TakeDamage(30f, DamageType.Physical);
        // The hit is ignored because the revived ally is invulnerable again. Only the next area
        // start makes the same 30 damage count, leaving 70.
        Assert.Equal(100f, ally.Health.CurrentHealth);
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        ally.TakeDamage(30f, DamageType.Physical);
        Assert.Equal(70f, ally.Health.CurrentHealth);
    }

    [Fact]
    public void A_cleared_area_heals_the_ally_and_ends_its_burning_and_freezing()
    {
        using var room = new AiRoom();
        var ally = AllyOnLevel(room, out _);
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        ally.TakeDamage(40f, DamageType.Physical);
        Assert.NotNull(DamageOverTimeController.Apply(ally, 5f, 0.5f, 10f, DamageType.Fire, null));
        Assert.NotNull(FreezeController.Apply(ally, 10f, null, System.Array.Empty<StatModifier>()));
        room.Step();
        Assert.True(ally.States!.HasState(UnitState.Freeze));

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, Area());
        // Three seconds pass before health is read, so a burn that outlived the cleansing would
        // show as health below 100.
        room.StepTo(room.Now + 3f);

        Assert.Equal(100f, ally.Health!.CurrentHealth);
        Assert.Null(ally.GetComponent<DamageOverTimeController>());
        Assert.Null(ally.GetComponent<FreezeController>());
        Assert.False(ally.States.HasState(UnitState.Freeze));
        Assert.Contains("anim.stop", room.Log);
    }

    [Fact]
    public void A_revived_ally_rejoins_its_hero_and_stands_idle()
    {
        using var room = new AiRoom();
        Level();
        var hero = room.Hero(Vector3.Zero);
        var formation = hero.Owner.AddComponent<AllyManager>();
        formation.Positions.Add(new Vector3(0f, 0f, -2f));
        var ally = room.Ally(new Vector3(4f, 0f, 4f), behaviour: true);
        room.Step();
        // The only slot is claimed before the ally dies. The test never calls Rejoin: with
        // AllyBehaviour on the ally, clearing the area has to both revive it and put it back in
        // the formation.
        Assert.True(formation.ClaimPosition(ally));
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        ally.TakeDamage(500f, DamageType.Physical);

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, Area());

        Assert.Same(ally, formation.Followers[0]);
        Assert.Equal(AllyStateKind.Idle, AllyInput(ally).State);
        Assert.Same(hero.Transform, AllyInput(ally).Leader);
    }

    [Fact]
    public void An_ally_waiting_in_its_pool_hears_nothing()
    {
        using var room = new AiRoom();
        var ally = AllyOnLevel(room, out var level);
        Messenger.Broadcast(MessageTypes.Level.DungeonAreaStarted, Area());
        // The ally is killed before it is switched off because death is what a completed area
        // would undo. If it still listened while inactive, it would be alive at the end.
        ally.TakeDamage(500f, DamageType.Physical);
        ally.Owner.SetActive(false);

        Messenger.Broadcast(MessageTypes.Level.DungeonAreaCompleted, Area());
        Messenger.Broadcast(MessageTypes.Level.LevelStarted, level);

        Assert.True(ally.Dead);
    }
}
