/*
 * Checks the wave plans of the challenge arenas, both as shipped and when broken on purpose. The
 * first test compares a loaded plan with the arena that the running game builds from it. The
 * others put JSON made by Plans in place of the plan file and expect a ContentException that names
 * the file and the exact field. Some faults show when the plan list is loaded alone; a mismatch
 * between plans and challenges shows when a TestGame is created.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Content;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.Tests.Run;

/// <summary>The waves of the challenges' arenas: who fights in each, and what a broken plan is told.</summary>
public class ChallengeContentTests
{
    [Theory]
    [InlineData(0, new[] { "Spider", "SpiderQueen" }, "SpiderQueen")]
    [InlineData(1, new[] { "Thief", "Thug", "Assassin", "RedThief", "Cobra", "Wolf" }, "Thug")]
    [InlineData(2, new[] { "FireMage", "FrostWizard", "IceElemental" }, "IceElemental")]
    public void Each_arena_holds_every_wave_of_its_plan_with_its_own_kinds(int challenge, string[] roster, string mustFight)
    {
        using var game = new TestGame(TestGame.ReturningPlayer(), start: false);
        var config = GameContent.Challenges(game.Runtime).Challenges[challenge];
        // Plans are found by the challenge's display name, so renaming a challenge means renaming
        // its plan too.
        var plan = ChallengePlanList.Load(game.Runtime).For(config.DisplayName);
        Assert.NotNull(plan);
        var kinds = plan!.Waves.SelectMany(w => w.Groups).SelectMany(g => g.Kinds).Distinct().ToList();
        // The roster is an upper limit: the plan may leave kinds out but not bring in others. The
        // next check names the one kind that must appear.
        Assert.Subset(roster.ToHashSet(), kinds.ToHashSet());
        Assert.Contains(mustFight, kinds);
        Assert.InRange(plan.Waves.Count, 3, ChallengePlanList.MaxWaves);

        GameScenes.Start(game.Runtime);
        game.Step();
        // Switched on before PlayChallenge, which picks the challenge by the lowest level of its
        // range.
        game.Levels.ChallengesConfig[challenge].Enabled = true;
        game.Levels.PlayChallenge(config.LevelRange.Min);
        var level = (ChallengeLevel)game.StepUntilStarted(config.LevelRange.Min);

        // The arena's area plays them all, so its doors stay shut to the end; the level has none of its own.
        Assert.Equal(plan.Waves.Count, level.Area!.Waves.Count);
        Assert.Empty(level.Waves);
        Assert.All(level.Area.Waves, w => Assert.NotEmpty(w.SpawnerWaves));
        Assert.NotEmpty(level.Area.Doors);
    }

    /// <summary>
    /// A valid wave, so that a case built from it fails only for the fault it is meant to show.
    /// </summary>
    private const string GoodWave = """{ "groups": [ { "kinds": ["Spider"], "count": 3 } ] }""";

    /// <summary>
    /// Each case pairs a faulty file with the path of the field to blame, counted from zero. An
    /// empty wave list and one longer than MaxWaves are both blamed on the list itself, while a
    /// repeated challenge is blamed on its second entry.
    /// </summary>
    public static TheoryData<string, string> BrokenPlans => new()
    {
        { Plans(("Spider Nest", """[ { "groups": [ { "kinds": ["Spidr"], "count": 3 } ] } ]""")), "challenges[0].waves[0].groups[0].kinds[0]" },
        { Plans(("Spider Nest", "[]")), "challenges[0].waves" },
        { Plans(("Spider Nest", "[" + string.Join(",", Enumerable.Repeat(GoodWave, ChallengePlanList.MaxWaves + 1)) + "]")), "challenges[0].waves" },
        { Plans(("", "[" + GoodWave + "]")), "challenges[0].challenge" },
        { Plans(("Spider Nest", "[" + GoodWave + "]"), ("Spider Nest", "[" + GoodWave + "]")), "challenges[1].challenge" },
    };

    [Theory]
    [MemberData(nameof(BrokenPlans))]
    public void A_broken_plan_is_refused_at_load_naming_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        // Added after Install under the same path, so that Load reads this JSON instead of the
        // installed plan.
        host.Runtime.Service<AssetCatalogue>().AddFile(ChallengePlanList.Path, json);

        var error = Assert.Throws<ContentException>(() => ChallengePlanList.Load(host.Runtime));

        Assert.Equal((ChallengePlanList.Path, field), (error.File, error.Field));
    }

    /// <summary>
    /// Names are split at the bar. The first case leaves out Spider Nest, and since there is no
    /// entry to point at, the whole list is blamed; the second adds a fourth plan without a
    /// challenge, blamed at index 3.
    /// </summary>
    [Theory]
    [InlineData("Bandit Gauntlet|Elemental Trial", "challenges", "'Spider Nest' has no waves")]
    [InlineData("Spider Nest|Bandit Gauntlet|Elemental Trial|Spider Hive", "challenges[3].challenge", "no challenge called 'Spider Hive'")]
    public void Every_challenge_needs_its_plan_and_every_plan_its_challenge_before_the_game_starts(string planned, string field, string problem)
    {
        string json = Plans(planned.Split('|').Select(n => (n, "[" + GoodWave + "]")).ToArray());

        // The exception has to come from creating the game even with start set to false, so the
        // mismatch is found before a scene runs.
        var error = Assert.Throws<ContentException>(() => new TestGame(content: c => c.AddFile(ChallengePlanList.Path, json), start: false));

        Assert.Equal((ChallengePlanList.Path, field), (error.File, error.Field));
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Names and waves are pasted in without escaping: a name must not contain quotes, and the
    /// waves must already be a JSON array.
    /// </summary>
    private static string Plans(params (string Challenge, string Waves)[] plans)
        => "{ \"challenges\": [ " + string.Join(", ", plans.Select(p => "{ \"challenge\": \"" + p.Challenge + "\", \"waves\": " + p.Waves + " }")) + " ] }";
}
