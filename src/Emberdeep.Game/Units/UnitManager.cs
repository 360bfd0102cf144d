using System.Numerics;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// The root of every hero, ally and enemy. It knows the unit's kind, whether it is dead and every other
/// component of the unit; damage is dealt to it; it turns the unit's input into turning and movement each
/// physics step and into attacks and skills each frame; it dies, revives and is reset when its pool hands it
/// out again.
/// </summary>
public class UnitManager : PoolableComponent, IDamageable
{
    /// <summary>The unit's kind; the template registry keys templates by it.</summary>
    public UnitType Type;

    /// <summary>Size factor of this unit's floating damage numbers.</summary>
    public float DamageTextScale = 1f;

    /// <summary>The unit's sound component, when it has one (set on the template).</summary>
    public UnitSound? Sound;

    [NotCopied]
    private int _currentLayerMask = ~0;

    [NotCopied]
    private bool _lethalHitInProgress;

    /// <summary>Raised once per life, after the death is reported to the game rules.</summary>
    public Action? OnDead { get; set; }

    /// <summary>Raised at the end of a revival.</summary>
    public Action? OnRevive { get; set; }

    /// <summary>Raised for every hit that got through, stun included, with the mitigated amount.</summary>
    public Action<float, DamageType>? OnDamageTaken { get; set; }

    /// <summary>Contact callbacks of the unit's body, for actions that react to what the unit runs into.</summary>
    public event Action<Collision>? CollisionEntered;

    public event Action<Collision>? CollisionStayed;

    public event Action<Collision>? CollisionExited;

    public bool Dead { get; private set; }

    /// <summary>
    /// The wave that placed the unit and counts its death; the units it calls in (a boss's adds) are counted by
    /// the same wave. None for a unit placed any other way; forgotten each time the pool hands the unit out.
    /// </summary>
    [field: NotCopied]
    public Component? SpawnedBy { get; set; }

    /// <summary>The child named "Model", or the unit's own transform when it has none.</summary>
    [field: NotCopied]
    public Transform ModelBase { get; private set; } = null!;

    [field: NotCopied]
    public UnitStats? Stats { get; private set; }

    [field: NotCopied]
    public UnitElementalStats? ElementalStats { get; private set; }

    [field: NotCopied]
    public UnitStatModifierByLevel? LevelScaling { get; private set; }

    [field: NotCopied]
    public UnitMotor? Motor { get; private set; }

    [field: NotCopied]
    public UnitAnimator? Animator { get; private set; }

    [field: NotCopied]
    public UnitAttack? Attacker { get; private set; }

    /// <summary>Where the unit's moves and attacks come from; scripted moments put another input in for a while.</summary>
    [field: NotCopied]
    public UnitInput? Input { get; set; }

    [field: NotCopied]
    public UnitHealth? Health { get; private set; }

    [field: NotCopied]
    public UnitWeapon? Weapon { get; private set; }

    [field: NotCopied]
    public UnitStates? States { get; private set; }

    /// <summary>The enabled targeting component, or null; a targeting component registers itself while enabled.</summary>
    [field: NotCopied]
    public UnitTargeting? Targeting { get; set; }

    [field: NotCopied]
    public Collider? Collider { get; private set; }

    [field: NotCopied]
    public Rigidbody? Body { get; private set; }

    /// <summary>The radius and height of the unit's body (its capsule, scaled); effects attached to the unit are scaled to them.</summary>
    public (float Radius, float Height) BodySize
    {
        get
        {
            if (Collider is CapsuleCollider capsule && capsule.IsAlive)
            {
                var scale = Transform.LossyScale;
                return (capsule.Radius * MathF.Max(scale.X, scale.Z), capsule.Height * scale.Y);
            }

            return (0.5f, 2f);
        }
    }

    /// <summary>The movement input of the last physics step.</summary>
    public Vector3 Movement { get; private set; }

    /// <summary>The layers this unit's layer collides with; the motor casts against it.</summary>
    public int CurrentLayerMask => _currentLayerMask;

    /// <summary>The object's layer; setting it also recomputes <see cref="CurrentLayerMask"/>.</summary>
    public int Layer
    {
        get => Owner.Layer;
        set
        {
            Owner.Layer = value;
            _currentLayerMask = CollisionMaskOf(value);
        }
    }

    /// <summary>
    /// Damage intake: ignored when dead, invulnerable or not positive; the type's resistance is subtracted
    /// (at least 1 gets through); every type but stun takes health, shows a number and plays the hit; every
    /// type reaches <see cref="OnDamageTaken"/>; at no health the unit dies.
    /// </summary>
    public virtual void TakeDamage(float damage, DamageType type)
    {
        // A listener of the killing hit that hits again must not recurse into a unit that is about to die.
        if (Dead || _lethalHitInProgress)
        {
            return;
        }

        if (!(damage > 0f) || (States is not null && States.HasState(UnitState.Invulnerable)))
        {
            return;
        }

        float amount = damage;
        if (DamageTypes.ResistanceStat(type) is { } resistance)
        {
            amount -= Stats?.GetStat(resistance) ?? 0f;
            if (amount <= 0f)
            {
                amount = 1f;
            }
        }

        if (type != DamageType.Stun)
        {
            Health?.TakeDamage(amount);
            Runtime.FindService<IDamageNumbers>()?.ShowDamageText(amount, DamageTextPosition(), type, DamageTextScale);
            if (Animator.Exists())
            {
                Animator.PlayDamage(type);
            }

            if (Sound.Exists())
            {
                Sound.PlayDamage();
            }
        }

        bool lethal = Health is not null && Health.CurrentHealth <= 0f;
        _lethalHitInProgress = lethal;
        try
        {
            OnDamageTaken?.Invoke(amount, type);
        }
        finally
        {
            _lethalHitInProgress = false;
        }

        // A listener may already have killed the unit; death happens once per life.
        if (!Dead && Health is not null && Health.CurrentHealth <= 0f)
        {
            SetDead();
        }
    }

    /// <summary>
    /// Death: the unit's attack and actions stop, the death plays, the unit switches off its hooks, collider
    /// and body, the game rules hear of it, then <see cref="OnDead"/> is raised.
    /// </summary>
    public void SetDead()
    {
        Attacker?.StopAllRoutines();
        EndActions();

        // A dead unit aims at nothing: whatever reads its target (markers, its AI) lets go now.
        if (Targeting.Exists())
        {
            Targeting!.SetTarget(null);
        }

        if (Animator.Exists())
        {
            Animator.PlayDeath();
        }

        if (Sound.Exists())
        {
            Sound.PlayDeath();
        }

        Dead = true;
        Enabled = false;
        SetBodyActive(false);

        GameRules.UnitDead(this);
        OnDead?.Invoke();
    }

    /// <summary>Brings the unit back to life with fresh health; it does not check that the unit was dead.</summary>
    public void Revive()
    {
        Dead = false;
        Enabled = true;
        SetBodyActive(true);
        Animator?.Reset();
        Health?.Reset();
        States?.Reset();
        Attacker?.Reset();
        OnRevive?.Invoke();
    }

    /// <summary>
    /// The pool hands the unit out: alive, hooks, collider and body on, then every component reset in a fixed
    /// order. The level scaling goes back right after the stats reset, so it counts for everything after it.
    /// </summary>
    public override void OnPoolActivate()
    {
        SpawnedBy = null;
        base.OnPoolActivate();
        Dead = false;
        Enabled = true;
        SetBodyActive(true);
        Stats?.Reset();
        LevelScaling?.Reapply();
        Motor?.Reset();
        Animator?.Reset();
        Attacker?.Reset();
        Input?.Reset();
        Health?.Reset();
        if (Weapon.Exists())
        {
            Weapon.Reset();
        }

        States?.Reset();
        if (Targeting.Exists())
        {
            Targeting.Reset();
        }
    }

    protected override void Awake()
    {
        Layer = Owner.Layer;
        ModelBase = Transform.Find("Model") ?? Transform;
        Stats = GetComponent<UnitStats>();
        ElementalStats = GetComponent<UnitElementalStats>();
        LevelScaling = GetComponent<UnitStatModifierByLevel>();
        Motor = GetComponent<UnitMotor>();
        Animator = GetComponent<UnitAnimator>();
        Attacker = GetComponent<UnitAttack>();
        Input = GetComponent<UnitInput>();
        Health = GetComponent<UnitHealth>();
        Weapon = GetComponent<UnitWeapon>();
        States = GetComponent<UnitStates>();
        Targeting = GetComponent<UnitTargeting>();
        Collider = GetComponent<Collider>();
        Body = GetComponent<Rigidbody>();
        _currentLayerMask = CollisionMaskOf(Owner.Layer);
    }

    /// <summary>The attack decision of a free unit: a held skill first (lowest slot wins), then an attack on its target.</summary>
    protected override void Update()
    {
        var attacker = Attacker;
        var input = Input;
        if (attacker is null || input is null || attacker.Attacking)
        {
            return;
        }

        if (Movement.LengthSquared() >= float.Epsilon)
        {
            return;
        }

        var skills = UnitInput.SkillInputs;
        for (int k = 0; k < skills.Count; k++)
        {
            if (k >= attacker.SkillCount || !input.GetButton(skills[k]))
            {
                continue;
            }

            if (input.SkillDirection != Vector3.Zero)
            {
                Motor?.Turn(input.SkillDirection, false, false);
            }

            attacker.TriggerSkill(k);
            input.SetButton(skills[k], false);
            return;
        }

        if (!attacker.MovementCancelActions && !input.GetButton(UnitInput.Attack))
        {
            return;
        }

        var target = Targeting.Exists() ? Targeting.GetTarget() : null;
        if (target.Exists())
        {
            var offset = target.Transform.Position - Transform.Position;
            if (target.GetComponent<UnitManager>() is not null || offset.Length() <= AttackRange(attacker))
            {
                Motor?.Turn(Normalized(offset), false, true);
                attacker.TriggerAttack();
                return;
            }
        }

        // Only this unit's own button: an ally or enemy never touches the hero's.
        input.SetButton(UnitInput.Attack, false);
    }

    /// <summary>Turning and movement from the input axes, once per physics step.</summary>
    protected override void FixedUpdate()
    {
        var input = Input;
        if (input is null)
        {
            return;
        }

        var turn = new Vector3(input.GetAxisRaw(UnitInput.HorizontalTurning), 0f, input.GetAxisRaw(UnitInput.VerticalTurning));
        Motor?.Turn(Normalized(turn), false, false);

        var movement = new Vector3(input.GetAxisRaw(UnitInput.Horizontal), 0f, input.GetAxisRaw(UnitInput.Vertical));
        if (movement.LengthSquared() > 1f)
        {
            movement = Vector3.Normalize(movement);
        }

        Movement = movement;
        var attacker = Attacker;
        if (attacker is not null && attacker.Attacking && movement.LengthSquared() > float.Epsilon && attacker.MovementCancelActions
            && attacker.CurrentAttack is { Cancelable: true })
        {
            attacker.CancelAttack();
        }

        Motor?.Move(movement);

        // The motor moves the body by position; what contacts pushed into it horizontally is dropped so units do
        // not drift. Falling stays with the physics.
        if (Body.Exists() && !Body.IsKinematic)
        {
            var velocity = Body.Velocity;
            Body.Velocity = new Vector3(0f, velocity.Y, 0f);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => CollisionEntered?.Invoke(collision);

    protected override void OnCollisionStay(Collision collision) => CollisionStayed?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => CollisionExited?.Invoke(collision);

    /// <summary>The range a non-unit target must be within: the current attack's, else the next combo attack's, else 0.</summary>
    private static float AttackRange(UnitAttack attacker)
    {
        if (attacker.CurrentAttack is { Range: > 0f } current)
        {
            return current.Range;
        }

        var combos = attacker.Combos;
        int combo = attacker.CurrentCombo;
        int step = attacker.CurrentComboStep;
        if ((uint)combo < (uint)combos.Length && combos[combo] is { } chain && (uint)step < (uint)chain.ComboAttacks.Count)
        {
            return chain.ComboAttacks[step].Range;
        }

        return 0f;
    }

    /// <summary>Stops every routine of every action of the unit and its active descendants, then ends each of them.</summary>
    private void EndActions()
    {
        // A lent list of its own: an action's end may kill another unit inside this loop.
        var scratch = ScratchLists<ActionComponent>.Rent();
        try
        {
            ActionComponent.CancelActions(Owner, scratch, activeOnly: true);
        }
        finally
        {
            ScratchLists<ActionComponent>.Return(scratch);
        }
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;

    private int CollisionMaskOf(int layer) => Owner.Runtime.Service<PhysicsWorld>().CollisionMatrix.GetCollisionMask(layer);

    private Vector3 DamageTextPosition()
    {
        var position = Transform.Position;
        return Collider.Exists() ? new Vector3(position.X, Collider.Bounds.Max.Y, position.Z) : position;
    }

    private void SetBodyActive(bool active)
    {
        if (Collider.Exists())
        {
            Collider.Enabled = active;
        }

        // A dead body neither falls nor gets pushed about.
        if (Body.Exists())
        {
            Body.IsKinematic = !active;
        }
    }
}
