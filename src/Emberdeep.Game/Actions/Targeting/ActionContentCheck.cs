using System.Text;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Targeting;

/// <summary>An action whose authored values can be wrong in ways that must stop the content from loading.</summary>
public interface IContentCheckedAction
{
    /// <summary>Refuses bad values through <paramref name="validator"/>; <paramref name="field"/> names this action.</summary>
    void Validate(ContentValidator validator, string field);
}

/// <summary>
/// The load-time check of an action graph: the builders of attack, skill and level templates run it on what they
/// built, so a bad value (a ray spacing that would cast thousands of rays, a layer name that does not exist)
/// stops the load with a <see cref="ContentException"/> that names the template, the action's object and its
/// type, and the field.
/// </summary>
public static class ActionContentCheck
{
    /// <summary>Checks every action of <paramref name="graph"/> and its descendants, inactive ones included.</summary>
    public static void Validate(SceneObject graph, string file)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var validator = new ContentValidator(file);
        var actions = new List<ActionComponent>();
        graph.GetComponentsInChildren(actions, includeInactive: true);
        for (int i = 0; i < actions.Count; i++)
        {
            if (actions[i] is IContentCheckedAction checkedAction)
            {
                checkedAction.Validate(validator, FieldOf(graph, actions[i]));
            }
        }
    }

    /// <summary>"Swing/Cone (ConeTargetingAction)": the object path below the graph's top, then the action's type.</summary>
    public static string FieldOf(SceneObject graph, ActionComponent action)
    {
        var path = new StringBuilder();
        for (var t = action.Transform; t is not null && !ReferenceEquals(t, graph.Transform); t = t.Parent)
        {
            path.Insert(0, path.Length == 0 ? t.SceneObject.Name : t.SceneObject.Name + "/");
        }

        if (path.Length == 0)
        {
            path.Append(graph.Name);
        }

        return path.Append(" (").Append(action.GetType().Name).Append(')').ToString();
    }
}
