using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

/// <summary>
/// A weapon object carried under a unit's model. On its first frame it hands itself to its unit's
/// <see cref="UnitWeapon"/>, which makes it the unit's weapon. Its detachable part, when it has one, shows and
/// hides with it and goes when it goes.
/// </summary>
public class Weapon : Component
{
    public WeaponType Type;

    /// <summary>Run at the start of a swing (trails, glows).</summary>
    public ActionComponent[] OnStartAttackActions = Array.Empty<ActionComponent>();

    /// <summary>Run at the end of a swing.</summary>
    public ActionComponent[] OnFinishAttackActions = Array.Empty<ActionComponent>();

    /// <summary>The combo set template (an object with a <see cref="ComboComponent"/>) the weapon gives its unit, or null.</summary>
    public SceneObject? Combos;

    /// <summary>Clips that replace the unit's own for the states they name (the weapon's swings), or null.</summary>
    public AnimationClipSet? ReplaceAnimator;

    /// <summary>A part fixed to a bone of the unit (a second blade, a shield), or null.</summary>
    public WeaponAttachment? Attachment;

    /// <summary>
    /// Registers a weapon template whose built object is checked before anything uses it: it carries a
    /// <see cref="Weapon"/>, and its combo set has combos that each have attacks with actions. A template that
    /// fails throws a <see cref="ContentException"/> naming <paramref name="path"/> and the field.
    /// </summary>
    public static void RegisterTemplate(AssetCatalogue catalogue, string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(build);
        catalogue.RegisterTemplate(path, () =>
        {
            var template = build();
            Validate(template, path);
            return template;
        });
    }

    /// <summary>The load-time checks of a weapon template; see <see cref="RegisterTemplate"/>.</summary>
    public static void Validate(SceneObject template, string path)
    {
        ArgumentNullException.ThrowIfNull(template);
        var validator = new ContentValidator(path);
        var weapon = template.GetComponent<Weapon>();
        validator.Require(weapon is not null, nameof(Weapon), "a weapon template needs a Weapon on its root object");
        if (weapon!.Combos is null)
        {
            return;
        }

        var combos = weapon.Combos.GetComponent<ComboComponent>();
        validator.Require(combos is not null, nameof(Combos), "the combo set needs a ComboComponent on its root object");
        combos!.Validate(validator, nameof(Combos) + "." + nameof(ComboComponent.ComboConfig));
    }

    /// <summary>Runs every start-of-swing action in order, with the weapon's own object as root, origin and target.</summary>
    public void OnStartAttack() => TriggerAll(OnStartAttackActions);

    /// <summary>Runs every end-of-swing action in order, as <see cref="OnStartAttack"/> does.</summary>
    public void OnFinishAttack() => TriggerAll(OnFinishAttackActions);

    /// <summary>Takes its place in the hand of the nearest unit above it; outside a unit, or one without a weapon component, nothing happens.</summary>
    protected override void Start()
    {
        var unit = GetComponentInParent<UnitManager>();
        if (!unit.Exists())
        {
            return;
        }

        var hand = unit.Weapon.Exists() ? unit.Weapon : unit.GetComponent<UnitWeapon>();
        hand?.SetWeapon(this);
    }

    protected override void OnEnable() => ShowAttachment(true);

    protected override void OnDisable() => ShowAttachment(false);

    /// <summary>The part sits under a bone of the unit, outside this object, so it does not go by itself.</summary>
    protected override void OnDestroy()
    {
        if (Attachment.Exists())
        {
            SceneObject.Destroy(Attachment.Owner);
        }
    }

    private void ShowAttachment(bool show)
    {
        if (Attachment.Exists() && !ReferenceEquals(Attachment.Owner, Owner))
        {
            Attachment.Owner.SetActive(show);
        }
    }

    private void TriggerAll(ActionComponent[] actions)
    {
        var own = Owner;
        for (int i = 0; i < actions.Length; i++)
        {
            if (actions[i].Exists())
            {
                actions[i].Trigger(own, own, own);
            }
        }
    }
}

/// <summary>
/// The detachable part of a weapon: on its first frame it moves onto the bone of its unit named
/// <see cref="BonePath"/>, sits at that bone's origin and takes the unit's layer.
/// </summary>
public class WeaponAttachment : Component
{
    /// <summary>The name of the bone, searched among all descendants of the unit.</summary>
    public string BonePath = string.Empty;

    protected override void Start()
    {
        if (GetComponentInParent<UnitManager>() is not { IsAlive: true } unit)
        {
            return;
        }

        var bone = BonePath.Length > 0 ? unit.Transform.FindDeepChild(BonePath) : null;
        if (bone is null)
        {
            Owner.Runtime.Log.Warning($"Weapon part '{Owner.Name}': unit '{unit.Owner.Name}' has no bone named '{BonePath}'.");
            return;
        }

        Transform.SetParent(bone, false);
        Transform.ResetTransformation();
        Owner.SetLayerRecursive(unit.Owner.Layer);
    }
}
