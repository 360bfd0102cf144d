using System.Numerics;
using System.Text.Json.Serialization;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Units;

/// <summary>Who a template fights for; it decides the layer, the tag and the health component.</summary>
public enum UnitRole
{
    Hero,
    Ally,
    Enemy,
}

/// <summary>
/// The unit templates: the hero, one enemy per declared kind and the summonable allies, each built from its
/// authored numbers in <see cref="DataPath"/> and registered in the asset catalogue under its path. A built
/// template is an inactive object; the pools copy it.
/// </summary>
public static class UnitTemplates
{
    public const string DataPath = "Units/UnitTemplates.json";

    public const string HeroPath = UnitTags.HeroPath;

    public const string EnemyFolder = UnitTags.EnemyFolder;

    public const string AllyFolder = UnitTags.AllyFolder;

    public const string EnemyTag = UnitTags.Enemy;

    public const string AllyTag = UnitTags.Ally;

    /// <summary>The child that carries the unit's look; the unit root finds it by this name.</summary>
    public const string ModelName = "Model";

    private static readonly DamageType[] s_elements = { DamageType.Fire, DamageType.Cold, DamageType.Lightning, DamageType.Poison };

    public static string EnemyPath(UnitType kind) => UnitTags.EnemyPath(kind);

    public static string AllyPath(string id) => UnitTags.AllyPath(id);

    /// <summary>The authored numbers (loaded and checked once); bad content throws a <see cref="ContentException"/>.</summary>
    public static UnitTemplateData Data(Runtime runtime)
        => runtime.Service<AssetCatalogue>().Load(DataPath, UnitTemplatesJson.Default.UnitTemplateData);

    /// <summary>Registers a builder for every template of the data with <paramref name="runtime"/>'s catalogue.</summary>
    public static void Register(Runtime runtime)
    {
        var data = Data(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        var hero = data.Hero;
        catalogue.RegisterTemplate(HeroPath, () => Build(hero, UnitRole.Hero));
        for (int i = 0; i < data.Enemies.Count; i++)
        {
            var enemy = data.Enemies[i];
            catalogue.RegisterTemplate(EnemyPath(enemy.Kind), () => Build(enemy, UnitRole.Enemy));
        }

        for (int i = 0; i < data.Allies.Count; i++)
        {
            var ally = data.Allies[i];
            catalogue.RegisterTemplate(AllyPath(ally.Id), () => Build(ally, UnitRole.Ally));
        }
    }

    /// <summary>Every enemy template, built on first use, in the order of the data; the template registry lists them.</summary>
    public static List<SceneObject> EnemyTemplates(Runtime runtime)
    {
        var data = Data(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        var templates = new List<SceneObject>(data.Enemies.Count);
        for (int i = 0; i < data.Enemies.Count; i++)
        {
            templates.Add(catalogue.GetTemplate(EnemyPath(data.Enemies[i].Kind)));
        }

        return templates;
    }

    /// <summary>
    /// One unit object from its numbers: stats, elements, level scaling for enemies, health, states, an input
    /// that stands still, basic targeting for enemies, an upright capsule body standing on the object's origin
    /// as tall as the unit's look, the "Model" child wearing that look, the unit root, the fighting parts of the
    /// role (<see cref="CombatLoadout"/>) and, for enemies, the burial that gives a dead copy back to its pool.
    /// Copies wake as a whole, so the root finds every part.
    /// </summary>
    public static SceneObject Build(UnitKindData data, UnitRole role)
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = new SceneObject(data.Id)
        {
            Layer = GameLayers.NameToLayer(LayerName(role)),
            Tag = role switch
            {
                UnitRole.Hero => GameRules.PlayerTag,
                UnitRole.Ally => AllyTag,
                _ => EnemyTag,
            },
        };

        obj.AddComponent<UnitStats>().BaseStats = BaseStats(data);
        obj.AddComponent<UnitElementalStats>().Elements = Elements(data);
        if (data.LevelScaled.Count > 0)
        {
            var scaled = new StatModifierByLevel[data.LevelScaled.Count];
            for (int i = 0; i < scaled.Length; i++)
            {
                scaled[i] = new StatModifierByLevel { Stat = data.LevelScaled[i] };
            }

            obj.AddComponent<UnitStatModifierByLevel>().StatModifiersByLevel = scaled;
        }

        if (role == UnitRole.Hero)
        {
            obj.AddComponent<PlayerHealth>();
            obj.AddComponent<Run.AreaClearRecovery>();
        }
        else
        {
            obj.AddComponent<UnitHealth>();
        }

        obj.AddComponent<UnitStates>();

        AiLoadout.Add(obj, data, role);

        obj.AddComponent<UnitMotor>();
        obj.AddComponent<UnitPhysics>();
        if (role == UnitRole.Enemy)
        {
            obj.AddComponent<UnitTargeting>();
        }

        var look = UnitLooks.Get(UnitTemplateData.LookKind(data, role));
        obj.AddComponent(new CapsuleCollider { Radius = data.Radius, Height = look.Height, Center = new Vector3(0f, look.Height * 0.5f, 0f) });
        obj.AddComponent(new Rigidbody { Mass = data.Mass, FreezeRotation = true });

        // TODO(#19): the drop component.
        var model = new SceneObject(ModelName, obj.Transform) { Layer = obj.Layer };
        UnitLookBuilder.Build(model.Transform, look);
        obj.AddComponent(new UnitAnimator { BaseSpeedReference = data.Stats.GetValueOrDefault(StatType.MovSpeed), SpeedParamDamping = 0.15f });
        var unit = obj.AddComponent<UnitManager>();
        unit.Type = data.Kind;
        unit.DamageTextScale = data.DamageTextScale;
        CombatLoadout.Equip(unit, role);
        Content.Combat.CombatContent.Arm(unit, data, role);
        if (role == UnitRole.Enemy)
        {
            AddBurial(obj);
        }

        return obj;
    }

    /// <summary>
    /// An enemy's death step: the corpse falls and sinks into the floor, then the copy goes back to its pool for
    /// the next spawn. The hero and the allies are never buried: they get up again.
    /// </summary>
    public static UnitDeadAction AddBurial(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var burial = Actions.ActionGraph.Add<Actions.Presentation.AwaitBurialAction>(obj, "Burial");
        Actions.ActionGraph.Add<Actions.Presentation.DeactivatePooleableAction>(burial, "Back to the pool");
        var death = obj.AddComponent<UnitDeadAction>();
        death.Action = burial;
        return death;
    }

    public static string LayerName(UnitRole role) => role switch
    {
        UnitRole.Hero => "Player",
        UnitRole.Ally => "Allies",
        _ => "Enemies",
    };

    private static StatModifier[] BaseStats(UnitKindData data)
    {
        // Stat order keeps the list the same whatever order the file lists them in.
        var stats = new List<StatModifier>(data.Stats.Count);
        foreach (var stat in Enum.GetValues<StatType>())
        {
            if (data.Stats.TryGetValue(stat, out float value))
            {
                stats.Add(new StatModifier(stat, StatModifierOperation.Set, value));
            }
        }

        return stats.ToArray();
    }

    /// <summary>One entry per element, from the same numbers as the stats, so no lookup of an element logs.</summary>
    private static ElementStats[] Elements(UnitKindData data)
    {
        var elements = new ElementStats[s_elements.Length];
        for (int i = 0; i < s_elements.Length; i++)
        {
            var type = s_elements[i];
            int first = (int)type * 3 - 1;
            elements[i] = new ElementStats
            {
                Type = type,
                Damage = data.Stats.GetValueOrDefault((StatType)first),
                ProcChance = data.Stats.GetValueOrDefault((StatType)(first + 1)),
                Resistance = data.Stats.GetValueOrDefault((StatType)(first + 2)),
            };
        }

        return elements;
    }
}

[JsonSourceGenerationOptions(
    UseStringEnumConverter = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(UnitTemplateData))]
internal sealed partial class UnitTemplatesJson : JsonSerializerContext
{
}
