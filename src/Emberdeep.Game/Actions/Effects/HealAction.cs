using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Effects;

public sealed class HealActionParameters : IActionParameters
{
    /// <summary>The amount, or with <see cref="IsPercent"/> the fraction of the target's maximum health.</summary>
    public float Value;

    /// <summary>Seconds over which the heal is spread; 0 or less heals at once.</summary>
    public float Time;

    public bool IsPercent;
}

/// <summary>
/// Restores the target unit's health: a fraction of its maximum, or a flat amount plus its healing stat. Spread
/// over <see cref="HealActionParameters.Time"/>, a share proportional to each frame's game time is restored
/// every frame, the first in the triggering frame, until the shares add up to exactly the total. Health never
/// rises above the maximum. A dead unit is not healed.
/// </summary>
public sealed class HealAction : ActionComponent<HealActionParameters>
{
    public override IReadOnlyList<IAction> NestedActions => NoActions;

    public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
    {
        // A heal at once has nothing to run on, so it needs no routine.
        if (Parameters.Time > 0f)
        {
            StartOwnRoutine(root, origin, target, extraData);
        }
        else if (TryTotal(target, out var health, out float total))
        {
            health.TakeDamage(-total);
        }
    }

    public override IEnumerator TriggerAsync(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData)
        => Body.Start(this, target);

    private bool TryTotal(SceneObject? target, out UnitHealth health, out float total)
    {
        var unit = UnitLookup.On(target);
        health = unit?.Health!;
        total = 0f;
        if (unit is null || unit.Dead || !health.Exists())
        {
            return false;
        }

        var parameters = Parameters;
        total = parameters.IsPercent
            ? parameters.Value * health.MaxHealth
            : parameters.Value + (unit.Stats?.GetHealing() ?? 0f);
        return true;
    }

    private sealed class Body : ActionRoutine<Body>
    {
        private HealAction? _action;
        private SceneObject? _target;
        private UnitHealth? _health;
        private float _total;
        private float _healed;
        private float _time;
        private bool _started;

        public static Body Start(HealAction action, SceneObject? target)
        {
            var body = Rent();
            body._action = action;
            body._target = target;
            body._started = false;
            return body;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            var action = _action!;
            if (!_started)
            {
                _started = true;
                if (!action.TryTotal(_target, out var health, out _total))
                {
                    return false;
                }

                _health = health;
                _healed = 0f;
                _time = action.Parameters.Time;
                if (!(_time > 0f))
                {
                    health.TakeDamage(-_total);
                    return false;
                }
            }

            if (!(_healed < _total) || !_health.Exists())
            {
                return false;
            }

            float step = _total * action.Owner.Runtime.Time.DeltaTime / _time;
            if (_healed + step >= _total)
            {
                // The last share is what is left, so the shares add up to the total itself.
                step = _total - _healed;
                _healed = _total;
            }
            else
            {
                _healed += step;
            }

            _health.TakeDamage(-step);
            return true;
        }

        protected override void Clear()
        {
            _action = null;
            _target = null;
            _health = null;
        }
    }
}
