using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>One renderer of a unit's model and the looks it switches between.</summary>
public sealed class UnitModelPart
{
    internal UnitModelPart(MeshRenderer renderer, Material plainMaterial, Material characterMaterial)
    {
        Renderer = renderer;
        PlainMaterial = plainMaterial;
        CharacterMaterial = characterMaterial;
        CurrentMaterial = characterMaterial;
    }

    public MeshRenderer Renderer { get; }

    /// <summary>The material the renderer came with; a buried corpse shows it.</summary>
    public Material PlainMaterial { get; }

    /// <summary>The unit's own look: the plain material with its silhouette behind walls.</summary>
    public Material CharacterMaterial { get; }

    /// <summary>The look a hit flash returns to: the character look, or the freeze tint while it lasts.</summary>
    public Material CurrentMaterial { get; internal set; }
}

/// <summary>
/// The unit's bridge to its animation and materials. Every frame it feeds the animator on the unit's model
/// the "speed" (the motor's velocity over <see cref="BaseSpeedReference"/>, damped), "dead" when it changes
/// and a fresh "random" each time the unit starts moving; "attackSpeed" follows the AtkSpeed stat. It is the
/// only writer of those parameters. On the model's renderers it shows the character look (see-through behind
/// walls), short hit flashes, the freeze tint, and it sinks the corpse into the floor. Flashes and tints
/// allocate nothing once their materials are made.
/// </summary>
public class UnitAnimator : UnitBehaviour
{
    public const float HitFlashSeconds = 0.15f;
    public const float BuryDelaySeconds = 3f;

    /// <summary>World units per second.</summary>
    public const float BurySpeed = 0.5f;

    /// <summary>World units the corpse sinks.</summary>
    public const float BuryDepth = 2f;

    public const string SpeedParameter = "speed";
    public const string DeadParameter = "dead";
    public const string RandomParameter = "random";
    public const string AttackSpeedParameter = "attackSpeed";
    public const string AttackingTrigger = "attacking";
    public const string DamagedTrigger = "damaged";

    // Absorbs the rounding of summed frame times in the timers and of summed steps in the burial.
    private const float Tolerance = 1e-5f;

    /// <summary>The speed, in world units per second, that the "speed" parameter reads as 1; 0 or less reads as 1.</summary>
    public float BaseSpeedReference = 1f;

    /// <summary>Seconds the "speed" parameter takes to move by 1; 0 or less follows the velocity at once.</summary>
    public float SpeedParamDamping = 1f;

    /// <summary>Flash colour of physical hits; other damage types flash in their colour of <see cref="ColorConfig"/>.</summary>
    public Vector4 OnHitColor = Vector4.One;

    /// <summary>Colour of the silhouette behind walls; none keeps the one each model material carries.</summary>
    public Vector4? SeeThroughColor;

    public bool BuryOnDead = true;

    /// <summary>Whether the model's materials are recorded and swapped at all (flashes, tints, see-through).</summary>
    public bool ReplaceMaterials = true;

    [NotCopied]
    private Animator? _animator;

    [NotCopied]
    private AnimationClipSet? _ownClips;

    [NotCopied]
    private bool _clipsReplaced;

    [NotCopied]
    private UnitStats? _stats;

    [NotCopied]
    private Action<StatType>? _onStatChanged;

    [NotCopied]
    private VFXMaterialManager? _materials;

    [NotCopied]
    private List<UnitModelPart>? _parts;

    [NotCopied]
    private List<MeshRenderer>? _scratch;

    [NotCopied]
    private bool _bound;

    [NotCopied]
    private float _currSpeedParam;

    [NotCopied]
    private bool _moving;

    [NotCopied]
    private bool _dead;

    [NotCopied]
    private bool _flashing;

    [NotCopied]
    private float _flashEndsAt;

    [NotCopied]
    private bool _frozen;

    [NotCopied]
    private float _freezeEndsAt;

    [NotCopied]
    private BuryPhase _bury;

    [NotCopied]
    private float _buryStartsAt;

    [NotCopied]
    private float _sunk;

    [NotCopied]
    private BlobShadow? _shadow;

    [NotCopied]
    private float _shadowOpacity;

    private enum BuryPhase
    {
        None,
        Waiting,
        Sinking,
        Buried,
    }

    /// <summary>The animator found on the unit's model at the last bind, or null.</summary>
    public Animator? ModelAnimator => _animator;

    /// <summary>The "speed" value written last.</summary>
    public float CurrentSpeedParam => _currSpeedParam;

    public bool IsMoving => _moving;

    public bool IsFlashing => _flashing;

    /// <summary>Whether the freeze tint is the current look.</summary>
    public bool IsFrozen => _frozen;

    /// <summary>The corpse has sunk all the way and shows its plain materials.</summary>
    public bool IsBuried => _bury == BuryPhase.Buried;

    /// <summary>The recorded renderers of the model, in the order they were found.</summary>
    public IReadOnlyList<UnitModelPart> Parts => _parts ??= new List<UnitModelPart>();

    /// <summary>
    /// The hit reaction of a damage type: the "damaged" trigger and a <see cref="HitFlashSeconds"/> flash in
    /// <see cref="OnHitColor"/> (physical) or the type's colour. A second hit restarts the flash; it ends on
    /// the current look, which is the freeze tint while a freeze lasts.
    /// </summary>
    public virtual void PlayDamage(DamageType type)
    {
        EnsureBound();
        TakeDamage();
        var parts = Parts;
        if (parts.Count == 0)
        {
            return;
        }

        var color = type == DamageType.Physical ? OnHitColor : ColorConfig.Instance.GetDamageTypeColor(type);
        var materials = Materials;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Renderer.Exists())
            {
                part.Renderer.Material = materials.GetHitFlashMaterial(part.PlainMaterial, color);
            }
        }

        _flashing = true;
        _flashEndsAt = Runtime.Time.Time + HitFlashSeconds;
    }

    /// <summary>
    /// Marks the death; "dead" reaches the animator on the next frame. When <see cref="BuryOnDead"/>, after
    /// <see cref="BuryDelaySeconds"/> the model sinks <see cref="BuryDepth"/> at <see cref="BurySpeed"/>, then
    /// shows its plain materials and every tint stops.
    /// </summary>
    public virtual void PlayDeath()
    {
        if (!BuryOnDead)
        {
            return;
        }

        _bury = BuryPhase.Waiting;
        _buryStartsAt = Runtime.Time.Time + BuryDelaySeconds;
        _sunk = 0f;
    }

    /// <summary>The freeze tint (in the Cold colour) for <paramref name="duration"/> seconds, then the character look; a new freeze restarts it.</summary>
    public virtual void PlayFreeze(float duration)
    {
        EnsureBound();
        var parts = Parts;
        var color = ColorConfig.Instance.GetDamageTypeColor(DamageType.Cold);
        var materials = Materials;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part.CurrentMaterial = materials.GetFreezeMaterial(part.PlainMaterial, color);

            // A flash running now ends on the tint instead of hiding it at once.
            if (!_flashing && part.Renderer.Exists())
            {
                part.Renderer.Material = part.CurrentMaterial;
            }
        }

        _frozen = true;
        _freezeEndsAt = Runtime.Time.Time + (float.IsFinite(duration) ? MathF.Max(duration, 0f) : 0f);
    }

    /// <summary>Cross-fades to the named state, starting it at <paramref name="normalizedTime"/> of its clip, over <paramref name="transitionDuration"/> seconds; used by actions.</summary>
    public virtual void ForcePlay(string name, int layer, float normalizedTime, float transitionDuration)
    {
        EnsureBound();
        _animator?.CrossFade(name, MathF.Max(transitionDuration, 0f), normalizedTime, layer);
    }

    /// <summary>Ends the flash and the freeze tint at once and puts the character look back (a buried corpse keeps its plain one).</summary>
    public virtual void StopDamageAnimations()
    {
        _flashing = false;
        _frozen = false;
        if (_bury != BuryPhase.Buried)
        {
            ShowCharacterLook();
        }
    }

    /// <summary>
    /// Plays the model with <paramref name="clips"/> instead of its own (a weapon's swings); null goes back to
    /// the clips the model was built with.
    /// </summary>
    public virtual void SetRuntimeController(AnimationClipSet? clips)
    {
        EnsureBound();
        if (_animator is null)
        {
            return;
        }

        if (!_clipsReplaced)
        {
            _ownClips = _animator.Clips;
        }

        _clipsReplaced = clips is not null;
        _animator.SetClips(clips ?? _ownClips);
        RefreshAttackSpeed();
    }

    /// <summary>
    /// Binds to the model again: finds its animator and rebinds the bones, and records its renderers when
    /// they are not recorded yet or are no longer the same ones (the model was dressed anew). A renderer seen
    /// before keeps its plain material; a new one gets its character look. Writes "attackSpeed".
    /// </summary>
    public virtual void Rebind()
    {
        _bound = true;
        var model = ModelTransform;
        _animator = model.SceneObject.GetComponent<Animator>();
        if (_animator is not null)
        {
            if (!_clipsReplaced)
            {
                _ownClips = _animator.Clips;
            }

            _animator.Rebind();
        }

        if (ReplaceMaterials)
        {
            RecordParts(model);
        }

        RefreshAttackSpeed();
    }

    /// <summary>Writes the AtkSpeed stat to "attackSpeed"; it also follows every change of the stat.</summary>
    public virtual void RefreshAttackSpeed()
    {
        if (_animator is not null && _stats is not null)
        {
            _animator.SetFloat(AttackSpeedParameter, _stats.AtkSpeed);
        }
    }

    /// <summary>Sets the "attacking" trigger.</summary>
    public virtual void TriggerAttack()
    {
        EnsureBound();
        _animator?.SetTrigger(AttackingTrigger);
    }

    /// <summary>Sets the "damaged" trigger (the flinch).</summary>
    public virtual void TakeDamage()
    {
        EnsureBound();
        _animator?.SetTrigger(DamagedTrigger);
    }

    /// <summary>
    /// Back to the fresh unit: no flash, tint or burial, the model at its place with its shadow and character
    /// look, the animator at its entry state, no speed, "dead" as the unit is now; then <see cref="Rebind"/>.
    /// </summary>
    public override void Reset()
    {
        _flashing = false;
        _frozen = false;
        _currSpeedParam = 0f;
        _moving = false;
        if (_bury != BuryPhase.None && SinkTarget is { } sunk)
        {
            sunk.LocalPosition = Vector3.Zero;
        }

        if (_shadow.Exists())
        {
            _shadow.Opacity = _shadowOpacity;
            _shadow.Enabled = true;
        }

        _shadow = null;
        _bury = BuryPhase.None;
        _sunk = 0f;

        // A corpse handed out again must not keep its fallen pose: the state machine starts over.
        if (_bound && _animator is { Controller: not null })
        {
            _animator.ResetToEntry();
        }

        _dead = Unit?.Dead ?? false;
        Rebind();
        if (_dead)
        {
            _animator?.SetBool(DeadParameter, true);
        }

        ShowCharacterLook();
    }

    protected override void Awake()
    {
        _stats = GetComponentInParent<UnitStats>();
        if (_stats is not null)
        {
            _onStatChanged ??= OnStatChanged;
            _stats.OnStatChanged += _onStatChanged;
        }

        _dead = Unit?.Dead ?? false;
    }

    protected override void OnEnable() => RefreshAttackSpeed();

    protected override void Start() => EnsureBound();

    protected override void Update()
    {
        EnsureBound();
        var unit = Unit;
        UpdateParameters(unit);

        float now = Runtime.Time.Time;
        if (_flashing && now >= _flashEndsAt - Tolerance)
        {
            _flashing = false;
            ShowCurrentLook();
        }

        if (_frozen && now >= _freezeEndsAt - Tolerance)
        {
            _frozen = false;
            if (_flashing)
            {
                // The running flash ends on the character look.
                SetCurrentToCharacter();
            }
            else
            {
                ShowCharacterLook();
            }
        }

        if (_bury is BuryPhase.Waiting or BuryPhase.Sinking)
        {
            UpdateBurial(now);
        }
    }

    protected override void OnDisable() => StopDamageAnimations();

    protected override void OnDestroy()
    {
        if (_stats is not null && _onStatChanged is not null)
        {
            _stats.OnStatChanged -= _onStatChanged;
        }
    }

    private Transform ModelTransform => Unit is { } unit && unit.ModelBase is { } model ? model : Transform;

    /// <summary>What sinks: the animator's object, never the unit's own (its body lives there).</summary>
    private Transform? SinkTarget
    {
        get
        {
            var target = _animator.Exists() ? _animator.Transform : ModelTransform;
            return ReferenceEquals(target, Transform) || (Unit is { } unit && ReferenceEquals(target, unit.Transform)) ? null : target;
        }
    }

    private VFXMaterialManager Materials => _materials ??= Runtime.Service<VFXMaterialManager>();

    private void EnsureBound()
    {
        if (!_bound)
        {
            Rebind();
        }
    }

    private void UpdateParameters(UnitManager? unit)
    {
        float target = 0f;
        if (unit?.Motor is { } motor)
        {
            float reference = BaseSpeedReference > 0f ? BaseSpeedReference : 1f;
            target = motor.CurrentVelocity.Length() / reference;
        }

        if (SpeedParamDamping > 0f)
        {
            float step = Runtime.Time.DeltaTime / SpeedParamDamping;
            float delta = target - _currSpeedParam;
            _currSpeedParam = MathF.Abs(delta) <= step ? target : _currSpeedParam + MathF.CopySign(step, delta);
        }
        else
        {
            _currSpeedParam = target;
        }

        var animator = _animator;
        animator?.SetFloat(SpeedParameter, _currSpeedParam);
        bool dead = unit?.Dead ?? false;
        if (dead != _dead)
        {
            _dead = dead;
            animator?.SetBool(DeadParameter, dead);
        }

        if (!_moving && _currSpeedParam > 0f)
        {
            // The state machine picks a run variant from it.
            _moving = true;
            animator?.SetFloat(RandomParameter, Runtime.Random.Value());
        }
        else if (_moving && _currSpeedParam <= 0f)
        {
            _moving = false;
        }
    }

    private void UpdateBurial(float now)
    {
        if (_bury == BuryPhase.Waiting)
        {
            if (now < _buryStartsAt - Tolerance)
            {
                return;
            }

            _bury = BuryPhase.Sinking;
            if (SinkTarget?.SceneObject.GetComponent<BlobShadow>() is { } shadow)
            {
                _shadow = shadow;
                _shadowOpacity = shadow.Opacity;
            }
        }

        var target = SinkTarget;
        if (target is null)
        {
            _bury = BuryPhase.None;
            return;
        }

        float step = MathF.Min(BurySpeed * Runtime.Time.DeltaTime, BuryDepth - _sunk);
        target.LocalPosition -= new Vector3(0f, step, 0f);
        _sunk += step;

        // The shadow stays on the ground; it fades as the corpse goes, so it never marks a spot with nothing above.
        bool shadowShown = _shadow.Exists();
        if (shadowShown)
        {
            _shadow!.Opacity = _shadowOpacity * MathF.Max(1f - (_sunk / BuryDepth), 0f);
        }

        if (_sunk < BuryDepth - Tolerance)
        {
            return;
        }

        _bury = BuryPhase.Buried;
        _flashing = false;
        _frozen = false;
        var parts = Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part.CurrentMaterial = part.PlainMaterial;
            if (part.Renderer.Exists())
            {
                part.Renderer.Material = part.PlainMaterial;
            }
        }

        if (shadowShown)
        {
            _shadow!.Enabled = false;
        }
    }

    private void RecordParts(Transform model)
    {
        var found = _scratch ??= new List<MeshRenderer>();
        found.Clear();
        model.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        for (int i = found.Count - 1; i >= 0; i--)
        {
            if (found[i].Material is null)
            {
                // Nothing to draw, nothing to tint.
                found.RemoveAt(i);
            }
        }

        var parts = _parts ??= new List<UnitModelPart>();
        if (SameRenderers(parts, found))
        {
            return;
        }

        var materials = Materials;
        var coldColor = _frozen ? ColorConfig.Instance.GetDamageTypeColor(DamageType.Cold) : default;
        var previous = parts.ToArray();
        parts.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var renderer = found[i];

            // A renderer recorded before shows a derived look now; its plain material is the one recorded then.
            var plain = PlainOf(previous, renderer) ?? renderer.Material!;
            var part = new UnitModelPart(renderer, plain, materials.GetCharacterMaterial(plain, SeeThroughColor ?? plain.SeeThroughColor));
            if (_frozen)
            {
                part.CurrentMaterial = materials.GetFreezeMaterial(plain, coldColor);
            }
            else if (_bury == BuryPhase.Buried)
            {
                part.CurrentMaterial = plain;
            }

            renderer.Material = part.CurrentMaterial;
            parts.Add(part);
        }
    }

    private static bool SameRenderers(List<UnitModelPart> parts, List<MeshRenderer> found)
    {
        if (parts.Count == 0 || parts.Count != found.Count)
        {
            return false;
        }

        for (int i = 0; i < parts.Count; i++)
        {
            if (!ReferenceEquals(parts[i].Renderer, found[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static Material? PlainOf(UnitModelPart[] parts, MeshRenderer renderer)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (ReferenceEquals(parts[i].Renderer, renderer))
            {
                return parts[i].PlainMaterial;
            }
        }

        return null;
    }

    private void OnStatChanged(StatType stat)
    {
        if (stat == StatType.AtkSpeed)
        {
            RefreshAttackSpeed();
        }
    }

    private void SetCurrentToCharacter()
    {
        var parts = Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].CurrentMaterial = parts[i].CharacterMaterial;
        }
    }

    private void ShowCharacterLook()
    {
        SetCurrentToCharacter();
        ShowCurrentLook();
    }

    private void ShowCurrentLook()
    {
        var parts = Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Renderer.Exists())
            {
                part.Renderer.Material = part.CurrentMaterial;
            }
        }
    }
}
