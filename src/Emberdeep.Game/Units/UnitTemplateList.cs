using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// The unit templates by kind, for spawners and summons. Built on creation from <see cref="UnitTemplates"/>;
/// a kind listed twice keeps its first template and logs. Random picks choose among the kinds of a mask that
/// have a template, so a mask such as <see cref="UnitType.All"/> never lands on a kind without one.
/// </summary>
public class UnitTemplateList : SingletonComponent<UnitTemplateList>
{
    private static readonly UnitType[] s_unitTypes = DeclaredKinds();

    public List<SceneObject> UnitTemplates = new();

    /// <summary>The effect spawners show where a unit appears.</summary>
    public SceneObject? SpawnParticles;

    [NotCopied]
    private Dictionary<UnitType, SceneObject>? _byType;

    /// <summary>Every declared kind except None and All, in ascending unsigned order.</summary>
    public static IReadOnlyList<UnitType> UnitTypes => s_unitTypes;

    /// <summary>The template of a kind; a kind without one logs and gives null.</summary>
    public SceneObject? GetUnitTemplate(UnitType type)
    {
        if (Lookup().TryGetValue(type, out var template) && template.Exists())
        {
            return template;
        }

        Runtime.Log.Error($"No unit template for {type}.");
        return null;
    }

    /// <summary>
    /// A template chosen uniformly among the kinds of <paramref name="mask"/> that have one; when none has, logs
    /// and gives null. Allocates nothing.
    /// </summary>
    public SceneObject? GetRandomUnitTemplate(UnitType mask)
    {
        var table = Lookup();
        int count = 0;
        for (int i = 0; i < s_unitTypes.Length; i++)
        {
            if (HasKind(mask, s_unitTypes[i]) && table.ContainsKey(s_unitTypes[i]))
            {
                count++;
            }
        }

        if (count == 0)
        {
            Runtime.Log.Error($"No unit template for any kind of the mask {(int)mask}.");
            return null;
        }

        int pick = Runtime.Random.Range(0, count);
        for (int i = 0; i < s_unitTypes.Length; i++)
        {
            var kind = s_unitTypes[i];
            if (HasKind(mask, kind) && table.TryGetValue(kind, out var template) && pick-- == 0)
            {
                return template;
            }
        }

        return null;
    }

    /// <summary>Every declared kind named by <paramref name="mask"/>, in ascending unsigned order.</summary>
    public static List<UnitType> GetUnitTypeArrayFromMask(UnitType mask)
    {
        var result = new List<UnitType>();
        GetUnitTypeArrayFromMask(mask, result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the declared kinds of <paramref name="mask"/>.</summary>
    public static void GetUnitTypeArrayFromMask(UnitType mask, List<UnitType> results)
    {
        results.Clear();
        for (int i = 0; i < s_unitTypes.Length; i++)
        {
            if (HasKind(mask, s_unitTypes[i]))
            {
                results.Add(s_unitTypes[i]);
            }
        }
    }

    protected override void Awake() => Lookup();

    private static bool HasKind(UnitType mask, UnitType kind) => (mask & kind) == kind;

    private static UnitType[] DeclaredKinds()
    {
        var kinds = new List<UnitType>();
        foreach (var value in Enum.GetValues<UnitType>())
        {
            if (value is not UnitType.None and not UnitType.All)
            {
                kinds.Add(value);
            }
        }

        kinds.Sort(static (a, b) => ((uint)a).CompareTo((uint)b));
        return kinds.ToArray();
    }

    private Dictionary<UnitType, SceneObject> Lookup()
    {
        if (_byType is not null)
        {
            return _byType;
        }

        _byType = new Dictionary<UnitType, SceneObject>();
        for (int i = 0; i < UnitTemplates.Count; i++)
        {
            var template = UnitTemplates[i];
            var unit = template.Exists() ? template.GetComponent<UnitManager>() : null;
            if (unit is null)
            {
                Runtime.Log.Error($"Unit template {i} ({template?.Name ?? "none"}) has no unit root.");
                continue;
            }

            if (!_byType.TryAdd(unit.Type, template))
            {
                Runtime.Log.Error($"Unit templates {_byType[unit.Type].Name} and {template.Name} are both of kind {unit.Type}; the first is used.");
            }
        }

        return _byType;
    }
}
