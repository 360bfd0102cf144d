/*
 * Exercises AssetCatalogue with small JSON files held in memory or written to temporary folders.
 * The tests open a HeadlessHost, fill a fresh catalogue through AddFile, an overlay directory or
 * RegisterTemplate, then load by path and inspect the object, the ContentException or the returned
 * warnings. WaveConfig is the content type being loaded: TestJson supplies its source-generated
 * metadata, and its Validate method adds a range check that parsing alone does not make. The
 * template test works on scene objects and a hook log instead of JSON.
 */
using System.Text.Json.Serialization;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Engine.Tests.Scene;

namespace Emberdeep.Engine.Tests.Assets;

public sealed class WaveConfig : IValidatable
{
    public string Id { get; set; } = "";

    public float Delay { get; set; }

    /// <summary>
    /// Parsing fails when the property is absent. The serializer reports that against the enclosing
    /// object, so the case without a count expects the path "$" and not "$.count".
    /// </summary>
    [JsonRequired]
    public int Count { get; set; }

    /// <summary>
    /// Stays null when the JSON has no "health". Content writes it as [level, value] pairs, such as
    /// [[1, 10], [11, 110]].
    /// </summary>
    public LevelCurve? Health { get; set; }

    /// <summary>
    /// The field is named in its JSON spelling, because that name ends up in
    /// ContentException.Field. A delay of 0 passes and -1 fails.
    /// </summary>
    public void Validate(ContentValidator validator) => validator.Require(Delay >= 0f, "delay", "must not be negative");
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
[JsonSerializable(typeof(WaveConfig))]
internal sealed partial class TestJson : JsonSerializerContext
{
}

public class AssetCatalogueTests
{
    [Fact]
    public void Loads_once_and_evaluates_curves()
    {
        using var host = new HeadlessHost();
        var catalogue = new AssetCatalogue();
        catalogue.AddFile("Waves/first.json", """{ "id": "w1", "delay": 1.5, "count": 3, "health": [[1, 10], [11, 110]] }""");
        var wave = catalogue.Load("Waves/first", TestJson.Default.WaveConfig);
        // The path with and without its extension must lead to one cached instance, not to two
        // equal ones.
        Assert.Same(wave, catalogue.Load("Waves/first.json", TestJson.Default.WaveConfig));
        Assert.Equal(3, wave.Count);
        // Level 6 is halfway between the keys 1 and 11, so the curve gives 10 + 100 * 5 / 10 = 60.
        Assert.Equal(60f, wave.Health!.Evaluate(6));
        // Levels outside the keys clamp to the nearest end instead of extrapolating: -5 gives 10
        // and 99 gives 110.
        Assert.Equal(10f, wave.Health.Evaluate(-5));
        Assert.Equal(110f, wave.Health.Evaluate(99));
        Assert.Equal(new[] { "Waves/first.json" }, catalogue.List("Waves"));
    }

    /// <summary>
    /// The rows fail at different stages: a wrong type, a missing required property, the Validate
    /// check, a malformed curve and truncated JSON. Parse failures carry a path that starts with
    /// "$", while Validate gives the bare field name.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "w", "count": "three" }""", "$.count")]
    [InlineData("""{ "id": "w" }""", "$")]
    [InlineData("""{ "id": "w", "count": 1, "delay": -1 }""", "delay")]
    [InlineData("""{ "id": "w", "count": 1, "health": [[1]] }""", "$.health")]
    [InlineData("""{ "id": "w", "count": 1 """, "$")]
    public void Bad_content_names_the_file_and_the_field(string json, string field)
    {
        using var host = new HeadlessHost();
        var catalogue = new AssetCatalogue();
        catalogue.AddFile("Waves/bad.json", json);
        var error = Assert.Throws<ContentException>(() => catalogue.Load("Waves/bad", TestJson.Default.WaveConfig));
        Assert.Equal("Waves/bad.json", error.File);
        // Only the start is compared, so a deeper path below "$.health" still passes, and a row
        // that expects "$" accepts any path from the root.
        Assert.StartsWith(field, error.Field);
        Assert.Contains("Waves/bad.json", error.Message);
    }

    [Fact]
    public void A_missing_file_or_template_is_a_content_error()
    {
        using var host = new HeadlessHost();
        var catalogue = new AssetCatalogue();
        Assert.Contains("no such content file", Assert.Throws<ContentException>(() => catalogue.Load("Nope/none", TestJson.Default.WaveConfig)).Message);
        Assert.Throws<ContentException>(() => catalogue.GetTemplate("Units/Nobody"));
    }

    [Fact]
    public void Overlay_files_replace_embedded_ones()
    {
        using var host = new HeadlessHost();
        string dir = Directory.CreateTempSubdirectory().FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Waves"));
        File.WriteAllText(Path.Combine(dir, "Waves", "first.json"), """{ "id": "tuned", "count": 9 }""");
        var catalogue = new AssetCatalogue();
        catalogue.AddFile("Waves/first.json", """{ "id": "w1", "count": 3 }""");
        // An empty result means that the one overlay file matched a known content path. The
        // overlay is added before the first Load, so no cached object is involved.
        Assert.Empty(catalogue.AddOverlayDirectory(dir));
        Assert.Equal("tuned", catalogue.Load("Waves/first", TestJson.Default.WaveConfig).Id);
    }

    [Fact]
    public void An_overlay_never_reads_through_a_link_that_leads_out_of_its_folder()
    {
        using var host = new HeadlessHost();
        string outside = Directory.CreateTempSubdirectory().FullName;
        string dir = Directory.CreateTempSubdirectory().FullName;
        File.WriteAllText(Path.Combine(outside, "secret.json"), """{ "id": "stolen", "count": 1 }""");
        Directory.CreateDirectory(Path.Combine(outside, "Waves"));
        File.WriteAllText(Path.Combine(outside, "Waves", "second.json"), """{ "id": "stolen too", "count": 1 }""");
        Directory.CreateDirectory(Path.Combine(dir, "Waves"));
        File.CreateSymbolicLink(Path.Combine(dir, "Waves", "first.json"), Path.Combine(outside, "secret.json"));
        File.WriteAllText(Path.Combine(dir, "Waves", "own.json"), """{ "id": "own", "count": 4 }""");
        // This link's target stays inside the overlay folder, so it must be followed: the load
        // below has to give "own" and not the embedded "w2".
        File.CreateSymbolicLink(Path.Combine(dir, "Waves", "linked.json"), Path.Combine(dir, "Waves", "own.json"));
        // Here a whole folder is the link. Its file appears as More/second.json under the overlay
        // although it really lies elsewhere, so checking only the file itself for being a link
        // would miss it.
        Directory.CreateSymbolicLink(Path.Combine(dir, "More"), Path.Combine(outside, "Waves"));
        var catalogue = new AssetCatalogue();
        // Embedded entries at the same paths give a refused link something to fall back on;
        // getting "w1" and "w3" shows that they were left in place.
        catalogue.AddFile("Waves/first.json", """{ "id": "w1", "count": 3 }""");
        catalogue.AddFile("Waves/linked.json", """{ "id": "w2", "count": 3 }""");
        catalogue.AddFile("More/second.json", """{ "id": "w3", "count": 3 }""");

        var warnings = catalogue.AddOverlayDirectory(dir);

        Assert.Equal("w1", catalogue.Load("Waves/first", TestJson.Default.WaveConfig).Id);
        Assert.Equal("w3", catalogue.Load("More/second", TestJson.Default.WaveConfig).Id);
        Assert.Equal("own", catalogue.Load("Waves/linked", TestJson.Default.WaveConfig).Id);
        // The list is searched and not compared whole, so further warnings do not fail the test.
        Assert.Contains(warnings, w => w.Contains("'Waves/first.json'", StringComparison.Ordinal) && w.Contains("outside the content folder", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'More/second.json'", StringComparison.Ordinal) && w.Contains("outside the content folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_overlay_that_replaces_nothing_is_reported_with_where_the_content_seems_to_be()
    {
        using var host = new HeadlessHost();
        string dir = Directory.CreateTempSubdirectory().FullName;
        // The extra Data level turns the relative path into Data/Waves/first.json, which matches
        // no catalogue entry.
        Directory.CreateDirectory(Path.Combine(dir, "Data", "Waves"));
        File.WriteAllText(Path.Combine(dir, "Data", "Waves", "first.json"), """{ "id": "tuned", "count": 9 }""");
        var catalogue = new AssetCatalogue();
        catalogue.AddFile("Waves/first.json", """{ "id": "w1", "count": 3 }""");

        var warnings = catalogue.AddOverlayDirectory(dir);

        Assert.Equal("w1", catalogue.Load("Waves/first", TestJson.Default.WaveConfig).Id);
        Assert.Contains(warnings, w => w.Contains("'Data/Waves/first.json' replaces no content file", StringComparison.Ordinal));
        // Dropping the leading Data leaves Waves/first.json, a known entry, so that subfolder is
        // the one to suggest.
        Assert.Contains(warnings, w => w.Contains("point --content-dir at '" + Path.Combine(dir, "Data") + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_are_built_once_run_no_hooks_and_stay_out_of_scenes()
    {
        using var host = new HeadlessHost();
        var catalogue = new AssetCatalogue();
        var log = new HookLog();
        int builds = 0;
        catalogue.RegisterTemplate("Units/Dummy", () =>
        {
            builds++;
            var root = new SceneObject("Dummy");
            Recorder.On(root, log);
            _ = new SceneObject("Model", root.Transform);
            return root;
        });

        var template = catalogue.GetTemplate("Units/Dummy");
        Assert.Same(template, catalogue.GetTemplate("Units/Dummy"));
        // Counted after two GetTemplate calls, so a factory that ran on each request would give 2.
        Assert.Equal(1, builds);
        Assert.Empty(log);
        // The scene-wide search must miss the template even when it includes inactive objects,
        // while a search that starts at the template itself still finds the recorder.
        Assert.Null(SceneObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.NotNull(template.GetComponentInChildren<Recorder>());

        var copy = SceneObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        // One pair of hooks in total: the copy ran them, and the template added none before or
        // during the copying.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);
        Assert.Same(copy.GetComponent<Recorder>(), SceneObject.FindObjectOfType<Recorder>());
    }
}
