/*
 * Checks that the AI numbers shipped as JSON reach the input, targeting and formation components
 * of the unit templates, and that bad numbers are refused. The good cases install the content on a
 * headless host and compare components with the loaded data. The bad cases go through LoadWith,
 * which edits a parsed copy of the shipped JSON, puts it in the catalogue under the same path and
 * returns the ContentException raised on loading. That exception must name both the file and the
 * field.
 */
using System.Text.Json.Nodes;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Control;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Content;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Control.AI;

/// <summary>The shipped AI numbers: every unit kind has its own, broken numbers are refused naming file and field.</summary>
public class AiContentTests
{
    [Fact]
    public void Every_template_gets_the_input_of_its_role_with_its_kinds_numbers()
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        // Templates have to be registered before the catalogue is asked for them below.
        UnitTemplates.Register(host.Runtime);
        var catalogue = host.Runtime.Service<AssetCatalogue>();
        var ai = AiLoadout.Data(host.Runtime);
        var units = UnitTemplates.Data(host.Runtime);

        var hero = catalogue.GetTemplate(UnitTemplates.HeroPath);
        Assert.IsType<UnitInputButtons>(hero.GetComponent<UnitInput>());
        var formation = hero.GetComponent<AllyManager>()!;
        Assert.Equal(ai.Formation.Positions.Count, formation.Positions.Count);
        Assert.Equal(ai.Formation.StartingAlly, formation.StartingAlly);

        foreach (var kind in UnitTemplateList.UnitTypes)
        {
            var input = Assert.IsType<AStarUnitInput>(catalogue.GetTemplate(UnitTemplates.EnemyPath(kind)).GetComponent<UnitInput>());
            var numbers = ai.ForEnemy(kind)!;
            // Comparing tuples checks four settings at once, and a failure prints both sets of
            // values.
            Assert.Equal((numbers.AttackRange, numbers.NextWaypointDistance, numbers.RepathRate, numbers.MinTimeBetweenAttacks), (input.AttackRange, input.NextWaypointDistance, input.RepathRate, input.MinTimeBetweenAttacks));
        }

        foreach (var data in units.Allies)
        {
            var ally = catalogue.GetTemplate(UnitTemplates.AllyPath(data.Id));
            var input = Assert.IsType<UnitInputAllyAI>(ally.GetComponent<UnitInput>());
            var numbers = ai.ForAlly(data.Id)!;
            Assert.Equal((numbers.SpotMaxDistance, numbers.ChaseDistance, numbers.AttackDistance), (input.SpotMaxDistance, input.ChaseDistance, input.AttackDistance));
            Assert.NotNull(ally.GetComponent<AllyBehaviour>());
            var targeting = Assert.IsType<UnitTargetingRadius>(ally.GetComponent<UnitTargeting>());
            Assert.Equal(numbers.NoticeRadius, targeting.Radius);
            // Allies must look for targets on the enemy layer alone; an extra layer in the mask
            // fails this check.
            Assert.Equal(Engine.Physics.Layers.MaskOf(Engine.Physics.Layers.Enemies), targeting.TargetMask);
        }
    }

    /// <summary>
    /// Bounds are inclusive and keep the families apart: a GoblinBow must strike from 6 to 8 units,
    /// a Spider from no more than 1.5.
    /// </summary>
    [Theory]
    [InlineData(UnitType.GoblinBow, 6f, 8f)]
    [InlineData(UnitType.RedThief, 4f, 8f)]
    [InlineData(UnitType.FireMage, 3.5f, 6f)]
    [InlineData(UnitType.FrostWizard, 3.5f, 6f)]
    [InlineData(UnitType.Ogre, 1.3f, 2.5f)]
    [InlineData(UnitType.Thug, 1.2f, 2.5f)]
    [InlineData(UnitType.Spider, 0.8f, 1.5f)]
    public void Each_family_strikes_from_its_own_distance(UnitType kind, float least, float most)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        var numbers = AiLoadout.Data(host.Runtime).ForEnemy(kind)!;

        Assert.InRange(numbers.AttackRange, least, most);
    }

    /// <summary>
    /// Each row holds the path to change, the new value as JSON text, and the field the error must
    /// name. Strings therefore carry their own quotes. The unknown field speed is reported with a
    /// leading "$.", unlike the other rows.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "enemies[3].attackRange", "0", "enemies[3].attackRange" },
        { "enemies[3].nextWaypointDistance", "7.5", "enemies[3].nextWaypointDistance" },
        { "enemies[4].kind", "\"GoblinBow\"", "enemies[4].kind" },
        { "enemies[0].speed", "3", "$.enemies[0].speed" },
        { "allies[0].engageDistance", "1", "allies[0].engageDistance" },
        { "allies[1].id", "\"GoblinArcher\"", "allies[1].id" },
        { "formation.startingAlly", "\"Dragon\"", "formation.startingAlly" },
        { "formation.positions", "[]", "formation.positions" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_numbers_are_refused_naming_file_and_field(string path, string value, string field)
    {
        var error = LoadWith(shipped =>
        {
            var parts = path.Split('.');
            JsonNode node = shipped;
            // Walks down to the parent of the field and leaves the last part for the assignment.
            // "enemies[3].attackRange" stops at the fourth enemy.
            for (int i = 0; i < parts.Length - 1; i++)
            {
                node = Step(node, parts[i]);
            }

            // The last part is used as a plain property name, so a path must not end in an index.
            // Assigning adds the property if it is absent, which is how the unknown field gets in.
            string last = parts[^1];
            ((JsonObject)node)[last] = JsonNode.Parse(value);
        });

        Assert.Equal(UnitAiData.DataPath, error.File);
        Assert.Equal(field, error.Field);
    }

    [Theory]
    [InlineData("enemies", "enemies")]
    [InlineData("allies", "allies")]
    public void A_unit_kind_without_numbers_is_refused(string list, string field)
    {
        // Removes the third entry, so exactly one kind is left without numbers. The error names
        // the list, and its message names the kind: EyeBatTutorial for enemies, Wolf for allies.
        var error = LoadWith(shipped => ((JsonArray)shipped[list]!).RemoveAt(2));

        Assert.Equal(UnitAiData.DataPath, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(list == "enemies" ? "EyeBatTutorial" : "Wolf", error.Message);
    }

    /// <summary>
    /// The order matters: the content is installed first, then the changed file is added under the
    /// shipped path, and only then are the numbers loaded. An edit that loads without a
    /// ContentException fails the test here.
    /// </summary>
    private static ContentException LoadWith(Action<JsonNode> change)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        var shipped = JsonNode.Parse(Shipped())!;
        change(shipped);
        host.Runtime.Service<AssetCatalogue>().AddFile(UnitAiData.DataPath, shipped.ToJsonString());
        return Assert.Throws<ContentException>(() => AiLoadout.Data(host.Runtime));
    }

    /// <summary>
    /// Follows one part of a path, either a property or a property with an index. For "enemies[3]"
    /// the bracket is at 7, so the name is "enemies" and the text between the brackets gives 3.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        int open = part.IndexOf('[');
        if (open < 0)
        {
            return node[part]!;
        }

        int index = int.Parse(part[(open + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
        return node[part[..open]]![index]!;
    }

    /// <summary>
    /// Returns the embedded JSON as text, so each case parses its own copy and can change it
    /// without affecting another.
    /// </summary>
    private static string Shipped()
    {
        using var file = typeof(GameContent).Assembly.GetManifestResourceStream("Content/Data/" + UnitAiData.DataPath)!;
        return new StreamReader(file).ReadToEnd();
    }
}
