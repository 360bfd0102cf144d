using System.Collections;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// A freeze on its unit: the Freeze state and the freeze modifiers for <see cref="Duration"/> seconds, then two
/// seconds of thaw with the effect still showing. <see cref="Duration"/> is the freeze time still left: it drops
/// by the frame time every frame and goes below 0 during the thaw. At most one per unit, added at run time; it
/// removes itself when it ends, when its unit dies (the ice shatters) or when its unit is switched off
/// (modifiers and state come off first).
/// </summary>
public class FreezeController : UnitBehaviour
{
    /// <summary>How long the effect lingers after the freeze, while the ice thaws away.</summary>
    public const float ThawSeconds = 2f;

    public SceneObject? AttachVFX;

    public float Duration;

    public DamageType DamageType = DamageType.Cold;

    [NotCopied]
    private StatModifier[] _modifiers = Array.Empty<StatModifier>();

    [NotCopied]
    private PooledEffect? _vfx;

    [NotCopied]
    private ColdFX? _coldFX;

    [NotCopied]
    private Routine? _routine;

    [NotCopied]
    private UnitManager? _deathHookedTo;

    [NotCopied]
    private bool _ending;

    [NotCopied]
    private bool _applied;

    /// <summary>The modifiers applied while frozen.</summary>
    public IReadOnlyList<StatModifier> Modifiers => _modifiers;

    public SceneObject? VfxInstance => _vfx?.Instance;

    public bool IsEnding => _ending;

    [ThreadStatic]
    private static List<FreezeController>? s_scratch;

    /// <summary>
    /// The rule of a new freeze: without a running controller one is added; a running one is replaced only by a
    /// longer freeze than it has left (so any freeze replaces one that is thawing). Returns the controller that
    /// runs the new freeze, or null when the old one was kept or the duration is not a positive time.
    /// </summary>
    public static FreezeController? Apply(UnitManager target, float duration, SceneObject? particles, StatModifier[] modifiers)
    {
        if (!CheckDuration(target, duration))
        {
            return null;
        }

        // Hits run on the main thread; one scratch list per thread keeps parallel test runtimes apart.
        var controllers = s_scratch ??= new List<FreezeController>();
        target.Owner.GetComponents(controllers);
        FreezeController? running = null;
        for (int i = 0; i < controllers.Count && running is null; i++)
        {
            if (!controllers[i].IsEnding)
            {
                running = controllers[i];
            }
        }

        if (running is null)
        {
            running = target.Owner.AddComponent<FreezeController>();
        }
        else if (duration > running.Duration)
        {
            running.Cancel();
        }
        else
        {
            return null;
        }

        running.Initialize(duration, particles, modifiers);
        return running;
    }

    /// <summary>Refuses, at content load, a freeze whose duration is not a finite positive time.</summary>
    public static void Validate(ContentValidator validator, float duration, string field) => validator.RequirePositive(duration, field);

    /// <summary>
    /// Stores the values, listens for the unit's death and starts the freeze. A duration of 0 or less is refused
    /// with a log line and ends the controller.
    /// </summary>
    public void Initialize(float duration, SceneObject? particles, StatModifier[]? modifiers)
    {
        var unit = Unit;
        if (_ending || unit is null || !CheckDuration(unit, duration))
        {
            End();
            return;
        }

        Duration = duration;
        AttachVFX = particles;
        _modifiers = modifiers ?? Array.Empty<StatModifier>();
        if (_deathHookedTo is null)
        {
            _deathHookedTo = unit;
            unit.OnDead += OnUnitDead;
        }

        _routine?.Stop();
        _routine = StartRoutine(FreezeRoutine(unit));
    }

    /// <summary>Stops the freeze and takes its modifiers and the Freeze state off the unit; the effect stays.</summary>
    public void Cancel()
    {
        _routine?.Stop();
        Thaw();
    }

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (_coldFX.Exists())
        {
            _coldFX.StepFirst(dt);
        }

        Duration -= dt;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        Thaw();
        End();
    }

    private static bool CheckDuration(UnitManager unit, float duration)
    {
        if (duration > 0f && float.IsFinite(duration))
        {
            return true;
        }

        unit.Owner.Runtime.Log.Error($"{unit.Owner.Name}: freeze refused: its duration is {duration} s.");
        return false;
    }

    private IEnumerator FreezeRoutine(UnitManager unit)
    {
        var instance = (_vfx ??= new PooledEffect()).Take(AttachVFX, unit);
        _coldFX = instance?.GetComponent<ColdFX>();
        unit.States?.AddState(UnitState.Freeze);
        _applied = true;
        var stats = unit.Stats;
        for (int i = 0; i < _modifiers.Length; i++)
        {
            stats?.AddModifier(_modifiers[i]);
        }

        if (unit.Animator.Exists())
        {
            unit.Animator.PlayFreeze(Duration);
        }

        if (_coldFX.Exists())
        {
            _coldFX.SetSimulationSpeed(1f / (Duration * 0.2f));
        }

        yield return Wait.Seconds(Duration);
        Thaw();
        yield return Wait.Seconds(ThawSeconds);
        End();
    }

    private void Thaw()
    {
        var unit = Unit;
        if (!_applied || unit is null)
        {
            return;
        }

        _applied = false;
        for (int i = 0; i < _modifiers.Length; i++)
        {
            unit.Stats?.RemoveModifier(_modifiers[i]);
        }

        unit.States?.RemoveState(UnitState.Freeze);
    }

    /// <summary>The ice shatters with the unit and the freeze ends: a corpse keeps neither its state nor its modifiers.</summary>
    private void OnUnitDead()
    {
        if (_coldFX.Exists())
        {
            _coldFX.Shatter();
        }

        StopAllRoutines();
        Thaw();
        End();
    }

    private void End()
    {
        if (_deathHookedTo is not null)
        {
            _deathHookedTo.OnDead -= OnUnitDead;
            _deathHookedTo = null;
        }

        _vfx?.Release();
        _coldFX = null;
        if (!_ending)
        {
            _ending = true;
            SceneObject.Destroy(this);
        }
    }
}
