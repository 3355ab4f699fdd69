/*
 * Checks how the game's static state and the save file work together through SaveSystem and
 * LoadPlayerData. GameController's fields are static and shared by all harnesses, while the save
 * path and the permission to save belong to an engine. Building a GameHarness already reads the
 * save, so a test that needs a file or an obstacle puts it in the data folder first. Saving is
 * allowed once the file has been read or found missing, and is refused while it is unread or
 * cannot be opened. Calling SaveSystem.Configure again puts an engine back to the unread state.
 */
using Microsoft.Extensions.Logging;
using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Game.Tests.State;

public class SaveSystemTests
{
    [Fact]
    public void A_load_without_a_file_changes_nothing_and_the_next_save_creates_it()
    {
        using var h = new GameHarness();
        GameController.numCoins = 11;
        GameController.playMusic = false;
        LoadPlayerData.LoadPlayer(h.Engine);
        // With no file to read, the values set above must stay and not fall back to defaults.
        Assert.Equal(11, GameController.numCoins);
        Assert.False(GameController.playMusic);
        Assert.False(File.Exists(SaveSystem.FilePath(h.Engine)));
        SaveSystem.SavePlayer(h.Engine);
        Assert.True(File.Exists(SaveSystem.FilePath(h.Engine)));
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_save_files()
    {
        using var first = new GameHarness();
        using var second = new GameHarness();
        // The coin count is shared, so the separate paths are what keeps one game from overwriting
        // the other's save.
        Assert.NotEqual(SaveSystem.FilePath(first.Engine), SaveSystem.FilePath(second.Engine));
        GameController.numCoins = 12;
        Assert.True(SaveSystem.SavePlayer(first.Engine));
        Assert.True(File.Exists(SaveSystem.FilePath(first.Engine)));
        Assert.False(File.Exists(SaveSystem.FilePath(second.Engine)));
    }

    [Fact]
    public void Save_and_load_restore_exactly_the_ten_fields()
    {
        using var h = new GameHarness();
        (GameController.numbersPts, GameController.numbersQs, GameController.signsPts, GameController.signsQs) = (940, 12, 610, 9);
        (GameController.numCoins, GameController.numReveals, GameController.numDiscards, GameController.numGamesPlayed) = (33, 2, 4, 5);
        (GameController.playMusic, GameController.useEffects) = (false, true);
        SaveSystem.SavePlayer(h.Engine);

        // Wipes the values just saved, so that finding them again proves they came from the file.
        // Saving is then configured again for this engine before the load.
        SharedState.Reset();
        GameBoot.ConfigureSaving(h.Engine);
        // These four are not part of the save. They are set after the reset and must come through
        // the load untouched.
        GameController.weeklyNumbersPts = 77;
        GameController.currSignsPts = 55;
        GameController.gameMode = GameController.SignsMode;
        GameController.level = 6;
        LoadPlayerData.LoadPlayer(h.Engine);

        Assert.Equal((940, 12, 610, 9), (GameController.numbersPts, GameController.numbersQs, GameController.signsPts, GameController.signsQs));
        Assert.Equal((33, 2, 4, 5), (GameController.numCoins, GameController.numReveals, GameController.numDiscards, GameController.numGamesPlayed));
        Assert.Equal((false, true), (GameController.playMusic, GameController.useEffects));
        Assert.Equal((77, 55, GameController.SignsMode, 6), (GameController.weeklyNumbersPts, GameController.currSignsPts, GameController.gameMode, GameController.level));
    }

    [Fact]
    public void A_damaged_file_leaves_the_game_state_as_it_is_and_is_kept_aside()
    {
        using var h = new GameHarness();
        GameController.numCoins = 4;
        // The magic is right but the data ends after seven bytes, so the read fails inside the
        // record.
        File.WriteAllBytes(SaveSystem.FilePath(h.Engine), [0x53, 0x4D, 0x53, 0x56, 1, 200, 7]);
        LoadPlayerData.LoadPlayer(h.Engine);
        // A failed load must not assign part of the record or defaults; the 4 from before stays.
        Assert.Equal(4, GameController.numCoins);
        Assert.Single(Directory.GetFiles(h.DataFolder, "data.sm.damaged-*"));
        Assert.Contains(h.Logs.Lines, l => l.Category == "SaveSystem" && l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    private static List<(string Category, LogLevel Level, string Message)> SaveLines(GameHarness h) =>
        h.Logs.Lines.Where(l => l.Category == "SaveSystem").ToList();

    /// <summary>A harness whose data folder holds a save of 50 coins and 900 points before the game starts.</summary>
    private static GameHarness WithSave(out byte[] saved)
    {
        // The save goes into the "data" subfolder, which is where a harness given this folder
        // looks for it.
        var folder = Directory.CreateTempSubdirectory("sumora-saved-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        SharedState.Reset();
        (GameController.numCoins, GameController.numbersPts, GameController.playMusic) = (50, 900, false);
        // A new PlayerData takes its values from GameController, so the fields have to be set
        // before this line for the file to hold 50 coins and 900 points.
        saved = SaveFile.Encode(new PlayerData());
        File.WriteAllBytes(SaveFile.PathIn(Path.Combine(folder, "data")), saved);
        return new GameHarness(folder: folder);
    }

    [Theory]
    [InlineData(SettingsSceneBuilder.SceneName)]
    [InlineData(InfoSceneBuilder.SceneName)]
    [InlineData(GameplaySceneBuilder.SceneName)]
    public void The_save_is_loaded_whatever_scene_opens_first(string first)
    {
        using var h = WithSave(out var saved);
        // Nothing has opened a scene yet, so the values were loaded while the harness started.
        Assert.Equal((50, 900, false), (GameController.numCoins, GameController.numbersPts, GameController.playMusic));

        // The gameplay scene needs a mode, which is otherwise chosen before it opens.
        if (first == GameplaySceneBuilder.SceneName) GameController.gameMode = GameController.NumbersMode;
        h.Driver.Open(first);
        h.WaitForScene(first);
        if (first != GameplaySceneBuilder.SceneName)
        {
            h.Click("Back button");
            h.WaitForHome();
        }
        SaveSystem.SavePlayer(h.Engine);

        Assert.Equal((50, 900, false), (GameController.numCoins, GameController.numbersPts, GameController.playMusic));
        // Equal bytes show that passing through the scene neither lost nor changed a saved value.
        Assert.Equal(saved, File.ReadAllBytes(SaveSystem.FilePath(h.Engine)));
    }

    [Fact]
    public void Nothing_is_saved_before_the_save_file_has_been_read()
    {
        using var h = WithSave(out var saved);
        GameController.numCoins = 0;
        // Configuring again makes the file count as unread, although the harness had loaded it.
        // Were the saves below let through, the 0 coins would replace the 50 in the file.
        SaveSystem.Configure(h.Engine, h.Engine.Logging.CreateLogger("SaveSystem"));

        SaveSystem.SavePlayer(h.Engine);
        // The second refusal must not add another warning, as the single match below checks.
        SaveSystem.SavePlayer(h.Engine);
        Assert.Equal(saved, File.ReadAllBytes(SaveSystem.FilePath(h.Engine)));
        Assert.Single(SaveLines(h), l => l.Level == LogLevel.Warning && l.Message.Contains("not been read"));

        // Reading the file brings back 50 coins and opens the way for saving, so one more coin
        // gives 51 in the file.
        LoadPlayerData.LoadPlayer(h.Engine);
        GameController.numCoins += 1;
        SaveSystem.SavePlayer(h.Engine);
        Assert.Equal(51, SaveSystem.LoadPlayer(h.Engine).numCoins);
    }

    [Fact]
    public void A_save_file_that_cannot_be_opened_is_never_written_and_is_reported_once()
    {
        using var h = WithSave(out var saved);
        // Clears the coins loaded by the harness. The refused load then leaves the 3 set below,
        // and adding 9 gives 12; a load that went through would have given 59.
        SharedState.Reset();
        GameController.numCoins = 3;
        // Root opens a file without read permission anyway, so the refusal comes from the opener.
        SaveSystem.Configure(h.Engine, h.Engine.Logging.CreateLogger("SaveSystem"),
            p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));

        LoadPlayerData.LoadPlayer(h.Engine);
        GameController.numCoins += 9;
        SaveSystem.SavePlayer(h.Engine);
        // Loading and saving a second time checks that the block lasts and that the same problem
        // is not logged again.
        LoadPlayerData.LoadPlayer(h.Engine);
        SaveSystem.SavePlayer(h.Engine);

        Assert.Equal(12, GameController.numCoins);
        Assert.Equal(saved, File.ReadAllBytes(SaveSystem.FilePath(h.Engine)));
        // The pattern would also match a temporary file or a damaged copy, so the list proves that
        // neither was made.
        Assert.Equal([SaveFile.FileName], Directory.GetFiles(h.DataFolder, SaveFile.FileName + "*").Select(Path.GetFileName));
        var line = Assert.Single(SaveLines(h));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("is denied", line.Message);
        Assert.Contains("nothing is saved over it", line.Message);
        Assert.NotNull(SaveSystem.SavingBlockedBecause(h.Engine));
    }

    [Theory]
    [InlineData(OddPaths.Folder, "the save path is a folder, not a file")]
    [InlineData(OddPaths.Pipe, "the save path is a named pipe, not a file")]
    [InlineData(OddPaths.Socket, "the save path is a socket, not a file")]
    [InlineData(OddPaths.LinkLoop, "the save path is out of reach")]
    public async Task What_stands_in_place_of_the_save_file_is_named_once_and_left_alone(string kind, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-odd-save-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Must stand at the path before the harness is built, because the harness reads the save
        // as it starts.
        using var thing = OddPaths.Make(kind, SaveFile.PathIn(data));

        // A pipe opened for reading would wait for a writer; the game must come up without one.
        using var h = await Task.Run(() => new GameHarness(folder: folder)).WaitAsync(TimeSpan.FromSeconds(20));

        var menu = h.OpenHome();
        // The home menu shows the saving problem in its missing level notice, and it does so on
        // the first visit.
        Assert.True(menu.missingLevelNotice!.GameObject.ActiveSelf);
        Assert.Equal(SaveSystem.CannotSaveNotice, menu.missingLevelNotice.text!.Text);
        h.Click("Claim button");
        h.Click("Settings button");
        h.WaitForScene(SettingsSceneBuilder.SceneName);
        h.Click("Back button");
        menu = h.WaitForHome();

        // Coming home a second time must not repeat the notice, though saving is still blocked.
        Assert.False(menu.missingLevelNotice!.GameObject.ActiveSelf);
        // The coins stay in memory across the scene change even though they could not be saved.
        Assert.Equal(9, GameController.numCoins);
        var line = Assert.Single(SaveLines(h));
        Assert.Contains(problem, line.Message);
        Assert.True(OddPaths.StillThere(kind, SaveFile.PathIn(data)));
        // Neither a temporary file nor a damaged copy may appear beside the obstacle.
        Assert.Equal([SaveFile.PathIn(data)], Directory.GetFileSystemEntries(data, SaveFile.FileName + "*"));
    }
}
