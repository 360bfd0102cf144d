using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control.AI;

/// <summary>How one enemy kind chases and strikes (see <see cref="AStarUnitInput"/>).</summary>
public sealed class EnemyAiSettings
{
    public UnitType Kind { get; set; }

    public float AttackRange { get; set; }

    public float NextWaypointDistance { get; set; } = 3f;

    public float RepathRate { get; set; } = 0.5f;

    public float MinTimeBetweenAttacks { get; set; } = 1f;

    public float CheckTargetOffsetY { get; set; } = 1f;

    /// <summary>Puts these numbers on an enemy's input.</summary>
    public void ApplyTo(AStarUnitInput input)
    {
        input.AttackRange = AttackRange;
        input.NextWaypointDistance = NextWaypointDistance;
        input.RepathRate = RepathRate;
        input.MinTimeBetweenAttacks = MinTimeBetweenAttacks;
        input.CheckTargetOffsetY = CheckTargetOffsetY;
    }
}

/// <summary>How one ally kind keeps its place and fights (see <see cref="UnitInputAllyAI"/>).</summary>
public sealed class AllyAiSettings
{
    /// <summary>The ally's template id in the unit templates' allies list.</summary>
    public string Id { get; set; } = string.Empty;

    public float SpotMaxDistance { get; set; } = 2f;

    public float SpotMinDistance { get; set; } = 0.5f;

    public float ChaseDistance { get; set; } = 6f;

    public float EngageDistance { get; set; } = 8f;

    public float AttackDistance { get; set; } = 1.5f;

    public float TimeBetweenAttacks { get; set; } = 1f;

    public float MaxAimAngle { get; set; } = 3f;

    public float RetargetRate { get; set; } = 0.5f;

    public float RepathRate { get; set; } = 0.5f;

    public float CheckTargetOffsetY { get; set; } = 1f;

    public float NextWaypointDistance { get; set; } = 0.25f;

    /// <summary>How far from its spot the ally notices an enemy: spot slack, chase and attack distances together.</summary>
    [JsonIgnore]
    public float NoticeRadius => SpotMaxDistance + ChaseDistance + AttackDistance;

    public void ApplyTo(UnitInputAllyAI input)
    {
        input.SpotMaxDistance = SpotMaxDistance;
        input.SpotMinDistance = SpotMinDistance;
        input.ChaseDistance = ChaseDistance;
        input.EngageDistance = EngageDistance;
        input.AttackDistance = AttackDistance;
        input.TimeBetweenAttacks = TimeBetweenAttacks;
        input.MaxAimAngle = MaxAimAngle;
        input.RetargetRate = RetargetRate;
        input.RepathRate = RepathRate;
        input.CheckTargetOffsetY = CheckTargetOffsetY;
        input.NextWaypointDistance = NextWaypointDistance;
    }
}

/// <summary>A formation slot on the ground, in the hero's own frame: x to its right, z ahead of it.</summary>
public sealed class FormationSlot
{
    public float X { get; set; }

    public float Z { get; set; }

    [JsonIgnore]
    public Vector3 Offset => new(X, 0f, Z);
}

/// <summary>The hero's formation: where allies stand and how stragglers are brought back.</summary>
public sealed class FormationSettings
{
    /// <summary>Slots in claim order.</summary>
    public List<FormationSlot> Positions { get; set; } = new();

    public float CheckPositionInterval { get; set; } = 1f;

    /// <summary>An ally farther than this from its slot is put back on it.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>The ally every run (but the tutorial) starts with, by id; empty for none.</summary>
    public string StartingAlly { get; set; } = string.Empty;

    public void ApplyTo(AllyManager manager)
    {
        manager.Positions.Clear();
        for (int i = 0; i < Positions.Count; i++)
        {
            manager.Positions.Add(Positions[i].Offset);
        }

        manager.CheckPositionInterval = CheckPositionInterval;
        manager.MaxDistance = MaxDistance;
        manager.StartingAlly = StartingAlly;
    }
}

/// <summary>
/// The AI numbers of every unit kind: one entry per declared enemy kind, one per ally template, and the hero's
/// formation. Checked when loaded; <see cref="CheckAllies"/> also holds the allies against the unit templates.
/// </summary>
public sealed class UnitAiData : IValidatable
{
    public const string DataPath = "Units/UnitAi.json";

    public List<EnemyAiSettings> Enemies { get; set; } = new();

    public List<AllyAiSettings> Allies { get; set; } = new();

    public FormationSettings Formation { get; set; } = new();

    /// <summary>The shipped numbers (loaded and checked once); bad content throws a <see cref="ContentException"/> naming file and field.</summary>
    public static UnitAiData Load(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(DataPath, AiJson.Default.UnitAiData);

    /// <summary>The settings of an enemy kind, or null.</summary>
    public EnemyAiSettings? ForEnemy(UnitType kind)
    {
        for (int i = 0; i < Enemies.Count; i++)
        {
            if (Enemies[i].Kind == kind)
            {
                return Enemies[i];
            }
        }

        return null;
    }

    /// <summary>The settings of an ally template, or null.</summary>
    public AllyAiSettings? ForAlly(string id)
    {
        for (int i = 0; i < Allies.Count; i++)
        {
            if (string.Equals(Allies[i].Id, id, StringComparison.Ordinal))
            {
                return Allies[i];
            }
        }

        return null;
    }

    public void Validate(ContentValidator validator)
    {
        validator.Require(Enemies is not null, "enemies", "is missing");
        validator.Require(Allies is not null, "allies", "is missing");
        validator.Require(Formation is not null, "formation", "is missing");

        var kinds = new HashSet<UnitType>();
        for (int i = 0; i < Enemies!.Count; i++)
        {
            string at = Field("enemies", i);
            var enemy = Enemies[i];
            validator.Require(enemy is not null, at, "is empty");
            validator.Require(enemy!.Kind is not UnitType.None and not UnitType.All && Enum.IsDefined(enemy.Kind), at + ".kind", $"'{enemy.Kind}' is not a single unit kind");
            validator.Require(kinds.Add(enemy.Kind), at + ".kind", $"{enemy.Kind} is listed twice");
            validator.RequireRange(enemy.AttackRange, 0.1f, 30f, at + ".attackRange");

            // Arriving must leave the enemy within reach, or it would stand just out of range.
            validator.RequirePositive(enemy.NextWaypointDistance, at + ".nextWaypointDistance");
            validator.Require(enemy.NextWaypointDistance < enemy.AttackRange, at + ".nextWaypointDistance", $"must be less than attackRange ({enemy.AttackRange.ToString(CultureInfo.InvariantCulture)}), or the enemy stops out of reach");
            validator.RequireRange(enemy.RepathRate, 0.1f, 10f, at + ".repathRate");
            validator.RequireRange(enemy.MinTimeBetweenAttacks, 0.05f, 30f, at + ".minTimeBetweenAttacks");
            validator.RequireRange(enemy.CheckTargetOffsetY, 0f, 5f, at + ".checkTargetOffsetY");
        }

        var declared = UnitTemplateList.UnitTypes;
        for (int i = 0; i < declared.Count; i++)
        {
            validator.Require(kinds.Contains(declared[i]), "enemies", $"unit kind {declared[i]} has no AI settings");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Allies!.Count; i++)
        {
            string at = Field("allies", i);
            var ally = Allies[i];
            validator.Require(ally is not null, at, "is empty");
            validator.Require(!string.IsNullOrWhiteSpace(ally!.Id), at + ".id", "must not be empty");
            validator.Require(ids.Add(ally.Id), at + ".id", $"'{ally.Id}' is listed twice");
            validator.RequirePositive(ally.SpotMaxDistance, at + ".spotMaxDistance");
            validator.RequireRange(ally.SpotMinDistance, 0.05f, ally.SpotMaxDistance, at + ".spotMinDistance");
            validator.RequireRange(ally.ChaseDistance, 0f, 50f, at + ".chaseDistance");

            // An ally that stopped attacking nearer than it chases would turn back the moment it arrived.
            validator.RequireRange(ally.EngageDistance, ally.ChaseDistance, 50f, at + ".engageDistance");
            validator.RequireRange(ally.AttackDistance, 0.1f, 30f, at + ".attackDistance");
            validator.RequireRange(ally.TimeBetweenAttacks, 0.05f, 30f, at + ".timeBetweenAttacks");
            validator.RequireRange(ally.MaxAimAngle, 0.1f, 180f, at + ".maxAimAngle");
            validator.RequireRange(ally.RetargetRate, 0.05f, 10f, at + ".retargetRate");
            validator.RequireRange(ally.RepathRate, 0.1f, 10f, at + ".repathRate");
            validator.RequireRange(ally.CheckTargetOffsetY, 0f, 5f, at + ".checkTargetOffsetY");
            validator.RequireRange(ally.NextWaypointDistance, 0.05f, 5f, at + ".nextWaypointDistance");
        }

        var formation = Formation!;
        validator.Require(formation.Positions is { Count: > 0 }, "formation.positions", "needs at least one slot");
        for (int i = 0; i < formation.Positions!.Count; i++)
        {
            string at = Field("formation.positions", i);
            var slot = formation.Positions[i];
            validator.Require(slot is not null, at, "is empty");
            validator.RequireRange(slot!.X, -20f, 20f, at + ".x");
            validator.RequireRange(slot.Z, -20f, 20f, at + ".z");
        }

        validator.RequireRange(formation.CheckPositionInterval, 0.1f, 30f, "formation.checkPositionInterval");
        validator.RequireRange(formation.MaxDistance, 1f, 1000f, "formation.maxDistance");
        validator.Require(formation.StartingAlly is not null, "formation.startingAlly", "must be an ally id or empty");
        validator.Require(formation.StartingAlly!.Length == 0 || ids.Contains(formation.StartingAlly), "formation.startingAlly", $"'{formation.StartingAlly}' has no entry under allies");
    }

    /// <summary>
    /// Every ally template needs numbers here; <paramref name="allyIds"/> are the ids of the unit templates'
    /// allies list. Throws a <see cref="ContentException"/> naming this file for the first that has none.
    /// </summary>
    public void CheckAllies(IReadOnlyList<string> allyIds)
    {
        var validator = new ContentValidator(DataPath);
        for (int i = 0; i < allyIds.Count; i++)
        {
            validator.Require(ForAlly(allyIds[i]) is not null, "allies", $"ally '{allyIds[i]}' of the unit templates has no AI settings");
        }
    }

    private static string Field(string list, int index) => list + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>Source-generated JSON of the AI settings.</summary>
[JsonSourceGenerationOptions(
    UseStringEnumConverter = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(UnitAiData))]
internal sealed partial class AiJson : JsonSerializerContext
{
}
