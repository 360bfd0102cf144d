/*
 * Exercises the checks on action parameters at two moments: when a template graph is validated,
 * and when an action that was never validated is triggered. The theory builds one Swing graph
 * holding at most one bad value, hands it to ActionContentCheck.Validate and compares the file,
 * field and text of the resulting ContentException. The fact puts a cone straight onto a unit in
 * the CombatRig and watches its parameters, its hits and the rig's problem list. xUnit creates the
 * class anew for each case, so no rig is shared between cases.
 */
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Movement;
using Emberdeep.Game.Actions.Targeting;
using Emberdeep.Game.Tests.Actions.Effects;

namespace Emberdeep.Game.Tests.Actions.Targeting;

public sealed class ContentCheckTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Bad
    {
        None,
        ConeSpacing,
        BandSpacing,
        ConeAngle,
        LungeLayer,
        DotTick,
    }

    /// <summary>
    /// The expected field is the object path below the template, the action type in brackets, then
    /// the parameter. The dot row expects "tickTime", although the property set in the test is
    /// TickTime.
    /// </summary>
    [Theory]
    [InlineData(Bad.None, null, null)]
    [InlineData(Bad.ConeSpacing, "Swing/Cone (ConeTargetingAction).AngleBetweenChecks", "0.5°")]
    [InlineData(Bad.BandSpacing, "Swing/Band (ForwardTargetingAction).DistanceBetweenChecks", "0.01")]
    [InlineData(Bad.ConeAngle, "Swing/Cone (ConeTargetingAction).CheckAngle", "NaN")]
    [InlineData(Bad.LungeLayer, "Swing (ForwardAction).ChangeLayerName", "Dashing")]
    [InlineData(Bad.DotTick, "Swing/Burn (ApplyDotAction).tickTime", "0")]
    public void A_graph_with_a_bad_value_is_refused_at_load_naming_the_template_the_action_and_the_field(Bad bad, string? field, string? shown)
    {
        var template = new SceneObject("Skills/Cleave");
        var swing = ActionGraph.Add<ForwardAction>(template, "Swing");
        var cone = ActionGraph.Add<ConeTargetingAction>(swing, "Cone");
        cone.Parameters.CheckAngle = bad == Bad.ConeAngle ? float.NaN : 90f;
        cone.Parameters.CheckDistance = 2f;
        // The good rows use exactly the minimum, so the bound has to be inclusive or the None row
        // would fail.
        cone.Parameters.AngleBetweenChecks = bad == Bad.ConeSpacing ? 0.5f : ConeTargetingAction.MinAngleBetweenChecks;
        var band = ActionGraph.Add<ForwardTargetingAction>(swing, "Band");
        band.Parameters.CheckWidth = 1f;
        band.Parameters.CheckDistance = 2f;
        band.Parameters.DistanceBetweenChecks = bad == Bad.BandSpacing ? 0.01f : ForwardTargetingAction.MinDistanceBetweenChecks;
        swing.Parameters.ChangeLayerName = bad == Bad.LungeLayer ? "Dashing" : "Projectiles";
        var burn = ActionGraph.Add<ApplyDotAction>(swing, "Burn");
        burn.Parameters.TickTime = bad == Bad.DotTick ? 0f : 1f;
        // The band is switched off, yet the BandSpacing row still expects a refusal, so validation
        // has to visit inactive objects too.
        band.Owner.SetActive(false);

        var error = Record.Exception(() => ActionContentCheck.Validate(template, "Skills/Cleave"));

        if (field is null)
        {
            Assert.Null(error);
            return;
        }

        var refused = Assert.IsType<ContentException>(error);
        Assert.Equal("Skills/Cleave", refused.File);
        Assert.Equal(field, refused.Field);
        Assert.Contains(shown!, refused.Message);
    }

    [Fact]
    public void A_spacing_that_skipped_the_check_is_raised_to_the_least_kept_and_reported_once()
    {
        var unit = _rig.Unit("attacker");
        CombatRig.Prop("crate", new Vector3(0f, 0.5f, 2f), Vector3.One);
        var calls = new List<SearchCall>();
        var cone = ActionGraph.Add<ConeTargetingAction>(unit.Object);
        // AngleBetweenChecks is not set here; the first assertion after the triggers expects to
        // find the minimum written into it.
        cone.Parameters.CheckAngle = 90f;
        cone.Parameters.CheckDistance = 3f;
        cone.Parameters.TargetMask = 1 << Layers.Destructables;
        ActionGraph.Add(cone, new SearchRecorder(calls), "hit");
        _rig.Host.Step();

        cone.Trigger(unit.Object, unit.Object, unit.Object);
        cone.Trigger(unit.Object, unit.Object, unit.Object);

        Assert.Equal(ConeTargetingAction.MinAngleBetweenChecks, cone.Parameters.AngleBetweenChecks);
        Assert.Equal(2, calls.Count);
        // Both triggers reach the crate and record a hit, but together they may add only one
        // problem line.
        Assert.Single(_rig.Problems, line => line.Contains("ConeTargetingAction", StringComparison.Ordinal));
    }
}
