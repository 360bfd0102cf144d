using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Content.Units;

/// <summary>
/// What drives each unit template: the hero reads the shared input registry and leads the formation; an enemy
/// chases and strikes by its kind's numbers; an ally keeps its place in the formation, fights what comes near
/// it with a radius target search, and is kept alive between fights. The numbers come from
/// <see cref="UnitAiData.DataPath"/>.
/// </summary>
public static class AiLoadout
{
    /// <summary>Adds the input (and, for heroes and allies, the parts that go with it); missing numbers throw a <see cref="ContentException"/>.</summary>
    public static void Add(SceneObject obj, UnitKindData data, UnitRole role)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(data);
        var ai = Data(Runtime.Current);
        switch (role)
        {
            case UnitRole.Hero:
                obj.AddComponent<UnitInputButtons>();
                ai.Formation.ApplyTo(obj.AddComponent<AllyManager>());
                break;
            case UnitRole.Enemy:
                var enemy = ai.ForEnemy(data.Kind)
                    ?? throw new ContentException(UnitAiData.DataPath, "enemies", $"unit kind {data.Kind} has no AI settings");
                enemy.ApplyTo(obj.AddComponent<AStarUnitInput>());
                break;
            default:
                var ally = ai.ForAlly(data.Id)
                    ?? throw new ContentException(UnitAiData.DataPath, "allies", $"ally '{data.Id}' has no AI settings");
                ally.ApplyTo(obj.AddComponent<UnitInputAllyAI>());
                obj.AddComponent<AllyBehaviour>();
                var targeting = obj.AddComponent<UnitTargetingRadius>();

                // Enemies only: crates near the spot are not worth leaving the hero for. The ally asks for its
                // target itself, so the periodic check stays off.
                targeting.Radius = ally.NoticeRadius;
                targeting.TargetMask = GameLayers.GetMask(["Enemies"]);
                targeting.SortByDistance = true;
                targeting.AutoCheck = false;
                break;
        }
    }

    /// <summary>The AI numbers, checked against the unit templates' allies list.</summary>
    public static UnitAiData Data(Runtime runtime)
    {
        var ai = UnitAiData.Load(runtime);
        var allies = UnitTemplates.Data(runtime).Allies;
        var ids = new string[allies.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = allies[i].Id;
        }

        ai.CheckAllies(ids);
        return ai;
    }
}
