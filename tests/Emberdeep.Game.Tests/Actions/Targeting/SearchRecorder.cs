using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;

namespace Emberdeep.Game.Tests.Actions.Targeting;

/// <summary>One call as a recorder saw it.</summary>
internal readonly record struct SearchCall(string By, SceneObject? Origin, SceneObject? Target, ExtraData ExtraData);

/// <summary>A leaf that appends every trigger to a list it may share with other recorders, so their order shows.</summary>
internal sealed class SearchRecorder : ActionComponent
{
    public SearchRecorder(List<SearchCall> calls) => Calls = calls;

    public List<SearchCall> Calls { get; }

    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Calls.Add(new SearchCall(Name, origin, target, extraData));
}
