/*
 * Plays a new save through the tutorial and five dungeon floors, comparing the stored progress
 * with an expected line of text at each stage. One TestGame writes to a SaveFile, and the checks
 * reopen that file as a separate store, so they see what reached the file and not what the game
 * holds in memory. AfterPause sends the pause notification before reading, while Read looks at the
 * file as it stands. A second TestGame on the same file then shows what a relaunch restores, so
 * the first must be disposed before it starts.
 */
using Emberdeep.Engine.Storage;
using Emberdeep.Game.Core;
using Emberdeep.Game.Economy;
using Emberdeep.Game.Run;
using Emberdeep.Game.UI;

namespace Emberdeep.Game.Tests.Run;

public class PersistenceTests
{
    /// <summary>
    /// The order here is the order of the fields in each expected line, so adding, removing or
    /// moving a key means editing all of those strings.
    /// </summary>
    private static readonly string[] s_keys =
    {
        SaveDataKeys.FIRST_GAME_PLAYED,
        SaveDataKeys.CURRENT_LEVEL,
        LevelManager.MaxLevelReachedKey,
        SaveDataKeys.UNLOCKED_CHALLENGE,
        SaveDataKeys.NOTIFIED_CHALLENGE,
        SaveDataKeys.RATE_LEVELS_PLAYED,
        EnergyManager.CurrentEnergyKey,
        EnergyManager.EnergyLastTickTimestampKey,
    };

    [Fact]
    public void The_save_file_holds_the_runs_progress_after_every_step()
    {
        using var file = new SaveFile();
        var game = new TestGame(file: file);
        try
        {
            // Level -1 is the tutorial, which a game with an empty save enters without any play
            // request.
            game.StepUntilStarted(-1);
            Assert.Equal("FIRST_GAME_PLAYED - | CURRENT_LEVEL - | MaxLevelReached - | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED - | CurrentEnergy 5 | EnergyLastTickTimestamp 1767268800", AfterPause(game, file));

            game.CompleteFloor();
            game.StepUntilStarted(0);

            // "MaxLevelReached" reads 0 when absent, so reaching level 0 writes nothing. The cleared tutorial counts
            // as played at once, so a game stopped in the first dungeon does not replay it.
            Assert.Equal("FIRST_GAME_PLAYED 1 | CURRENT_LEVEL - | MaxLevelReached - | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED - | CurrentEnergy 5 | EnergyLastTickTimestamp 1767268800", AfterPause(game, file));

            // Clears levels 0 to 3 and ends with level 4 started, so MaxLevelReached is 4 while
            // CURRENT_LEVEL is still unwritten: the selection is not saved while the run goes on.
            for (int level = 0; level < 4; level++)
            {
                game.CompleteFloor();
                game.StepUntilStarted(level + 1);
            }

            Assert.Equal("FIRST_GAME_PLAYED 1 | CURRENT_LEVEL - | MaxLevelReached 4 | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED - | CurrentEnergy 5 | EnergyLastTickTimestamp 1767268800", AfterPause(game, file));

            // Clearing level 4 ends the run instead of loading level 5, and only now does the
            // selection move, to 5.
            game.CompleteFloor();
            Assert.Equal(UIConfig.IDs.GameOver, game.Screen);
            Assert.Equal("FIRST_GAME_PLAYED 1 | CURRENT_LEVEL 5 | MaxLevelReached 5 | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED - | CurrentEnergy 5 | EnergyLastTickTimestamp 1767268800", AfterPause(game, file));

            // Leaving the run is what counts it, taking RATE_LEVELS_PLAYED from absent to 1.
            game.ExitToMenu();
            Assert.Equal("FIRST_GAME_PLAYED 1 | CURRENT_LEVEL 5 | MaxLevelReached 5 | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED 1 | CurrentEnergy 5 | EnergyLastTickTimestamp 1767268800", AfterPause(game, file));

            // Spending energy reaches the disk at once, without waiting for a pause.
            game.Levels.PlayDungeons();
            Assert.Equal("FIRST_GAME_PLAYED 1 | CURRENT_LEVEL 5 | MaxLevelReached 5 | UNLOCKED_CHALLENGE -1 | NOTIFIED_CHALLENGE - | RATE_LEVELS_PLAYED 1 | CurrentEnergy 4 | EnergyLastTickTimestamp 1767268800", Read(file));
            game.StepUntilStarted(5);
        }
        finally
        {
            game.Dispose();
        }

        // The next launch picks up where the last one stopped: no tutorial, the next dungeon selected.
        using var relaunch = new TestGame(file: file);
        relaunch.Step(10);
        Assert.False(relaunch.Levels.Loading);
        Assert.Equal(5, relaunch.Levels.CurrentDungeonLevel);
        Assert.Equal(4, relaunch.Energy.CurrentEnergy);
        Assert.Equal(UIConfig.IDs.MainMenu, relaunch.Screen);
    }

    private static string AfterPause(TestGame game, SaveFile file)
    {
        // The pause makes the game write its pending progress, so the file has to be read after
        // it.
        game.Runtime.NotifyApplicationPause(true);
        return Read(file);
    }

    private static string Read(SaveFile file)
    {
        using var store = file.Reopen();
        return string.Join(" | ", s_keys.Select(key => key + " " + Value(store, key)));
    }

    private static string Value(KeyValueStore store, string key)
    {
        // Integers are tried first, then strings, and a key that is neither gives "-". A stored -1
        // therefore reads "-1" and stays distinct from an absent key.
        if (store.TryGetInt(key, out int number))
        {
            return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return store.TryGetString(key, out string? text) ? text : "-";
    }
}
