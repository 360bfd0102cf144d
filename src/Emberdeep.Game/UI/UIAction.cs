using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.UI;

/// <summary>What a screen action does.</summary>
public enum UIActionType
{
    /// <summary>Closes every open screen, then opens the one named.</summary>
    Change = 0,
    Hide = 1,
    Show = 2,
}

public sealed class UIActionParameters : IActionParameters
{
    public UIActionType ActionType = UIActionType.Change;

    /// <summary>The screen's identifier.</summary>
    public string? UI_Id;
}

/// <summary>Opens, closes or switches to a screen through the scene's screen manager; nothing without one or without an id.</summary>
public sealed class UIAction : ActionComponent<UIActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        string? id = Parameters.UI_Id;
        var screens = UIManager.GetInstance();
        if (string.IsNullOrEmpty(id) || screens is null)
        {
            return;
        }

        switch (Parameters.ActionType)
        {
            case UIActionType.Show:
                screens.ShowUI(id, Array.Empty<object>());
                break;
            case UIActionType.Hide:
                screens.HideUI(id);
                break;
            default:
                screens.ChangeUI(id, Array.Empty<object>());
                break;
        }
    }
}
