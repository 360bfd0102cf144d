/*
 * Runs the shipped unit data through real content installation, template registration and pooling.
 * Templates lists the hero, enemies and allies for two theories: one follows a unit from its pool
 * through damage, death and reuse, the other checks its weapon, combos, sounds and targeting. The
 * remaining tests compare health between size classes and feed broken entries to registration.
 * Each test opens its own host and installs GameContent before it touches unit data; the theories
 * then register the templates and set a stats multiplier before they take a unit from the pool.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>The shipped unit templates: every one builds, spawns from its pool, takes hits, dies and comes back.</summary>
public class UnitTemplateTests
{
    /// <summary>
    /// A multiplier other than 1 makes level scaling visible: a base health of 30 becomes 60 for a
    /// kind that lists Health as level scaled and stays 30 for the others.
    /// </summary>
    private sealed class Floor : ILevelStatsMultiplier
    {
        public float StatsMultiplier => 2f;
    }

    /// <summary>
    /// Needs no runtime: enemy paths come from UnitTypes, and ally ids are read from the embedded
    /// JSON, so an ally added to that file gets its rows without a change here.
    /// </summary>
    public static TheoryData<string, UnitRole> Templates()
    {
        var rows = new TheoryData<string, UnitRole> { { UnitTemplates.HeroPath, UnitRole.Hero } };
        for (int i = 0; i < UnitTemplateList.UnitTypes.Count; i++)
        {
            rows.Add(UnitTemplates.EnemyPath(UnitTemplateList.UnitTypes[i]), UnitRole.Enemy);
        }

        using var json = JsonDocument.Parse(ShippedFile());
        foreach (var ally in json.RootElement.GetProperty("allies").EnumerateArray())
        {
            rows.Add(UnitTemplates.AllyPath(ally.GetProperty("id").GetString()!), UnitRole.Ally);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_spawns_from_its_pool_takes_hits_dies_and_comes_back_whole(string path, UnitRole role)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        UnitTemplates.Register(host.Runtime);
        host.Runtime.SetService<ILevelStatsMultiplier>(new Floor());
        var deaths = new List<UnitManager>();
        Messenger.AddListener<UnitManager>(MessageTypes.Unit.UnitDead, deaths.Add);
        var template = host.Runtime.Service<AssetCatalogue>().GetTemplate(path);
        var data = FindData(UnitTemplates.Data(host.Runtime), template.Name, role);

        var unit = Runtime.Current.Service<GlobalPool>().GetElement(template, new Vector3(3f, 0f, 4f), Quaternion.Identity)!.GetComponent<UnitManager>()!;
        // One frame lets the first-frame hooks set health and apply the level scale before
        // anything is compared.
        host.Step();

        float scale = data.LevelScaled.Contains(StatType.Health) ? 2f : 1f;
        float full = data.Stats[StatType.Health] * scale;
        Assert.Equal(GameLayers.NameToLayer(UnitTemplates.LayerName(role)), unit.Layer);
        Assert.Equal(data.Kind, unit.Type);
        Assert.Equal(role == UnitRole.Hero, unit.Health is PlayerHealth);
        Assert.Equal(full, unit.Health!.CurrentHealth);
        Assert.Same(unit.Transform.Find(UnitTemplates.ModelName), unit.ModelBase);
        Assert.NotNull(unit.ElementalStats!.GetElementStats(DamageType.Poison));
        var capsule = Assert.IsType<CapsuleCollider>(unit.Collider);
        var look = UnitLooks.Get(UnitTemplateData.LookKind(data, role));
        Assert.Equal((look.Height, data.Radius), (capsule.Height, capsule.Radius));
        Assert.Same(look, unit.ModelBase.SceneObject.GetComponent<UnitFigure>()!.Look);
        Assert.True(unit.ModelBase.SceneObject.GetComponent<Emberdeep.Engine.Animation.Animator>()!.HasState(Emberdeep.Game.Run.Level.HeroStartState));
        Assert.True(capsule.IsInWorld);
        Assert.True(unit.GetComponent<Rigidbody>()!.FreezeRotation);

        // The unit's defence comes off the hit, so a quarter of its life gets through.
        unit.TakeDamage(data.Stats.GetValueOrDefault(StatType.Defense) + (full * 0.25f), DamageType.Physical);
        // With a full life of 60 and a defence of 5, the hit is 5 + 15 = 20, 15 gets through and
        // 45 remains. A kind without Defense counts as 0. Comparing to three decimals allows for
        // float rounding when the defence is taken off.
        Assert.Equal(full * 0.75f, unit.Health.CurrentHealth, 3);

        // Three quarters of the life is left, so this kills as long as the defence is no more than
        // 9.25 times full life.
        unit.TakeDamage(full * 10f, DamageType.Physical);
        Assert.True(unit.Dead);
        Assert.False(capsule.IsInWorld);
        // Comparing the whole list also fails if the death is announced twice, or if the first,
        // survivable hit had announced one.
        Assert.Equal(new[] { unit }, deaths);

        // Switching the unit off is the only hand-back to the pool before the next GetElement.
        // Assert.Same below then proves that this instance was reused, so the checks after it show
        // that death left nothing behind.
        unit.IsActive = false;
        var again = Runtime.Current.Service<GlobalPool>().GetElement(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        host.Step();
        Assert.Same(unit, again);
        Assert.False(again.Dead);
        Assert.True(capsule.IsInWorld);
        Assert.Equal(full, again.Health!.CurrentHealth);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_is_armed_for_its_side(string path, UnitRole role)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        UnitTemplates.Register(host.Runtime);
        host.Runtime.SetService<ILevelStatsMultiplier>(new Floor());
        var unit = Runtime.Current.Service<GlobalPool>().GetElement(host.Runtime.Service<AssetCatalogue>().GetTemplate(path), Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        // The foe goes on the layer of the opposing side: Player for an enemy, Enemies for the
        // hero and allies. Its capsule is centred at half its height, so it spans 0 to 1.8 and
        // stands on the same ground as the unit.
        var foe = new SceneObject("foe") { Layer = role == UnitRole.Enemy ? Layers.Player : Layers.Enemies };
        foe.Transform.Position = new Vector3(1.2f, 0f, 0f);
        foe.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        host.Step(30);

        // Every template comes armed: the hero with the weapon in its hand, the others with their kind's combos.
        var attack = Assert.IsType<UnitAttack>(unit.Attacker);
        Assert.NotEmpty(attack.Combos);
        Assert.NotNull(unit.Weapon);
        Assert.Same(unit.GetComponent<UnitSound>(), unit.Sound);
        Assert.NotEmpty(unit.Sound!.DeathSounds);
        Assert.Equal(role != UnitRole.Enemy, attack.MovementCancelActions);
        if (role == UnitRole.Enemy)
        {
            // IsType demands the exact class, so a subclass of UnitTargeting fails here. Enemies
            // stop at this point, as the mask and foe checks below apply only to the hero and
            // allies.
            Assert.IsType<UnitTargeting>(unit.Targeting);
            return;
        }

        var targeting = Assert.IsType<UnitTargetingRadius>(unit.Targeting);
        Assert.Equal(Layers.MaskOf(Layers.Enemies) | Layers.MaskOf(Layers.Destructables), targeting.TargetMask);
        Assert.Same(foe, targeting.GetTarget());
    }

    [Fact]
    public void Life_follows_size_vermin_frail_brutes_tough_bosses_tougher()
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        var enemies = UnitTemplates.Data(host.Runtime).Enemies;
        SizeClass Size(UnitKindData e) => UnitLooks.Get(e.Kind).Size;
        // Max and Min throw on an empty sequence, so the data must hold at least one vermin and
        // one brute.
        float Most(SizeClass size) => enemies.Where(e => Size(e) == size).Max(e => e.Stats[StatType.Health]);
        float Least(SizeClass size) => enemies.Where(e => Size(e) == size).Min(e => e.Stats[StatType.Health]);

        // Compares the sturdiest vermin with the frailest brute, so the two health ranges may not
        // even touch.
        Assert.True(Most(SizeClass.Vermin) < Least(SizeClass.Brute));

        // A boss outlasts every brute of the floors it fights on. The first dungeon's bosses are tuned for a
        // starting hero, so they may be frailer than a later dungeon's brutes, which meet a grown hero.
        var health = enemies.ToDictionary(e => e.Kind, e => e.Stats[StatType.Health]);
        foreach (var floor in Game.Run.AreaPlanList.Load(host.Runtime).Floors)
        {
            // Collects the distinct kinds that appear on one floor, its goal included. OfType
            // drops areas that are not rooms with waves, and Enum.Parse throws on a name that is
            // no UnitType.
            var kinds = floor.Rooms.Append(floor.Goal).OfType<Game.Run.RoomAreaPlan>().SelectMany(r => r.Waves).SelectMany(w => w.Groups)
                .SelectMany(g => g.Kinds).Select(Enum.Parse<UnitType>).Distinct().ToList();
            foreach (var boss in kinds.Where(k => UnitLooks.Get(k).Size == SizeClass.Boss))
            {
                // Only brutes of the same floor count. A floor with a boss but no brutes passes,
                // since Assert.All accepts an empty sequence.
                Assert.All(kinds.Where(k => UnitLooks.Get(k).Size == SizeClass.Brute), brute =>
                    Assert.True(health[brute] < health[boss], boss + " of level " + floor.Levels.Min + " is frailer than " + brute));
            }
        }

        Assert.All(enemies.Where(e => Size(e) == SizeClass.Boss), e => Assert.True(e.DamageTextScale > 1f, e.Id));
    }

    /// <summary>
    /// Each row replaces entry 7 of the enemies and names the field the error must report. The
    /// Cobra entry is well formed but repeats a kind, so the error is expected at the later of the
    /// pair, enemies[8]. The last row holds an unknown property, whose path starts with "$." unlike
    /// the others; it also lacks a mass, so the unknown property has to be reported first.
    /// </summary>
    public static TheoryData<string, string> BrokenUnits => new()
    {
        { """{ "id": "Spider", "kind": "Spider", "radius": 0.6, "mass": 15, "stats": { "Health": 30, "MovSpeed": 5, "AtkSpeed": 1 } }""", "enemies[7].radius" },
        { """{ "id": "Spider", "kind": "Spider", "radius": 0.3, "mass": 15, "stats": { "Health": 30, "MovSpeed": 5, "AtkSpeed": 1, "PoisonProc": 1.5 } }""", "enemies[7].stats.PoisonProc" },
        { """{ "id": "Spider", "kind": "Spider", "radius": 0.3, "mass": 15, "stats": { "Health": 0, "MovSpeed": 5, "AtkSpeed": 1 } }""", "enemies[7].stats.Health" },
        { """{ "id": "Spider", "kind": "Spider", "radius": 0.3, "mass": 0, "stats": { "Health": 30, "MovSpeed": 5, "AtkSpeed": 1 } }""", "enemies[7].mass" },
        { """{ "id": "Cobra", "kind": "Cobra", "radius": 0.3, "mass": 15, "stats": { "Health": 30, "MovSpeed": 5, "AtkSpeed": 1 } }""", "enemies[8].kind" },
        { """{ "id": "Spider", "kind": "Spider", "radius": 0.3, "stats": { "Health": 30, "MovSpeed": 5, "AtkSpeed": 1 }, "speed": 4 }""", "$.enemies[7].speed" },
    };

    [Theory]
    [MemberData(nameof(BrokenUnits))]
    public void Broken_unit_numbers_are_refused_naming_file_and_field(string spider, string field)
    {
        using var host = new HeadlessHost();
        GameContent.Install(host.Runtime);
        var catalogue = host.Runtime.Service<AssetCatalogue>();
        // Starts from the full shipped file so that the replaced entry is the only difference and
        // no other gap can raise the error.
        var shipped = JsonNode.Parse(ShippedFile())!;
        shipped["enemies"]![7] = JsonNode.Parse(spider);
        // The edited text goes in under the shipped path after Install and before Register, the
        // call that is expected to refuse it.
        catalogue.AddFile(UnitTemplates.DataPath, shipped.ToJsonString());

        var error = Assert.Throws<ContentException>(() => UnitTemplates.Register(host.Runtime));

        Assert.Equal(UnitTemplates.DataPath, error.File);
        Assert.Equal(field, error.Field);
    }

    /// <summary>
    /// Reads the data embedded in the game assembly rather than a file on disk. If the resource is
    /// missing, the stream is null and StreamReader throws.
    /// </summary>
    private static string ShippedFile()
    {
        using var file = typeof(GameContent).Assembly.GetManifestResourceStream("Content/Data/" + UnitTemplates.DataPath)!;
        return new StreamReader(file).ReadToEnd();
    }

    /// <summary>
    /// The hero ignores the name. Allies and enemies are matched by id, so a template's name must
    /// equal its id; Single throws when an id is absent or occurs twice.
    /// </summary>
    private static UnitKindData FindData(UnitTemplateData data, string name, UnitRole role) => role switch
    {
        UnitRole.Hero => data.Hero,
        UnitRole.Ally => data.Allies.Single(a => a.Id == name),
        _ => data.Enemies.Single(e => e.Id == name),
    };
}
