using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.State;

public class SaveSystemTests
{
    [Fact]
    public void A_load_without_a_file_changes_nothing_and_the_next_save_creates_it()
    {
        using var h = new GameHarness();
        GameController.numCoins = 11;
        GameController.playMusic = false;
        LoadPlayerData.LoadPlayer();
        Assert.Equal(11, GameController.numCoins);
        Assert.False(GameController.playMusic);
        Assert.False(File.Exists(SaveSystem.FilePath));
        SaveSystem.SavePlayer();
        Assert.True(File.Exists(SaveSystem.FilePath));
    }

    [Fact]
    public void Save_and_load_restore_exactly_the_ten_fields()
    {
        using var h = new GameHarness();
        (GameController.numbersPts, GameController.numbersQs, GameController.signsPts, GameController.signsQs) = (940, 12, 610, 9);
        (GameController.numCoins, GameController.numReveals, GameController.numDiscards, GameController.numGamesPlayed) = (33, 2, 4, 5);
        (GameController.playMusic, GameController.useEffects) = (false, true);
        SaveSystem.SavePlayer();

        GameController.ResetForTests();
        GameBoot.ConfigureSaving(h.Engine);
        GameController.weeklyNumbersPts = 77;
        GameController.currSignsPts = 55;
        GameController.gameMode = GameController.SignsMode;
        GameController.level = 6;
        LoadPlayerData.LoadPlayer();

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
        File.WriteAllBytes(SaveSystem.FilePath!, [0x53, 0x4D, 0x53, 0x56, 1, 200, 7]);
        LoadPlayerData.LoadPlayer();
        Assert.Equal(4, GameController.numCoins);
        Assert.Single(Directory.GetFiles(h.DataFolder, "data.sm.damaged-*"));
        Assert.Contains(h.Logs.Lines, l => l.Category == "SaveSystem" && l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
