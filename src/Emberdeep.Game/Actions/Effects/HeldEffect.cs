using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Actions.Effects;

/// <summary>An effect that is put on, held for a while, then taken off (at its end, or at once by a cancel).</summary>
internal interface IHeldEffect
{
    /// <summary>Puts the effect on the unit of <paramref name="root"/>; false when there was nothing to hold.</summary>
    bool Begin(SceneObject? root);

    /// <summary>Seconds the effect is held, asked right after it went on.</summary>
    float HoldSeconds(SceneObject? root);

    /// <summary>Takes the effect off at the end of its hold.</summary>
    void End();
}

/// <summary>The pooled routine of a held effect: on, the hold waited out, then off; nothing held ends it at once.</summary>
internal sealed class HeldEffectRoutine : ActionRoutine<HeldEffectRoutine>
{
    private IHeldEffect? _effect;
    private SceneObject? _root;
    private bool _on;

    public static HeldEffectRoutine Start(IHeldEffect effect, SceneObject? root)
    {
        var body = Rent();
        body._effect = effect;
        body._root = root;
        body._on = false;
        return body;
    }

    protected override bool Step(out object? wait)
    {
        wait = null;
        var effect = _effect!;
        if (!_on)
        {
            _on = true;
            if (!effect.Begin(_root))
            {
                return false;
            }

            wait = Wait.Seconds(effect.HoldSeconds(_root));
            return true;
        }

        effect.End();
        return false;
    }

    protected override void Clear()
    {
        _effect = null;
        _root = null;
    }
}
