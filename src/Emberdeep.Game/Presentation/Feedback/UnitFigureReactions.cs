using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Looks;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Feedback;

/// <summary>
/// Shows what happens to a unit on its figure: a short flash on every hit in the damage type's colour, the
/// fall when it dies and getting up when it lives again (a pooled unit handed out anew stands at once).
/// </summary>
public sealed class UnitFigureReactions : Component
{
    public float FlashSeconds = 0.12f;

    [NotCopied]
    private UnitManager? _unit;
    [NotCopied]
    private UnitFigure? _figure;
    [NotCopied]
    private float _flashLeft;
    [NotCopied]
    private bool _shownDead;
    [NotCopied]
    private bool _subscribed;

    protected override void Start()
    {
        _unit = GetComponent<UnitManager>();
        _figure = GetComponentInChildren<UnitFigure>(includeInactive: true);
        if (_unit is not null && !_subscribed)
        {
            _unit.OnDamageTaken += OnHit;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_unit is not null && _subscribed)
        {
            _unit.OnDamageTaken -= OnHit;
            _subscribed = false;
        }
    }

    protected override void Update()
    {
        if (_unit is null || _figure is null)
        {
            return;
        }

        if (_unit.Dead != _shownDead)
        {
            _shownDead = _unit.Dead;
            _figure.Animator?.SetBool("dead", _shownDead);
            if (!_shownDead)
            {
                _figure.Animator?.Play("Idle");
            }
        }

        if (_flashLeft > 0f)
        {
            _flashLeft -= Runtime.Time.DeltaTime;
            if (_flashLeft <= 0f)
            {
                _figure.UseBaseMaterials();
            }
        }
    }

    private void OnHit(float damage, DamageType type)
    {
        if (_figure is null || type == DamageType.Stun)
        {
            return;
        }

        var color = type == DamageType.Physical ? Vector4.One : DamageNumbers.ColorOf(type);
        _figure.UseVariant(Runtime.Service<MaterialVariantCache>(), MaterialVariant.HitFlash, color);
        _figure.Animator?.SetTrigger("damaged");
        _flashLeft = FlashSeconds;
    }
}
