using System.Collections;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// Damage dealt to its unit every <see cref="TimeBetweenTicks"/> seconds while <see cref="Duration"/> lasts,
/// through the unit's own damage intake (resistances, invulnerability, numbers and death apply to each tick).
/// The first tick comes one interval after the start; there are duration ÷ interval ticks, rounded up. Added to
/// the victim at run time, one per damage type; it removes itself when it ends, when its unit dies or when its
/// unit is switched off.
/// </summary>
public class DamageOverTimeController : UnitBehaviour
{
    public SceneObject? AttachVFX;

    public float DamagePerTick;

    public float TimeBetweenTicks;

    /// <summary>Seconds left; lowered by one interval per tick.</summary>
    public float Duration;

    public DamageType DamageType;

    [NotCopied]
    private PooledEffect? _vfx;

    [NotCopied]
    private Routine? _routine;

    [NotCopied]
    private bool _ending;

    [NotCopied]
    private UnitManager? _deathHookedTo;

    [NotCopied]
    private Action? _onUnitDead;

    /// <summary>The effect instance shown while the damage runs, or null.</summary>
    public SceneObject? VfxInstance => _vfx?.Instance;

    /// <summary>Whether the controller has finished and is being removed; it takes no new run then.</summary>
    public bool IsEnding => _ending;

    [ThreadStatic]
    private static List<DamageOverTimeController>? s_scratch;

    /// <summary>
    /// The rule of a new damage-over-time hit: the first running controller of the type is replaced only when the
    /// new one would deal more in total than it still has to deal; without one of the type a controller is added.
    /// Returns the controller that runs the new damage, or null when the old one was kept or the settings are bad.
    /// </summary>
    public static DamageOverTimeController? Apply(UnitManager target, float damage, float tick, float duration, DamageType type, SceneObject? particles)
    {
        if (!CheckSettings(target, tick, duration))
        {
            return null;
        }

        // Hits run on the main thread; one scratch list per thread keeps parallel test runtimes apart.
        var controllers = s_scratch ??= new List<DamageOverTimeController>();
        target.Owner.GetComponents(controllers);
        for (int i = 0; i < controllers.Count; i++)
        {
            var running = controllers[i];
            if (running.IsEnding || running.DamageType != type)
            {
                continue;
            }

            float remaining = running.Duration / running.TimeBetweenTicks * running.DamagePerTick;
            if (damage * (duration / tick) > remaining)
            {
                running.Cancel();
                running.Initialize(damage, tick, duration, type, particles);
                return running;
            }

            return null;
        }

        var added = target.Owner.AddComponent<DamageOverTimeController>();
        added.Initialize(damage, tick, duration, type, particles);
        return added;
    }

    /// <summary>Refuses, at content load, a tick interval of 0 or less and a duration that is not a finite positive time.</summary>
    public static void Validate(ContentValidator validator, float tick, float duration, string field)
    {
        validator.RequirePositive(tick, field + ".tickTime");
        validator.RequirePositive(duration, field + ".duration");
    }

    /// <summary>Stores the values and starts the damage. A tick interval of 0 or less is refused with a log line and ends the controller.</summary>
    public void Initialize(float damage, float tick, float duration, DamageType type, SceneObject? particles)
    {
        DamagePerTick = damage;
        TimeBetweenTicks = tick;
        Duration = duration;
        DamageType = type;
        AttachVFX = particles;
        if (_ending || Unit is null || !CheckSettings(Unit, tick, duration))
        {
            End();
            return;
        }

        if (_deathHookedTo is null)
        {
            _deathHookedTo = Unit!;
            _deathHookedTo.OnDead += _onUnitDead ??= OnUnitDead;
        }

        _routine?.Stop();
        _routine = StartRoutine(DamageRoutine());
    }

    /// <summary>Stops the damage only; the effect stays until a new run or the end of the controller.</summary>
    public void Cancel() => _routine?.Stop();

    protected override void OnDisable()
    {
        StopAllRoutines();
        End();
    }

    private static bool CheckSettings(UnitManager unit, float tick, float duration)
    {
        if (tick > 0f && float.IsFinite(tick) && !float.IsNaN(duration))
        {
            return true;
        }

        unit.Owner.Runtime.Log.Error($"{unit.Owner.Name}: damage over time refused: the tick interval is {tick} s and the duration {duration} s.");
        return false;
    }

    private IEnumerator DamageRoutine()
    {
        var unit = Unit!;
        (_vfx ??= new PooledEffect()).Take(AttachVFX, unit);

        // A remainder below a hundred-thousandth of an interval is rounding, not another tick.
        while (Duration > TimeBetweenTicks * 1e-5f)
        {
            yield return Wait.Seconds(TimeBetweenTicks);
            unit.TakeDamage(DamagePerTick, DamageType);
            Duration -= TimeBetweenTicks;
        }

        End();
    }

    /// <summary>A corpse takes no more ticks and shows no more effect.</summary>
    private void OnUnitDead()
    {
        StopAllRoutines();
        End();
    }

    private void End()
    {
        if (_deathHookedTo is not null)
        {
            _deathHookedTo.OnDead -= _onUnitDead;
            _deathHookedTo = null;
        }

        _vfx?.Release();
        if (!_ending)
        {
            _ending = true;
            SceneObject.Destroy(this);
        }
    }
}
