using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>
/// Who fights in each challenge's arena: per challenge, named by its display name, the waves the arena plays one
/// after another (delays, enemy kinds and counts, as a dungeon room's waves are written). Loaded from
/// <see cref="Path"/> and checked whole at load; <see cref="RequireEveryChallenge"/> checks it against the
/// challenge list.
/// </summary>
public sealed class ChallengePlanList : IValidatable
{
    public const string Path = "Run/ChallengeWaves.json";

    /// <summary>An arena is one long fight, but not an endless one.</summary>
    public const int MaxWaves = 8;

    private const string ChallengesFile = "Run/Challenges.json";

    public List<ChallengePlan> Challenges { get; set; } = new();

    /// <summary>The plans of the current runtime's content; a broken file throws a <see cref="ContentException"/> naming the field.</summary>
    public static ChallengePlanList Load(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(Path, ChallengePlanJson.Default.ChallengePlanList);

    /// <summary>The plan of the challenge called <paramref name="displayName"/>, or null when none is written.</summary>
    public ChallengePlan? For(string displayName)
    {
        for (int i = 0; i < Challenges.Count; i++)
        {
            if (string.Equals(Challenges[i].Challenge, displayName, StringComparison.Ordinal))
            {
                return Challenges[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Every challenge of <paramref name="challenges"/> needs a plan, and every plan a challenge: an arena
    /// without waves would be won the moment the hero stepped in.
    /// </summary>
    public void RequireEveryChallenge(IReadOnlyList<ChallengeConfig> challenges)
    {
        var validator = new ContentValidator(Path);
        for (int i = 0; i < Challenges.Count; i++)
        {
            bool known = false;
            for (int c = 0; c < challenges.Count && !known; c++)
            {
                known = string.Equals(challenges[c].DisplayName, Challenges[i].Challenge, StringComparison.Ordinal);
            }

            validator.Require(known, Field(i) + ".challenge", "there is no challenge called '" + Challenges[i].Challenge + "' in " + ChallengesFile);
        }

        for (int c = 0; c < challenges.Count; c++)
        {
            validator.Require(For(challenges[c].DisplayName) is not null, "challenges", "challenge '" + challenges[c].DisplayName + "' has no waves");
        }
    }

    public void Validate(ContentValidator validator)
    {
        validator.Require(Challenges is not null, "challenges", "must be a list");
        for (int i = 0; i < Challenges!.Count; i++)
        {
            var plan = Challenges[i];
            string at = Field(i);
            validator.Require(plan is not null, at, "must not be null");
            validator.Require(!string.IsNullOrWhiteSpace(plan!.Challenge), at + ".challenge", "must name a challenge");
            for (int other = 0; other < i; other++)
            {
                validator.Require(
                    !string.Equals(Challenges[other].Challenge, plan.Challenge, StringComparison.Ordinal),
                    at + ".challenge",
                    "'" + plan.Challenge + "' already has its waves in " + Field(other));
            }

            validator.Require(
                plan.Waves is { Count: >= 1 and <= MaxWaves },
                at + ".waves",
                "an arena fights 1 to " + MaxWaves.ToString(CultureInfo.InvariantCulture) + " waves");
            for (int w = 0; w < plan.Waves!.Count; w++)
            {
                validator.Require(plan.Waves[w] is not null, at + "." + AreaPlanList.Field("waves", w), "must not be null");
                plan.Waves[w].Validate(validator, at + "." + AreaPlanList.Field("waves", w));
            }
        }
    }

    private static string Field(int index) => AreaPlanList.Field("challenges", index);
}

/// <summary>The waves of one challenge's arena, in the order they are fought.</summary>
public sealed class ChallengePlan
{
    /// <summary>The challenge's display name.</summary>
    public string Challenge { get; set; } = string.Empty;

    public List<WavePlan> Waves { get; set; } = new();

    /// <summary>The waves as one room's fight, for the furnisher.</summary>
    public RoomAreaPlan AsRoom() => new() { Waves = Waves };
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ChallengePlanList))]
internal sealed partial class ChallengePlanJson : JsonSerializerContext
{
}
