/*
 * Checks HideWeapon and InstantiateEquippedWeapon on small object trees in a CombatFixture
 * runtime. Each test builds the tree, sets up the component, then steps frames so that its
 * start-up work can run before the tree is inspected.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>The two components that show a model's weapon in the menus.</summary>
public sealed class EquipmentDisplayTests : IDisposable
{
    private readonly CombatFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_displayed_model_hides_its_weapon_on_its_first_frame()
    {
        var model = new SceneObject("display model");
        // The weapon hangs two levels below the model, so it has to be searched for deeper than
        // the direct children.
        var weapon = new SceneObject("sword", new SceneObject("hand", model.Transform).Transform).AddComponent<Weapon>();
        model.AddComponent<HideWeapon>();

        _fx.Host.Step();

        Assert.False(weapon.Owner.ActiveSelf);
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void A_weapon_socket_is_rebuilt_from_the_attachments_on_its_own_layer()
    {
        _fx.Catalogue.RegisterTemplate("Customization/Attachments/Blade", () =>
        {
            var blade = new SceneObject("blade");
            new SceneObject("edge", blade.Transform);
            return blade;
        });
        var socket = new SceneObject("weapon socket") { Layer = Layers.UI }.AddComponent<InstantiateEquippedWeapon>();
        var old = new SceneObject("old sword", socket.Transform);

        // The same path is given twice to show that each entry yields an object of its own.
        socket.Load(new[] { "Customization/Attachments/Blade", "Customization/Attachments/Blade" });
        _fx.Host.Step();

        Assert.False(old.Exists());
        Assert.Equal(2, socket.Transform.ChildCount);
        // The edge is a child inside the second blade. Its template sets no layer, so finding the
        // UI layer here shows that the socket's layer is passed down the whole attachment.
        var edge = socket.Transform.GetChild(1).GetChild(0).SceneObject;
        Assert.Equal((Layers.UI, Layers.UI), (socket.Transform.GetChild(0).SceneObject.Layer, edge.Layer));
        // An attachment path without a template throws, unlike a missing skill action, which only
        // logs a warning.
        Assert.Throws<ContentException>(() => socket.Load(new[] { "Customization/Attachments/Missing" }));
    }

    [Fact]
    public void Without_an_equipped_weapon_the_socket_loaded_on_start_is_left_empty()
    {
        var socket = new SceneObject("weapon socket").AddComponent<InstantiateEquippedWeapon>();
        // The flag is set before the first frame, so the load happens by itself during the steps
        // below. With nothing equipped the old child is still removed and nothing takes its place.
        socket.LoadOnStart = true;
        var old = new SceneObject("old sword", socket.Transform);

        _fx.Host.Step(2);

        Assert.False(old.Exists());
        Assert.Equal(0, socket.Transform.ChildCount);
    }
}
