using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Presentation;

public sealed class SwitchInputActionParameters : IActionParameters
{
    /// <summary>The input the root unit takes while the nested actions run.</summary>
    public UnitInput? NewInput;

    /// <summary>Give the unit its previous input back once the nested actions have finished.</summary>
    public bool RestoreAfterFinish;
}

/// <summary>
/// Hands the root unit another input (a scripted walk, a cut-scene's stand-still), runs the nested actions
/// inline one after another, then, when asked to, gives the unit back the input it had. Cancelled half-way,
/// it gives the input back as well, so no unit is left on a script that stopped.
/// </summary>
public sealed class SwitchInputAction : CompositeAction<SwitchInputActionParameters>
{
    [NotCopied]
    private UnitManager? _unitManager;

    [NotCopied]
    private int _switchesOpen;

    // What the unit had before the first of the switches still open; overlapping switches put it back last.
    [NotCopied]
    private UnitInput? _before;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => StartOwnRoutine(root, origin, target, extraData);

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, new ActionContext(root, Owner, target, extraData));

    public override void Terminate()
    {
        if (_switchesOpen == 0)
        {
            return;
        }

        _switchesOpen = 0;
        if (Parameters.RestoreAfterFinish && _unitManager.Exists())
        {
            _unitManager.Input = _before;
        }

        _before = null;
    }

    private sealed class Body : NestedInlineRoutine<Body, SwitchInputAction>
    {
        private UnitInput? _previous;
        private bool _switched;

        public static Body Start(SwitchInputAction action, in ActionContext nested)
        {
            var body = Rent(action, nested);
            body._previous = null;
            body._switched = false;
            return body;
        }

        protected override Gate Before(out object? wait)
        {
            wait = null;
            var action = Action;
            var root = Nested.Root;
            if (!action._unitManager.Exists() && root.Exists())
            {
                action._unitManager = root!.GetComponent<UnitManager>();
            }

            var unit = action._unitManager;
            if (unit.Exists())
            {
                _previous = unit!.Input;
                if (action._switchesOpen++ == 0)
                {
                    action._before = _previous;
                }

                unit.Input = action.Parameters.NewInput;
                _switched = true;
            }

            return Gate.Open;
        }

        protected override void After()
        {
            // A termination in between has already given the input back.
            var action = Action;
            if (_switched && action._switchesOpen > 0)
            {
                if (--action._switchesOpen == 0)
                {
                    action._before = null;
                }

                if (action.Parameters.RestoreAfterFinish && action._unitManager.Exists())
                {
                    action._unitManager.Input = _previous;
                }
            }
        }

        protected override void Clear()
        {
            base.Clear();
            _previous = null;
        }
    }
}
