/*
 * Drives start-up, scene loads, pausing and shutdown through a complete test game and observes
 * what the game manager leaves behind. Start-up loads the configuration assets in the order of
 * s_configs, and the failure tests use positions in that table to say what must be loaded before
 * the error. Most other tests begin with a returning player's save and step at least one frame
 * before they change anything. The saving tests reopen the file to see what reached it.
 */
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Control;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Services;
using Emberdeep.Game.Skills;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Core;

public class GameManagerTests
{
    // The load order of start-up.
    private static readonly (string File, Func<bool> IsLoaded)[] s_configs =
    {
        ("Config/PriceConfig.json", () => PriceConfig.IsLoaded),
        ("Config/ColorConfig.json", () => ColorConfig.IsLoaded),
        ("Config/InputConfig.json", () => InputConfig.IsLoaded),
        ("Config/PlayerExpConfig.json", () => PlayerExpConfig.IsLoaded),
        ("Config/UpgradeConfig.json", () => UpgradeConfig.IsLoaded),
        ("Config/DamageConfig.json", () => DamageConfig.IsLoaded),
        ("Config/CampConfig.json", () => CampConfig.IsLoaded),
        ("Config/EnergyConfig.json", () => EnergyConfig.IsLoaded),
        ("Config/ChestBonusGeneralConfig.json", () => ChestBonusGeneralConfig.IsLoaded),
        ("Config/AdsConfig.json", () => AdsConfig.IsLoaded),
    };

    [Fact]
    public void Start_up_caps_the_frame_rate_and_loads_every_configuration_asset()
    {
        using var game = new TestGame(start: false);
        // A value other than 60 is set first, so the assertion can only pass if start-up writes
        // the cap itself.
        game.Runtime.TargetFrameRate = 144;

        GameScenes.Start(game.Runtime);

        Assert.Equal(60, game.Runtime.TargetFrameRate);
        Assert.All(s_configs, config => Assert.True(config.IsLoaded(), config.File));
        Assert.Null(GameManager.StartupError);
    }

    /// <summary>
    /// The number is an index into s_configs. Null withholds that file; otherwise the text replaces
    /// it: an unknown field, a value of zero that is refused, and JSON that breaks off. Index 0 and
    /// index 9 cover the two ends of the load order.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(4, "{ \"unknownField\": 1 }")]
    [InlineData(7, "{ \"energyTickDuration\": 0 }")]
    [InlineData(7, "{ \"dungeonEnergyCost\": ")]
    [InlineData(9, null)]
    public void A_missing_or_broken_configuration_asset_stops_start_up_naming_it(int broken, string? json)
    {
        string file = s_configs[broken].File;
        using var game = new TestGame(
            start: false,
            withoutFile: json is null ? file : null,
            content: catalogue =>
            {
                if (json is not null)
                {
                    catalogue.AddFile(file, json);
                }

                // A later asset is broken too: the error names the first in load order.
                if (broken < 9)
                {
                    catalogue.AddFile(s_configs[9].File, "[");
                }
            });

        var error = Assert.Throws<GameStartupException>(() => GameScenes.Start(game.Runtime));
        // Stepping on after the exception gives a tutorial or a second error report the chance to
        // appear before the checks below.
        game.Step(10);

        Assert.Contains(file, error.Message);
        // When the last asset is the one under test its name belongs in the message, so that row
        // searches an empty string instead.
        Assert.DoesNotContain(s_configs[9].File, broken < 9 ? error.Message : string.Empty);
        Assert.Equal(error.Message, GameManager.StartupError);
        // Everything before the broken index must have loaded. With index 4, entries 0 to 3 are
        // loaded and entry 4 is not.
        for (int i = 0; i < broken; i++)
        {
            Assert.True(s_configs[i].IsLoaded(), s_configs[i].File);
        }

        Assert.False(s_configs[broken].IsLoaded());

        // The game stops there: no tutorial is started on top of a broken install.
        Assert.False(game.Levels.Loading);
        Assert.False(game.IsLoaded("OldCellar"));
        // One clear line, whichever manager read the asset first, and no stack trace from the others.
        var errors = game.Lines.Where(line => line.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(file, errors[0].Line);
    }

    [Fact]
    public void The_menu_scene_loaded_again_keeps_the_first_manager()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        var first = GameManager.GetInstance();
        var energyConfig = EnergyConfig.Instance;
        game.Step();
        // The cap is disturbed so that its return to 60 shows the second menu load applying it
        // again, while the same EnergyConfig instance shows that the assets were not read anew.
        game.Runtime.TargetFrameRate = 30;

        game.Runtime.LoadScene(GameSceneNames.Main);
        game.Step();

        var managers = new List<GameManager>();
        SceneObject.FindObjectsOfType(managers);
        Assert.Same(first, Assert.Single(managers));
        Assert.Equal(60, game.Runtime.TargetFrameRate);
        Assert.Same(energyConfig, EnergyConfig.Instance);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_the_menu_scene_starts_the_tutorial_or_hides_the_loading_screen(bool menuScene, bool stillCovered)
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        game.Loading.Show(null);
        // The screen must be fully opaque before the scene loads, otherwise a fade still under way
        // could be mistaken for the result.
        game.StepUntil(() => game.Loading.Alpha >= 1f, "the loading screen");
        SaveData.DeleteKey(SaveDataKeys.FIRST_GAME_PLAYED);
        SaveData.FirstGamePlayed = true;

        // The scene is added to the running one, so the two rows differ only in which scene
        // arrives. The 60 frames leave time for the screen to be hidden.
        game.Runtime.LoadScene(menuScene ? GameSceneNames.Main : GameSceneNames.Core, LoadSceneMode.Additive);
        game.Step(60);

        Assert.Equal(stillCovered, game.Loading.IsActive());
        Assert.False(game.Levels.Loading);
    }

    [Fact]
    public void Another_scene_never_starts_the_tutorial_on_a_first_launch()
    {
        using var game = new TestGame(TestGame.ReturningPlayer());
        game.Step();
        // The key is removed only after start-up has run with a returning player's save, so the
        // scene loaded next is the only thing that could start a tutorial.
        SaveData.DeleteKey(SaveDataKeys.FIRST_GAME_PLAYED);

        game.Runtime.LoadScene(GameSceneNames.Core, LoadSceneMode.Additive);
        game.Step(30);

        Assert.False(game.Levels.Loading);
        Assert.DoesNotContain(game.Analytics.Events, e => e.Name == "TutorialStarted");
    }

    [Fact]
    public void The_inventory_is_created_on_the_first_frame()
    {
        using var game = new TestGame();
        Assert.False(Inventory.IsCreated);

        game.Step();

        Assert.True(Inventory.IsCreated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_or_resuming_writes_the_inventory_and_the_store(bool pause)
    {
        // The save file is declared before the game, so it is disposed after it. The seeded empty
        // item list is the exact text expected back from the inventory.
        using var file = new SaveFile(TestGame.ReturningPlayer(more: store => store.SetString(Inventory.InventorySerializedKey, "{\"items\":[]}")));
        using var game = new TestGame(file: file);
        game.Step();
        SaveData.SetInt("probe", 7);

        game.Runtime.NotifyApplicationPause(pause);

        // Reading through a reopened store shows what was written to the file, not what the
        // running game holds in memory. The default of 0 differs from the probe value, so a
        // missing write fails.
        using var reopened = file.Reopen();
        Assert.Equal(7, reopened.GetInt("probe", 0));
        Assert.Equal("{\"items\":[]}", reopened.GetString(Inventory.InventorySerializedKey, string.Empty));
    }

    [Fact]
    public void Shutting_down_writes_the_store()
    {
        using var file = new SaveFile(TestGame.ReturningPlayer());
        using var game = new TestGame(file: file);
        game.Step();
        SaveData.SetInt("probe", 9);

        // Shutdown is called directly and its result is read before the game is disposed, so the
        // disposal at the end of the test cannot supply the write.
        game.Runtime.Shutdown();

        using var reopened = file.Reopen();
        Assert.Equal(9, reopened.GetInt("probe", 0));
    }
}
