/*
 * Checks how game-wide objects are looked up: components found through GetInstance on their
 * manager type, and a configuration asset reached through a static Instance property. Each test
 * creates its own HeadlessHost before touching scene objects, scenes or assets, and disposes it at
 * the end. Where an object is destroyed, a host step runs before the result is read.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Skills;

namespace Emberdeep.Game.Tests.Core;

public class SingletonTests
{
    [Fact]
    public void A_manager_is_found_lazily_and_found_again_after_its_object_is_destroyed()
    {
        using var host = new HeadlessHost();
        Assert.Null(Probe.GetInstance());

        // The inactive probe is created before the other two, so a lookup that ignored activity
        // could return it; the first active one is expected.
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        inactive.AddComponent<Probe>();
        var first = new SceneObject("first").AddComponent<Probe>();
        var second = new SceneObject("second").AddComponent<Probe>();
        Assert.Same(first, Probe.GetInstance());

        SceneObject.Destroy(first.Owner);
        host.Step();

        Assert.Same(second, Probe.GetInstance());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        host.Runtime.RegisterScene("Menus", _ => new SceneObject("Shrines").AddComponent<ShrineManager>());
        host.Runtime.RegisterScene("Floor", _ => { });

        host.Runtime.LoadScene("Menus");
        var first = ShrineManager.GetInstance();
        host.Runtime.LoadScene("Floor");
        // Loading the scene again builds another ShrineManager beside the survivor, and the step
        // gives its object time to disappear before the count.
        host.Runtime.LoadScene("Menus");
        host.Step();

        var all = new List<ShrineManager>();
        SceneObject.FindObjectsOfType(all);
        Assert.NotNull(first);
        Assert.Same(first, Assert.Single(all));
    }

    [Fact]
    public void A_configuration_asset_loads_once_and_a_missing_one_names_its_file()
    {
        using var host = new HeadlessHost();
        var catalogue = host.Runtime.Service<AssetCatalogue>();

        var missing = Assert.Throws<ContentException>(() => EnergyConfig.Instance);
        Assert.Equal("Config/EnergyConfig.json", missing.File);

        // The failed read above must not be remembered, because the same property has to succeed
        // once the file exists.
        catalogue.AddFile("Config/EnergyConfig.json", "{ \"dungeonEnergyCost\": 3 }");
        var config = EnergyConfig.Instance;
        Assert.Equal(3, config.DungeonEnergyCost);
        // The JSON leaves this value out, so 5 is the default.
        Assert.Equal(5, config.EnergyLimit);
        Assert.Same(config, EnergyConfig.Instance);
    }

    private sealed class Probe : SingletonComponent<Probe>
    {
    }
}
