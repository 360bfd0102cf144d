/*
 * Follows enemies from death through burial into the pool and out again, in a real TestGame rather
 * than on isolated components. The first test lets the bot clear a floor, opens a Life for each
 * enemy death it hears on the Messenger, and checks the open ones after every frame. The second
 * takes a single hobgoblin from the GlobalPool, loads it with effects, kills it, waits for the
 * burial and draws it again at a higher level strength. Both rely on the pool handing out the same
 * object again, so a unit reference may stand for several lives.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Navigation;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;
using Emberdeep.Tooling.Autoplay;

namespace Emberdeep.Game.Tests.Run;

/// <summary>The life of the enemies of a whole floor played by the bot: death, burial, back to the pool, out again.</summary>
public class BurialTests
{
    // A frame of slack over the burial, for the give-back that runs in the frame the corpse is under.
    private static readonly float s_buriedBy = new AwaitBurialActionParameters().TimeLimit + (2f / 60f);

    /// <summary>
    /// One entry per death, not per unit: a copy killed twice has two. Over closes the entry when
    /// the unit goes back, because the same object may later be alive again for another spawn.
    /// </summary>
    private sealed class Life(UnitManager unit, float diedAt)
    {
        public UnitManager Unit { get; } = unit;

        public float DiedAt { get; } = diedAt;

        public bool Over { get; set; }
    }

    [Fact]
    public void On_the_first_dungeon_floor_the_dead_think_no_more_go_back_to_their_pools_and_later_spawns_reuse_them()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        var bot = AutoplayBot.Create(floorLimit: 1);
        game.StepUntilStarted(0);
        var lives = new List<Life>();
        int spawned = 0;
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, unit =>
        {
            if (unit.Owner.CompareTag(UnitTemplates.EnemyTag))
            {
                lives.Add(new Life(unit, game.Runtime.Time.Time));
            }
        });
        // Counts spawns, whether the unit is a new copy or a reused one, for the comparison with
        // the copies made at the end.
        Messenger.AddListener(MessageTypes.Level.Enemies.EnemySpawned, () => spawned++);
        var templates = UnitTemplates.EnemyTemplates(game.Runtime);
        int copies = 0;

        // Stops at the first cleared floor or after 36,000 frames, ten minutes at 60 frames a
        // second. A bot that gets stuck then fails the FloorsCleared check instead of hanging the
        // run.
        for (int frame = 0; frame < 60 * 600 && bot.FloorsCleared == 0; frame++)
        {
            // Pending path searches get up to five seconds to finish before each frame, so the
            // course of the game depends less on the speed of the machine.
            game.Runtime.FindService<PathFinder>()?.WaitForIdle(TimeSpan.FromSeconds(5));
            game.Step();
            float now = game.Runtime.Time.Time;
            foreach (var life in lives)
            {
                if (life.Over)
                {
                    continue;
                }

                var unit = life.Unit;
                Assert.True(unit.Dead, unit.Name + " got up again without being given back");

                var ai = unit.GetComponent<AStarUnitInput>()!;
                // Equality is allowed, as a path may still be asked for in the very frame of the
                // death.
                Assert.True(ai.LastRepathTime <= life.DiedAt, $"{unit.Name}, dead since {life.DiedAt:0.00} s, asked for a path at {ai.LastRepathTime:0.00} s");
                Assert.False(ai.HasPath, unit.Name + " still walks a path after its death");
                // An inactive unit is back in its pool, which ends this life; from here on its
                // state belongs to the next spawn.
                if (!unit.IsActive)
                {
                    life.Over = true;
                    continue;
                }

                Assert.True(now < life.DiedAt + s_buriedBy, $"{unit.Name}, dead since {life.DiedAt:0.00} s, is still handed out at {now:0.00} s");
            }

            // Keeps the highest number of copies seen during the run.
            copies = Math.Max(copies, CopiesMade(templates));
        }

        Assert.Equal(1, bot.FloorsCleared);
        Assert.Equal(0, bot.HeroDeaths);
        Assert.True(lives.Count >= 10, "only " + lives.Count + " enemies died on the floor");
        // Deaths minus different units gives the repeat deaths: 12 deaths among 9 units make 3.
        int diedTwice = lives.Count - lives.Select(l => l.Unit).Distinct().Count();
        Assert.True(diedTwice > 0, "no buried copy was handed out and killed again");
        // Fewer copies than spawns means that some spawns were served from the pool.
        Assert.True(copies < spawned, $"{copies} copies made for {spawned} spawns");
    }

    [Fact]
    public void A_buried_copy_handed_out_on_a_stronger_floor_comes_back_fresh_at_that_floors_strength()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Levels.PlayDungeons();
        var level = game.StepUntilStarted(0);
        var hero = GameRules.MainPlayerUnit!;
        var template = UnitTemplateList.GetInstance()!.GetUnitTemplate(UnitType.Hobgoblin)!;
        var spot = hero.Transform.Position + new Vector3(2.5f, 0f, 0f);
        var enemy = Runtime.Current.Service<GlobalPool>().GetElement(template, spot, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        game.Step(30);
        // Dividing by the level's multiplier gives the unscaled health. With 120 at a multiplier
        // of 1.2 the base is 100, and at 1.5 the reused copy must have 150.
        float baseHealth = enemy.Stats!.Health / level.StatsMultiplier;
        float baseSpeed = enemy.Stats.GetStat(StatType.MovSpeed);
        var ai = enemy.GetComponent<AStarUnitInput>()!;
        Assert.Same(hero, ai.TargetUnit);

        // Freeze, halved speed, poison and the hero's target lock are all in place before the
        // kill, so the checks after it show that death clears each of them.
        FreezeController.Apply(enemy, 30f, null, [new StatModifier(StatType.MovSpeed, StatModifierOperation.Multiply, 0.5f)]);
        DamageOverTimeController.Apply(enemy, 1f, 0.5f, 30f, DamageType.Poison, null);
        hero.Targeting!.SetTarget(enemy.Owner);
        game.Step(10);
        Assert.True(enemy.States!.HasState(UnitState.Freeze));
        enemy.TakeDamage(1e6f, DamageType.Physical);
        game.Step();

        Assert.Null(hero.Targeting!.CurrentTarget);
        Assert.Null(enemy.GetComponent<FreezeController>());
        Assert.Null(enemy.GetComponent<DamageOverTimeController>());
        Assert.False(enemy.States!.HasState(UnitState.Freeze));
        Assert.Null(ai.TargetUnit);
        float diedAt = game.Runtime.Time.Time;
        // Gives up after 600 frames without failing by itself, hence the check that follows.
        game.Host.StepUntil(() => !enemy.IsActive, 60 * 10);
        Assert.False(enemy.IsActive, "the corpse was never given back");
        Assert.True(game.Runtime.Time.Time - diedAt >= UnitAnimator.BuryDelaySeconds, "the corpse went before it had lain and sunk");
        // The model is still sunk while the copy lies in the pool; the later check for a height of
        // zero shows that handing it out raises it again.
        Assert.Equal(-UnitAnimator.BuryDepth, enemy.Animator!.ModelAnimator!.Transform.LocalPosition.Y, 3);

        // Changed while the copy is pooled, so the new strength can only come from being handed
        // out again.
        level.StatsMultiplier = 1.5f;
        var again = Runtime.Current.Service<GlobalPool>().GetElement(template, spot, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        game.Step(2);

        Assert.Same(enemy, again);
        Assert.False(again.Dead);
        Assert.True(again.Enabled && again.Collider!.Enabled && !again.Body!.IsKinematic);
        Assert.Equal(baseHealth * 1.5f, again.Stats!.Health, 3);
        Assert.Equal(again.Stats.Health, again.Health!.CurrentHealth, 3);
        // The speed from before the freeze: a modifier left over from the first life would show
        // here as half of it.
        Assert.Equal(baseSpeed, again.Stats.GetStat(StatType.MovSpeed), 3);
        Assert.Empty(again.States!.States);
        Assert.Equal(0f, again.Animator!.ModelAnimator!.Transform.LocalPosition.Y);
        Assert.NotEqual(StandardAnimations.Dead, again.Animator.ModelAnimator.CurrentStateName);
        Assert.False(again.Animator.IsFrozen);
        Assert.Same(hero, ai.TargetUnit);
        Assert.True(again.Motor!.MovementEnabled);
    }

    /// <summary>
    /// Adds up the pool lists of the given templates. A template without a pool counts as zero.
    /// </summary>
    private static int CopiesMade(List<Engine.Scene.SceneObject> templates)
    {
        int count = 0;
        foreach (var template in templates)
        {
            count += Runtime.Current.Service<GlobalPool>().GetPool(template)?.PoolList.Count ?? 0;
        }

        return count;
    }
}
