/*
 * Builds fighters through a shared combat fixture, equips weapons on them and checks what the
 * unit's hand, combos, targeting range, stun stat and animator hold afterwards. Most tests go
 * through the fixture's Equip, whose optional callback sets up the weapon, then read the results
 * from the unit or step the host first. Swings are observed through Probe actions, which record
 * their calls. The last tests skip units: they register template builders in the fixture's
 * catalogue and check whether loading accepts them or throws a ContentException naming the path
 * and field.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Tests.Actions;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>Weapons taking their place in a unit's hand, replacing each other, and the checks of their templates.</summary>
public sealed class WeaponTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so units, templates and
    /// registered paths in this fixture don't carry over between cases; Dispose releases it after
    /// each one.
    /// </summary>
    private readonly CombatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Columns are a label, the second weapon's combos, the expected targeting radius and whether
    /// the combos are replaced. The radius follows the first attack of the first combo: { 2.5, 1 }
    /// gives 2.5. With an empty first combo the set is still replaced, but the radius stays at the
    /// first weapon's 1.5 and isn't taken from the 4 in the second combo.
    /// </summary>
    public static TheoryData<string, float[][]?, float, bool> NextWeapons => new()
    {
        { "combos", new[] { new[] { 2.5f, 1f } }, 2.5f, true },
        { "no combo set", null, 1.5f, false },
        { "an empty first combo", new[] { Array.Empty<float>(), new[] { 4f } }, 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(NextWeapons))]
    public void A_second_weapon_replaces_the_first_and_brings_its_combos_and_range_when_it_has_them(
        string weapon, float[][]? combos, float radius, bool combosReplaced)
    {
        var unit = _fx.Fighter(targeting: new UnitTargetingRadius());
        var hand = unit.Weapon!;
        var first = _fx.Equip(unit, WeaponType.Sword1H, _fx.ComboSet(new[] { 1.5f }));
        var firstCombos = unit.Attacker!.Combos;
        // Taken before the swap, because afterwards the attacker may hold the second weapon's
        // combos and the first swing could no longer be reached through it.
        var firstSwing = firstCombos[0].ComboAttacks[0].Action!;
        Assert.Same(first, hand.WeaponInstance);
        Assert.Equal(1.5f, ((UnitTargetingRadius)unit.Targeting!).Radius);

        var second = _fx.Equip(unit, WeaponType.Daggers, combos is null ? null : _fx.ComboSet(combos));

        Assert.Same(second, hand.WeaponInstance);
        Assert.False(first.Exists(), weapon);
        Assert.Equal(radius, ((UnitTargetingRadius)unit.Targeting!).Radius);
        Assert.Equal(!combosReplaced, ReferenceEquals(firstCombos, unit.Attacker.Combos));

        // The combos the unit keeps still have their actions; replaced ones go with their set.
        Assert.Equal(!combosReplaced, firstSwing.Exists());
    }

    [Fact]
    public void A_new_weapons_combos_start_from_their_first_attack_whatever_step_the_old_ones_were_at()
    {
        var unit = _fx.Fighter();
        var attack = unit.Attacker!;
        _fx.Equip(unit, WeaponType.Sword1H, _fx.ComboSet(new[] { 1f, 1f, 1f }));
        attack.TriggerAttack();
        _fx.StepUntilFree(attack);
        attack.TriggerAttack();
        _fx.StepUntilFree(attack);
        // Two finished attacks moved the step from 0 to 2, the last index of a three-attack combo,
        // so the 0 expected after the swap can only come from a reset.
        Assert.Equal(2, attack.CurrentComboStep);

        _fx.Equip(unit, WeaponType.Daggers, _fx.ComboSet(new[] { 1f, 1f, 1f }));
        Assert.Equal(0, attack.CurrentComboStep);
        attack.TriggerAttack();

        Assert.True(attack.Attacking);
        // The combos are the daggers' own by now, so one call on the probe at index 0 shows that
        // the new set began with its first attack.
        Assert.Single(((Probe)attack.Combos[0].ComboAttacks[0].Action!).Calls);
    }

    [Fact]
    public void Switching_from_a_two_handed_sword_to_daggers_gives_the_daggers_stun_whatever_the_base_value()
    {
        var unit = _fx.Fighter();
        Assert.Equal(1f, unit.Stats!.GetStat(StatType.StunDmg));

        _fx.Equip(unit, WeaponType.Sword2H, null);
        float sword = unit.Stats.GetStat(StatType.StunDmg);
        _fx.Equip(unit, WeaponType.Daggers, null);

        Assert.Equal(DamageConfig.Instance.GetStunDamage(WeaponType.Sword2H), sword);
        Assert.Equal(DamageConfig.Instance.GetStunDamage(WeaponType.Daggers), unit.Stats.GetStat(StatType.StunDmg));
        // Guards the two checks above: if both weapon types had the same stun damage, a swap that
        // left the sword's value in place would pass them.
        Assert.NotEqual(sword, unit.Stats.GetStat(StatType.StunDmg));
    }

    [Fact]
    public void Setting_the_weapon_already_in_hand_keeps_it_and_its_combos()
    {
        var unit = _fx.Fighter();
        var weapon = _fx.Equip(unit, WeaponType.Sword1H, _fx.ComboSet(new[] { 1f }));
        var combos = unit.Weapon!.ComboInstance;

        unit.Weapon.SetWeapon(weapon);
        // Runs a frame before the checks, so that a removal put off until the next step would show
        // as well.
        _fx.Host.Step();

        Assert.True(weapon.Exists());
        Assert.Same(weapon, unit.Weapon.WeaponInstance);
        Assert.True(combos.Exists());
        Assert.Same(combos, unit.Weapon.ComboInstance);
    }

    [Fact]
    public void A_weapon_outside_a_unit_or_in_a_unit_without_a_hand_stays_as_it_is()
    {
        var loose = new SceneObject("loose").AddComponent<Weapon>();
        var handless = UnitBuilder.Named("statue").Build(_fx.Runtime);
        // Parented to a unit built without a hand, whereas the loose weapon has no parent at all;
        // neither may be destroyed or deactivated by the step.
        var held = new SceneObject("held", handless.Transform).AddComponent<Weapon>();

        _fx.Host.Step();

        Assert.True(loose.Exists() && loose.Owner.ActiveSelf);
        Assert.True(held.Exists() && held.Owner.ActiveSelf);
    }

    [Fact]
    public void A_weapons_part_sits_on_its_bone_on_the_units_layer_and_shows_hides_and_goes_with_the_weapon()
    {
        var unit = _fx.Fighter(layer: Layers.Allies);
        var weapon = _fx.Equip(unit, WeaponType.Sword1H, null, w =>
        {
            var part = new SceneObject("shield", w.Transform);
            // Position and scale start away from their defaults, so the zero and one expected
            // below prove that attaching resets them.
            part.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
            part.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            w.Attachment = part.AddComponent<WeaponAttachment>();
            w.Attachment.BonePath = "hand_l";
        });
        _fx.Host.Step();
        // Held in a local because the part now hangs under the bone, not the weapon. Hiding or
        // destroying the weapon therefore doesn't reach it through the hierarchy, and the checks
        // below show that the weapon passes both on.
        var shield = weapon.Attachment!.Owner;

        Assert.Equal("hand_l", shield.Transform.Parent!.SceneObject.Name);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (shield.Transform.LocalPosition, shield.Transform.LocalScale, shield.Transform.LocalRotation));
        Assert.Equal(Layers.Allies, shield.Layer);

        weapon.Owner.SetActive(false);
        Assert.False(shield.ActiveSelf);
        weapon.Owner.SetActive(true);
        Assert.True(shield.ActiveSelf);
        SceneObject.Destroy(weapon.Owner);
        _fx.Host.Step();
        Assert.False(shield.Exists());
    }

    [Fact]
    public void A_hand_that_hides_its_weapon_hides_it_once_set_and_the_weapon_still_leads_the_swings()
    {
        var unit = _fx.Fighter();
        unit.Weapon!.HideObject = true;
        // The probe sits on an object outside the weapon, so the weapon's owner seen as root,
        // origin and target must have been passed in by the call.
        var trail = ActionGraph.Add(new SceneObject("trail holder"), new Probe());
        var weapon = _fx.Equip(unit, WeaponType.Daggers, null, w => w.OnStartAttackActions = new ActionComponent[] { trail });

        unit.Weapon.OnStartAttack();
        unit.Weapon.OnFinishAttack();

        Assert.False(weapon.Owner.ActiveSelf);
        Assert.Same(weapon, unit.Weapon.WeaponInstance);
        // Start and finish together give exactly one call, since the probe is listed only among
        // the start actions.
        var call = Assert.Single(trail.Calls);
        Assert.Equal((weapon.Owner, weapon.Owner, weapon.Owner), (call.Root!, call.Origin!, call.Target!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_weapons_swings_replace_the_units_own_clips_unless_its_hand_keeps_them(bool setAnimator)
    {
        var unit = _fx.Fighter();
        var own = new AnimationClipSet("own", Array.Empty<AnimationClip>());
        var swings = new AnimationClipSet("daggers", Array.Empty<AnimationClip>());
        var animator = unit.ModelBase.SceneObject.AddComponent<Animator>();
        animator.Clips = own;
        unit.Weapon!.SetAnimator = setAnimator;

        _fx.Equip(unit, WeaponType.Daggers, null, w => w.ReplaceAnimator = swings);

        // Both clip sets are empty, so only their identity tells them apart.
        Assert.Same(setAnimator ? swings : own, animator.Clips);
    }

    /// <summary>
    /// Each label selects a branch of the builder below and is paired with the field path the error
    /// must report; indexes in the path count from zero.
    /// </summary>
    public static TheoryData<string, string> BrokenWeapons => new()
    {
        { "no weapon", "Weapon" },
        { "an empty combo", "Combos.ComboConfig[1].ComboAttacks" },
        { "an attack without an action", "Combos.ComboConfig[0].ComboAttacks[0].Action" },
        { "a combo set without combos component", "Combos" },
    };

    [Theory]
    [MemberData(nameof(BrokenWeapons))]
    public void A_broken_weapon_template_is_refused_when_it_loads_naming_the_weapon_and_field(string broken, string field)
    {
        const string path = "Weapons/Broken";
        Weapon.RegisterTemplate(_fx.Catalogue, path, () =>
        {
            var obj = new SceneObject("broken weapon");
            if (broken == "no weapon")
            {
                return obj;
            }

            var set = new SceneObject("combo set", obj.Transform);
            obj.AddComponent<Weapon>().Combos = set;
            // Without the component the weapon still points at the set object, so the error names
            // Combos itself rather than something inside it.
            if (broken != "a combo set without combos component")
            {
                var good = CombatFixture.Combo(set, new[] { 1f });
                // The first combo stays valid, so the reported index 1 shows that the check goes
                // past the first entry.
                var config = new[] { good, broken == "an empty combo" ? new Combo() : CombatFixture.Combo(set, new[] { 1f }) };
                if (broken == "an attack without an action")
                {
                    good.ComboAttacks[0].Action = null;
                }

                set.AddComponent<ComboComponent>().ComboConfig = config;
            }

            return obj;
        });

        // Registration stays outside the assertion: a broken template must be refused on loading,
        // and an exception thrown while registering would fail the test.
        var error = Assert.Throws<ContentException>(() => _fx.Catalogue.GetTemplate(path));

        Assert.Equal(path, error.File);
        Assert.Equal(field, error.Field);
    }

    /// <summary>
    /// Counterpart to the refusals above: a check that rejected every template would pass those
    /// cases but fail here.
    /// </summary>
    [Fact]
    public void A_weapon_template_with_attacks_in_every_combo_loads()
    {
        Weapon.RegisterTemplate(_fx.Catalogue, "Weapons/Good", () =>
        {
            var obj = new SceneObject("good weapon");
            var set = new SceneObject("combo set", obj.Transform);
            set.AddComponent<ComboComponent>().ComboConfig = new[] { CombatFixture.Combo(set, new[] { 1f, 2f }) };
            obj.AddComponent<Weapon>().Combos = set;
            return obj;
        });

        Assert.NotNull(_fx.Catalogue.GetTemplate("Weapons/Good").GetComponent<Weapon>());
    }
}
